/*
 * Collects what a resource check finds out, for the update step to act on. The check calls
 * AddResourceUpdate for each resource that may need a download and ends with
 * CheckResourceComplete; MarkIdleComplete is for the case where nothing needs updating. The
 * candidates sit in a dictionary by resource name, and the progress is held in three flags that
 * readers see through the internal properties.
 */
using System.Collections.Generic;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>
        /// The part of the updater the resource check feeds: the candidates that need a download, whether the
        /// read-write list must be rewritten, and whether the all-complete event counts as raised already.
        /// </summary>
        internal sealed partial class ResourceUpdater
        {
            private readonly ResourceManager m_ResourceManager;
            private readonly Dictionary<ResourceName, UpdateInfo> m_UpdateCandidateInfo = new Dictionary<ResourceName, UpdateInfo>();
            private bool m_CheckResourcesComplete;
            /// <summary>
            /// Set when the check asks for the read-write list to be rewritten; it records the need
            /// and does no writing itself.
            /// </summary>
            private bool m_ReadWriteVersionListDirty;
            private bool m_UpdateAllCompleteRaised;

            public ResourceUpdater(ResourceManager resourceManager)
            {
                m_ResourceManager = resourceManager;
            }

            public int UpdateCandidateCount => m_UpdateCandidateInfo.Count;

            internal bool CheckResourcesCompleted => m_CheckResourcesComplete;

            internal bool ReadWriteVersionListDirty => m_ReadWriteVersionListDirty;

            internal bool UpdateAllCompleteRaised => m_UpdateAllCompleteRaised;

            internal ResourceManager ResourceManager => m_ResourceManager;

            /// <summary>
            /// Null means that the resource is not a candidate; it says nothing about whether the
            /// resource exists or is ready.
            /// </summary>
            internal UpdateInfo? GetCandidate(ResourceName resourceName) => m_UpdateCandidateInfo.TryGetValue(resourceName, out UpdateInfo? info) ? info : null;

            /// <summary>
            /// Stored through the indexer, so a second call with the same name replaces the earlier
            /// record and UpdateCandidateCount stays the same.
            /// </summary>
            public void AddResourceUpdate(ResourceName resourceName, string? fileSystemName, LoadType loadType, int length, int hashCode, int compressedLength, int compressedHashCode, string resourcePath)
            {
                m_UpdateCandidateInfo[resourceName] = new UpdateInfo(resourceName, fileSystemName, loadType, length, hashCode, compressedLength, compressedHashCode, resourcePath);
            }

            /// <summary>The check is over; with <paramref name="needGenerateReadWriteVersionList"/> the next checkpoint rewrites the list.</summary>
            public void CheckResourceComplete(bool needGenerateReadWriteVersionList)
            {
                m_CheckResourcesComplete = true;
                // The flag is only raised here. Passing false leaves a flag that is already set as
                // it is, so an earlier request for a rewrite is not lost.
                if (needGenerateReadWriteVersionList)
                {
                    m_ReadWriteVersionListDirty = true;
                }
            }

            /// <summary>Nothing needs an update: the all-complete event counts as raised.</summary>
            public void MarkIdleComplete() => m_UpdateAllCompleteRaised = true;

            /// <summary>
            /// Drops the candidates only; the three flags keep their values.
            /// </summary>
            public void Shutdown()
            {
                m_UpdateCandidateInfo.Clear();
            }

            /// <summary>The updater's record of one resource that may be updated.</summary>
            internal sealed class UpdateInfo
            {
                /// <summary>
                /// The fields are readonly, so a record cannot change after it is made; new data
                /// for a resource means a new record through AddResourceUpdate.
                /// </summary>
                private readonly ResourceName m_ResourceName;
                private readonly string? m_FileSystemName;
                private readonly LoadType m_LoadType;
                private readonly int m_Length;
                private readonly int m_HashCode;
                /// <summary>
                /// Size and hash are held in two pairs, one for the compressed form and one for the
                /// plain form, so each form can be checked against its own values.
                /// </summary>
                private readonly int m_CompressedLength;
                private readonly int m_CompressedHashCode;
                private readonly string m_ResourcePath;

                public UpdateInfo(ResourceName resourceName, string? fileSystemName, LoadType loadType, int length, int hashCode, int compressedLength, int compressedHashCode, string resourcePath)
                {
                    m_ResourceName = resourceName;
                    m_FileSystemName = fileSystemName;
                    m_LoadType = loadType;
                    m_Length = length;
                    m_HashCode = hashCode;
                    m_CompressedLength = compressedLength;
                    m_CompressedHashCode = compressedHashCode;
                    m_ResourcePath = resourcePath;
                }

                public ResourceName ResourceName => m_ResourceName;

                /// <summary>
                /// A null or empty file system name both mean that the resource is a file of its
                /// own, so test this property rather than comparing the name with null.
                /// </summary>
                public bool UseFileSystem => !string.IsNullOrEmpty(m_FileSystemName);

                public string? FileSystemName => m_FileSystemName;

                public LoadType LoadType => m_LoadType;

                public int Length => m_Length;

                public int HashCode => m_HashCode;

                public int CompressedLength => m_CompressedLength;

                public int CompressedHashCode => m_CompressedHashCode;

                public string ResourcePath => m_ResourcePath;
            }
        }
    }
}
