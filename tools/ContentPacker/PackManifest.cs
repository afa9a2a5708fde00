using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace Nimbo.Tools.ContentPacker
{
    /// <summary>The packer's input: packs of assets and raw binaries, read from a JSON manifest beside the source folder.</summary>
    public sealed class PackManifest
    {
        [JsonPropertyName("packs")]
        public List<PackEntry> Packs { get; set; } = new List<PackEntry>();

        [JsonPropertyName("binaries")]
        public List<BinarySpec> Binaries { get; set; } = new List<BinarySpec>();

        /// <summary>Sources a build makes rather than the source folder holding them (used only when they are missing there).</summary>
        [JsonPropertyName("staged")]
        public List<StagedSpec> Staged { get; set; } = new List<StagedSpec>();
    }

    /// <summary>
    /// One made source: <see cref="To"/> (relative to the source folder) is a file of a built project's output folder
    /// (<see cref="Project"/> and <see cref="Output"/>) or a plain file elsewhere (<see cref="File"/>); both paths are
    /// relative to the source folder.
    /// </summary>
    public sealed class StagedSpec
    {
        [JsonPropertyName("to")]
        public string To { get; set; } = string.Empty;

        [JsonPropertyName("project")]
        public string? Project { get; set; }

        [JsonPropertyName("output")]
        public string? Output { get; set; }

        [JsonPropertyName("file")]
        public string? File { get; set; }
    }

    /// <summary>One pack: its resource name, variant and extension, load type and protection, and its assets.</summary>
    public sealed class PackEntry
    {
        [JsonPropertyName("name")]
        public string Name { get; set; } = string.Empty;

        [JsonPropertyName("variant")]
        public string? Variant { get; set; }

        [JsonPropertyName("extension")]
        public string? Extension { get; set; } = "pack";

        /// <summary>"LoadFromFile", "LoadFromMemory", "LoadFromMemoryAndQuickDecrypt" or "LoadFromMemoryAndDecrypt".</summary>
        [JsonPropertyName("loadType")]
        public string LoadType { get; set; } = "LoadFromFile";

        /// <summary>Write the pack behind a fake header, found through an encrypted offset.</summary>
        [JsonPropertyName("protected")]
        public bool Protected { get; set; }

        /// <summary>Not written by this packer: a file-system container is built by the version-list tools.</summary>
        [JsonPropertyName("fileSystem")]
        public string? FileSystem { get; set; }

        [JsonPropertyName("assets")]
        public List<AssetEntry> Assets { get; set; } = new List<AssetEntry>();

        /// <summary>The resource groups of the version lists this pack belongs to.</summary>
        [JsonPropertyName("groups")]
        public List<string> Groups { get; set; } = new List<string>();
    }

    /// <summary>One asset: its name ("Assets/…"), source file, type tag and the assets it depends on.</summary>
    public sealed class AssetEntry
    {
        [JsonPropertyName("name")]
        public string Name { get; set; } = string.Empty;

        [JsonPropertyName("source")]
        public string Source { get; set; } = string.Empty;

        [JsonPropertyName("type")]
        public string Type { get; set; } = "bytes";

        /// <summary>"tab", "binary" or "xml": the payload is a localization dictionary, checked before it is packed.</summary>
        [JsonPropertyName("dictionary")]
        public string? Dictionary { get; set; }

        /// <summary>Pack a "tab" dictionary in its binary form (name the asset "….bytes").</summary>
        [JsonPropertyName("dictionaryToBinary")]
        public bool DictionaryToBinary { get; set; }

        [JsonPropertyName("dependencies")]
        public List<string> Dependencies { get; set; } = new List<string>();

        /// <summary>Marks the downloadable game-logic module packed as a text asset: the SHA-256 of this payload goes into "webData.dat".</summary>
        [JsonPropertyName("gameLogicModule")]
        public bool GameLogicModule { get; set; }
    }

    /// <summary>One raw binary resource and the asset name it is read by.</summary>
    public sealed class BinarySpec
    {
        [JsonPropertyName("name")]
        public string Name { get; set; } = string.Empty;

        [JsonPropertyName("variant")]
        public string? Variant { get; set; }

        [JsonPropertyName("extension")]
        public string? Extension { get; set; } = "bytes";

        [JsonPropertyName("asset")]
        public string Asset { get; set; } = string.Empty;

        [JsonPropertyName("source")]
        public string Source { get; set; } = string.Empty;

        /// <summary>"LoadFromBinary", "LoadFromBinaryAndQuickDecrypt" or "LoadFromBinaryAndDecrypt".</summary>
        [JsonPropertyName("loadType")]
        public string LoadType { get; set; } = "LoadFromBinary";

        [JsonPropertyName("fileSystem")]
        public string? FileSystem { get; set; }

        /// <summary>"tab", "binary" or "xml": the payload is a localization dictionary, checked before it is packed.</summary>
        [JsonPropertyName("dictionary")]
        public string? Dictionary { get; set; }

        /// <summary>Pack a "tab" dictionary in its binary form (name the asset "….bytes").</summary>
        [JsonPropertyName("dictionaryToBinary")]
        public bool DictionaryToBinary { get; set; }

        /// <summary>The resource groups of the version lists this binary belongs to.</summary>
        [JsonPropertyName("groups")]
        public List<string> Groups { get; set; } = new List<string>();

        /// <summary>Marks the downloadable game-logic module: its SHA-256 goes into "webData.dat".</summary>
        [JsonPropertyName("gameLogicModule")]
        public bool GameLogicModule { get; set; }
    }
}
