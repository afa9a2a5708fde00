using System;
using System.ComponentModel;
using MemoryPack;

namespace Tempo
{
    /// <summary>
    /// The binary body encoding of messages, keyed by run-time type. Encoding calls begin-init and decoding
    /// end-init on objects that implement <see cref="ISupportInitialize"/>. The decode forms with a
    /// <c>ref</c> object fill that instance where the type's formatter can (pooled messages are reused this way).
    /// Every body is checked against its type's shape before the serializer reads it; a body that is not exactly
    /// an encoding of the type fails with <see cref="System.IO.InvalidDataException"/> and is never decoded.
    /// </summary>
    public static class MemoryPackHelper
    {
        public static byte[] Serialize(object message)
        {
            (message as ISupportInitialize)?.BeginInit();
            return MemoryPackSerializer.Serialize(message.GetType(), message);
        }

        /// <summary>Writes the encoding at the buffer's position through its writer; the position ends after it.</summary>
        public static void Serialize(object message, MemoryBuffer stream)
        {
            (message as ISupportInitialize)?.BeginInit();
            MemoryPackSerializer.Serialize(message.GetType(), stream, message);
        }

        public static object? Deserialize(Type type, byte[]? bytes, int index, int count)
        {
            object? value = null;
            return Deserialize(type, bytes, index, count, ref value);
        }

        /// <summary>Decodes into <paramref name="o"/>, which the formatter fills or replaces; the result is also left in it.</summary>
        public static object? Deserialize(Type type, byte[]? bytes, int index, int count, ref object? o)
        {
            ReadOnlySpan<byte> span = Range(bytes, index, count);
            BodyValidator.Check(type, span);
            MemoryPackSerializer.Deserialize(type, span, ref o);
            (o as ISupportInitialize)?.EndInit();
            return o;
        }

        /// <summary>Decodes from the buffer's position to its length; the position does not move.</summary>
        public static object? Deserialize(Type type, MemoryBuffer stream)
        {
            object? value = null;
            return Deserialize(type, stream, ref value);
        }

        public static object? Deserialize(Type type, MemoryBuffer stream, ref object? o)
        {
            ReadOnlySpan<byte> span = new ReadOnlySpan<byte>(stream.GetBuffer(), stream.Origin + (int)stream.Position, (int)(stream.Length - stream.Position));
            BodyValidator.Check(type, span);
            MemoryPackSerializer.Deserialize(type, span, ref o);
            (o as ISupportInitialize)?.EndInit();
            return o;
        }

        private static ReadOnlySpan<byte> Range(byte[]? bytes, int index, int count)
        {
            if (bytes == null)
            {
                if (index != 0 || count != 0)
                {
                    ThrowHelper.ThrowRangeOutsideArray(index, count);
                }

                return ReadOnlySpan<byte>.Empty;
            }

            if ((uint)index > (uint)bytes.Length || (uint)count > (uint)(bytes.Length - index))
            {
                ThrowHelper.ThrowRangeOutsideArray(index, count);
            }

            return new ReadOnlySpan<byte>(bytes, index, count);
        }
    }
}
