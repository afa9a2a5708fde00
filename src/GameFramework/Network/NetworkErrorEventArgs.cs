/*
 * Carries a channel failure to NetworkError subscribers as a stage, a socket code and a text, in
 * an instance that Create takes from the reference pool and Clear empties for reuse.
 */
using System.Net.Sockets;

namespace GameFramework.Network
{
    /// <summary>A network channel failed. Raised by the network module; pooled.</summary>
    public sealed class NetworkErrorEventArgs : GameFrameworkEventArgs
    {
        public NetworkErrorEventArgs()
        {
            Clear();
        }

        public INetworkChannel NetworkChannel { get; private set; } = null!;

        /// <summary>What failed.</summary>
        public NetworkErrorCode ErrorCode { get; private set; }

        /// <summary>The socket's error code.</summary>
        public SocketError SocketErrorCode { get; private set; }

        /// <summary>The error text.</summary>
        public string? ErrorMessage { get; private set; }

        public static NetworkErrorEventArgs Create(INetworkChannel networkChannel, NetworkErrorCode errorCode, SocketError socketErrorCode, string? errorMessage)
        {
            // Each property is assigned below, so nothing from an earlier use of the instance can
            // show through.
            NetworkErrorEventArgs e = ReferencePool.Acquire<NetworkErrorEventArgs>();
            e.NetworkChannel = networkChannel;
            e.ErrorCode = errorCode;
            e.SocketErrorCode = socketErrorCode;
            e.ErrorMessage = errorMessage;
            return e;
        }

        public override void Clear()
        {
            NetworkChannel = null!;
            // The default of this enum is Unknown, and that of SocketError is Success, so a
            // cleared instance does not look like a particular failure.
            ErrorCode = default;
            SocketErrorCode = default;
            ErrorMessage = default;
        }
    }
}
