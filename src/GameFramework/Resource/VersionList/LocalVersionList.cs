using System;
using System.Runtime.InteropServices;

namespace GameFramework.Resource
{
    /// <summary>
    /// What is installed in one folder ("GameFrameworkList.dat"): the read-write list the client writes (magic GFW) or
    /// the read-only list the package ships (magic GFR). Resources carry the length and CRC-32 of the file as stored.
    /// A default value is invalid and every accessor of it throws; the constructor builds a valid list unchecked.
    /// </summary>
    [StructLayout(LayoutKind.Auto)]
    public readonly struct LocalVersionList
    {
        private readonly bool m_IsValid;
        private readonly Resource[] m_Resources;
        private readonly FileSystem[] m_FileSystems;

        public LocalVersionList(Resource[]? resources, FileSystem[]? fileSystems)
        {
            m_IsValid = true;
            m_Resources = resources ?? Array.Empty<Resource>();
            m_FileSystems = fileSystems ?? Array.Empty<FileSystem>();
        }

        public bool IsValid => m_IsValid;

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

        private void CheckValid()
        {
            if (!m_IsValid)
            {
                UpdateTexts.ThrowDataInvalid();
            }
        }

        /// <summary>An installed resource: identity, load type, and the length and CRC-32 of the file as stored.</summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct Resource
        {
            private readonly string m_Name;
            private readonly string? m_Variant;
            private readonly string? m_Extension;
            private readonly byte m_LoadType;
            private readonly int m_Length;
            private readonly int m_HashCode;

            public Resource(string name, string? variant, string? extension, byte loadType, int length, int hashCode)
            {
                m_Name = name;
                m_Variant = variant;
                m_Extension = extension;
                m_LoadType = loadType;
                m_Length = length;
                m_HashCode = hashCode;
            }

            public string Name => m_Name;

            public string? Variant => m_Variant;

            public string? Extension => m_Extension;

            public byte LoadType => m_LoadType;

            public int Length => m_Length;

            public int HashCode => m_HashCode;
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
    }
}
