using System.IO;
using System.Text;

namespace GameFramework.Resource
{
    public static partial class BuiltinVersionListSerializer
    {
        /// <summary>Writes a read-write or read-only list; the client writes only this body, in this version.</summary>
        public static bool LocalVersionListSerializeCallback_V2(Stream stream, LocalVersionList versionList)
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
                LocalVersionList.Resource[] resources = versionList.GetResources();
                writer.Write7BitEncodedInt32(resources.Length);
                foreach (LocalVersionList.Resource resource in resources)
                {
                    WriteEncryptedString(writer, resource.Name, key);
                    WriteEncryptedString(writer, resource.Variant, key);
                    WriteExtension(writer, resource.Extension, key);
                    writer.Write(resource.LoadType);
                    writer.Write7BitEncodedInt32(resource.Length);
                    writer.Write(resource.HashCode);
                }

                LocalVersionList.FileSystem[] fileSystems = versionList.GetFileSystems();
                writer.Write7BitEncodedInt32(fileSystems.Length);
                foreach (LocalVersionList.FileSystem fileSystem in fileSystems)
                {
                    WriteEncryptedString(writer, fileSystem.Name, key);
                    WriteIndexes(writer, fileSystem.GetResourceIndexes());
                }

                return true;
            }
            finally
            {
                ClearKey(key);
            }
        }

        public static LocalVersionList LocalVersionListDeserializeCallback_V1(Stream stream) => ReadLocal(stream, withFileSystems: false);

        public static LocalVersionList LocalVersionListDeserializeCallback_V2(Stream stream) => ReadLocal(stream, withFileSystems: true);

        private static LocalVersionList ReadLocal(Stream stream, bool withFileSystems)
        {
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            byte[] key = ReadKey(reader);
            int resourceCount = ReadCount(reader, 8);
            var resources = new LocalVersionList.Resource[resourceCount];
            for (int i = 0; i < resourceCount; i++)
            {
                string? name = ReadEncryptedString(reader, key);
                string? variant = ReadEncryptedString(reader, key);
                string extension = ReadExtension(reader, key);
                CheckResourceName(i, name, variant, extension);
                byte loadType = reader.ReadByte();
                int length = reader.Read7BitEncodedInt32();
                int hashCode = reader.ReadInt32();
                resources[i] = new LocalVersionList.Resource(name!, variant, extension, loadType, length, hashCode);
            }

            LocalVersionList.FileSystem[]? fileSystems = null;
            if (withFileSystems)
            {
                fileSystems = ReadFileSystems(reader, key, resourceCount, (name, indexes) => new LocalVersionList.FileSystem(name, indexes));
            }

            return new LocalVersionList(resources, fileSystems);
        }
    }
}
