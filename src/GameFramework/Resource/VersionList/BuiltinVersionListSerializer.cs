using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace GameFramework.Resource
{
    /// <summary>
    /// The body callbacks of the version-list formats: versions 1 and 2 of the updatable, read-write, read-only and
    /// package lists and version 0 of the resource-pack header. Strings are stored XORed with a four-byte key from the
    /// file header; each write draws a fresh key. Version 0 of the four catalogue kinds is not read: nothing writes it
    /// any more and its asset order depends on the culture of the machine that reads it.
    /// </summary>
    public static partial class BuiltinVersionListSerializer
    {
        private const string DefaultExtension = "dat";
        private const int KeyLength = 4;
        private const int MaxStringLength = byte.MaxValue;

        /// <summary>Strict decoding: a scrambled name that is not UTF-8 marks a damaged list rather than becoming U+FFFD.</summary>
        private static readonly UTF8Encoding s_Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        /// <summary>Where a write's key comes from; tests fix it to compare bytes.</summary>
        internal static Action<byte[]> s_KeySource = Utility.Random.GetRandomBytes;

        /// <summary>
        /// Registers what the client of <paramref name="resourceMode"/> reads and writes: in package mode the package
        /// list's readers; in the updatable modes the updatable list's readers and value lookup, the read-only list's
        /// readers, the read-write list's writer and readers and the resource-pack reader. Registering twice is harmless.
        /// </summary>
        public static void RegisterForMode(
            ResourceMode resourceMode,
            UpdatableVersionListSerializer updatable,
            ReadWriteVersionListSerializer readWrite,
            ReadOnlyVersionListSerializer readOnly,
            PackageVersionListSerializer package,
            ResourcePackVersionListSerializer resourcePack)
        {
            ArgumentNullException.ThrowIfNull(updatable);
            ArgumentNullException.ThrowIfNull(readWrite);
            ArgumentNullException.ThrowIfNull(readOnly);
            ArgumentNullException.ThrowIfNull(package);
            ArgumentNullException.ThrowIfNull(resourcePack);
            switch (resourceMode)
            {
                case ResourceMode.Package:
                    package.RegisterDeserializeCallback(1, PackageVersionListDeserializeCallback_V1);
                    package.RegisterDeserializeCallback(2, PackageVersionListDeserializeCallback_V2);
                    break;
                case ResourceMode.Updatable:
                case ResourceMode.UpdatableWhilePlaying:
                    updatable.RegisterDeserializeCallback(1, UpdatableVersionListDeserializeCallback_V1);
                    updatable.RegisterDeserializeCallback(2, UpdatableVersionListDeserializeCallback_V2);
                    updatable.RegisterTryGetValueCallback(1, UpdatableVersionListTryGetValueCallback_V1_V2);
                    updatable.RegisterTryGetValueCallback(2, UpdatableVersionListTryGetValueCallback_V1_V2);
                    readOnly.RegisterDeserializeCallback(1, LocalVersionListDeserializeCallback_V1);
                    readOnly.RegisterDeserializeCallback(2, LocalVersionListDeserializeCallback_V2);
                    readWrite.RegisterSerializeCallback(2, LocalVersionListSerializeCallback_V2);
                    readWrite.RegisterDeserializeCallback(1, LocalVersionListDeserializeCallback_V1);
                    readWrite.RegisterDeserializeCallback(2, LocalVersionListDeserializeCallback_V2);
                    resourcePack.RegisterDeserializeCallback(0, ResourcePackVersionListDeserializeCallback_V0);
                    break;
            }
        }

        /// <summary>Registers every reader and writer of the five kinds, as the build tools that write all of them need.</summary>
        public static void RegisterAll(
            UpdatableVersionListSerializer updatable,
            ReadWriteVersionListSerializer readWrite,
            ReadOnlyVersionListSerializer readOnly,
            PackageVersionListSerializer package,
            ResourcePackVersionListSerializer resourcePack)
        {
            RegisterForMode(ResourceMode.Package, updatable, readWrite, readOnly, package, resourcePack);
            RegisterForMode(ResourceMode.Updatable, updatable, readWrite, readOnly, package, resourcePack);
            updatable.RegisterSerializeCallback(2, UpdatableVersionListSerializeCallback_V2);
            readOnly.RegisterSerializeCallback(2, LocalVersionListSerializeCallback_V2);
            package.RegisterSerializeCallback(2, PackageVersionListSerializeCallback_V2);
            resourcePack.RegisterSerializeCallback(0, ResourcePackVersionListSerializeCallback_V0);
        }

        /// <summary>
        /// Reads the value stored under "InternalResourceVersion": the 7-bit value after the game version. The
        /// updatable list carries no resource version, so what comes back is its asset count.
        /// </summary>
        public static bool UpdatableVersionListTryGetValueCallback_V1_V2(Stream stream, string key, out object? value)
        {
            value = null;
            if (key != "InternalResourceVersion")
            {
                return false;
            }

            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            ReadExactly(reader, KeyLength);
            int gameVersionLength = reader.ReadByte();
            ReadExactly(reader, gameVersionLength);
            value = reader.Read7BitEncodedInt32();
            return true;
        }

        /// <summary>
        /// A key of its own for each write: lists written at once (packers side by side, a checkpoint beside a
        /// verification) sharing one buffer would scramble names with another write's key, or with the zeros its end
        /// leaves, under a header naming the first key: a list whose checksum holds and whose names cannot be read.
        /// </summary>
        private static byte[] DrawKey()
        {
            byte[] key = new byte[KeyLength];
            s_KeySource(key);
            return key;
        }

        private static void ClearKey(byte[] key) => Array.Clear(key, 0, KeyLength);

        private static byte[] ReadKey(BinaryReader reader) => ReadExactly(reader, KeyLength);

        private static byte[] ReadExactly(BinaryReader reader, int count)
        {
            byte[] bytes = reader.ReadBytes(count);
            if (bytes.Length != count)
            {
                throw new EndOfStreamException();
            }

            return bytes;
        }

        private static string? ReadEncryptedString(BinaryReader reader, byte[] key)
        {
            int length = reader.ReadByte();
            if (length == 0)
            {
                return null;
            }

            // At most 255 bytes: read on the stack rather than allocating an array per name.
            Span<byte> bytes = stackalloc byte[MaxStringLength];
            bytes = bytes.Slice(0, length);
            int read = 0;
            while (read < length)
            {
                int count = reader.Read(bytes.Slice(read));
                if (count <= 0)
                {
                    throw new EndOfStreamException();
                }

                read += count;
            }

            for (int i = 0; i < length; i++)
            {
                bytes[i] ^= key[i % KeyLength];
            }

            try
            {
                return s_Utf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw ThrowHelper.VersionListNameNotUtf8();
            }
        }

        private static void WriteEncryptedString(BinaryWriter writer, string? value, byte[] key)
        {
            if (string.IsNullOrEmpty(value))
            {
                writer.Write((byte)0);
                return;
            }

            int length = Encoding.UTF8.GetByteCount(value);
            if (length > MaxStringLength)
            {
                ThrowHelper.ThrowStringTooLong(value);
            }

            Span<byte> bytes = stackalloc byte[MaxStringLength];
            bytes = bytes.Slice(0, Encoding.UTF8.GetBytes(value, bytes));
            for (int i = 0; i < bytes.Length; i++)
            {
                bytes[i] ^= key[i % KeyLength];
            }

            writer.Write((byte)bytes.Length);
            writer.Write(bytes);
        }

        private static string ReadExtension(BinaryReader reader, byte[] key) => ReadEncryptedString(reader, key) ?? DefaultExtension;

        private static void WriteExtension(BinaryWriter writer, string? extension, byte[] key) =>
            WriteEncryptedString(writer, extension == DefaultExtension ? null : extension, key);

        /// <summary>
        /// A count of items that take at least <paramref name="minimumItemSize"/> bytes each; one that cannot fit in
        /// what is left of a seekable stream means the file ends early, so nothing is allocated for it.
        /// </summary>
        private static int ReadCount(BinaryReader reader, int minimumItemSize)
        {
            uint count = reader.Read7BitEncodedUInt32();
            Stream stream = reader.BaseStream;
            if (count > int.MaxValue || (stream.CanSeek && (long)count * minimumItemSize > stream.Length - stream.Position))
            {
                throw new EndOfStreamException();
            }

            return (int)count;
        }

        /// <summary>An index array whose entries must lie in [0, bound); a count of 0 gives null.</summary>
        private static int[]? ReadIndexes(BinaryReader reader, int bound, string what, int owner)
        {
            int count = ReadCount(reader, 1);
            if (count == 0)
            {
                return null;
            }

            int[] indexes = new int[count];
            for (int i = 0; i < count; i++)
            {
                int index = reader.Read7BitEncodedInt32();
                if (index < 0 || index >= bound)
                {
                    throw ThrowHelper.VersionListIndexOutOfRange(what, owner, index, bound);
                }

                indexes[i] = index;
            }

            return indexes;
        }

        private static void WriteIndexes(BinaryWriter writer, int[]? indexes)
        {
            if (indexes == null)
            {
                writer.Write((byte)0);
                return;
            }

            writer.Write7BitEncodedInt32(indexes.Length);
            foreach (int index in indexes)
            {
                writer.Write7BitEncodedInt32(index);
            }
        }

        private static void CheckResourceName(int index, string? name, string? variant, string? extension, HashSet<string> seen)
        {
            string? reason = ResourceNameValidator.CheckResource(name, variant, extension);
            if (reason != null)
            {
                throw ThrowHelper.VersionListResourceCorrupt(index, reason);
            }

            // Two entries of one name would both claim its file; which one the client trusts would be a guess.
            if (!seen.Add(name + "\0" + variant + "\0" + extension))
            {
                throw ThrowHelper.VersionListNameListedTwice(index, new ResourceName(name!, variant, extension).FullName);
            }
        }

        private static void CheckLoadType(int index, byte loadType)
        {
            if (loadType > (byte)LoadType.LoadFromBinaryAndDecrypt)
            {
                throw ThrowHelper.VersionListLoadTypeUndefined(index, loadType);
            }
        }

        private static void CheckFileSystemName(int index, string? name)
        {
            string? reason = ResourceNameValidator.CheckFileSystem(name);
            if (reason != null)
            {
                throw ThrowHelper.VersionListFileSystemCorrupt(index, reason);
            }
        }
    }
}
