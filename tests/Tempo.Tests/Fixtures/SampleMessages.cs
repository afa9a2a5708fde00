using System;
using System.ComponentModel;
using MemoryPack;

namespace Tempo.Tests.Fixtures
{
    /// <summary>A message whose body is one byte array, so tests choose its exact encoded size.</summary>
    [Message(101)]
    [MemoryPackable]
    public sealed partial class BlobMessage : MessageObject
    {
        /// <summary>The body encoding is a member-count byte, a 4-byte length and the bytes.</summary>
        public const int Overhead = 5;

        public byte[] Data = Array.Empty<byte>();
    }

    [Message(102)]
    [MemoryPackable]
    public sealed partial class PingRequest : MessageObject, IRequest
    {
        public int RpcId { get; set; }

        public string Text { get; set; } = string.Empty;
    }

    [Message(103)]
    [MemoryPackable]
    public sealed partial class PingResponse : MessageObject, IResponse
    {
        public int Error { get; set; }

        public string Message { get; set; } = string.Empty;

        public int RpcId { get; set; }

        public string Text { get; set; } = string.Empty;
    }

    [Message(104)]
    [MemoryPackable]
    public sealed partial class ActorsMessage : MessageObject
    {
        public ActorId Single;

        public ActorId[] Many = Array.Empty<ActorId>();

        public Address Where;
    }

    /// <summary>Records the two-phase initialization calls of the body serializers.</summary>
    [Message(105)]
    [MemoryPackable]
    public sealed partial class InitSpyMessage : MessageObject, ISupportInitialize
    {
        [MemoryPackIgnore]
        public int BeginCalls;

        [MemoryPackIgnore]
        public int EndCalls;

        public int Value;

        void ISupportInitialize.BeginInit() => BeginCalls++;

        void ISupportInitialize.EndInit() => EndCalls++;
    }

    /// <summary>A message type that no registry knows: sent with opcode 0.</summary>
    [MemoryPackable]
    public sealed partial class UnregisteredMessage : MessageObject
    {
        public int Value;
    }
}
