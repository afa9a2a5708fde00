/*
 * Writes and reads the updatable version list, which gives each resource a length and hash for
 * both its plain and its compressed form, followed by its asset indexes. The body runs in a fixed
 * order: key, game version, assets, resources, file systems, resource groups; unlike the package
 * list, it has no internal resource version. ReadUpdatable serves both body versions and uses the
 * counts of earlier sections to read the indexes in later ones.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace GameFramework.Resource
{
    public static partial class BuiltinVersionListSerializer
    {
        public static bool UpdatableVersionListSerializeCallback_V2(Stream stream, UpdatableVersionList versionList) =>
            WriteKeyed(stream, versionList.IsValid, versionList, static (writer, list, key) =>
            {
                WriteEncryptedString(writer, list.ApplicableGameVersion, key);
                WriteNamedIndexes(writer, list.GetAssets(), key);
                UpdatableVersionList.Resource[] resources = list.GetResources();
                writer.Write7BitEncodedInt32(resources.Length);
                foreach (UpdatableVersionList.Resource resource in resources)
                {
                    WriteLengthAndHash(writer, WriteResourceHead(writer, resource, key));
                    // These two must stay between the hash and the asset indexes: with no field
                    // markers on the stream, moving them here but not in ReadUpdatable would make
                    // the reader misread the values that follow.
                    writer.Write7BitEncodedInt32(resource.CompressedLength);
                    writer.Write(resource.CompressedHashCode);
                    WriteIndexes(writer, resource.GetAssetIndexes());
                }

                WriteNamedIndexes(writer, list.GetFileSystems(), key);
                WriteNamedIndexes(writer, list.GetResourceGroups(), key);
            });

        public static UpdatableVersionList UpdatableVersionListDeserializeCallback_V1(Stream stream) => ReadUpdatable(stream, withFileSystems: false);

        public static UpdatableVersionList UpdatableVersionListDeserializeCallback_V2(Stream stream) => ReadUpdatable(stream, withFileSystems: true);

        /// <summary>
        /// Returns a list only once the whole body has been read; an exception on the way leaves
        /// the stream partly consumed, and open.
        /// </summary>
        private static UpdatableVersionList ReadUpdatable(Stream stream, bool withFileSystems)
        {
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            byte[] key = ReadKey(reader);
            string? applicableGameVersion = ReadEncryptedString(reader, key);
            // Read before the resources, because ReadIndexes is given assets.Length for each of
            // them.
            UpdatableVersionList.Asset[] assets = ReadAssets(reader, key, (name, dependencies) => new UpdatableVersionList.Asset(name, dependencies));
            int resourceCount = ReadCount(reader, 13);
            var resources = new UpdatableVersionList.Resource[resourceCount];
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < resourceCount; i++)
            {
                ReadResourceHead(reader, key, i, seen, out string name, out string? variant, out string extension, out byte loadType);
                int length = reader.Read7BitEncodedInt32();
                int hashCode = reader.ReadInt32();
                int compressedLength = reader.Read7BitEncodedInt32();
                int compressedHashCode = reader.ReadInt32();
                int[]? assetIndexes = ReadIndexes(reader, assets.Length, ThrowHelper.VersionListResource, i);
                resources[i] = new UpdatableVersionList.Resource(name, variant, extension, loadType, length, hashCode, compressedLength, compressedHashCode, assetIndexes);
            }

            UpdatableVersionList.FileSystem[]? fileSystems = null;
            // Version 1 goes straight from resources to groups. Reading a version 2 body with
            // false would take its file systems for groups.
            if (withFileSystems)
            {
                fileSystems = ReadFileSystems(reader, key, resourceCount, (name, indexes) => new UpdatableVersionList.FileSystem(name, indexes));
            }

            // The groups close the body in both versions, and their indexes refer to the resources
            // read above.
            UpdatableVersionList.ResourceGroup[] groups = ReadGroups(reader, key, resourceCount, (name, indexes) => new UpdatableVersionList.ResourceGroup(name, indexes));
            return new UpdatableVersionList(applicableGameVersion, assets, resources, fileSystems, groups);
        }
    }
}
