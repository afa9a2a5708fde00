using System;
using System.Runtime.InteropServices;

namespace GameFramework.Resource
{
    /// <summary>
    /// The header of a resource pack (magic GFK): where the data area begins, its length and CRC-32, and each
    /// resource's place within it. A default value is invalid and every accessor of it throws; the constructor builds
    /// a valid list without checking it.
    /// </summary>
    [StructLayout(LayoutKind.Auto)]
    public readonly struct ResourcePackVersionList
    {
        private readonly bool m_IsValid;
        private readonly int m_Offset;
        private readonly long m_Length;
        private readonly int m_HashCode;
        private readonly Resource[] m_Resources;

        public ResourcePackVersionList(int offset, long length, int hashCode, Resource[]? resources)
        {
            m_IsValid = true;
            m_Offset = offset;
            m_Length = length;
            m_HashCode = hashCode;
            m_Resources = resources ?? Array.Empty<Resource>();
        }

        public bool IsValid => m_IsValid;

        /// <summary>Where the data area begins in the pack file.</summary>
        public int Offset => VersionListCore.Checked(m_IsValid, m_Offset);

        /// <summary>The length of the data area.</summary>
        public long Length => VersionListCore.Checked(m_IsValid, m_Length);

        /// <summary>The CRC-32 of the data area.</summary>
        public int HashCode => VersionListCore.Checked(m_IsValid, m_HashCode);

        public Resource[] GetResources() => VersionListCore.Checked(m_IsValid, m_Resources);

        /// <summary>A resource in the pack: its offset within the data area, plain and stored lengths and CRCs.</summary>
        [StructLayout(LayoutKind.Auto)]
        public readonly struct Resource : IVersionListResource
        {
            private readonly ResourceEntry m_Entry;
            private readonly long m_Offset;
            private readonly int m_CompressedLength;
            private readonly int m_CompressedHashCode;

            public Resource(string name, string? variant, string? extension, byte loadType, long offset, int length, int hashCode, int compressedLength, int compressedHashCode)
            {
                m_Entry = new ResourceEntry(name, variant, extension, loadType, length, hashCode);
                m_Offset = offset;
                m_CompressedLength = compressedLength;
                m_CompressedHashCode = compressedHashCode;
            }

            public string Name => m_Entry.Name;

            public string? Variant => m_Entry.Variant;

            public string? Extension => m_Entry.Extension;

            public byte LoadType => m_Entry.LoadType;

            public long Offset => m_Offset;

            public int Length => m_Entry.Length;

            public int HashCode => m_Entry.HashCode;

            public int CompressedLength => m_CompressedLength;

            public int CompressedHashCode => m_CompressedHashCode;

            ResourceEntry IVersionListResource.Entry => m_Entry;
        }
    }
}
