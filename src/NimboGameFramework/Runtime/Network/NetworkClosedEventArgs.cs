using GameFramework;
using GameFramework.Event;
using GameFramework.Network;

namespace NimboGameFramework.Runtime
{
    /// <summary>A network channel closed. Fired through the event component by the network component; pooled.</summary>
    public sealed class NetworkClosedEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public NetworkClosedEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public INetworkChannel NetworkChannel { get; private set; } = null!;

        /// <summary>A pooled scene event with the payload of the network module's event.</summary>
        public static NetworkClosedEventArgs Create(GameFramework.Network.NetworkClosedEventArgs source)
        {
            NetworkClosedEventArgs e = ReferencePool.Acquire<NetworkClosedEventArgs>();
            e.NetworkChannel = source.NetworkChannel;
            return e;
        }

        public override void Clear()
        {
            NetworkChannel = null!;
        }
    }
}
