using System.IO;
using System.Text;

namespace GameFramework.Resource
{
    public static partial class BuiltinVersionListSerializer
    {
        public static bool UpdatableVersionListSerializeCallback_V2(Stream stream, UpdatableVersionList versionList)
        {
            if (!versionList.IsValid)
            {
                return false;
            }

            byte[] key = DrawKey();
            try
            {
                using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
                writer.Write(key);
                WriteEncryptedString(writer, versionList.ApplicableGameVersion, key);
                UpdatableVersionList.Asset[] assets = versionList.GetAssets();
                writer.Write7BitEncodedInt32(assets.Length);
                foreach (UpdatableVersionList.Asset asset in assets)
                {
                    WriteEncryptedString(writer, asset.Name, key);
                    WriteIndexes(writer, asset.GetDependencyAssetIndexes());
                }

                UpdatableVersionList.Resource[] resources = versionList.GetResources();
                writer.Write7BitEncodedInt32(resources.Length);
                foreach (UpdatableVersionList.Resource resource in resources)
                {
                    WriteEncryptedString(writer, resource.Name, key);
                    WriteEncryptedString(writer, resource.Variant, key);
                    WriteExtension(writer, resource.Extension, key);
                    writer.Write(resource.LoadType);
                    writer.Write7BitEncodedInt32(resource.Length);
                    writer.Write(resource.HashCode);
                    writer.Write7BitEncodedInt32(resource.CompressedLength);
                    writer.Write(resource.CompressedHashCode);
                    WriteIndexes(writer, resource.GetAssetIndexes());
                }

                UpdatableVersionList.FileSystem[] fileSystems = versionList.GetFileSystems();
                writer.Write7BitEncodedInt32(fileSystems.Length);
                foreach (UpdatableVersionList.FileSystem fileSystem in fileSystems)
                {
                    WriteEncryptedString(writer, fileSystem.Name, key);
                    WriteIndexes(writer, fileSystem.GetResourceIndexes());
                }

                WriteGroups(writer, versionList.GetResourceGroups(), key);
                return true;
            }
            finally
            {
                ClearKey(key);
            }
        }

        public static UpdatableVersionList UpdatableVersionListDeserializeCallback_V1(Stream stream) => ReadUpdatable(stream, withFileSystems: false);

        public static UpdatableVersionList UpdatableVersionListDeserializeCallback_V2(Stream stream) => ReadUpdatable(stream, withFileSystems: true);

        private static UpdatableVersionList ReadUpdatable(Stream stream, bool withFileSystems)
        {
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            byte[] key = ReadKey(reader);
            string? applicableGameVersion = ReadEncryptedString(reader, key);
            UpdatableVersionList.Asset[] assets = ReadAssets(reader, key, (name, dependencies) => new UpdatableVersionList.Asset(name, dependencies));
            int resourceCount = ReadCount(reader, 13);
            var resources = new UpdatableVersionList.Resource[resourceCount];
            for (int i = 0; i < resourceCount; i++)
            {
                string? name = ReadEncryptedString(reader, key);
                string? variant = ReadEncryptedString(reader, key);
                string extension = ReadExtension(reader, key);
                CheckResourceName(i, name, variant, extension);
                byte loadType = reader.ReadByte();
                int length = reader.Read7BitEncodedInt32();
                int hashCode = reader.ReadInt32();
                int compressedLength = reader.Read7BitEncodedInt32();
                int compressedHashCode = reader.ReadInt32();
                int[]? assetIndexes = ReadIndexes(reader, assets.Length, "resource", i);
                resources[i] = new UpdatableVersionList.Resource(name!, variant, extension, loadType, length, hashCode, compressedLength, compressedHashCode, assetIndexes);
            }

            UpdatableVersionList.FileSystem[]? fileSystems = null;
            if (withFileSystems)
            {
                fileSystems = ReadFileSystems(reader, key, resourceCount, (name, indexes) => new UpdatableVersionList.FileSystem(name, indexes));
            }

            UpdatableVersionList.ResourceGroup[] groups = ReadGroups(reader, key, resourceCount, (name, indexes) => new UpdatableVersionList.ResourceGroup(name, indexes));
            return new UpdatableVersionList(applicableGameVersion, assets, resources, fileSystems, groups);
        }
    }
}
