/*
 * Holds the shared steps for writing and reading version list bodies, so each form mainly decides
 * which steps to call and in what order. Writing starts in WriteKeyed, which draws a key, writes
 * it in front and passes it to the form's own body writer; the reading methods take that key as an
 * argument for the encrypted fields. Generic parameters and create callbacks let one method serve
 * the item types of several forms. Fields are read in the order they were written, so both sides
 * have to change together.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace GameFramework.Resource
{
    // The pieces every form is written and read from: the keyed body, a resource's identity, and the name-and-index
    // sections (assets, file systems, resource groups).
    public static partial class BuiltinVersionListSerializer
    {
        /// <summary>
        /// The list and key arrive as arguments, which lets the body lambdas be static and capture
        /// nothing.
        /// </summary>
        private delegate void BodyWriter<TList>(BinaryWriter writer, TList versionList, byte[] key);

        /// <summary>An invalid list writes nothing; a valid one is written under a fresh key, cleared afterwards.</summary>
        private static bool WriteKeyed<TList>(Stream stream, bool isValid, TList versionList, BodyWriter<TList> body)
        {
            if (!isValid)
            {
                return false;
            }

            byte[] key = DrawKey();
            try
            {
                using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
                writer.Write(key);
                body(writer, versionList, key);
                return true;
            }
            finally
            {
                // Runs on an exception from the body too. The writer is already disposed by then,
                // since it is scoped to the try block; bytes written before the exception stay on
                // the stream.
                ClearKey(key);
            }
        }

        /// <summary>Name, variant, extension and load type: what every form writes first for a resource.</summary>
        private static ResourceEntry WriteResourceHead<TResource>(BinaryWriter writer, in TResource resource, byte[] key)
            where TResource : struct, IVersionListResource
        {
            // The struct constraint lets Entry be read without boxing. The entry is returned so
            // the caller can write its length and hash where its form puts them.
            ResourceEntry entry = resource.Entry;
            WriteEncryptedString(writer, entry.Name, key);
            WriteEncryptedString(writer, entry.Variant, key);
            WriteExtension(writer, entry.Extension, key);
            writer.Write(entry.LoadType);
            return entry;
        }

        private static void WriteLengthAndHash(BinaryWriter writer, in ResourceEntry entry)
        {
            // The length takes one to five bytes, for example two for 300; the hash takes four
            // whatever its value, where a 7-bit form would need five for a negative one.
            writer.Write7BitEncodedInt32(entry.Length);
            writer.Write(entry.HashCode);
        }

        /// <summary>Reads and checks a resource's name, variant, extension and load type.</summary>
        private static void ReadResourceHead(BinaryReader reader, byte[] key, int index, HashSet<string> seen, out string name, out string? variant, out string extension, out byte loadType)
        {
            string? readName = ReadEncryptedString(reader, key);
            variant = ReadEncryptedString(reader, key);
            extension = ReadExtension(reader, key);
            // The check waits for variant and extension, since it takes all three parts. The !
            // below relies on it not returning for a null name.
            CheckResourceName(index, readName, variant, extension, seen);
            name = readName!;
            loadType = reader.ReadByte();
            CheckLoadType(index, loadType);
        }

        private static void WriteNamedIndexes<TItem>(BinaryWriter writer, TItem[] items, byte[] key)
            where TItem : struct, IVersionListNamedIndexes
        {
            writer.Write7BitEncodedInt32(items.Length);
            foreach (TItem item in items)
            {
                NamedIndexes core = item.Core;
                WriteEncryptedString(writer, core.Name, key);
                WriteIndexes(writer, core.Indexes);
            }
        }

        private static TAsset[] ReadAssets<TAsset>(BinaryReader reader, byte[] key, Func<string, int[]?, TAsset> create)
        {
            int count = ReadCount(reader, 2);
            var assets = new TAsset[count];
            for (int i = 0; i < count; i++)
            {
                string? name = ReadEncryptedString(reader, key);
                if (name == null)
                {
                    throw ThrowHelper.VersionListAssetHasNoName(i);
                }

                // An asset's indexes point into this same list, so the full count is passed and
                // not i: asset 0 of 3 can refer to asset 2, which has not been read yet.
                assets[i] = create(name, ReadIndexes(reader, count, ThrowHelper.VersionListAsset, i));
            }

            return assets;
        }

        /// <summary>
        /// Here and in ReadGroups the indexes refer to resources, so the resource section has to be
        /// read first to supply resourceCount.
        /// </summary>
        private static TFileSystem[] ReadFileSystems<TFileSystem>(BinaryReader reader, byte[] key, int resourceCount, Func<string, int[]?, TFileSystem> create)
        {
            int count = ReadCount(reader, 2);
            var fileSystems = new TFileSystem[count];
            for (int i = 0; i < count; i++)
            {
                string? name = ReadEncryptedString(reader, key);
                CheckFileSystemName(i, name);
                fileSystems[i] = create(name!, ReadIndexes(reader, resourceCount, ThrowHelper.VersionListFileSystem, i));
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
                groups[i] = create(name!, ReadIndexes(reader, resourceCount, ThrowHelper.VersionListResourceGroup, i));
            }

            return groups;
        }
    }
}
