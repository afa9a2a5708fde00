/*
 * Holds a package catalogue as flat arrays tied together by position: an asset's dependencies and
 * a resource's assets are indexes into the asset array, while file systems and groups index the
 * resource array. The constructor fills the fields and sets the validity flag; the list's getters
 * go through CheckValid first, so a caller unsure of a value tests IsValid beforehand. The nested
 * structs carry no flag and turn a missing index array into an empty one instead. Arrays are kept
 * and handed out by reference, so reordering one changes the list for every holder and breaks the
 * indexes that point into it.
 */
using System;
using System.Runtime.InteropServices;

namespace GameFramework.Resource
{
    /// <summary>
    /// The complete catalogue of package mode ("GameFrameworkVersion.dat" in the read-only folder, magic GFP): like
    /// <see cref="UpdatableVersionList"/> with an internal resource version and without stored lengths. A default
    /// value is invalid and every accessor of it throws; the constructor builds a valid list without checking it.
    /// </summary>
    [StructLayout(LayoutKind.Auto)]
    public readonly struct PackageVersionList
    {
        /// <summary>
        /// Array.Empty gives one shared zero-length instance per element type, so a list without
        /// entries allocates no array, and sharing it does no harm because it has no element to
        /// overwrite.
        /// </summary>
        private static readonly Asset[] s_EmptyAssets = Array.Empty<Asset>();
        private static readonly Resource[] s_EmptyResources = Array.Empty<Resource>();
        private static readonly FileSystem[] s_EmptyFileSystems = Array.Empty<FileSystem>();
        private static readonly ResourceGroup[] s_EmptyResourceGroups = Array.Empty<ResourceGroup>();

        /// <summary>
        /// True only after the constructor has run; a default value is zeroed by the runtime, which
        /// leaves this false and the four arrays null.
        /// </summary>
        private readonly bool m_IsValid;
        private readonly string? m_ApplicableGameVersion;
        private readonly int m_InternalResourceVersion;
        private readonly Asset[] m_Assets;
        private readonly Resource[] m_Resources;
        private readonly FileSystem[] m_FileSystems;
        private readonly ResourceGroup[] m_ResourceGroups;

        /// <summary>
        /// Null arrays become empty ones, so a valid list never returns null from its array
        /// getters: passing version 5 and four nulls gives IsValid true, InternalResourceVersion 5
        /// and four arrays of length 0.
        /// </summary>
        public PackageVersionList(string? applicableGameVersion, int internalResourceVersion, Asset[]? assets, Resource[]? resources, FileSystem[]? fileSystems, ResourceGroup[]? resourceGroups)
        {
            m_IsValid = true;
            m_ApplicableGameVersion = applicableGameVersion;
            m_InternalResourceVersion = internalResourceVersion;
            m_Assets = assets ?? s_EmptyAssets;
            m_Resources = resources ?? s_EmptyResources;
            m_FileSystems = fileSystems ?? s_EmptyFileSystems;
            m_ResourceGroups = resourceGroups ?? s_EmptyResourceGroups;
        }

        public bool IsValid => m_IsValid;

        /// <summary>
        /// Null can also come from a valid list, since the constructor stores the argument as it
        /// is; only IsValid tells whether the list was built.
        /// </summary>
        public string? ApplicableGameVersion
        {
            get
            {
                CheckValid();
                return m_ApplicableGameVersion;
            }
        }

        /// <summary>
        /// Without the check a default value would report 0, which a caller could not tell from a
        /// real version 0.
        /// </summary>
        public int InternalResourceVersion
        {
            get
            {
                CheckValid();
                return m_InternalResourceVersion;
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

        /// <summary>
        /// Tests the flag rather than the arrays, so it also covers the string and the number. A
        /// new getter must call it before it reads its field, or a default value would leak null or
        /// 0.
        /// </summary>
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
            /// <summary>
            /// Null only in a default value, such as an element of a new Asset[3] that was not
            /// filled in; the getter maps that to an empty array.
            /// </summary>
            private readonly int[] m_DependencyAssetIndexes;

            public Asset(string name, int[]? dependencyAssetIndexes)
            {
                m_Name = name;
                m_DependencyAssetIndexes = dependencyAssetIndexes ?? Array.Empty<int>();
            }

            public string Name => m_Name;

            public int[] GetDependencyAssetIndexes() => m_DependencyAssetIndexes ?? Array.Empty<int>();
        }

        /// <summary>A resource of the package: identity, load type, length and CRC-32 as stored, and its assets.</summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct Resource
        {
            private readonly string m_Name;
            private readonly string? m_Variant;
            private readonly string? m_Extension;
            private readonly byte m_LoadType;
            private readonly int m_Length;
            private readonly int m_HashCode;
            private readonly int[] m_AssetIndexes;

            /// <summary>
            /// Stores what it is given without range checks: an undefined load type or an index
            /// past the end of the asset array is kept and shows up only where it is used.
            /// </summary>
            public Resource(string name, string? variant, string? extension, byte loadType, int length, int hashCode, int[]? assetIndexes)
            {
                m_Name = name;
                m_Variant = variant;
                m_Extension = extension;
                m_LoadType = loadType;
                m_Length = length;
                m_HashCode = hashCode;
                m_AssetIndexes = assetIndexes ?? Array.Empty<int>();
            }

            public string Name => m_Name;

            public string? Variant => m_Variant;

            public string? Extension => m_Extension;

            public byte LoadType => m_LoadType;

            public int Length => m_Length;

            public int HashCode => m_HashCode;

            public int[] GetAssetIndexes() => m_AssetIndexes ?? Array.Empty<int>();
        }

        /// <summary>A file-system container and the indexes of the resources stored in it.</summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct FileSystem
        {
            private readonly string m_Name;
            /// <summary>
            /// Positions in the array GetResources returns: { 0, 2 } names its first and third
            /// resource.
            /// </summary>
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

            /// <summary>
            /// The fallback serves a default value, whose name is still null although its indexes
            /// read as empty.
            /// </summary>
            public int[] GetResourceIndexes() => m_ResourceIndexes ?? Array.Empty<int>();
        }
    }
}
