/*
 * Packs one file name into a fixed record and unpacks it again. Read splits 256 bytes into a
 * length byte and 255 name bytes, and Write puts them back in the same layout. GetString and
 * SetString apply the same XOR with the header's bytes, so the key must not change while records
 * exist. The struct is immutable: SetString and Clear return a new value, which the caller has to
 * store and write out itself.
 */
using System;
using System.Runtime.InteropServices;

namespace GameFramework.FileSystem
{
    public sealed partial class FileSystem
    {
        /// <summary>
        /// One 256-byte name record: the name's UTF-8 length, then the name scrambled with the header's four bytes,
        /// then random filler that stays as it was first written.
        /// </summary>
        [StructLayout(LayoutKind.Auto)]
        private readonly struct StringData
        {
            internal const int Size = 256;
            internal const int MaxByteCount = byte.MaxValue;

            private readonly byte m_Length;
            private readonly byte[] m_Bytes;

            public StringData(byte length, byte[] bytes)
            {
                m_Length = length;
                m_Bytes = bytes;
            }

            public bool IsEmpty => m_Length == 0;

            /// <summary>The unscrambled name; throws a decoder exception when the bytes are not UTF-8.</summary>
            public string GetString(byte[] encryptBytes)
            {
                if (m_Length <= 0)
                {
                    return string.Empty;
                }

                // The length is one byte, so 255 bytes of stack space hold the longest name.
                Span<byte> bytes = stackalloc byte[MaxByteCount];
                for (int i = 0; i < m_Length; i++)
                {
                    bytes[i] = (byte)(m_Bytes[i] ^ encryptBytes[i % encryptBytes.Length]);
                }

                return s_StrictUtf8.GetString(bytes.Slice(0, m_Length));
            }

            public StringData SetString(string value, byte[] encryptBytes)
            {
                if (string.IsNullOrEmpty(value))
                {
                    return Clear();
                }

                byte[] bytes = s_StrictUtf8.GetBytes(value);
                if (bytes.Length > MaxByteCount)
                {
                    ThrowHelper.ThrowStringTooLong(value);
                }

                // Other copies of this struct may share the array, so the new name goes into a
                // clone. Bytes past the new name keep their old values.
                byte[] stored = (byte[])m_Bytes.Clone();
                for (int i = 0; i < bytes.Length; i++)
                {
                    stored[i] = (byte)(bytes[i] ^ encryptBytes[i % encryptBytes.Length]);
                }

                return new StringData((byte)bytes.Length, stored);
            }

            public StringData Clear()
            {
                // Only the length changes: the name bytes stay, and the array is shared with this
                // value.
                return new StringData(0, m_Bytes);
            }

            public static StringData Read(ReadOnlySpan<byte> bytes)
            {
                return new StringData(bytes[0], bytes.Slice(1, MaxByteCount).ToArray());
            }

            public void Write(Span<byte> bytes)
            {
                bytes[0] = m_Length;
                m_Bytes.AsSpan(0, MaxByteCount).CopyTo(bytes.Slice(1));
            }
        }
    }
}
