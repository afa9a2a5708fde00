using System;
using MemoryPack;
using Tempo;

namespace TempoChat
{
    /// <summary>One chat line: sent by a client, broadcast by the server to the other clients.</summary>
    [Message(1)]
    [MemoryPackable]
    public sealed partial class ChatLine : MessageObject
    {
        public string Name { get; set; } = string.Empty;

        public string Text { get; set; } = string.Empty;
    }

    /// <summary>An echo request: the server answers with the same bytes.</summary>
    [Message(2)]
    [MemoryPackable]
    public sealed partial class EchoRequest : MessageObject, IRequest
    {
        public int RpcId { get; set; }

        public byte[] Data { get; set; } = Array.Empty<byte>();
    }

    [Message(3)]
    [MemoryPackable]
    public sealed partial class EchoResponse : MessageObject, IResponse
    {
        public int Error { get; set; }

        public string Message { get; set; } = string.Empty;

        public int RpcId { get; set; }

        public byte[] Data { get; set; } = Array.Empty<byte>();
    }
}
