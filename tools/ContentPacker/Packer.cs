/*
 * Turns manifest entries into resource files and a list describing them. Run sends each pack to
 * WritePack and each binary to WriteBinary; both validate the entry, read its sources through
 * Under and let DictionaryChecker check or convert dictionaries. Both end in WriteResource, which
 * takes the CRC-32, scrambles if the load type asks for it and writes the file. The order matters:
 * the module's SHA-256 is taken first, then a pack is built and optionally protected, then hashed,
 * then scrambled. WriteCatalogue saves the finished entries as JSON.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using GameFramework;
using GameFramework.Resource;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Nimbo.Tools.ContentPacker
{
    /// <summary>
    /// Writes packs and binaries from a source folder and a manifest, plain, protected (behind a fake header, see
    /// <see cref="AssetBundleDecryptor"/>) or scrambled (XORed with the little-endian CRC-32 of the plain content),
    /// and returns the catalogue entries. Every source and output path must stay inside its folder.
    /// </summary>
    public static class Packer
    {
        /// <summary>Quick scrambling XORs this many leading bytes; a shorter file could never be unscrambled.</summary>
        public const int QuickScrambleLength = 220;

        public const string CatalogueFileName = "ContentCatalogue.json";

        // Asset kinds of the framework's extensions are registered with the pack factories here too, so their tags
        // are known (and their payloads checked) before any game has run.
        static Packer() => NimboGameFramework.Extension.SpriteCollection.RegisterFactory();

        /// <summary>
        /// Comments and trailing commas are allowed in the manifest. Only the JSON literal null
        /// leads to the "is empty" error; a file without any text raises JsonException from the
        /// parser. Properties left out keep the initial values set in PackManifest and its entry
        /// classes.
        /// </summary>
        public static PackManifest ReadManifest(string manifestPath)
        {
            PackManifest? manifest = JsonSerializer.Deserialize<PackManifest>(File.ReadAllText(manifestPath), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return manifest ?? throw new InvalidDataException("Manifest '" + manifestPath + "' is empty.");
        }

        /// <summary>Packs everything the manifest lists into <paramref name="outputFolder"/> and returns the catalogue.</summary>
        public static List<CatalogueEntry> Run(string sourceFolder, PackManifest manifest, string outputFolder)
        {
            ArgumentNullException.ThrowIfNull(manifest);
            var entries = new List<CatalogueEntry>();
            // Packs come first, then binaries, each in manifest order, and the returned entries
            // keep that order. The first failure ends the run, and files already written stay in
            // the output folder.
            foreach (PackEntry pack in manifest.Packs) entries.Add(WritePack(sourceFolder, pack, outputFolder));
            foreach (BinarySpec binary in manifest.Binaries) entries.Add(WriteBinary(sourceFolder, binary, outputFolder));
            return entries;
        }

        /// <summary>
        /// Builds one pack: checks each asset, gathers names and payloads in two lists that run in
        /// step, and hands the finished bytes to WriteResource. Nothing is written until every
        /// asset has passed.
        /// </summary>
        public static CatalogueEntry WritePack(string sourceFolder, PackEntry spec, string outputFolder)
        {
            LoadType loadType = ParseLoadType(spec.LoadType, isBinary: false);
            if (spec.FileSystem != null) throw new InvalidDataException("Pack '" + spec.Name + "': file-system containers are not written by this packer.");
            var resourceName = new ResourceName(spec.Name, spec.Variant, spec.Extension);
            var namesAndTags = new List<KeyValuePair<string, string>>();
            var payloads = new List<byte[]>();
            var assets = new List<CatalogueAsset>();
            string? moduleSha256 = null;
            foreach (AssetEntry asset in spec.Assets)
            {
                // "bytes" is let through by name, so it needs no registered factory; any other
                // type must be registered.
                if (!AssetFactories.IsRegistered(asset.Type) && asset.Type != "bytes") throw new InvalidDataException("Asset '" + asset.Name + "': unknown type '" + asset.Type + "'.");
                if (asset.Type == "scene" && !asset.Name.EndsWith(Scenes.FileExtension, StringComparison.Ordinal)) throw new InvalidDataException("Scene asset '" + asset.Name + "' must end with '" + Scenes.FileExtension + "'.");
                namesAndTags.Add(new KeyValuePair<string, string>(asset.Name, asset.Type));
                byte[] payload = File.ReadAllBytes(Under(sourceFolder, asset.Source, "source of '" + asset.Name + "'"));
                // The result replaces the payload, so the checks, the SHA-256 and the pack below
                // all see the converted form, not the source file.
                if (asset.Dictionary != null) payload = DictionaryChecker.Apply(asset.Dictionary, asset.DictionaryToBinary, payload, asset.Name);
                else if (asset.DictionaryToBinary) throw new InvalidDataException("Asset '" + asset.Name + "': only a dictionary can be written in binary form.");
                if (asset.Type == NimboGameFramework.Extension.SpriteCollection.TypeTag) CheckSpriteCollection(spec, asset, payload);
                if (asset.GameLogicModule)
                {
                    // The loader checks the module's own bytes, not the pack around them.
                    if (moduleSha256 != null) throw new InvalidDataException("Pack '" + spec.Name + "': more than one asset is marked as the game-logic module.");
                    // Also records that a module was found: a second marked asset sees a value
                    // that is not null and is refused.
                    moduleSha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(payload));
                }

                payloads.Add(payload);
                assets.Add(new CatalogueAsset(asset.Name, asset.Dependencies.ToArray()));
            }

            // Entries are added to namesAndTags and payloads in the same pass, so index i in one
            // belongs to index i in the other. Keep both additions together when changing the
            // loop.
            byte[] content = PackFormat.Write(namesAndTags, payloads);
            // Runs before WriteResource, so the CRC-32 and any scrambling cover the fake header as
            // well as the pack. FullName goes into the layout, so a protected file cannot simply
            // be renamed.
            if (spec.Protected) content = Protect(content, resourceName.FullName);
            return WriteResource(resourceName, null, loadType, content, outputFolder, assets, spec.Groups, moduleSha256);
        }

        /// <summary>
        /// Writes one source file as a resource of its own, with a single asset and no
        /// dependencies. Without a dictionary the content is the source unchanged until
        /// WriteResource.
        /// </summary>
        public static CatalogueEntry WriteBinary(string sourceFolder, BinarySpec spec, string outputFolder)
        {
            LoadType loadType = ParseLoadType(spec.LoadType, isBinary: true);
            if (spec.FileSystem != null) throw new InvalidDataException("Binary '" + spec.Name + "': file-system containers are not written by this packer.");
            // A null reason means the name is valid. The check is made here because a binary does
            // not go through PackFormat.Write.
            string? reason = PackFormat.CheckAssetName(spec.Asset);
            if (reason != null) throw new InvalidDataException("Binary '" + spec.Name + "': asset name '" + spec.Asset + "' is not valid: " + reason + ".");
            byte[] content = File.ReadAllBytes(Under(sourceFolder, spec.Source, "source of '" + spec.Name + "'"));
            if (spec.Dictionary != null) content = DictionaryChecker.Apply(spec.Dictionary, spec.DictionaryToBinary, content, spec.Asset);
            else if (spec.DictionaryToBinary) throw new InvalidDataException("Binary '" + spec.Name + "': only a dictionary can be written in binary form.");
            // Taken before WriteResource, which may scramble this same array in place; afterwards
            // the hash would no longer be that of the plain bytes.
            string? moduleSha256 = spec.GameLogicModule ? Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(content)) : null;
            return WriteResource(new ResourceName(spec.Name, spec.Variant, spec.Extension), null, loadType, content, outputFolder, new[] { new CatalogueAsset(spec.Asset, Array.Empty<string>()) }, spec.Groups, moduleSha256);
        }

        /// <summary>A sprite collection's manifest must read and name a texture of its own pack.</summary>
        private static void CheckSpriteCollection(PackEntry pack, AssetEntry asset, byte[] payload)
        {
            (string texture, _) = NimboGameFramework.Extension.SpriteCollection.ReadManifest(asset.Name, payload);
            // Searches the whole manifest entry, so the texture may be listed after the
            // collection. Name and type must match exactly.
            if (!pack.Assets.Exists(a => a.Name == texture && a.Type == "texture")) throw new InvalidDataException("Sprite collection '" + asset.Name + "': its atlas '" + texture + "' is not a texture of pack '" + pack.Name + "'.");
        }

        /// <summary>Hides a pack behind the fake header: marker, byte 1, encrypted offset, then the pack at that offset.</summary>
        public static byte[] Protect(byte[] pack, string resourceName)
        {
            ArgumentNullException.ThrowIfNull(pack);
            int marker = AssetBundleDecryptor.GetMarkerPosition(resourceName);
            uint hash = AssetBundleDecryptor.Hash(resourceName);
            // The name's hash adds a gap of 0 to 63 bytes after the marker block: for hash 0x1234,
            // hash >> 8 is 0x12, so the pack starts 18 bytes further on. The fields written below
            // reach marker + 12, so they stay clear of the pack only while MarkerLength is at
            // least 13.
            int offset = marker + AssetBundleDecryptor.MarkerLength + (int)((hash >> 8) & 0x3F);
            byte[] file = new byte[offset + pack.Length];
            // Filler that looks like data rather than zeros, fixed per name so builds are reproducible.
            uint fill = hash | 1;
            // An xorshift generator that has reached zero stays zero, hence the | 1 on the seed.
            // With seed 1 the steps give 0x2001, 0x2001 and 0x42021, so the first byte is 0x21.
            // The loop covers everything before the pack and must run before the fields are
            // written over it.
            for (int i = 0; i < offset; i++)
            {
                fill ^= fill << 13;
                fill ^= fill >> 17;
                fill ^= fill << 5;
                file[i] = (byte)fill;
            }

            AssetBundleDecryptor.FakeHeader.CopyTo(file);
            AssetBundleDecryptor.MarkerMagic.CopyTo(file.AsSpan(marker));
            file[marker + 4] = 1;
            // The offset counts from the start of the file. XOR with the same key gives it back,
            // so a reader must derive the key from the same resource name.
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(marker + 5), offset ^ AssetBundleDecryptor.GetOffsetKey(resourceName));
            // Clears the filler from the four bytes after the offset.
            file.AsSpan(marker + 9, 4).Clear();
            pack.CopyTo(file, offset);
            return file;
        }

        /// <summary>
        /// The last step for packs and binaries alike. It scrambles the caller's content array in
        /// place, so any value needed from the plain bytes must be taken before the call.
        /// </summary>
        private static CatalogueEntry WriteResource(ResourceName resourceName, string? fileSystem, LoadType loadType, byte[] content, string outputFolder, IReadOnlyList<CatalogueAsset> assets, IReadOnlyList<string> groups, string? moduleSha256)
        {
            string? nameReason = ResourceNameValidator.CheckResource(resourceName.Name, resourceName.Variant, resourceName.Extension);
            if (nameReason != null) throw new InvalidDataException("Resource '" + resourceName.FullName + "': " + nameReason + ".");
            // Must come before the scrambling: the hash describes the plain content and also
            // supplies the XOR code.
            int hashCode = Utility.Verifier.GetCrc32(content);
            bool quick = loadType == LoadType.LoadFromMemoryAndQuickDecrypt || loadType == LoadType.LoadFromBinaryAndQuickDecrypt;
            bool full = loadType == LoadType.LoadFromMemoryAndDecrypt || loadType == LoadType.LoadFromBinaryAndDecrypt;
            // Applies to the two quick load types only: 219 bytes are refused, 220 pass. Full
            // scrambling has no minimum, and load types that are neither quick nor full are
            // written plain.
            if (quick && content.Length < QuickScrambleLength)
            {
                throw new InvalidDataException("Resource '" + resourceName.FullName + "' has " + content.Length + " bytes: quick scrambling needs at least " + QuickScrambleLength + ".");
            }

            byte[] code = new byte[4];
            // A hash of 0x12345678 gives the code bytes 78 56 34 12, whatever the byte order of
            // the build machine.
            BinaryPrimitives.WriteInt32LittleEndian(code, hashCode);
            if (quick) Utility.Encryption.GetQuickSelfXorBytes(content, code);
            else if (full) Utility.Encryption.GetSelfXorBytes(content, code);

            string path = Under(outputFolder, resourceName.FullName, "resource '" + resourceName.FullName + "'");
            // A resource name may contain folders, which are created here. Under returns a path
            // below the output folder, so there is a parent directory.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
            // XOR keeps the size, so the length holds for the plain and the written file, while
            // hashCode stays that of the plain content.
            return new CatalogueEntry(resourceName, fileSystem, loadType, content.Length, hashCode, assets, groups, moduleSha256);
        }

        /// <summary>Writes the catalogue as JSON: one object per resource with its assets and their dependencies.</summary>
        public static void WriteCatalogue(IReadOnlyList<CatalogueEntry> entries, string path)
        {
            // An existing catalogue is replaced. The writer is declared after the stream, so it is
            // disposed, and thereby flushed, first.
            using var stream = File.Create(path);
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            writer.WriteStartArray();
            foreach (CatalogueEntry entry in entries)
            {
                writer.WriteStartObject();
                // A null variant, extension or file system is written as JSON null, so every
                // object has the same properties. Resource groups and the module's SHA-256 are not
                // written here; they stay in the entries, which Program passes on to
                // VersionListWriter.
                writer.WriteString("name", entry.ResourceName.Name);
                writer.WriteString("variant", entry.ResourceName.Variant);
                writer.WriteString("extension", entry.ResourceName.Extension);
                writer.WriteString("fileSystem", entry.FileSystem);
                writer.WriteString("loadType", entry.LoadType.ToString());
                writer.WriteNumber("length", entry.Length);
                // Written as a signed number: the CRC 0xFFFFFFFF appears as -1.
                writer.WriteNumber("hashCode", entry.HashCode);
                writer.WriteStartArray("assets");
                foreach (CatalogueAsset asset in entry.Assets)
                {
                    writer.WriteStartObject();
                    writer.WriteString("name", asset.Name);
                    writer.WriteStartArray("dependencies");
                    foreach (string dependency in asset.Dependencies) writer.WriteStringValue(dependency);
                    writer.WriteEndArray();
                    writer.WriteEndObject();
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        private static LoadType ParseLoadType(string text, bool isBinary)
        {
            // TryParse also accepts numbers, so IsDefined is needed to refuse one such as "99".
            // Case must match.
            if (!Enum.TryParse(text, false, out LoadType loadType) || !Enum.IsDefined(loadType)) throw new InvalidDataException("Load type '" + text + "' is unknown.");
            // Relies on the order of the enum: LoadFromBinary and everything after it counts as
            // binary. A pack load type added behind it would be refused for packs.
            bool binary = loadType >= LoadType.LoadFromBinary;
            if (binary != isBinary) throw new InvalidDataException("Load type '" + text + "' is not one for " + (isBinary ? "binaries." : "packs."));
            return loadType;
        }

        /// <summary>
        /// Resolves a manifest path inside a folder and returns it in full. The name itself is
        /// checked first, then the resolved path.
        /// </summary>
        internal static string Under(string folder, string relative, string what)
        {
            if (ResourceNameValidator.CheckRelativeName(relative) != null)
            {
                throw new InvalidDataException("The " + what + " '" + relative + "' is not a plain relative path.");
            }

            // The trailing separator is dropped so that exactly one can be added in the comparison
            // below. With it, "/data/out2/a" does not pass as lying in "/data/out".
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            string full = Path.GetFullPath(Path.Combine(root, relative));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new InvalidDataException("The " + what + " leaves '" + root + "'.");
            return full;
        }
    }
}
