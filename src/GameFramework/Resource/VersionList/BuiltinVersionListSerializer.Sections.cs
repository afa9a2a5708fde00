using System;
using System.IO;

namespace GameFramework.Resource
{
    public static partial class BuiltinVersionListSerializer
    {
        private static TAsset[] ReadAssets<TAsset>(BinaryReader reader, byte[] key, Func<string, int[]?, TAsset> create)
        {
            int count = ReadCount(reader, 2);
            var assets = new TAsset[count];
            for (int i = 0; i < count; i++)
            {
                string? name = ReadEncryptedString(reader, key);
                if (name == null)
                {
                    throw UpdateTexts.Corrupt("asset " + i + " has no name");
                }

                assets[i] = create(name, ReadIndexes(reader, count, "asset", i));
            }

            return assets;
        }

        private static TFileSystem[] ReadFileSystems<TFileSystem>(BinaryReader reader, byte[] key, int resourceCount, Func<string, int[]?, TFileSystem> create)
        {
            int count = ReadCount(reader, 2);
            var fileSystems = new TFileSystem[count];
            for (int i = 0; i < count; i++)
            {
                string? name = ReadEncryptedString(reader, key);
                CheckFileSystemName(i, name);
                fileSystems[i] = create(name!, ReadIndexes(reader, resourceCount, "file system", i));
            }

            return fileSystems;
        }

        private static TGroup[] ReadGroups<TGroup>(BinaryReader reader, byte[] key, int resourceCount, Func<string, int[]?, TGroup> create)
        {
            int count = ReadCount(reader, 2);
            var groups = new TGroup[count];
            for (int i = 0; i < count; i++)
            {
                string? name = ReadEncryptedString(reader, key);
                groups[i] = create(name!, ReadIndexes(reader, resourceCount, "resource group", i));
            }

            return groups;
        }

        private static void WriteGroups(BinaryWriter writer, UpdatableVersionList.ResourceGroup[] groups, byte[] key)
        {
            writer.Write7BitEncodedInt32(groups.Length);
            foreach (UpdatableVersionList.ResourceGroup group in groups)
            {
                WriteEncryptedString(writer, group.Name, key);
                WriteIndexes(writer, group.GetResourceIndexes());
            }
        }

        private static void WriteGroups(BinaryWriter writer, PackageVersionList.ResourceGroup[] groups, byte[] key)
        {
            writer.Write7BitEncodedInt32(groups.Length);
            foreach (PackageVersionList.ResourceGroup group in groups)
            {
                WriteEncryptedString(writer, group.Name, key);
                WriteIndexes(writer, group.GetResourceIndexes());
            }
        }
    }
}
