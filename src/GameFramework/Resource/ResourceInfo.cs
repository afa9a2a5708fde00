/*
 * Describes where a resource is stored, how it is loaded and whether it can be used now. Identity,
 * load type, lengths and hash are fixed at construction; only readiness and storage place change,
 * together, through SetState. Code that holds an instance sees such a change at once.
 */
namespace GameFramework.Resource
{
    /// <summary>One resource of the version lists, as the loader sees it. The update side fills and changes it.</summary>
    internal sealed class ResourceInfo
    {
        private readonly ResourceName m_ResourceName;
        private readonly string? m_FileSystemName;
        private readonly LoadType m_LoadType;
        private readonly int m_Length;
        private readonly int m_HashCode;
        private readonly int m_CompressedLength;
        private bool m_StorageInReadOnly;
        private bool m_Ready;

        public ResourceInfo(ResourceName resourceName, string? fileSystemName, LoadType loadType, int length, int hashCode, int compressedLength, bool storageInReadOnly, bool ready)
        {
            m_ResourceName = resourceName;
            // An empty name is stored as null, so UseFileSystem needs only one null test and both
            // forms mean a file of its own.
            m_FileSystemName = string.IsNullOrEmpty(fileSystemName) ? null : fileSystemName;
            m_LoadType = loadType;
            m_Length = length;
            m_HashCode = hashCode;
            m_CompressedLength = compressedLength;
            m_StorageInReadOnly = storageInReadOnly;
            m_Ready = ready;
        }

        public ResourceName ResourceName => m_ResourceName;

        public string FullName => m_ResourceName.FullName;

        public bool UseFileSystem => m_FileSystemName != null;

        public string? FileSystemName => m_FileSystemName;

        /// <summary>
        /// A range test that depends on the order of the LoadType values: the binary kinds must
        /// stay next to each other, from LoadFromBinary to LoadFromBinaryAndDecrypt.
        /// </summary>
        public bool IsLoadFromBinary => m_LoadType >= LoadType.LoadFromBinary && m_LoadType <= LoadType.LoadFromBinaryAndDecrypt;

        public LoadType LoadType => m_LoadType;

        public int Length => m_Length;

        public int HashCode => m_HashCode;

        public int CompressedLength => m_CompressedLength;

        public bool StorageInReadOnly => m_StorageInReadOnly;

        public bool Ready => m_Ready;

        /// <summary>Called by the update side when a download finished (ready) or a repair began (not ready, read-write).</summary>
        public void SetState(bool ready, bool storageInReadOnly)
        {
            // Both values are passed each time, so a caller that changes one must state the other
            // as well.
            m_Ready = ready;
            m_StorageInReadOnly = storageInReadOnly;
        }
    }
}
