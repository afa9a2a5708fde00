using System.Collections.Generic;
using System.Net;

namespace Tempo
{
    /// <summary>
    /// The record of one channel of one service for the owner's request-response layer: the next RPC id, the pending
    /// requests by id, send and receive times, an error code and the peer's address. The runtime only stores these:
    /// the owner assigns ids, adds and removes pending requests, matches responses and times them out. Main loop only.
    /// </summary>
    public sealed class Session
    {
        /// <summary>The channel id the session speaks through.</summary>
        public uint Id;

        /// <summary>The pending requests by RPC id.</summary>
        public readonly Dictionary<int, RpcInfo> requestCallbacks = new Dictionary<int, RpcInfo>();

        public Session(uint channelId, AService aService)
        {
            Id = channelId;
            AService = aService;
        }

        public AService AService { get; set; }

        /// <summary>The RPC id counter; 0 on construction.</summary>
        public int RpcId { get; set; }

        public long LastRecvTime { get; set; }

        public long LastSendTime { get; set; }

        /// <summary>An <see cref="ErrorCore"/> code; 0 while none.</summary>
        public int Error { get; set; }

        public IPEndPoint? RemoteAddress { get; set; }
    }
}
