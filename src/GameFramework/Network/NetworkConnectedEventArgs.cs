namespace GameFramework.Network
{
    /// <summary>A network channel connected. Raised by the network module; pooled.</summary>
    public sealed class NetworkConnectedEventArgs : GameFrameworkEventArgs
    {
        public NetworkConnectedEventArgs()
        {
            Clear();
        }

        public INetworkChannel NetworkChannel { get; private set; } = null!;

        /// <summary>The user data given to the connect call.</summary>
        public object? UserData { get; private set; }

        public static NetworkConnectedEventArgs Create(INetworkChannel networkChannel, object? userData)
        {
            NetworkConnectedEventArgs e = ReferencePool.Acquire<NetworkConnectedEventArgs>();
            e.NetworkChannel = networkChannel;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            NetworkChannel = null!;
            UserData = default;
        }
    }
}
