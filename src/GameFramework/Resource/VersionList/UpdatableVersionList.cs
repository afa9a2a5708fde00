using System;
using System.Runtime.InteropServices;

namespace GameFramework.Resource
{
    /// <summary>
    /// The catalogue the content server offers ("GameFrameworkVersion.dat", magic GFU): assets with their
    /// dependencies, resources with plain and stored lengths and CRCs, file systems and resource groups. A default
    /// value is invalid and every accessor of it throws; the constructor builds a valid list without checking it.
    /// </summary>
    [StructLayout(LayoutKind.Auto)]
    public readonly struct UpdatableVersionList
    {
        private static readonly Asset[] s_EmptyAssets = Array.Empty<Asset>();
        private static readonly Resource[] s_EmptyResources = Array.Empty<Resource>();
        private static readonly FileSystem[] s_EmptyFileSystems = Array.Empty<FileSystem>();
        private static readonly ResourceGroup[] s_EmptyResourceGroups = Array.Empty<ResourceGroup>();

        private readonly bool m_IsValid;
        private readonly string? m_ApplicableGameVersion;
        private readonly Asset[] m_Assets;
        private readonly Resource[] m_Resources;
        private readonly FileSystem[] m_FileSystems;
        private readonly ResourceGroup[] m_ResourceGroups;

        public UpdatableVersionList(string? applicableGameVersion, Asset[]? assets, Resource[]? resources, FileSystem[]? fileSystems, ResourceGroup[]? resourceGroups)
        {
            m_IsValid = true;
            m_ApplicableGameVersion = applicableGameVersion;
            m_Assets = assets ?? s_EmptyAssets;
            m_Resources = resources ?? s_EmptyResources;
            m_FileSystems = fileSystems ?? s_EmptyFileSystems;
            m_ResourceGroups = resourceGroups ?? s_EmptyResourceGroups;
        }

        public bool IsValid => m_IsValid;

        public string? ApplicableGameVersion => VersionListCore.Checked(m_IsValid, m_ApplicableGameVersion);

        public Asset[] GetAssets() => VersionListCore.Checked(m_IsValid, m_Assets);

        public Resource[] GetResources() => VersionListCore.Checked(m_IsValid, m_Resources);

        public FileSystem[] GetFileSystems() => VersionListCore.Checked(m_IsValid, m_FileSystems);

        public ResourceGroup[] GetResourceGroups() => VersionListCore.Checked(m_IsValid, m_ResourceGroups);

        /// <summary>An asset and the indexes of the assets it depends on.</summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct Asset : IVersionListNamedIndexes
        {
            private readonly NamedIndexes m_Core;

            public Asset(string name, int[]? dependencyAssetIndexes)
            {
                m_Core = new NamedIndexes(name, dependencyAssetIndexes);
            }

            public string Name => m_Core.Name;

            NamedIndexes IVersionListNamedIndexes.Core => m_Core;

            public int[] GetDependencyAssetIndexes() => m_Core.Indexes;
        }

        /// <summary>
        /// A resource as the server offers it: the plain length and CRC-32 of its content, and the length and CRC-32 of
        /// the bytes as stored on the server (equal to the plain pair when stored unchanged).
        /// </summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct Resource : IVersionListResource
        {
            private readonly ResourceEntry m_Entry;
            private readonly int m_CompressedLength;
            private readonly int m_CompressedHashCode;
            private readonly int[] m_AssetIndexes;

            public Resource(string name, string? variant, string? extension, byte loadType, int length, int hashCode, int compressedLength, int compressedHashCode, int[]? assetIndexes)
            {
                m_Entry = new ResourceEntry(name, variant, extension, loadType, length, hashCode);
                m_CompressedLength = compressedLength;
                m_CompressedHashCode = compressedHashCode;
                m_AssetIndexes = assetIndexes ?? Array.Empty<int>();
            }

            public string Name => m_Entry.Name;

            public string? Variant => m_Entry.Variant;

            public string? Extension => m_Entry.Extension;

            public byte LoadType => m_Entry.LoadType;

            public int Length => m_Entry.Length;

            public int HashCode => m_Entry.HashCode;

            public int CompressedLength => m_CompressedLength;

            public int CompressedHashCode => m_CompressedHashCode;

            public int[] GetAssetIndexes() => m_AssetIndexes ?? Array.Empty<int>();

            ResourceEntry IVersionListResource.Entry => m_Entry;
        }

        /// <summary>A file-system container and the indexes of the resources stored in it.</summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct FileSystem : IVersionListNamedIndexes
        {
            private readonly NamedIndexes m_Core;

            public FileSystem(string name, int[]? resourceIndexes)
            {
                m_Core = new NamedIndexes(name, resourceIndexes);
            }

            public string Name => m_Core.Name;

            NamedIndexes IVersionListNamedIndexes.Core => m_Core;

            public int[] GetResourceIndexes() => m_Core.Indexes;
        }

        /// <summary>A named resource group and the indexes of its resources.</summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct ResourceGroup : IVersionListNamedIndexes
        {
            private readonly NamedIndexes m_Core;

            public ResourceGroup(string name, int[]? resourceIndexes)
            {
                m_Core = new NamedIndexes(name, resourceIndexes);
            }

            public string Name => m_Core.Name;

            NamedIndexes IVersionListNamedIndexes.Core => m_Core;

            public int[] GetResourceIndexes() => m_Core.Indexes;
        }
    }
}
