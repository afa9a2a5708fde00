namespace Tempo
{
    /// <summary>
    /// The networking constants. The handshake, invalid-packet and reconnect windows are declared for the owner;
    /// no rule of the runtime applies them.
    /// </summary>
    public static class NetConfig
    {
        public const int MtuOuter = 1400;
        public const int KcpChunkSize = 1200;
        public const int SocketSendBuffer = 8388608;
        public const int SocketReceiveBuffer = 8388608;
        public const int MemoryPoolBufferSize = 1024;
        public const int MemoryPoolMaxCount = 256;
        public const int HandshakeWindowMs = 1000;
        public const int HandshakeMaxInWindow = 60;
        public const int InvalidPacketWindowMs = 1000;
        public const int InvalidPacketMaxInWindow = 20;
        public const int ReconnectMinIntervalMs = 500;
        public const int ReconnectAddressChangeWindowMs = 2000;
        public const int HandshakeEndpointRetainMs = 4000;
        public const int ReconnectRecordRetainMs = 60000;
        public const int InnerMaxMessageSize = 1048576;
        public const int TcpListenBacklog = 2000;
    }
}
