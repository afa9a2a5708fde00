using System;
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

        // The message whose body the socket receives straight into (a body longer than the ring's free tail), and
        // how many of its bytes are in; null while the body, if any, gathers in the ring.
        private MemoryBuffer? direct;
        private int directFilled;

        public PacketParser(CircularBuffer buffer, AService service)
        {
            this.buffer = buffer;
            this.service = service;
            state = ParserState.PacketSize;
        }

        /// <summary>What the parser waits for. Tests only.</summary>
        internal ParserState StateForTests => state;

        /// <summary>Bytes of the current message body not received yet; 0 while waiting for a length prefix.</summary>
        internal int MissingBodyBytes => state != ParserState.PacketBody ? 0 : packetSize - (direct != null ? directFilled : (int)buffer.Length);

        /// <summary>Where a body received straight into its buffer gets that buffer; the service's pool when not set.</summary>
        internal Func<int, MemoryBuffer>? BodyFetch;

        /// <summary>Whether the current body is being received straight into its message buffer.</summary>
        internal bool ReceivingDirect => direct != null;

        /// <summary>
        /// Moves the body bytes the ring holds into the current message's own buffer, so that the socket can receive the
        /// rest of the body there: the body is then copied nowhere else. Only while a body is awaited.
        /// </summary>
        internal ArraySegment<byte> BeginDirectBody()
        {
            MemoryBuffer message = BodyFetch != null ? BodyFetch(packetSize) : service.Fetch(packetSize);
            message.SetLength(packetSize);
            int held = buffer.Read(message.GetBuffer(), message.Origin, (int)buffer.Length);
            direct = message;
            directFilled = held;
            return DirectRemainder;
        }

        /// <summary>Where the rest of the current body goes when it is received straight into its message buffer.</summary>
        internal ArraySegment<byte> DirectRemainder => new ArraySegment<byte>(direct!.GetBuffer(), direct.Origin + directFilled, packetSize - directFilled);

        /// <summary>Counts body bytes the socket put straight into the message buffer.</summary>
        internal void DirectReceived(int count) => directFilled += count;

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
                        if (direct != null)
                        {
                            if (directFilled < packetSize)
                            {
                                memoryBuffer = null;
                                return false;
                            }

                            memoryBuffer = direct;
                            direct = null;
                            directFilled = 0;
                            state = ParserState.PacketSize;
                            return true;
                        }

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
