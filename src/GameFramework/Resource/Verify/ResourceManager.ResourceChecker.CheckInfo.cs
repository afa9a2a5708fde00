/*
 * Gathers what the updatable, read-only and read-write lists say about one resource and turns it
 * into a status plus remove and move flags. Setters fill the three parts, each at most once, in
 * whatever order the lists arrive. A container name is handed over separately beforehand and
 * consumed by the next setter. RefreshStatus then compares the parts and may be called again after
 * the read-write part has been dropped or replaced. The object only records decisions; the checker
 * carries them out on the files.
 */
namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        internal sealed partial class ResourceChecker
        {
            /// <summary>What the three lists say of one resource, and where it will be loaded from.</summary>
            internal sealed class CheckInfo
            {
                private readonly ResourceName m_ResourceName;
                private CheckStatus m_Status;
                private bool m_NeedRemove;
                private bool m_NeedMoveToDisk;
                private bool m_NeedMoveToFileSystem;
                /// <summary>
                /// A part that was never set is the struct's default value, whose Exist is false,
                /// so no separate "present" flags are kept for these three.
                /// </summary>
                private RemoteVersionInfo m_VersionInfo;
                private LocalVersionInfo m_ReadOnlyInfo;
                private LocalVersionInfo m_ReadWriteInfo;
                /// <summary>
                /// Holds the container name between SetCachedFileSystemName and the next Set...Info
                /// call. The lists name containers apart from resource entries, so the name arrives
                /// before the lengths and hashes do.
                /// </summary>
                private string? m_CachedFileSystemName;

                public CheckInfo(ResourceName resourceName)
                {
                    m_ResourceName = resourceName;
                    m_Status = CheckStatus.Unknown;
                }

                public ResourceName ResourceName => m_ResourceName;

                public CheckStatus Status => m_Status;

                public bool NeedRemove => m_NeedRemove;

                public bool NeedMoveToDisk => m_NeedMoveToDisk;

                public bool NeedMoveToFileSystem => m_NeedMoveToFileSystem;

                public RemoteVersionInfo VersionInfo => m_VersionInfo;

                public LocalVersionInfo ReadOnlyInfo => m_ReadOnlyInfo;

                public LocalVersionInfo ReadWriteInfo => m_ReadWriteInfo;

                public void SetCachedFileSystemName(string? fileSystemName) => m_CachedFileSystemName = fileSystemName;

                public void SetVersionInfo(byte loadType, int length, int hashCode, int compressedLength, int compressedHashCode)
                {
                    // A second entry for the same resource in the list raises an exception instead
                    // of silently replacing the first.
                    if (m_VersionInfo.Exist)
                    {
                        ThrowHelper.ThrowFormat(ThrowHelper.SetVersionInfoOnlyOnceFormat, m_ResourceName.FullName);
                    }

                    m_VersionInfo = new RemoteVersionInfo(true, m_CachedFileSystemName, loadType, length, hashCode, compressedLength, compressedHashCode);
                    // Cleared once used, so that a setter called later for another list does not
                    // inherit this list's container name.
                    m_CachedFileSystemName = null;
                }

                public void SetReadOnlyInfo(byte loadType, int length, int hashCode)
                {
                    if (m_ReadOnlyInfo.Exist)
                    {
                        ThrowHelper.ThrowFormat(ThrowHelper.SetReadOnlyInfoOnlyOnceFormat, m_ResourceName.FullName);
                    }

                    m_ReadOnlyInfo = new LocalVersionInfo(true, m_CachedFileSystemName, loadType, length, hashCode);
                    m_CachedFileSystemName = null;
                }

                public void SetReadWriteInfo(byte loadType, int length, int hashCode)
                {
                    if (m_ReadWriteInfo.Exist)
                    {
                        ThrowHelper.ThrowFormat(ThrowHelper.SetReadWriteInfoOnlyOnceFormat, m_ResourceName.FullName);
                    }

                    m_ReadWriteInfo = new LocalVersionInfo(true, m_CachedFileSystemName, loadType, length, hashCode);
                    m_CachedFileSystemName = null;
                }

                /// <summary>
                /// Makes the resource look not installed, after which RefreshStatus can no longer
                /// choose StorageInReadWrite or ask for a removal.
                /// </summary>
                public void InvalidateReadWriteInfo() => m_ReadWriteInfo = default;

                /// <summary>
                /// Skips the set-once check of SetReadWriteInfo, because a verified pending record
                /// has to be able to replace what the installed list said.
                /// </summary>
                public void OverrideReadWriteInfo(string? fileSystemName, byte loadType, int length, int hashCode) =>
                    m_ReadWriteInfo = new LocalVersionInfo(true, fileSystemName, loadType, length, hashCode);

                /// <summary>The first rule that applies decides the status, and whether the installed copy is removed or moved.</summary>
                public void RefreshStatus(string? currentVariant, bool ignoreOtherVariant)
                {
                    // Flags from an earlier call are reset first, since the branches below assign
                    // only the ones they need and the checker can refresh the same object twice.
                    m_NeedRemove = m_NeedMoveToDisk = m_NeedMoveToFileSystem = false;
                    if (!m_VersionInfo.Exist)
                    {
                        // Tested before the variant, so a copy the remote list does not know is
                        // marked for removal whatever ignoreOtherVariant says.
                        m_Status = CheckStatus.Disuse;
                        m_NeedRemove = m_ReadWriteInfo.Exist;
                        return;
                    }

                    if (m_ResourceName.Variant != null && m_ResourceName.Variant != currentVariant)
                    {
                        m_Status = CheckStatus.Unavailable;
                        // With ignoreOtherVariant the installed copy of another variant stays on
                        // disk; without it the copy is marked for removal.
                        m_NeedRemove = !ignoreOtherVariant && m_ReadWriteInfo.Exist;
                        return;
                    }

                    // The container must match too, because no move is planned for a read-only
                    // copy. Only the uncompressed length and hash are accepted here, unlike the
                    // read-write test below.
                    if (m_ReadOnlyInfo.Exist && Same(m_ReadOnlyInfo.FileSystemName, m_VersionInfo.FileSystemName) && m_ReadOnlyInfo.LoadType == m_VersionInfo.LoadType
                        && m_ReadOnlyInfo.Length == m_VersionInfo.Length && m_ReadOnlyInfo.HashCode == m_VersionInfo.HashCode)
                    {
                        m_Status = CheckStatus.StorageInReadOnly;
                        // The read-only copy is used, so a read-write copy of the same resource is
                        // redundant.
                        m_NeedRemove = m_ReadWriteInfo.Exist;
                        return;
                    }

                    // Either remote length and hash pair will do, but not a mixture. With a remote
                    // entry of length 1000, hash 7 and compressed length 400, hash 9, an installed
                    // 400/9 is current, while 400/7 falls through to Update.
                    if (m_ReadWriteInfo.Exist && m_ReadWriteInfo.LoadType == m_VersionInfo.LoadType
                        && ((m_ReadWriteInfo.Length == m_VersionInfo.Length && m_ReadWriteInfo.HashCode == m_VersionInfo.HashCode)
                            || (m_ReadWriteInfo.Length == m_VersionInfo.CompressedLength && m_ReadWriteInfo.HashCode == m_VersionInfo.CompressedHashCode)))
                    {
                        m_Status = CheckStatus.StorageInReadWrite;
                        bool differ = !Same(m_ReadWriteInfo.FileSystemName, m_VersionInfo.FileSystemName);
                        // Both flags can be set together. Installed in "a" and wanted in "b" gives
                        // disk and then container; installed in "a" and wanted loose gives disk
                        // only; loose and wanted in "b" gives container only.
                        m_NeedMoveToDisk = differ && !string.IsNullOrEmpty(m_ReadWriteInfo.FileSystemName);
                        m_NeedMoveToFileSystem = differ && !string.IsNullOrEmpty(m_VersionInfo.FileSystemName);
                        return;
                    }

                    // Reached when neither copy matches. An outdated read-write copy is not marked
                    // for removal here.
                    m_Status = CheckStatus.Update;
                }

                /// <summary>
                /// Null and empty both mean "in no container", so they compare as equal and cause
                /// no needless move.
                /// </summary>
                private static bool Same(string? a, string? b) => string.Equals(string.IsNullOrEmpty(a) ? null : a, string.IsNullOrEmpty(b) ? null : b, System.StringComparison.Ordinal);

                public enum CheckStatus : byte
                {
                    /// <summary>
                    /// The state before the first RefreshStatus; each path through that method
                    /// replaces it.
                    /// </summary>
                    Unknown = 0,
                    StorageInReadOnly = 1,
                    StorageInReadWrite = 2,
                    Unavailable = 3,
                    Update = 4,
                    Disuse = 5,
                }

                /// <summary>The resource as the updatable list describes it.</summary>
                internal readonly struct RemoteVersionInfo
                {
                    public RemoteVersionInfo(bool exist, string? fileSystemName, byte loadType, int length, int hashCode, int compressedLength, int compressedHashCode)
                    {
                        Exist = exist;
                        FileSystemName = fileSystemName;
                        LoadType = loadType;
                        Length = length;
                        HashCode = hashCode;
                        CompressedLength = compressedLength;
                        CompressedHashCode = compressedHashCode;
                    }

                    /// <summary>
                    /// False in a default value, which is how a resource absent from the updatable
                    /// list is told apart from a listed one.
                    /// </summary>
                    public bool Exist { get; }

                    public string? FileSystemName { get; }

                    public byte LoadType { get; }

                    public int Length { get; }

                    public int HashCode { get; }

                    public int CompressedLength { get; }

                    public int CompressedHashCode { get; }
                }

                /// <summary>The resource as an installed list describes it.</summary>
                internal readonly struct LocalVersionInfo
                {
                    public LocalVersionInfo(bool exist, string? fileSystemName, byte loadType, int length, int hashCode)
                    {
                        Exist = exist;
                        FileSystemName = fileSystemName;
                        LoadType = loadType;
                        Length = length;
                        HashCode = hashCode;
                    }

                    public bool Exist { get; }

                    public string? FileSystemName { get; }

                    public byte LoadType { get; }

                    public int Length { get; }

                    /// <summary>
                    /// Describes the bytes as stored, which may be the compressed form;
                    /// RefreshStatus therefore compares a read-write value with both remote hashes.
                    /// </summary>
                    public int HashCode { get; }
                }
            }
        }
    }
}
