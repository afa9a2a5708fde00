using GameFramework;
using GameFramework.Event;
using GameFramework.Network;

namespace NimboGameFramework.Runtime
{
    /// <summary>A network channel connected. Fired through the event component by the network component; pooled.</summary>
    public sealed class NetworkConnectedEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public NetworkConnectedEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public INetworkChannel NetworkChannel { get; private set; } = null!;

        public object? UserData { get; private set; }

        /// <summary>A pooled scene event with the payload of the network module's event.</summary>
        public static NetworkConnectedEventArgs Create(GameFramework.Network.NetworkConnectedEventArgs source)
        {
            NetworkConnectedEventArgs e = ReferencePool.Acquire<NetworkConnectedEventArgs>();
            e.NetworkChannel = source.NetworkChannel;
            e.UserData = source.UserData;
            return e;
        }

        public override void Clear()
        {
            NetworkChannel = null!;
            UserData = default;
        }
    }
}
