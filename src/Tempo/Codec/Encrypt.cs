using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;

namespace Tempo
{
    /// <summary>
    /// The byte transformations of the networking layer: the keystream over the bodies of <see cref="NetType.Outer"/>
    /// messages, two byte-substitution maps with a check byte, and the Deflate and LZ4 helpers (the codec uses LZ4
    /// for large bodies). Operations ending in <c>Rent</c> hand out scratch arrays from
    /// <see cref="ArrayPool{T}.Shared"/>; the caller returns them there.
    /// </summary>
    /// <remarks>
    /// The keystream is obfuscation only: every message on a channel is XORed with the same stream (restarted per
    /// message from the seed and the channel key), and nothing checks integrity. Do not rely on it for secrecy
    /// or authenticity.
    /// </remarks>
    public partial class Encrypt
    {
        private static ulong s_EncryptSeed = EncryptSettings.DefaultSeed;

        private static readonly byte[] _SendByteMap = EncryptSettings.SendByteMap;
        private static readonly byte[] _RecvByteMap = EncryptSettings.RecvByteMap;

        // Scratch arrays rented here and not yet given back through ReturnScratch; tests check that failures return theirs.
        private static int s_ScratchOutstanding;

        public Encrypt()
        {
        }

        internal static int ScratchOutstanding => Volatile.Read(ref s_ScratchOutstanding);

        /// <summary>Replaces the keystream seed for the whole process; call before traffic starts. Both peers need the same seed.</summary>
        public static void SetEncryptSeed(ulong seed)
        {
            s_EncryptSeed = seed;
        }

        /// <summary>XORs [<paramref name="offset"/>, +<paramref name="length"/>) in place with the keystream of <paramref name="channelId"/>.</summary>
        public static void StreamEncrypt(byte[] bytes, int offset, int length, long channelId)
        {
            if (length <= 0)
            {
                return;
            }

            // The whole range is checked up front so that a bad range changes nothing.
            Span<byte> span = bytes.AsSpan(offset, length);
            ulong state = (ulong)channelId ^ s_EncryptSeed;
            int words = length >> 3;
            Span<ulong> blocks = MemoryMarshal.Cast<byte, ulong>(span.Slice(0, words << 3));
            for (int i = 0; i < blocks.Length; i++)
            {
                ulong key = NextULong(ref state);
                blocks[i] ^= BitConverter.IsLittleEndian ? key : BinaryPrimitives.ReverseEndianness(key);
            }

            int rest = length & 7;
            if (rest != 0)
            {
                ulong key = NextULong(ref state);
                Span<byte> tail = span.Slice(words << 3);
                for (int i = 0; i < rest; i++)
                {
                    tail[i] ^= (byte)key;
                    key >>= 8;
                }
            }
        }

        /// <summary>The same operation as <see cref="StreamEncrypt"/>: applying it with the same key restores the bytes.</summary>
        public static void StreamDecrypt(byte[] bytes, int offset, int length, long channelId) => StreamEncrypt(bytes, offset, length, channelId);

        /// <summary>Maps every byte from <paramref name="startIndex"/> to the end through the send map, in place.</summary>
        public static byte[] SendEncodeBytes(byte[] bytes, int startIndex = 0)
        {
            Span<byte> span = bytes.AsSpan(startIndex);
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = _SendByteMap[span[i]];
            }

            return bytes;
        }

        /// <summary>The UTF-8 bytes of the text through the send map, decoded back as UTF-8 (not reversible in general).</summary>
        public static string Encode(string text)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            SendEncodeBytes(bytes);
            return Encoding.UTF8.GetString(bytes);
        }

        /// <summary>Maps every byte in [<paramref name="startIndex"/>, <paramref name="endIndex"/>) through the receive map, in place.</summary>
        public static byte[] RecvDecodeBytes(byte[] bytes, int startIndex, int endIndex)
        {
            Span<byte> span = bytes.AsSpan(startIndex, endIndex - startIndex);
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = _RecvByteMap[span[i]];
            }

            return bytes;
        }

        /// <summary>Stores the check byte of <paramref name="len"/> at <paramref name="Index"/>.</summary>
        public static void GetCheckByte(byte[] bytes, ushort len, int Index)
        {
            bytes[Index] = _RecvByteMap[len & 0xFF];
        }

        public static bool CheckByte(ushort len, byte code) => _RecvByteMap[len & 0xFF] == code;

        /// <summary>One xorshift64* step: shifts right 12, left 25, right 27, output times 0x2545F4914F6CDD1D.</summary>
        private static ulong NextULong(ref ulong state)
        {
            ulong x = state;
            x ^= x >> 12;
            x ^= x << 25;
            x ^= x >> 27;
            state = x;
            return unchecked(x * 0x2545F4914F6CDD1DUL);
        }

        internal static byte[] RentScratch(int minimumLength)
        {
            byte[] array = ArrayPool<byte>.Shared.Rent(minimumLength);
            Interlocked.Increment(ref s_ScratchOutstanding);
            return array;
        }

        /// <summary>Gives a scratch array from a <c>Rent</c> operation back to the shared pool.</summary>
        internal static void ReturnScratch(byte[] array)
        {
            Interlocked.Decrement(ref s_ScratchOutstanding);
            ArrayPool<byte>.Shared.Return(array);
        }

        internal static void ResetForTests()
        {
            s_EncryptSeed = EncryptSettings.DefaultSeed;
            Volatile.Write(ref s_ScratchOutstanding, 0);
        }
    }
}
