using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;

namespace Tempo
{
    /// <summary>
    /// The codec of application messages: a little-endian opcode word (bit 15 marks an LZ4 body preceded by its
    /// uncompressed length), then the body in the binary serializer's encoding. On <see cref="NetType.Outer"/>
    /// channels large bodies are compressed when that saves bytes and everything after the opcode word is
    /// scrambled with the channel's keystream; <see cref="NetType.Inner"/> messages go plain.
    /// </summary>
    /// <remarks>
    /// Limits (body / body on the wire / whole message): Outer 131070 / 32766 / 32768, Inner 1048574 / 1048574 /
    /// 1048576. <see cref="ToMemoryBuffer"/> consumes the message; <see cref="ToMessage"/> leaves the buffer to its caller.
    /// </remarks>
    public static class MessageSerializeHelper
    {
        internal const ushort CompressFlag = 0x8000;
        internal const int CompressMinBody = 256;

        private const int OuterMaxUncompressedBody = 131070;
        private const int OuterMaxWireMessage = 32768;
        private const int InnerMaxWireMessage = NetConfig.InnerMaxMessageSize;

        /// <summary>
        /// The complete wire message in a buffer from the channel's pool, positioned at 0. The message is disposed
        /// whatever happens; on failure the buffer goes back to the pool and the error propagates.
        /// </summary>
        public static MemoryBuffer ToMemoryBuffer(AChannel channel, MessageObject message, out ushort opcode)
        {
            opcode = 0;
            MemoryBuffer? buffer = null;
            byte[]? scratch = null;
            try
            {
                ArgumentNullException.ThrowIfNull(channel);
                ArgumentNullException.ThrowIfNull(message);
                buffer = channel.Fetch();
                NetType netType = channel.NetType;
                bool outer = netType != NetType.Inner;
                OpcodeType opcodes = OpcodeType.Instance!;
                Type type = message.GetType();
                opcode = opcodes.GetOpcode(type);
                if (opcode == 0)
                {
                    opcodes.WarnUnregisteredOnce(type);
                }

                buffer.Seek(0, SeekOrigin.Begin);
                if (buffer.Length < 2)
                {
                    buffer.SetLength(2);
                }

                int origin = buffer.Origin;
                BinaryPrimitives.WriteUInt16LittleEndian(buffer.GetBuffer().AsSpan(origin), opcode);

                buffer.Seek(2, SeekOrigin.Begin);
                MemoryPackHelper.Serialize(message, buffer);
                buffer.SetLength(buffer.Position);

                int bodyLength = (int)buffer.Length - 2;
                if (bodyLength > GetMaxUncompressedBodySize(netType))
                {
                    ThrowHelper.ThrowBodyTooLarge(netType, bodyLength);
                }

                int maxWireMessage = GetMaxWireMessageSize(netType);
                bool overWire = bodyLength > GetMaxWireBodySize(netType);
                if (outer && bodyLength >= CompressMinBody
                    && Encrypt.LZ4CompressRent(buffer.GetBuffer(), origin + 2, bodyLength, out scratch, out int blockLength))
                {
                    if (overWire ? 6 + blockLength <= maxWireMessage : 4 + blockLength < bodyLength)
                    {
                        if (buffer.Length < 6 + blockLength)
                        {
                            buffer.SetLength(6 + blockLength);
                        }

                        Span<byte> wire = buffer.GetBuffer().AsSpan(origin);
                        BinaryPrimitives.WriteUInt16LittleEndian(wire, (ushort)(opcode | CompressFlag));
                        BinaryPrimitives.WriteInt32LittleEndian(wire.Slice(2), bodyLength);
                        scratch!.AsSpan(0, blockLength).CopyTo(wire.Slice(6));
                        buffer.SetLength(6 + blockLength);
                    }
                }

                int length = (int)buffer.Length;
                if (length > maxWireMessage)
                {
                    ThrowHelper.ThrowWireMessageTooLarge(netType, length);
                }

                if (outer && length >= 3)
                {
                    Encrypt.StreamEncrypt(buffer.GetBuffer(), origin + 2, length - 2, channel.EncryptionKey);
                }

                buffer.Seek(0, SeekOrigin.Begin);
                return buffer;
            }
            catch
            {
                if (buffer != null)
                {
                    channel.Recycle(buffer);
                }

                throw;
            }
            finally
            {
                if (scratch != null)
                {
                    Encrypt.ReturnScratch(scratch);
                }

                message?.Dispose();
            }
        }

        /// <summary>
        /// Decodes one wire message into a pooled message; (opcode, null) when it cannot be decoded. Never fails.
        /// Given an <see cref="NetType.Outer"/> channel, the keystream is first removed in place with the channel's
        /// key; without a channel the bytes are read as they lie. The buffer stays with the caller.
        /// </summary>
        /// <param name="service">Not used; kept for the callers' symmetry with the read callback.</param>
        /// <param name="buffer">The received message, from offset 0.</param>
        /// <param name="channel">The channel it arrived on; its net type sets the limits (Outer when null).</param>
        public static (ushort opcode, MessageObject? message) ToMessage(AService? service, MemoryBuffer? buffer, AChannel? channel = null)
        {
            if (buffer == null || buffer.Length <= 2)
            {
                return (0, null);
            }

            NetType netType = channel?.NetType ?? NetType.Outer;
            int length = (int)buffer.Length;
            if (length - 2 > GetMaxWireBodySize(netType))
            {
                return (0, null);
            }

            ushort opcode = 0;
            Type? type = null;
            MessageObject? message = null;
            try
            {
                byte[] bytes = buffer.GetBuffer();
                int origin = buffer.Origin;
                if (channel != null && netType != NetType.Inner)
                {
                    Encrypt.StreamDecrypt(bytes, origin + 2, length - 2, channel.EncryptionKey);
                }

                buffer.Seek(2, SeekOrigin.Begin);
                ushort word = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(origin));
                opcode = (ushort)(word & 0x7FFF);
                type = OpcodeType.Instance!.GetType(opcode);
                if ((word & CompressFlag) == 0)
                {
                    message = Deserialize(type, buffer);
                    return (opcode, message);
                }

                int bodyLength = length - 2;
                if (bodyLength < 5)
                {
                    return (opcode, null);
                }

                int decodedSize = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(origin + 2));
                if (decodedSize < 1 || decodedSize > GetMaxUncompressedBodySize(netType))
                {
                    return (opcode, null);
                }

                if (!Encrypt.LZ4DecompressRent(bytes, origin + 6, length - 6, decodedSize, out byte[]? scratch, out int decoded) || decoded <= 0)
                {
                    return (opcode, null);
                }

                try
                {
                    message = Deserialize(type, scratch!, 0, decoded);
                }
                finally
                {
                    Encrypt.ReturnScratch(scratch!);
                }

                return (opcode, message);
            }
            catch (Exception e)
            {
                Log.Warn(string.Format(CultureInfo.InvariantCulture, ThrowHelper.DecodeError, opcode, length, type?.Name ?? string.Empty, e.Message));
                message?.Dispose();
                return (opcode, null);
            }
        }

        /// <summary>The raw opcode word (flag included) and the buffer's length, without decoding.</summary>
        public static bool TryPeekHeader(MemoryBuffer? buffer, out ushort opcodeRaw, out int totalLength)
        {
            opcodeRaw = 0;
            totalLength = 0;
            try
            {
                long position = buffer!.Position;
                buffer.Seek(0, SeekOrigin.Begin);
                opcodeRaw = BinaryPrimitives.ReadUInt16LittleEndian(buffer.GetBuffer().AsSpan(buffer.Origin));
                totalLength = (int)buffer.Length;
                buffer.Position = position;
                return true;
            }
            catch
            {
                opcodeRaw = 0;
                totalLength = 0;
                return false;
            }
        }

        /// <summary>The opcode (flag removed) without decoding; false for a buffer shorter than 2 bytes.</summary>
        public static bool TryPeekOpcode(MemoryBuffer? buffer, out ushort opcode)
        {
            opcode = 0;
            if (buffer == null)
            {
                return false;
            }

            long position = buffer.Position;
            try
            {
                if (buffer.Length < 2)
                {
                    return false;
                }

                opcode = (ushort)(BinaryPrimitives.ReadUInt16LittleEndian(buffer.GetBuffer().AsSpan(buffer.Origin)) & 0x7FFF);
                return true;
            }
            catch
            {
                opcode = 0;
                return false;
            }
            finally
            {
                buffer.Position = position;
            }
        }

        /// <summary>The body encoding of a message.</summary>
        public static byte[] Serialize(MessageObject message) => MemoryPackHelper.Serialize(message);

        /// <summary>Writes the body encoding at the buffer's position.</summary>
        public static void Serialize(MessageObject message, MemoryBuffer stream) => MemoryPackHelper.Serialize(message, stream);

        /// <summary>Decodes a body from a byte range into a pooled instance of <paramref name="type"/>.</summary>
        public static MessageObject? Deserialize(Type type, byte[] bytes, int index, int count)
        {
            MessageObject? pooled = ObjectPool.Instance!.Fetch(type, true) as MessageObject;
            object? result = pooled;
            try
            {
                MemoryPackHelper.Deserialize(type, bytes, index, count, ref result);
            }
            catch
            {
                DisposeFailed(pooled, result);
                throw;
            }

            return Settle(pooled, result);
        }

        /// <summary>Decodes a body from the buffer's position to its end into a pooled instance of <paramref name="type"/>.</summary>
        public static MessageObject? Deserialize(Type type, MemoryBuffer buffer)
        {
            MessageObject? pooled = ObjectPool.Instance!.Fetch(type, true) as MessageObject;
            object? result = pooled;
            try
            {
                MemoryPackHelper.Deserialize(type, buffer, ref result);
            }
            catch
            {
                DisposeFailed(pooled, result);
                throw;
            }

            return Settle(pooled, result);
        }

        private static MessageObject? Settle(MessageObject? pooled, object? result)
        {
            if (!ReferenceEquals(pooled, result))
            {
                pooled?.Dispose();
            }

            return result as MessageObject;
        }

        private static void DisposeFailed(MessageObject? pooled, object? result)
        {
            if (result is MessageObject produced && !ReferenceEquals(produced, pooled))
            {
                produced.Dispose();
            }

            pooled?.Dispose();
        }

        private static int GetMaxUncompressedBodySize(NetType netType) => netType == NetType.Inner ? InnerMaxWireMessage - 2 : OuterMaxUncompressedBody;

        private static int GetMaxWireBodySize(NetType netType) => GetMaxWireMessageSize(netType) - 2;

        private static int GetMaxWireMessageSize(NetType netType) => netType == NetType.Inner ? InnerMaxWireMessage : OuterMaxWireMessage;
    }
}
