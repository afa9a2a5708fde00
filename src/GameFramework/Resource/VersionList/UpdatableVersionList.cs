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

        public string? ApplicableGameVersion
        {
            get
            {
                CheckValid();
                return m_ApplicableGameVersion;
            }
        }

        public Asset[] GetAssets()
        {
            CheckValid();
            return m_Assets;
        }

        public Resource[] GetResources()
        {
            CheckValid();
            return m_Resources;
        }

        public FileSystem[] GetFileSystems()
        {
            CheckValid();
            return m_FileSystems;
        }

        public ResourceGroup[] GetResourceGroups()
        {
            CheckValid();
            return m_ResourceGroups;
        }

        private void CheckValid()
        {
            if (!m_IsValid)
            {
                UpdateTexts.ThrowDataInvalid();
            }
        }

        /// <summary>An asset and the indexes of the assets it depends on.</summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct Asset
        {
            private readonly string m_Name;
            private readonly int[] m_DependencyAssetIndexes;

            public Asset(string name, int[]? dependencyAssetIndexes)
            {
                m_Name = name;
                m_DependencyAssetIndexes = dependencyAssetIndexes ?? Array.Empty<int>();
            }

            public string Name => m_Name;

            public int[] GetDependencyAssetIndexes() => m_DependencyAssetIndexes ?? Array.Empty<int>();
        }

        /// <summary>
        /// A resource as the server offers it: the plain length and CRC-32 of its content, and the length and CRC-32 of
        /// the bytes as stored on the server (equal to the plain pair when stored unchanged).
        /// </summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct Resource
        {
            private readonly string m_Name;
            private readonly string? m_Variant;
            private readonly string? m_Extension;
            private readonly byte m_LoadType;
            private readonly int m_Length;
            private readonly int m_HashCode;
            private readonly int m_CompressedLength;
            private readonly int m_CompressedHashCode;
            private readonly int[] m_AssetIndexes;

            public Resource(string name, string? variant, string? extension, byte loadType, int length, int hashCode, int compressedLength, int compressedHashCode, int[]? assetIndexes)
            {
                m_Name = name;
                m_Variant = variant;
                m_Extension = extension;
                m_LoadType = loadType;
                m_Length = length;
                m_HashCode = hashCode;
                m_CompressedLength = compressedLength;
                m_CompressedHashCode = compressedHashCode;
                m_AssetIndexes = assetIndexes ?? Array.Empty<int>();
            }

            public string Name => m_Name;

            public string? Variant => m_Variant;

            public string? Extension => m_Extension;

            public byte LoadType => m_LoadType;

            public int Length => m_Length;

            public int HashCode => m_HashCode;

            public int CompressedLength => m_CompressedLength;

            public int CompressedHashCode => m_CompressedHashCode;

            public int[] GetAssetIndexes() => m_AssetIndexes ?? Array.Empty<int>();
        }

        /// <summary>A file-system container and the indexes of the resources stored in it.</summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct FileSystem
        {
            private readonly string m_Name;
            private readonly int[] m_ResourceIndexes;

            public FileSystem(string name, int[]? resourceIndexes)
            {
                m_Name = name;
                m_ResourceIndexes = resourceIndexes ?? Array.Empty<int>();
            }

            public string Name => m_Name;

            public int[] GetResourceIndexes() => m_ResourceIndexes ?? Array.Empty<int>();
        }

        /// <summary>A named resource group and the indexes of its resources.</summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct ResourceGroup
        {
            private readonly string m_Name;
            private readonly int[] m_ResourceIndexes;

            public ResourceGroup(string name, int[]? resourceIndexes)
            {
                m_Name = name;
                m_ResourceIndexes = resourceIndexes ?? Array.Empty<int>();
            }

            public string Name => m_Name;

            public int[] GetResourceIndexes() => m_ResourceIndexes ?? Array.Empty<int>();
        }
    }
}
