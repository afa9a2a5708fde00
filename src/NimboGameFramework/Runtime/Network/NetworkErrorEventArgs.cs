using System.Net.Sockets;
using GameFramework;
using GameFramework.Event;
using GameFramework.Network;

namespace NimboGameFramework.Runtime
{
    /// <summary>A network channel failed. Fired through the event component by the network component; pooled.</summary>
    public sealed class NetworkErrorEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public NetworkErrorEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public INetworkChannel NetworkChannel { get; private set; } = null!;

        public NetworkErrorCode ErrorCode { get; private set; }

        public SocketError SocketErrorCode { get; private set; }

        public string? ErrorMessage { get; private set; }

        /// <summary>A pooled scene event with the payload of the network module's event.</summary>
        public static NetworkErrorEventArgs Create(GameFramework.Network.NetworkErrorEventArgs source)
        {
            NetworkErrorEventArgs e = ReferencePool.Acquire<NetworkErrorEventArgs>();
            e.NetworkChannel = source.NetworkChannel;
            e.ErrorCode = source.ErrorCode;
            e.SocketErrorCode = source.SocketErrorCode;
            e.ErrorMessage = source.ErrorMessage;
            return e;
        }

        public override void Clear()
        {
            NetworkChannel = null!;
            ErrorCode = default;
            SocketErrorCode = default;
            ErrorMessage = default;
        }
    }
}
