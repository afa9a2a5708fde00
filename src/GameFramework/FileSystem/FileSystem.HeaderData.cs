/*
 * Models the fixed-size header at the start of a container as an immutable value. CreateNew makes
 * one for a new container, while Read decodes one without judging it, so Validate must pass before
 * its counts are used to place tables. SetBlockCount returns an updated copy, which has to be
 * stored back and written to take effect on disk.
 */
using System;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace GameFramework.FileSystem
{
    public sealed partial class FileSystem
    {
        /// <summary>The 20-byte header: magic "GFF", version 0, four name-scrambling bytes, then three little-endian counts.</summary>
        [StructLayout(LayoutKind.Auto)]
        private readonly struct HeaderData
        {
            /// <summary>
            /// Three magic bytes, one version byte, four scrambling bytes and three 4-byte counts:
            /// 3 + 1 + 4 + 12 = 20.
            /// </summary>
            internal const int Size = 20;
            private const int EncryptBytesLength = 4;
            private static readonly byte[] s_Header = { (byte)'G', (byte)'F', (byte)'F' };
            private const byte FileSystemVersion = 0;

            private readonly byte[] m_EncryptBytes;

            private HeaderData(bool hasMagic, byte version, byte[] encryptBytes, int maxFileCount, int maxBlockCount, int blockCount)
            {
                HasMagic = hasMagic;
                Version = version;
                m_EncryptBytes = encryptBytes;
                MaxFileCount = maxFileCount;
                MaxBlockCount = maxBlockCount;
                BlockCount = blockCount;
            }

            public bool HasMagic { get; }

            public byte Version { get; }

            public int MaxFileCount { get; }

            public int MaxBlockCount { get; }

            public int BlockCount { get; }

            /// <summary>
            /// Hands out the internal array, not a copy. Changing its contents would alter how
            /// stored names are decoded.
            /// </summary>
            public byte[] EncryptBytes => m_EncryptBytes;

            /// <summary>Why the header cannot be loaded, or null when it validates.</summary>
            public string? Validate(bool allowNoBlock = false)
            {
                if (!HasMagic)
                {
                    return "The header does not start with \"GFF\".";
                }

                if (Version != FileSystemVersion)
                {
                    return Utility.Text.Format("The header has version {0}; only {1} is known.", Version, FileSystemVersion);
                }

                if (m_EncryptBytes == null || m_EncryptBytes.Length != EncryptBytesLength)
                {
                    return "The header has no scrambling bytes.";
                }

                // Even an empty file occupies one block record, so more files than blocks could
                // never be stored.
                if (MaxFileCount < 1 || MaxBlockCount < 1 || MaxFileCount > MaxBlockCount)
                {
                    return Utility.Text.Format("The header's capacities are invalid (max files {0}, max blocks {1}).", MaxFileCount, MaxBlockCount);
                }

                // A count of 0 passes only with allowNoBlock, which LoadCore sets for a container
                // just created, since CreateNew starts at 0.
                if ((BlockCount <= 0 && !(allowNoBlock && BlockCount == 0)) || BlockCount > MaxBlockCount)
                {
                    return Utility.Text.Format("The header's block count {0} is outside 1..{1}.", BlockCount, MaxBlockCount);
                }

                return null;
            }

            public static HeaderData CreateNew(int maxFileCount, int maxBlockCount)
            {
                byte[] encryptBytes = new byte[EncryptBytesLength];
                Utility.Random.GetRandomBytes(encryptBytes);
                return new HeaderData(true, FileSystemVersion, encryptBytes, maxFileCount, maxBlockCount, 0);
            }

            public HeaderData SetBlockCount(int blockCount)
            {
                // The scrambling array is shared between the old and new values, so existing names
                // stay readable.
                return new HeaderData(HasMagic, Version, m_EncryptBytes, MaxFileCount, MaxBlockCount, blockCount);
            }

            /// <summary>
            /// Needs at least Size bytes. A wrong magic is only recorded in HasMagic, leaving
            /// Validate to report it. The bytes 64 00 00 00 at offset 12 give a MaxBlockCount of
            /// 100, as the lowest byte comes first.
            /// </summary>
            public static HeaderData Read(ReadOnlySpan<byte> bytes)
            {
                bool hasMagic = bytes[0] == s_Header[0] && bytes[1] == s_Header[1] && bytes[2] == s_Header[2];
                byte[] encryptBytes = bytes.Slice(4, EncryptBytesLength).ToArray();
                return new HeaderData(hasMagic, bytes[3], encryptBytes,
                    BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(8)),
                    BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(12)),
                    BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(16)));
            }

            /// <summary>
            /// Mirrors the offsets in Read, so the two must change together. The magic is written
            /// whatever HasMagic says, so an unvalidated header should not be written back.
            /// </summary>
            public void Write(Span<byte> bytes)
            {
                bytes[0] = s_Header[0];
                bytes[1] = s_Header[1];
                bytes[2] = s_Header[2];
                bytes[3] = Version;
                m_EncryptBytes.AsSpan().CopyTo(bytes.Slice(4, EncryptBytesLength));
                BinaryPrimitives.WriteInt32LittleEndian(bytes.Slice(8), MaxFileCount);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.Slice(12), MaxBlockCount);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.Slice(16), BlockCount);
            }
        }
    }
}
