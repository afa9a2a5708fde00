using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using GameFramework;
using GameFramework.Resource;
using NimboGameFramework.Runtime;

namespace Nimbo.Tools.ContentPacker
{
    /// <summary>
    /// Writes the version lists of a set of packed resources: the read-only set the game ships in its content folder
    /// (package list, read-only list, the package's copy of the updatable list and its "webData.dat"), and the remote
    /// set a content server publishes per platform (the gzipped updatable list, the resources under their CRC names,
    /// "webData.dat", and optionally a resource pack).
    /// </summary>
    public static class VersionListWriter
    {
        public const string PackageListFileName = "GameFrameworkVersion.dat";
        public const string ReadOnlyListFileName = "GameFrameworkList.dat";
        public const string LocalVersionFileName = "LocalVersion.dat";
        public const string WebDataFileName = "webData.dat";
        public const string ResourcePackFileName = "ResourcePack.dat";

        /// <summary>The platform folders a content server keeps.</summary>
        public static readonly string[] Platforms = { "Linux", "Windows", "MacOS" };

        private static readonly UpdatableVersionListSerializer s_Updatable = new UpdatableVersionListSerializer();
        private static readonly ReadWriteVersionListSerializer s_ReadWrite = new ReadWriteVersionListSerializer();
        private static readonly ReadOnlyVersionListSerializer s_ReadOnly = new ReadOnlyVersionListSerializer();
        private static readonly PackageVersionListSerializer s_Package = new PackageVersionListSerializer();
        private static readonly ResourcePackVersionListSerializer s_ResourcePack = new ResourcePackVersionListSerializer();

        static VersionListWriter()
        {
            BuiltinVersionListSerializer.RegisterAll(s_Updatable, s_ReadWrite, s_ReadOnly, s_Package, s_ResourcePack);
        }

        /// <summary>How a resource is kept on the content server.</summary>
        public enum RemoteForm
        {
            /// <summary>Gzip of the plain bytes; the client decompresses and checks the plain length and CRC.</summary>
            Gzipped,

            /// <summary>The plain bytes as they are: stored length and CRC equal the plain ones.</summary>
            Stored,

            /// <summary>A scrambled resource as it is installed: stored length and CRC describe these bytes.</summary>
            Protected,
        }

        /// <summary>One resource as published: its remote file name, form, and stored length and CRC.</summary>
        public readonly struct RemoteResource
        {
            public RemoteResource(string fileName, RemoteForm form, byte[] bytes, int compressedHashCode)
            {
                FileName = fileName;
                Form = form;
                Bytes = bytes;
                CompressedHashCode = compressedHashCode;
            }

            public string FileName { get; }

            public RemoteForm Form { get; }

            public byte[] Bytes { get; }

            public int CompressedHashCode { get; }
        }

        /// <summary>"{name}[.{variant}].{crc:x8}.dat": the CRC of the plain bytes; the extension is always "dat".</summary>
        public static string GetRemoteResourceName(ResourceName resourceName, int hashCode)
        {
            string hash = hashCode.ToString("x8", CultureInfo.InvariantCulture);
            return resourceName.Variant == null ? resourceName.Name + "." + hash + ".dat" : resourceName.Name + "." + resourceName.Variant + "." + hash + ".dat";
        }

        /// <summary>"GameFrameworkVersion.{crc:x8}.dat" with the CRC of the decompressed list.</summary>
        public static string GetRemoteListName(int listHashCode) => "GameFrameworkVersion." + listHashCode.ToString("x8", CultureInfo.InvariantCulture) + ".dat";

        /// <summary>"{version},{length},{crc}", followed by the module's SHA-256 when a resource is the game-logic module.</summary>
        public static string FormatWebData(int resourceVersion, byte[] listBytes, IReadOnlyList<CatalogueEntry> entries)
        {
            ArgumentNullException.ThrowIfNull(listBytes);
            string line = string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", resourceVersion, listBytes.Length, Utility.Verifier.GetCrc32(listBytes));
            string? module = FindModuleSha256(entries);
            return module == null ? line : line + "," + module;
        }

        /// <summary>Writes the read-only set into <paramref name="outputFolder"/>; returns the package's updatable list bytes.</summary>
        public static byte[] WriteReadOnlySet(IReadOnlyList<CatalogueEntry> entries, string outputFolder, int resourceVersion)
        {
            ArgumentNullException.ThrowIfNull(entries);
            Directory.CreateDirectory(outputFolder);
            Catalogue catalogue = Catalogue.Build(entries);
            File.WriteAllBytes(Path.Combine(outputFolder, PackageListFileName), Serialize(s_Package, catalogue.ToPackage(resourceVersion)));
            File.WriteAllBytes(Path.Combine(outputFolder, ReadOnlyListFileName), Serialize(s_ReadOnly, catalogue.ToLocal()));
            // The package's own copy of the updatable list: the client installs it when its read-write copy is unusable.
            var plain = new Dictionary<CatalogueEntry, (int, int)>();
            foreach (CatalogueEntry entry in entries) plain[entry] = (entry.Length, entry.HashCode);
            byte[] listBytes = Serialize(s_Updatable, catalogue.ToUpdatable(plain));
            File.WriteAllBytes(Path.Combine(outputFolder, LocalVersionFileName), listBytes);
            File.WriteAllText(Path.Combine(outputFolder, WebDataFileName), FormatWebData(resourceVersion, listBytes, entries));
            return listBytes;
        }

        /// <summary>
        /// Writes the remote set into <paramref name="remoteFolder"/>/<paramref name="platform"/>/ from the resources
        /// packed into <paramref name="resourceFolder"/>; returns the decompressed updatable list.
        /// </summary>
        public static byte[] WriteRemoteSet(IReadOnlyList<CatalogueEntry> entries, string resourceFolder, string remoteFolder, string platform, int resourceVersion, bool writeResourcePack)
        {
            ArgumentNullException.ThrowIfNull(entries);
            if (Array.IndexOf(Platforms, platform) < 0) throw new InvalidDataException("Platform '" + platform + "' is not one of " + string.Join(", ", Platforms) + ".");
            string platformFolder = Path.Combine(remoteFolder, platform);
            Directory.CreateDirectory(platformFolder);
            Catalogue catalogue = Catalogue.Build(entries);
            var stored = new Dictionary<CatalogueEntry, (int, int)>();
            var remote = new List<(CatalogueEntry Entry, RemoteResource Resource)>();
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (CatalogueEntry entry in entries)
            {
                byte[] installed = File.ReadAllBytes(Path.Combine(resourceFolder, entry.ResourceName.FullName));
                RemoteResource resource = ToRemote(entry, installed);
                if (!names.Add(resource.FileName)) throw new InvalidDataException("Two resources share the remote name '" + resource.FileName + "'.");
                string path = Path.Combine(platformFolder, resource.FileName);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, resource.Bytes);
                stored[entry] = (resource.Bytes.Length, resource.CompressedHashCode);
                remote.Add((entry, resource));
            }

            byte[] listBytes = Serialize(s_Updatable, catalogue.ToUpdatable(stored));
            File.WriteAllBytes(Path.Combine(platformFolder, GetRemoteListName(Utility.Verifier.GetCrc32(listBytes))), Gzip(listBytes));
            File.WriteAllText(Path.Combine(platformFolder, WebDataFileName), FormatWebData(resourceVersion, listBytes, entries));
            if (writeResourcePack) File.WriteAllBytes(Path.Combine(platformFolder, ResourcePackFileName), BuildResourcePack(remote));
            return listBytes;
        }

        /// <summary>
        /// The published form of a resource. Scrambled resources go as installed: the client checks them against the
        /// CRC of these bytes and keeps them unchanged. Others are gzipped unless that does not make them smaller.
        /// </summary>
        public static RemoteResource ToRemote(CatalogueEntry entry, byte[] installed)
        {
            ArgumentNullException.ThrowIfNull(entry);
            ArgumentNullException.ThrowIfNull(installed);
            string fileName = GetRemoteResourceName(entry.ResourceName, entry.HashCode);
            if (IsProtected(entry.LoadType))
            {
                // The client takes anything that starts like gzip for gzip, and scrambled bytes cannot be checked after decompression.
                if (installed.Length >= 2 && installed[0] == 0x1F && installed[1] == 0x8B)
                {
                    throw new InvalidDataException("Resource '" + entry.ResourceName.FullName + "' is scrambled into bytes that begin like gzip; change its content.");
                }

                return new RemoteResource(fileName, RemoteForm.Protected, installed, Utility.Verifier.GetCrc32(installed));
            }

            byte[] gzipped = Gzip(installed);
            return gzipped.Length < installed.Length
                ? new RemoteResource(fileName, RemoteForm.Gzipped, gzipped, Utility.Verifier.GetCrc32(gzipped))
                : new RemoteResource(fileName, RemoteForm.Stored, installed, entry.HashCode);
        }

        public static byte[] Serialize<T>(GameFrameworkSerializer<T> serializer, T list)
        {
            ArgumentNullException.ThrowIfNull(serializer);
            using var stream = new MemoryStream();
            if (!serializer.Serialize(stream, list)) throw new InvalidDataException("The version list is invalid.");
            return stream.ToArray();
        }

        public static byte[] Gzip(byte[] bytes)
        {
            using var stream = new MemoryStream();
            if (!new DefaultCompressionHelper().Compress(bytes, 0, bytes.Length, stream)) throw new InvalidDataException("Unable to compress.");
            return stream.ToArray();
        }

        /// <summary>A resource pack: its GFK header, then the data area of every resource in its published form.</summary>
        private static byte[] BuildResourcePack(List<(CatalogueEntry Entry, RemoteResource Resource)> remote)
        {
            using var data = new MemoryStream();
            var resources = new ResourcePackVersionList.Resource[remote.Count];
            for (int i = 0; i < remote.Count; i++)
            {
                (CatalogueEntry entry, RemoteResource resource) = remote[i];
                resources[i] = new ResourcePackVersionList.Resource(entry.ResourceName.Name, entry.ResourceName.Variant, entry.ResourceName.Extension, (byte)entry.LoadType, data.Position, entry.Length, entry.HashCode, resource.Bytes.Length, resource.CompressedHashCode);
                data.Write(resource.Bytes);
            }

            byte[] dataBytes = data.ToArray();
            int dataHashCode = Utility.Verifier.GetCrc32(dataBytes);
            // The header's length depends on the offset it holds only through the offset's fixed 4 bytes, so one pass sizes it.
            byte[] header = Serialize(s_ResourcePack, new ResourcePackVersionList(0, dataBytes.Length, dataHashCode, resources));
            header = Serialize(s_ResourcePack, new ResourcePackVersionList(header.Length, dataBytes.Length, dataHashCode, resources));
            byte[] pack = new byte[header.Length + dataBytes.Length];
            header.CopyTo(pack, 0);
            dataBytes.CopyTo(pack, header.Length);
            return pack;
        }

        private static string? FindModuleSha256(IReadOnlyList<CatalogueEntry> entries)
        {
            string? module = null;
            foreach (CatalogueEntry entry in entries)
            {
                if (entry.ModuleSha256 == null) continue;
                if (module != null) throw new InvalidDataException("More than one resource is marked as the game-logic module.");
                module = entry.ModuleSha256;
            }

            return module;
        }

        private static bool IsProtected(LoadType loadType) =>
            loadType == LoadType.LoadFromMemoryAndQuickDecrypt || loadType == LoadType.LoadFromMemoryAndDecrypt || loadType == LoadType.LoadFromBinaryAndQuickDecrypt || loadType == LoadType.LoadFromBinaryAndDecrypt;
    }
}
