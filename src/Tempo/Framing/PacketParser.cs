using System.Buffers.Binary;

namespace Tempo
{
    /// <summary>
    /// Cuts a TCP receive ring into application messages. A frame is a little-endian length prefix (unsigned 16-bit on
    /// <see cref="NetType.Outer"/> services, signed 32-bit on <see cref="NetType.Inner"/>) followed by that many
    /// message bytes; accepted lengths are 2 to 32768 (Outer) and 2 to 1048576 (Inner). Each <see cref="Parse"/>
    /// returns at most one message, in a buffer from the service's pool that then belongs to the caller.
    /// </summary>
    /// <remarks>A bad length fails <see cref="Parse"/>; the owning channel then closes, so the parser is never used again.</remarks>
    public class PacketParser
    {
        public const int InnerPacketSizeLength = 4;
        public const int OuterPacketSizeLength = 2;

        /// <summary>Not used by the parser.</summary>
        public MemoryBuffer? MemoryBuffer;

        private readonly CircularBuffer buffer;
        private int packetSize;
        private ParserState state;
        private readonly AService service;
        private readonly byte[] cache = new byte[8];

        public PacketParser(CircularBuffer buffer, AService service)
        {
            this.buffer = buffer;
            this.service = service;
            state = ParserState.PacketSize;
        }

        /// <summary>What the parser waits for. Tests only.</summary>
        internal ParserState StateForTests => state;

        /// <summary>
        /// True with <paramref name="memoryBuffer"/> set to the next whole message (positioned at 0), or false with it
        /// null when more bytes are needed; a length prefix once read stays consumed until its body is complete.
        /// </summary>
        public bool Parse(ref MemoryBuffer? memoryBuffer)
        {
            while (true)
            {
                switch (state)
                {
                    case ParserState.PacketSize:
                    {
                        if (service.NetType == NetType.Inner)
                        {
                            if (buffer.Length < InnerPacketSizeLength)
                            {
                                memoryBuffer = null;
                                return false;
                            }

                            int read = buffer.Read(cache, 0, InnerPacketSizeLength);
                            if (read != InnerPacketSizeLength)
                            {
                                ThrowHelper.ThrowTcpHeaderIncomplete(true, read, InnerPacketSizeLength);
                            }

                            packetSize = BinaryPrimitives.ReadInt32LittleEndian(cache);
                            if (packetSize < Packet.MinPacketSize)
                            {
                                ThrowHelper.ThrowTcpPacketSizeProbe(packetSize);
                            }

                            if (packetSize > NetConfig.InnerMaxMessageSize)
                            {
                                ThrowHelper.ThrowTcpRecvTooLarge(true, packetSize, NetConfig.InnerMaxMessageSize);
                            }
                        }
                        else
                        {
                            if (buffer.Length < OuterPacketSizeLength)
                            {
                                memoryBuffer = null;
                                return false;
                            }

                            int read = buffer.Read(cache, 0, OuterPacketSizeLength);
                            if (read != OuterPacketSizeLength)
                            {
                                ThrowHelper.ThrowTcpHeaderIncomplete(false, read, OuterPacketSizeLength);
                            }

                            packetSize = BinaryPrimitives.ReadUInt16LittleEndian(cache);
                            if (packetSize < Packet.MinPacketSize)
                            {
                                ThrowHelper.ThrowTcpPacketSizeProbe(packetSize);
                            }

                            if (packetSize > Packet.MaxMessageSize)
                            {
                                ThrowHelper.ThrowTcpRecvTooLarge(false, packetSize, Packet.MaxMessageSize);
                            }
                        }

                        state = ParserState.PacketBody;
                        break;
                    }

                    case ParserState.PacketBody:
                    {
                        if (buffer.Length < packetSize)
                        {
                            memoryBuffer = null;
                            return false;
                        }

                        MemoryBuffer message = service.Fetch(packetSize);
                        buffer.Read(message, packetSize);
                        message.Seek(0, System.IO.SeekOrigin.Begin);
                        memoryBuffer = message;
                        state = ParserState.PacketSize;
                        return true;
                    }

                    default:
                        ThrowHelper.ThrowParserState(state);
                        break;
                }
            }
        }
    }
}
