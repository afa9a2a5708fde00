using System.IO;

namespace Tempo
{
    /// <summary>
    /// The wire constants of an application message, offered to callers; the transports do not use this record.
    /// </summary>
    public struct Packet
    {
        /// <summary>The shortest message: the opcode alone.</summary>
        public const int MinPacketSize = 2;

        /// <summary>Bytes of the opcode word at the start of a message.</summary>
        public const int OpcodeLength = 2;

        /// <summary>The opcode bit that marks a compressed body.</summary>
        public const ushort CompressionFlag = 32768;

        /// <summary>Offset of an actor id in a message.</summary>
        public const int ActorIdIndex = 0;

        /// <summary>Bytes of an actor id.</summary>
        public const int ActorIdLength = 16;

        /// <summary>The largest Outer message, equal to the Outer TCP frame limit.</summary>
        public const int MaxMessageSize = 32768;

        /// <summary>The largest message before compression.</summary>
        public const int MaxUncompressedMessageSize = 131072;

        public ushort Opcode;

        public long ActorId;

        public MemoryStream? MemoryStream;
    }
}
