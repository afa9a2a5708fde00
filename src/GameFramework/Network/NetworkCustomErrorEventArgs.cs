/*
 * Carries a channel and its helper's error object to NetworkCustomError subscribers, with Create
 * filling a pooled instance and Clear emptying it.
 */
namespace GameFramework.Network
{
    /// <summary>A network channel's helper reported bad data. Raised by the network module; pooled.</summary>
    public sealed class NetworkCustomErrorEventArgs : GameFrameworkEventArgs
    {
        public NetworkCustomErrorEventArgs()
        {
            Clear();
        }

        public INetworkChannel NetworkChannel { get; private set; } = null!;

        /// <summary>What the helper reported.</summary>
        public object? CustomErrorData { get; private set; }

        public static NetworkCustomErrorEventArgs Create(INetworkChannel networkChannel, object? customErrorData)
        {
            NetworkCustomErrorEventArgs e = ReferencePool.Acquire<NetworkCustomErrorEventArgs>();
            e.NetworkChannel = networkChannel;
            e.CustomErrorData = customErrorData;
            return e;
        }

        public override void Clear()
        {
            // The null-forgiving mark only quiets the compiler: after Clear the property really is
            // null, so read it before the instance is released.
            NetworkChannel = null!;
            CustomErrorData = default;
        }
    }
}
