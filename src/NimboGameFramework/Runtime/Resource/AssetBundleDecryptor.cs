using System;
using System.Buffers.Binary;
using System.IO;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// Finds the real pack inside a protected pack file. A protected file starts with <see cref="FakeHeader"/>; at the
    /// marker position (<see cref="MarkerBase"/> plus the low 8 bits of the name hash) stand <see cref="MarkerMagic"/>,
    /// the byte 1, and the pack's offset as a little-endian 32-bit value XORed with the hash of the name followed by
    /// <see cref="OffsetSuffix"/> (masked to 31 bits). The name hashed is the resource's file name (its last path
    /// segment). The content packer writes protected files with these same values, so change both together.
    /// </summary>
    public static class AssetBundleDecryptor
    {
        /// <summary>Data shorter than this is never protected.</summary>
        public const int MinProtectedLength = 32;

        /// <summary>The lowest marker position.</summary>
        public const int MarkerBase = 48;

        /// <summary>Bytes from the marker position that must exist: magic, flag, offset and four reserved bytes.</summary>
        public const int MarkerLength = 13;

        public const uint HashSeed = 0x1F3D5B79u;
        public const uint HashMultiplier = 0x01000193u;

        /// <summary>Appended to the name before hashing it into the offset key.</summary>
        public const string OffsetSuffix = "#nimbo-pack-offset";

        /// <summary>The 16 bytes a protected file starts with.</summary>
        public static ReadOnlySpan<byte> FakeHeader => "NimboGuardedPack"u8;

        /// <summary>The 4 bytes at the marker position.</summary>
        public static ReadOnlySpan<byte> MarkerMagic => "NGM1"u8;

        /// <summary>A 32-bit multiply-and-add over the UTF-16 units of <paramref name="text"/>.</summary>
        public static uint Hash(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            uint hash = HashSeed;
            foreach (char c in text) hash = unchecked(hash * HashMultiplier + c);
            return hash;
        }

        /// <summary>Where the marker of <paramref name="resourceName"/> stands.</summary>
        public static int GetMarkerPosition(string resourceName) => MarkerBase + (int)(Hash(NameOf(resourceName)) & 0xFF);

        /// <summary>What the stored offset is XORed with.</summary>
        public static int GetOffsetKey(string resourceName) => (int)(Hash(NameOf(resourceName) + OffsetSuffix) & 0x7FFFFFFF);

        public static bool IsProtected(ReadOnlySpan<byte> data) => data.Length >= MinProtectedLength && data.Slice(0, FakeHeader.Length).SequenceEqual(FakeHeader);

        /// <summary>Whether the file starts with the fake header.</summary>
        public static bool IsProtected(string filePath)
        {
            using FileStream stream = File.OpenRead(filePath);
            byte[] start = new byte[MinProtectedLength];
            return IsProtected(start.AsSpan(0, stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false)));
        }

        /// <summary>The decoded offset, or 0 when the data is not protected or its marker is missing; the result is not range-checked.</summary>
        public static int GetOffset(ReadOnlySpan<byte> data, string resourceName)
        {
            if (!IsProtected(data)) return 0;
            int position = GetMarkerPosition(resourceName);
            if (data.Length < position + MarkerLength) return 0;
            if (!data.Slice(position, MarkerMagic.Length).SequenceEqual(MarkerMagic) || data[position + 4] != 1) return 0;
            return BinaryPrimitives.ReadInt32LittleEndian(data.Slice(position + 5)) ^ GetOffsetKey(resourceName);
        }

        /// <summary>The offset at which to open the pack of a file (0 for an unprotected file); the file's name is the hashed name.</summary>
        public static long GetOffset(string filePath)
        {
            using FileStream stream = File.OpenRead(filePath);
            return GetOffsetFromStream(stream, Path.GetFileName(filePath));
        }

        /// <summary>
        /// Like <see cref="GetOffset(string)"/> over a stream positioned at the file's start. A protected file whose
        /// offset lies outside it gives the warning of <see cref="ExtractAssetBundleData"/> and 0.
        /// </summary>
        public static long GetOffsetFromStream(Stream stream, string resourceName)
        {
            ArgumentNullException.ThrowIfNull(stream);
            long length = stream.CanSeek ? stream.Length - stream.Position : long.MaxValue;
            byte[] start = new byte[MarkerBase + 256 + MarkerLength];
            int read = stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
            ReadOnlySpan<byte> head = start.AsSpan(0, read);
            if (!IsProtected(head)) return 0;
            int offset = GetOffset(head, resourceName);
            if (offset > 0 && offset < length) return offset;
            WarnInvalidOffset(offset, resourceName);
            return 0;
        }

        /// <summary>
        /// The real pack bytes of protected data (a copy from the offset to the end). Data shorter than 32 bytes or
        /// without the fake header comes back unchanged, as does protected data whose offset is not inside it (with
        /// the warning "[AssetBundleDecryptor] Invalid offset {0} for resource: {1}").
        /// </summary>
        public static byte[] ExtractAssetBundleData(byte[] data, string resourceName)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (!IsProtected(data)) return data;
            int offset = GetOffset(data, resourceName);
            if (offset > 0 && offset < data.Length) return data.AsSpan(offset).ToArray();
            WarnInvalidOffset(offset, resourceName);
            return data;
        }

        private static void WarnInvalidOffset(int offset, string resourceName)
        {
            EngineLog.Warning("[AssetBundleDecryptor] Invalid offset " + offset.ToString(System.Globalization.CultureInfo.InvariantCulture) + " for resource: " + resourceName);
        }

        private static string NameOf(string resourceName)
        {
            ArgumentNullException.ThrowIfNull(resourceName);
            int slash = resourceName.LastIndexOfAny(new[] { '/', '\\' });
            return slash < 0 ? resourceName : resourceName.Substring(slash + 1);
        }
    }
}
