/*
 * Writes and reads the list of a resource pack: offset, length and hash code of the data area,
 * then each resource's place in it and its size and hash with and without compression. The reading
 * side checks ranges as it goes and throws at the first entry with a negative value or with bytes
 * outside the data area, so a body that fails these checks yields no list. Asset indexes and file
 * systems have no place in this form.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace GameFramework.Resource
{
    public static partial class BuiltinVersionListSerializer
    {
        public static bool ResourcePackVersionListSerializeCallback_V0(Stream stream, ResourcePackVersionList versionList) =>
            WriteKeyed(stream, versionList.IsValid, versionList, static (writer, list, key) =>
            {
                // The overload of Write follows the property's type, and the reader expects an
                // int, a long and an int here, 16 bytes in all. Changing one of those types
                // changes the format.
                writer.Write(list.Offset);
                writer.Write(list.Length);
                writer.Write(list.HashCode);
                ResourcePackVersionList.Resource[] resources = list.GetResources();
                writer.Write7BitEncodedInt32(resources.Length);
                foreach (ResourcePackVersionList.Resource resource in resources)
                {
                    // The entry is kept in a local because the offset goes between the head and
                    // the length.
                    ResourceEntry entry = WriteResourceHead(writer, resource, key);
                    writer.Write7BitEncodedUInt64((ulong)resource.Offset);
                    WriteLengthAndHash(writer, entry);
                    writer.Write7BitEncodedInt32(resource.CompressedLength);
                    writer.Write(resource.CompressedHashCode);
                }
            });

        public static ResourcePackVersionList ResourcePackVersionListDeserializeCallback_V0(Stream stream)
        {
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            byte[] key = ReadKey(reader);
            int offset = reader.ReadInt32();
            long length = reader.ReadInt64();
            int hashCode = reader.ReadInt32();
            if (offset < 0 || length < 0)
            {
                throw ThrowHelper.VersionListDataAreaNegative(offset, length);
            }

            int resourceCount = ReadCount(reader, 14);
            var resources = new ResourcePackVersionList.Resource[resourceCount];
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < resourceCount; i++)
            {
                ReadResourceHead(reader, key, i, seen, out string name, out string? variant, out string extension, out byte loadType);
                long resourceOffset = (long)reader.Read7BitEncodedUInt64();
                int resourceLength = reader.Read7BitEncodedInt32();
                int resourceHashCode = reader.ReadInt32();
                int compressedLength = reader.Read7BitEncodedInt32();
                int compressedHashCode = reader.ReadInt32();
                // A 7-bit encoded int can decode to a negative number, and an offset of 2^63 or
                // more turns negative in the cast.
                if (resourceOffset < 0 || resourceLength < 0 || compressedLength < 0)
                {
                    throw ThrowHelper.VersionListResourceNegative(i);
                }

                // Its bytes are read from the data area by offset and compressed length: both must stay inside it.
                if (compressedLength > length - resourceOffset)
                {
                    // Subtracting avoids the overflow that offset plus compressed length could
                    // cause. With a length of 100 and an offset of 90, 10 bytes pass and 11 fail;
                    // an offset of 120 leaves -20, so even 0 bytes fail.
                    throw ThrowHelper.VersionListBeyondDataArea(i, compressedLength, resourceOffset, length);
                }

                resources[i] = new ResourcePackVersionList.Resource(name, variant, extension, loadType, resourceOffset, resourceLength, resourceHashCode, compressedLength, compressedHashCode);
            }

            return new ResourcePackVersionList(offset, length, hashCode, resources);
        }
    }
}
