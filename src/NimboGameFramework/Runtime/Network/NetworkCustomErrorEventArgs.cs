using GameFramework;
using GameFramework.Event;
using GameFramework.Network;

namespace NimboGameFramework.Runtime
{
    /// <summary>A network channel's helper reported bad data. Fired through the event component by the network component; pooled.</summary>
    public sealed class NetworkCustomErrorEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public NetworkCustomErrorEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public INetworkChannel NetworkChannel { get; private set; } = null!;

        public object? CustomErrorData { get; private set; }

        /// <summary>A pooled scene event with the payload of the network module's event.</summary>
        public static NetworkCustomErrorEventArgs Create(GameFramework.Network.NetworkCustomErrorEventArgs source)
        {
            NetworkCustomErrorEventArgs e = ReferencePool.Acquire<NetworkCustomErrorEventArgs>();
            e.NetworkChannel = source.NetworkChannel;
            e.CustomErrorData = source.CustomErrorData;
            return e;
        }

        public override void Clear()
        {
            NetworkChannel = null!;
            CustomErrorData = default;
        }
    }
}
