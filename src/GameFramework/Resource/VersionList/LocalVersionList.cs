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

        public Resource[] GetResources() => VersionListCore.Checked(m_IsValid, m_Resources);

        public FileSystem[] GetFileSystems() => VersionListCore.Checked(m_IsValid, m_FileSystems);

        /// <summary>An installed resource: identity, load type, and the length and CRC-32 of the file as stored.</summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct Resource : IVersionListResource
        {
            private readonly ResourceEntry m_Entry;

            public Resource(string name, string? variant, string? extension, byte loadType, int length, int hashCode)
            {
                m_Entry = new ResourceEntry(name, variant, extension, loadType, length, hashCode);
            }

            public string Name => m_Entry.Name;

            public string? Variant => m_Entry.Variant;

            public string? Extension => m_Entry.Extension;

            public byte LoadType => m_Entry.LoadType;

            public int Length => m_Entry.Length;

            public int HashCode => m_Entry.HashCode;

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
    }
}
