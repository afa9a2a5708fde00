/*
 * Carries the closed channel to NetworkClosed subscribers in an instance that Create takes from
 * the reference pool and fills.
 */
namespace GameFramework.Network
{
    /// <summary>A network channel closed. Raised by the network module; pooled.</summary>
    public sealed class NetworkClosedEventArgs : GameFrameworkEventArgs
    {
        public NetworkClosedEventArgs()
        {
            Clear();
        }

        public INetworkChannel NetworkChannel { get; private set; } = null!;

        public static NetworkClosedEventArgs Create(INetworkChannel networkChannel)
        {
            NetworkClosedEventArgs e = ReferencePool.Acquire<NetworkClosedEventArgs>();
            e.NetworkChannel = networkChannel;
            return e;
        }

        public override void Clear()
        {
            // Dropping the reference keeps an idle pooled instance from holding the channel in
            // memory.
            NetworkChannel = null!;
        }
    }
}
