using System.IO;
using System.Text;

namespace GameFramework.Resource
{
    public static partial class BuiltinVersionListSerializer
    {
        public static bool PackageVersionListSerializeCallback_V2(Stream stream, PackageVersionList versionList)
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
                writer.Write7BitEncodedInt32(versionList.InternalResourceVersion);
                PackageVersionList.Asset[] assets = versionList.GetAssets();
                writer.Write7BitEncodedInt32(assets.Length);
                foreach (PackageVersionList.Asset asset in assets)
                {
                    WriteEncryptedString(writer, asset.Name, key);
                    WriteIndexes(writer, asset.GetDependencyAssetIndexes());
                }

                PackageVersionList.Resource[] resources = versionList.GetResources();
                writer.Write7BitEncodedInt32(resources.Length);
                foreach (PackageVersionList.Resource resource in resources)
                {
                    WriteEncryptedString(writer, resource.Name, key);
                    WriteEncryptedString(writer, resource.Variant, key);
                    WriteExtension(writer, resource.Extension, key);
                    writer.Write(resource.LoadType);
                    writer.Write7BitEncodedInt32(resource.Length);
                    writer.Write(resource.HashCode);
                    WriteIndexes(writer, resource.GetAssetIndexes());
                }

                PackageVersionList.FileSystem[] fileSystems = versionList.GetFileSystems();
                writer.Write7BitEncodedInt32(fileSystems.Length);
                foreach (PackageVersionList.FileSystem fileSystem in fileSystems)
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

        public static PackageVersionList PackageVersionListDeserializeCallback_V1(Stream stream) => ReadPackage(stream, withFileSystems: false);

        public static PackageVersionList PackageVersionListDeserializeCallback_V2(Stream stream) => ReadPackage(stream, withFileSystems: true);

        private static PackageVersionList ReadPackage(Stream stream, bool withFileSystems)
        {
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            byte[] key = ReadKey(reader);
            string? applicableGameVersion = ReadEncryptedString(reader, key);
            int internalResourceVersion = reader.Read7BitEncodedInt32();
            PackageVersionList.Asset[] assets = ReadAssets(reader, key, (name, dependencies) => new PackageVersionList.Asset(name, dependencies));
            int resourceCount = ReadCount(reader, 9);
            var resources = new PackageVersionList.Resource[resourceCount];
            for (int i = 0; i < resourceCount; i++)
            {
                string? name = ReadEncryptedString(reader, key);
                string? variant = ReadEncryptedString(reader, key);
                string extension = ReadExtension(reader, key);
                CheckResourceName(i, name, variant, extension);
                byte loadType = reader.ReadByte();
                int length = reader.Read7BitEncodedInt32();
                int hashCode = reader.ReadInt32();
                int[]? assetIndexes = ReadIndexes(reader, assets.Length, "resource", i);
                resources[i] = new PackageVersionList.Resource(name!, variant, extension, loadType, length, hashCode, assetIndexes);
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
