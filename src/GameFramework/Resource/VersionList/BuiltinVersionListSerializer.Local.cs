/*
 * Writes and reads the local version list: a key, the resources, then the file systems with their
 * resource indexes. WriteKeyed puts the key first and runs the lambda for the rest; ReadLocal
 * takes the same fields back in the same order, so a change on one side must be made on the other.
 * Both reading callbacks share ReadLocal and differ only in whether they expect the file system
 * section.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace GameFramework.Resource
{
    public static partial class BuiltinVersionListSerializer
    {
        /// <summary>Writes a read-write or read-only list; the client writes only this body, in this version.</summary>
        public static bool LocalVersionListSerializeCallback_V2(Stream stream, LocalVersionList versionList) =>
            WriteKeyed(stream, versionList.IsValid, versionList, static (writer, list, key) =>
            {
                LocalVersionList.Resource[] resources = list.GetResources();
                writer.Write7BitEncodedInt32(resources.Length);
                foreach (LocalVersionList.Resource resource in resources)
                {
                    // The inner call runs first, so the head is on the stream before the length
                    // and hash of the entry it returns.
                    WriteLengthAndHash(writer, WriteResourceHead(writer, resource, key));
                }

                WriteNamedIndexes(writer, list.GetFileSystems(), key);
            });

        public static LocalVersionList LocalVersionListDeserializeCallback_V1(Stream stream) => ReadLocal(stream, withFileSystems: false);

        public static LocalVersionList LocalVersionListDeserializeCallback_V2(Stream stream) => ReadLocal(stream, withFileSystems: true);

        private static LocalVersionList ReadLocal(Stream stream, bool withFileSystems)
        {
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            byte[] key = ReadKey(reader);
            int resourceCount = ReadCount(reader, 8);
            var resources = new LocalVersionList.Resource[resourceCount];
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < resourceCount; i++)
            {
                ReadResourceHead(reader, key, i, seen, out string name, out string? variant, out string extension, out byte loadType);
                int length = reader.Read7BitEncodedInt32();
                int hashCode = reader.ReadInt32();
                resources[i] = new LocalVersionList.Resource(name, variant, extension, loadType, length, hashCode);
            }

            // Version 1 ends after the resources, so null goes to the constructor; a version 2
            // body with no file systems gives an empty array.
            LocalVersionList.FileSystem[]? fileSystems = null;
            if (withFileSystems)
            {
                fileSystems = ReadFileSystems(reader, key, resourceCount, (name, indexes) => new LocalVersionList.FileSystem(name, indexes));
            }

            return new LocalVersionList(resources, fileSystems);
        }
    }
}
