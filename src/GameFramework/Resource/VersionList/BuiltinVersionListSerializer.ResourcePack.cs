using System.IO;
using System.Text;

namespace GameFramework.Resource
{
    public static partial class BuiltinVersionListSerializer
    {
        public static bool ResourcePackVersionListSerializeCallback_V0(Stream stream, ResourcePackVersionList versionList)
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
                writer.Write(versionList.Offset);
                writer.Write(versionList.Length);
                writer.Write(versionList.HashCode);
                ResourcePackVersionList.Resource[] resources = versionList.GetResources();
                writer.Write7BitEncodedInt32(resources.Length);
                foreach (ResourcePackVersionList.Resource resource in resources)
                {
                    WriteEncryptedString(writer, resource.Name, key);
                    WriteEncryptedString(writer, resource.Variant, key);
                    WriteExtension(writer, resource.Extension, key);
                    writer.Write(resource.LoadType);
                    writer.Write7BitEncodedUInt64((ulong)resource.Offset);
                    writer.Write7BitEncodedInt32(resource.Length);
                    writer.Write(resource.HashCode);
                    writer.Write7BitEncodedInt32(resource.CompressedLength);
                    writer.Write(resource.CompressedHashCode);
                }

                return true;
            }
            finally
            {
                ClearKey(key);
            }
        }

        public static ResourcePackVersionList ResourcePackVersionListDeserializeCallback_V0(Stream stream)
        {
            using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            byte[] key = ReadKey(reader);
            int offset = reader.ReadInt32();
            long length = reader.ReadInt64();
            int hashCode = reader.ReadInt32();
            int resourceCount = ReadCount(reader, 14);
            var resources = new ResourcePackVersionList.Resource[resourceCount];
            for (int i = 0; i < resourceCount; i++)
            {
                string? name = ReadEncryptedString(reader, key);
                string? variant = ReadEncryptedString(reader, key);
                string extension = ReadExtension(reader, key);
                CheckResourceName(i, name, variant, extension);
                byte loadType = reader.ReadByte();
                long resourceOffset = (long)reader.Read7BitEncodedUInt64();
                int resourceLength = reader.Read7BitEncodedInt32();
                int resourceHashCode = reader.ReadInt32();
                int compressedLength = reader.Read7BitEncodedInt32();
                int compressedHashCode = reader.ReadInt32();
                resources[i] = new ResourcePackVersionList.Resource(name!, variant, extension, loadType, resourceOffset, resourceLength, resourceHashCode, compressedLength, compressedHashCode);
            }

            return new ResourcePackVersionList(offset, length, hashCode, resources);
        }
    }
}
