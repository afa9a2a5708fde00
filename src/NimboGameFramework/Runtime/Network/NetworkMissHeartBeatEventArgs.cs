using GameFramework;
using GameFramework.Event;
using GameFramework.Network;

namespace NimboGameFramework.Runtime
{
    /// <summary>A network channel missed a heartbeat. Fired through the event component by the network component; pooled.</summary>
    public sealed class NetworkMissHeartBeatEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public NetworkMissHeartBeatEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public INetworkChannel NetworkChannel { get; private set; } = null!;

        public int MissCount { get; private set; }

        /// <summary>A pooled scene event with the payload of the network module's event.</summary>
        public static NetworkMissHeartBeatEventArgs Create(GameFramework.Network.NetworkMissHeartBeatEventArgs source)
        {
            NetworkMissHeartBeatEventArgs e = ReferencePool.Acquire<NetworkMissHeartBeatEventArgs>();
            e.NetworkChannel = source.NetworkChannel;
            e.MissCount = source.MissCount;
            return e;
        }

        public override void Clear()
        {
            NetworkChannel = null!;
            MissCount = default;
        }
    }
}
