using System.Collections.Generic;
using GameFramework.Resource;

namespace Nimbo.Tools.ContentPacker
{
    /// <summary>What the version-list writer needs of one written resource: identity, load type, lengths, hash and its assets.</summary>
    public sealed class CatalogueEntry
    {
        public CatalogueEntry(ResourceName resourceName, string? fileSystem, LoadType loadType, int length, int hashCode, IReadOnlyList<CatalogueAsset> assets, IReadOnlyList<string>? resourceGroups = null, string? moduleSha256 = null)
        {
            ResourceGroups = resourceGroups ?? System.Array.Empty<string>();
            ModuleSha256 = moduleSha256;
            ResourceName = resourceName;
            FileSystem = fileSystem;
            LoadType = loadType;
            Length = length;
            HashCode = hashCode;
            Assets = assets;
        }

        public ResourceName ResourceName { get; }

        public string? FileSystem { get; }

        public LoadType LoadType { get; }

        /// <summary>Length of the file as written.</summary>
        public int Length { get; }

        /// <summary>CRC-32 of the plain content (before scrambling); its little-endian bytes are the scrambling code.</summary>
        public int HashCode { get; }

        public IReadOnlyList<CatalogueAsset> Assets { get; }

        /// <summary>The resource groups the resource belongs to, in the order the groups first appear.</summary>
        public IReadOnlyList<string> ResourceGroups { get; }

        /// <summary>For the game-logic module: the SHA-256 (lower-case hex) of its plain bytes; null otherwise.</summary>
        public string? ModuleSha256 { get; }
    }

    /// <summary>One asset of a catalogue entry and its dependencies.</summary>
    public sealed class CatalogueAsset
    {
        public CatalogueAsset(string name, IReadOnlyList<string> dependencies)
        {
            Name = name;
            Dependencies = dependencies;
        }

        public string Name { get; }

        public IReadOnlyList<string> Dependencies { get; }
    }
}
