/*
 * Carries one missed heartbeat from the network module to its listeners. Create takes an instance
 * from the reference pool and fills it; Clear empties it again, so the values must not be read
 * once the instance has gone back.
 */
namespace GameFramework.Network
{
    /// <summary>A network channel missed a heartbeat. Raised by the network module; pooled.</summary>
    public sealed class NetworkMissHeartBeatEventArgs : GameFrameworkEventArgs
    {
        public NetworkMissHeartBeatEventArgs()
        {
            Clear();
        }

        public INetworkChannel NetworkChannel { get; private set; } = null!;

        /// <summary>Heartbeats missed in a row.</summary>
        public int MissCount { get; private set; }

        public static NetworkMissHeartBeatEventArgs Create(INetworkChannel networkChannel, int missCount)
        {
            NetworkMissHeartBeatEventArgs e = ReferencePool.Acquire<NetworkMissHeartBeatEventArgs>();
            e.NetworkChannel = networkChannel;
            e.MissCount = missCount;
            return e;
        }

        public override void Clear()
        {
            // Drops the reference so that an idle pooled instance does not keep the channel alive.
            NetworkChannel = null!;
            MissCount = default;
        }
    }
}
