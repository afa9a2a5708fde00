/*
 * Writes and reads the package version list: after the key come the game version, internal
 * resource version, assets, resources, file systems and resource groups. Sections carry a count
 * but no tag, so ReadPackage must follow the order of the writing lambda exactly. Assets come
 * before resources because their count is needed to read each resource's asset indexes; file
 * systems and groups need the resource count in the same way. Version 1 has no file system section
 * and is otherwise read alike.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace GameFramework.Resource
{
    public static partial class BuiltinVersionListSerializer
    {
        public static bool PackageVersionListSerializeCallback_V2(Stream stream, PackageVersionList versionList) =>
            WriteKeyed(stream, versionList.IsValid, versionList, static (writer, list, key) =>
            {
                WriteEncryptedString(writer, list.ApplicableGameVersion, key);
                writer.Write7BitEncodedInt32(list.InternalResourceVersion);
                WriteNamedIndexes(writer, list.GetAssets(), key);
                PackageVersionList.Resource[] resources = list.GetResources();
                writer.Write7BitEncodedInt32(resources.Length);
                foreach (PackageVersionList.Resource resource in resources)
                {
                    WriteLengthAndHash(writer, WriteResourceHead(writer, resource, key));
                    WriteIndexes(writer, resource.GetAssetIndexes());
                }

                WriteNamedIndexes(writer, list.GetFileSystems(), key);
                WriteNamedIndexes(writer, list.GetResourceGroups(), key);
            });

        public static PackageVersionList PackageVersionListDeserializeCallback_V1(Stream stream) => ReadPackage(stream, withFileSystems: false);

        public static PackageVersionList PackageVersionListDeserializeCallback_V2(Stream stream) => ReadPackage(stream, withFileSystems: true);

        /// <summary>
        /// The stream must stand at the key, and it stays open afterwards because leaveOpen is set.
        /// withFileSystems has to match the version written: with true on a version 1 body, the
        /// resource groups would be read as file systems.
        /// </summary>
        private static PackageVersionList ReadPackage(Stream stream, bool withFileSystems)
        {
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            byte[] key = ReadKey(reader);
            string? applicableGameVersion = ReadEncryptedString(reader, key);
            int internalResourceVersion = reader.Read7BitEncodedInt32();
            PackageVersionList.Asset[] assets = ReadAssets(reader, key, (name, dependencies) => new PackageVersionList.Asset(name, dependencies));
            int resourceCount = ReadCount(reader, 9);
            var resources = new PackageVersionList.Resource[resourceCount];
            // One set serves the whole list; a new one per resource could not carry names from one
            // entry to the next.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < resourceCount; i++)
            {
                ReadResourceHead(reader, key, i, seen, out string name, out string? variant, out string extension, out byte loadType);
                int length = reader.Read7BitEncodedInt32();
                int hashCode = reader.ReadInt32();
                int[]? assetIndexes = ReadIndexes(reader, assets.Length, ThrowHelper.VersionListResource, i);
                resources[i] = new PackageVersionList.Resource(name, variant, extension, loadType, length, hashCode, assetIndexes);
            }

            PackageVersionList.FileSystem[]? fileSystems = null;
            if (withFileSystems)
            {
                fileSystems = ReadFileSystems(reader, key, resourceCount, (name, indexes) => new PackageVersionList.FileSystem(name, indexes));
            }

            PackageVersionList.ResourceGroup[] groups = ReadGroups(reader, key, resourceCount, (name, indexes) => new PackageVersionList.ResourceGroup(name, indexes));
            return new PackageVersionList(applicableGameVersion, internalResourceVersion, assets, resources, fileSystems, groups);
        }
    }
}
