/*
 * Runs the start-up check of resources as a chain of callbacks. CheckResources validates the
 * settings and starts three list loads; each callback passes through RunCheckStep and writes its
 * part into the shared CheckInfo entries. The loads may finish in any order, and the one that sets
 * the last ready flag lets RefreshCheckInfoStatus do the real work: settle pending records,
 * refresh statuses, change files, fill the catalogues and report. The updatable list is required,
 * the read-only list may fail to load, and the read-write list may be absent but not present and
 * unreadable. With an error handler set, an exception in a step shuts the checker down.
 */
using System;
using System.Collections.Generic;
using System.IO;
using GameFramework.Download;
using GameFramework.FileSystem;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>
        /// Decides for every resource where it is loaded from, from the updatable list, the read-only list and the
        /// read-write list: fills the catalogues and groups, moves or removes installed files, reconciles pending
        /// records, and hands what must be downloaded to the updater. The stamp goes before the first change.
        /// </summary>
        internal sealed partial class ResourceChecker
        {
            /// <summary>
            /// Limits passed by GetOrCreateReadWriteFileSystem when a move needs a container that
            /// may not exist yet. The block limit is four times the file limit. Opening a container
            /// merely to verify list entries passes zeros instead.
            /// </summary>
            private const int NewFileSystemMaxFileCount = 4096;
            private const int NewFileSystemMaxBlockCount = 16384;

            private readonly ResourceManager m_ResourceManager;
            /// <summary>
            /// Merges the three lists by resource name. Whichever list mentions a resource first
            /// creates its entry, and the others add to it.
            /// </summary>
            private readonly Dictionary<ResourceName, CheckInfo> m_CheckInfos = new Dictionary<ResourceName, CheckInfo>();
            private string? m_CurrentVariant;
            private bool m_IgnoreOtherVariant;
            /// <summary>
            /// The three ready flags form the gate of RefreshCheckInfoStatus. A flag is set only
            /// once its list has been fully taken in, or its absence accepted, so the final pass
            /// does not see a half-read list.
            /// </summary>
            private bool m_UpdatableVersionListReady;
            private bool m_ReadOnlyVersionListReady;
            private bool m_ReadWriteVersionListReady;
            /// <summary>
            /// Remembers that the stamp of the read-write list was already invalidated, so this
            /// happens once per checker however many files are moved or removed.
            /// </summary>
            private bool m_StockStampInvalidated;
            /// <summary>
            /// Read by RunCheckStep, which makes load callbacks arriving after a shutdown or a
            /// failure do nothing.
            /// </summary>
            private bool m_Shutdown;

            /// <summary>
            /// Raised during the final pass, before ResourceCheckComplete, with name, container,
            /// load type, length, hash, compressed length and compressed hash.
            /// </summary>
            public GameFrameworkAction<ResourceName, string?, byte, int, int, int, int>? ResourceNeedUpdate;
            /// <summary>
            /// Receives the moved, removed and update counts, then the total length and total
            /// compressed length of the resources to update.
            /// </summary>
            public GameFrameworkAction<int, int, int, long, long>? ResourceCheckComplete;
            /// <summary>
            /// Receives the full exception text, after the checker has already shut itself down.
            /// </summary>
            public GameFrameworkAction<string>? ResourceCheckError;

            public ResourceChecker(ResourceManager resourceManager)
            {
                m_ResourceManager = resourceManager;
            }

            public void Shutdown()
            {
                m_Shutdown = true;
                m_CheckInfos.Clear();
            }

            /// <summary>
            /// The regular form matters beyond file access: the resulting string is also looked up
            /// in the snapshot's sets of pending paths, so a path built another way could miss its
            /// entry.
            /// </summary>
            private string ReadWrite(string relative) => Utility.Path.GetRegularPath(Path.Combine(m_ResourceManager.m_ReadWritePath, relative))!;

            private string ReadOnly(string relative) => Utility.Path.GetRegularPath(Path.Combine(m_ResourceManager.m_ReadOnlyPath, relative))!;

            public void CheckResources(string? currentVariant, bool ignoreOtherVariant)
            {
                // These three setting checks run outside RunCheckStep, so they throw straight to
                // the caller and do not reach ResourceCheckError.
                if (m_ResourceManager.m_ResourceHelper == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ResourceHelperInvalid);
                }

                if (string.IsNullOrEmpty(m_ResourceManager.m_ReadOnlyPath))
                {
                    ThrowHelper.Throw(ThrowHelper.ReadOnlyPathInvalid);
                }

                if (string.IsNullOrEmpty(m_ResourceManager.m_ReadWritePath))
                {
                    ThrowHelper.Throw(ThrowHelper.ReadWritePathInvalid);
                }

                // Both values must be stored before the loads start, because the callbacks and the
                // final pass read them.
                m_CurrentVariant = currentVariant;
                m_IgnoreOtherVariant = ignoreOtherVariant;
                RunCheckStep(FirstStep);
            }

            /// <summary>An exception of a step ends the check through the error callback while the checker is alive.</summary>
            private void RunCheckStep(Action step)
            {
                // A step queued before the shutdown is dropped here, so it neither touches the
                // cleared entries nor reports a second error.
                if (m_Shutdown)
                {
                    return;
                }

                try
                {
                    step();
                }
                catch (Exception exception) when (!m_Shutdown && ResourceCheckError != null)
                {
                    // The exception filter above has passed, so a handler exists. Without a
                    // handler, or after a shutdown during the step, the exception would travel on
                    // to whoever invoked the step.
                    GameFrameworkAction<string> error = ResourceCheckError;
                    // Shutting down before the handler runs means the remaining list callbacks are
                    // already ignored when the handler is called.
                    Shutdown();
                    error(exception.ToString());
                }
            }

            private void FirstStep()
            {
                // The scan result is kept on the manager and reused when present. It has to exist
                // before the loads, since the final pass uses it to tell which resources have
                // pending records.
                if (m_ResourceManager.m_SidecarSnapshot == null)
                {
                    m_ResourceManager.ScanSidecarSnapshot();
                }

                IResourceHelper helper = m_ResourceManager.m_ResourceHelper!;
                helper.LoadBytes(Uri(ReadWrite(VersionListProcessor.VersionListFileName)), new LoadBytesCallbacks(
                    (u, b, d, ud) => RunCheckStep(() => OnUpdatableLoaded(u, b)),
                    (u, m, ud) => RunCheckStep(() => OnUpdatableFailed(u, m))), null);
                // Uses the same file name as the read-write list, only under the read-only root. A
                // failed load is accepted as "nothing shipped read-only": the flag is set and the
                // check goes on without such entries.
                helper.LoadBytes(Uri(ReadOnly(VersionListProcessor.ReadWriteListFileName)), new LoadBytesCallbacks(
                    (u, b, d, ud) => RunCheckStep(() => OnLocalLoaded(b, true)),
                    (u, m, ud) => RunCheckStep(() => { m_ReadOnlyVersionListReady = true; RefreshCheckInfoStatus(); })), null);
                // Failure goes to a method of its own, because a list that does not exist and a
                // list that cannot be read are treated differently.
                helper.LoadBytes(Uri(ReadWrite(VersionListProcessor.ReadWriteListFileName)), new LoadBytesCallbacks(
                    (u, b, d, ud) => RunCheckStep(() => OnLocalLoaded(b, false)),
                    (u, m, ud) => RunCheckStep(() => OnReadWriteFailed(m))), null);
            }

            private static string Uri(string path) => Utility.Path.GetRemotePath(path)!;

            private CheckInfo GetOrAddCheckInfo(ResourceName resourceName)
            {
                if (!m_CheckInfos.TryGetValue(resourceName, out CheckInfo? info))
                {
                    info = new CheckInfo(resourceName);
                    m_CheckInfos.Add(resourceName, info);
                }

                return info;
            }

            /// <summary>
            /// A resource without a variant fits any setting. With the current variant "en", null
            /// and "en" pass and "fr" does not; with no current variant only resources without a
            /// variant pass.
            /// </summary>
            private bool OfCurrentVariant(string? variant) => variant == null || variant == m_CurrentVariant;

            private void OnUpdatableLoaded(string fileUri, byte[] bytes)
            {
                GameFrameworkLog.Info("开始检查本地资源列表");
                // A second successful load would add every entry again, so it is refused before
                // anything is parsed.
                if (m_UpdatableVersionListReady)
                {
                    ThrowHelper.Throw(ThrowHelper.UpdatableVersionListHasBeenParsed);
                }

                UpdatableVersionList list;
                try
                {
                    using var stream = new MemoryStream(bytes, false);
                    list = m_ResourceManager.m_UpdatableVersionListSerializer.Deserialize(stream);
                    if (!list.IsValid)
                    {
                        // Thrown inside the try on purpose: a list that decodes but is invalid
                        // then takes the same clean-up path as one that cannot be decoded.
                        ThrowHelper.Throw(ThrowHelper.DeserializeUpdatableVersionListFailure);
                    }
                }
                catch (Exception exception)
                {
                    OnUpdatableFailed(fileUri, exception.Message);
                    // OnUpdatableFailed ends by throwing on both its paths, so this is not reached
                    // at run time. The compiler does not know that and needs the return to accept
                    // list as assigned below.
                    return;
                }

                GameFrameworkLog.Info("资源列表文件读取完成,开始检查");
                try
                {
                    ResourceManager manager = m_ResourceManager;
                    UpdatableVersionList.Asset[] assets = list.GetAssets();
                    UpdatableVersionList.Resource[] resources = list.GetResources();
                    manager.m_ApplicableGameVersion = list.ApplicableGameVersion;
                    // The catalogues are emptied before being refilled: assets in the loop below,
                    // resource and repair entries later in RefreshCheckInfoStatus, once the other
                    // lists are in as well.
                    manager.m_AssetInfos.Clear();
                    manager.m_AssetInfos.EnsureCapacity(assets.Length);
                    manager.m_ResourceInfos.Clear();
                    manager.m_ResourceInfos.EnsureCapacity(resources.Length);
                    manager.m_ReadWriteResourceInfos.Clear();
                    manager.m_RepairCatalogue.Clear();
                    // Collects every listed resource that passes the variant test, in addition to
                    // the named groups handled further down.
                    ResourceGroup defaultGroup = manager.GetOrAddResourceGroupInternal(string.Empty);

                    // Parallel to resources: containers and groups refer to a resource by its
                    // index, and the same index gives its name here.
                    var names = new ResourceName[resources.Length];
                    for (int i = 0; i < resources.Length; i++)
                    {
                        names[i] = new ResourceName(resources[i].Name, resources[i].Variant, resources[i].Extension);
                    }

                    // Must run before the loop that calls SetVersionInfo, because that call
                    // consumes the cached container name. In the opposite order the remote entry
                    // would lack its container and the cached name would be left for another list.
                    foreach (UpdatableVersionList.FileSystem fileSystem in list.GetFileSystems())
                    {
                        foreach (int index in fileSystem.GetResourceIndexes())
                        {
                            if (OfCurrentVariant(resources[index].Variant))
                            {
                                GetOrAddCheckInfo(names[index]).SetCachedFileSystemName(fileSystem.Name);
                            }
                        }
                    }

                    for (int i = 0; i < resources.Length; i++)
                    {
                        UpdatableVersionList.Resource resource = resources[i];
                        if (!OfCurrentVariant(resource.Variant))
                        {
                            // Only its remote part: an installed copy of another variant is then known as such and
                            // kept when other variants are ignored, instead of being taken for a resource that left the list.
                            GetOrAddCheckInfo(names[i]).SetVersionInfo(resource.LoadType, resource.Length, resource.HashCode, resource.CompressedLength, resource.CompressedHashCode);
                            continue;
                        }

                        foreach (int assetIndex in resource.GetAssetIndexes())
                        {
                            UpdatableVersionList.Asset asset = assets[assetIndex];
                            int[] dependencyIndexes = asset.GetDependencyAssetIndexes();
                            var dependencyNames = new string[dependencyIndexes.Length];
                            for (int d = 0; d < dependencyIndexes.Length; d++)
                            {
                                // Dependencies are stored as indexes into the asset array and
                                // resolved to names here: indexes 2 and 5 become the names of
                                // assets[2] and assets[5].
                                dependencyNames[d] = assets[dependencyIndexes[d]].Name;
                            }

                            manager.AddAssetInfo(asset.Name, names[i], dependencyNames);
                        }

                        GetOrAddCheckInfo(names[i]).SetVersionInfo(resource.LoadType, resource.Length, resource.HashCode, resource.CompressedLength, resource.CompressedHashCode);
                        // Both sizes are recorded, so the group knows the installed size as well
                        // as the compressed size of the resource.
                        defaultGroup.AddResource(names[i], resource.Length, resource.CompressedLength);
                    }

                    foreach (UpdatableVersionList.ResourceGroup group in list.GetResourceGroups())
                    {
                        ResourceGroup resourceGroup = manager.GetOrAddResourceGroupInternal(group.Name);
                        foreach (int index in group.GetResourceIndexes())
                        {
                            // Resources of other variants are left out, so that a group's contents
                            // and sizes cover only what can be loaded with the current variant.
                            if (OfCurrentVariant(resources[index].Variant))
                            {
                                resourceGroup.AddResource(names[index], resources[index].Length, resources[index].CompressedLength);
                            }
                        }
                    }

                    // Has to be set before the next call, which returns at once while any of the
                    // three flags is false.
                    m_UpdatableVersionListReady = true;
                    RefreshCheckInfoStatus();
                    GameFrameworkLog.Info("本地资源列表检查完成");
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    // Framework exceptions pass the filter unchanged and keep their own message.
                    // Others are wrapped with the original as inner exception.
                    throw new GameFrameworkException(Utility.Text.Format(ThrowHelper.ParseUpdatableVersionListExceptionFormat, exception), exception);
                }
            }

            /// <summary>A missing or corrupt updatable list is deleted with its identity, so the next start rebuilds both.</summary>
            private void OnUpdatableFailed(string fileUri, string? errorMessage)
            {
                // The method does not return normally: it throws one message when the clean-up
                // worked and another when it did not, and RunCheckStep turns either into the end
                // of the check.
                string error = string.IsNullOrEmpty(errorMessage) ? "<Empty>" : errorMessage;
                GameFrameworkLog.Warning("[ResourceChecker] 版本列表加载失败，尝试删除损坏文件: {0}, Error: {1}", fileUri, error);
                try
                {
                    string listPath = ReadWrite(VersionListProcessor.VersionListFileName);
                    // A list that was never there is not an error for the clean-up; only an
                    // existing file is deleted.
                    if (File.Exists(listPath))
                    {
                        FileOperations.Delete(listPath);
                        GameFrameworkLog.Info("[ResourceChecker] 已删除损坏的版本列表文件");
                    }

                    string webDataPath = ReadWrite(VersionListProcessor.WebDataFileName);
                    if (File.Exists(webDataPath))
                    {
                        FileOperations.Delete(webDataPath);
                        GameFrameworkLog.Info("[ResourceChecker] 已删除 webData.dat");
                    }
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Error("[ResourceChecker] 删除损坏文件失败: {0}", exception.Message);
                    // Reports that the damaged files are still in place and names the read-write
                    // root, together with the load error that led here rather than the deletion
                    // error, which is only logged.
                    ThrowHelper.ThrowFormat(ThrowHelper.VersionListDamagedNotCleanedFormat, m_ResourceManager.m_ReadWritePath, error);
                }

                ThrowHelper.ThrowFormat(ThrowHelper.VersionListDamagedCleanedFormat, fileUri, error);
            }

            private void OnLocalLoaded(byte[] bytes, bool readOnly)
            {
                // One method serves both installed lists; readOnly selects the serializer, the
                // setter, the ready flag and the messages. A list that was already taken in is
                // refused.
                if (readOnly ? m_ReadOnlyVersionListReady : m_ReadWriteVersionListReady)
                {
                    ThrowHelper.Throw(readOnly ? ThrowHelper.ReadOnlyVersionListHasBeenParsed : ThrowHelper.ReadWriteVersionListHasBeenParsed);
                }

                try
                {
                    LocalVersionList list;
                    using (var stream = new MemoryStream(bytes, false))
                    {
                        list = readOnly ? m_ResourceManager.m_ReadOnlyVersionListSerializer.Deserialize(stream) : m_ResourceManager.m_ReadWriteVersionListSerializer.Deserialize(stream);
                    }

                    if (!list.IsValid)
                    {
                        ThrowHelper.Throw(readOnly ? ThrowHelper.DeserializeReadOnlyVersionListFailure : ThrowHelper.DeserializeReadWriteVersionListFailure);
                    }

                    LocalVersionList.Resource[] resources = list.GetResources();
                    var names = new ResourceName[resources.Length];
                    for (int i = 0; i < resources.Length; i++)
                    {
                        names[i] = new ResourceName(resources[i].Name, resources[i].Variant, resources[i].Extension);
                    }

                    // Parallel to resources. It is filled while the containers are walked and read
                    // when the entries are set, since only the container section tells which
                    // resources lie in which container.
                    bool[] lost = new bool[resources.Length];
                    foreach (LocalVersionList.FileSystem fileSystem in list.GetFileSystems())
                    {
                        // A read-write container that is gone, does not load or lacks an entry the list names leaves
                        // those resources missing: they download again rather than fail the whole check.
                        IFileSystem? container = readOnly ? null : m_ResourceManager.OpenReadWriteFileSystem(ReadWrite(fileSystem.Name + ".dat"), false, 0, 0);
                        foreach (int index in fileSystem.GetResourceIndexes())
                        {
                            // Cached before the entry loop below, where SetReadOnlyInfo or
                            // SetReadWriteInfo picks the name up.
                            GetOrAddCheckInfo(names[index]).SetCachedFileSystemName(fileSystem.Name);
                            // Only read-write entries are verified, and only when a file system
                            // manager exists. If the list puts a, b and c in a container that
                            // holds just a and c, b alone is lost; if the container did not open,
                            // all three are.
                            if (!readOnly && m_ResourceManager.m_FileSystemManager != null && (container == null || !container.HasFile(names[index].FullName)))
                            {
                                lost[index] = true;
                            }
                        }
                    }

                    for (int i = 0; i < resources.Length; i++)
                    {
                        CheckInfo info = GetOrAddCheckInfo(names[i]);
                        if (lost[i])
                        {
                            // The entry exists but gets no read-write part. If the remote list
                            // knows the resource it can then become an update; if not, it ends as
                            // Disuse with nothing to remove.
                            continue;
                        }

                        if (readOnly)
                        {
                            info.SetReadOnlyInfo(resources[i].LoadType, resources[i].Length, resources[i].HashCode);
                        }
                        else
                        {
                            info.SetReadWriteInfo(resources[i].LoadType, resources[i].Length, resources[i].HashCode);
                        }
                    }
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    // The wrapping covers only the parsing. RefreshCheckInfoStatus is called after
                    // this block, so an error of the final pass does not appear as a parse error
                    // of this list.
                    throw new GameFrameworkException(Utility.Text.Format(readOnly ? ThrowHelper.ParseReadOnlyVersionListExceptionFormat : ThrowHelper.ParseReadWriteVersionListExceptionFormat, exception), exception);
                }

                if (readOnly)
                {
                    m_ReadOnlyVersionListReady = true;
                }
                else
                {
                    m_ReadWriteVersionListReady = true;
                }

                RefreshCheckInfoStatus();
            }

            private void OnReadWriteFailed(string errorMessage)
            {
                // An absent file counts as an empty list, as on a first start. A file that exists
                // but did not load stops the check, because going on without it would make
                // installed resources look missing.
                if (File.Exists(ReadWrite(VersionListProcessor.ReadWriteListFileName)))
                {
                    ThrowHelper.ThrowFormat(ThrowHelper.LoadExistingReadWriteVersionListFailureFormat, errorMessage);
                }

                m_ReadWriteVersionListReady = true;
                RefreshCheckInfoStatus();
            }

            /// <summary>Settles the pending record of a resource against the remote entry; the resource path when one took part.</summary>
            private string? TryApplyLedgerPending(CheckInfo info)
            {
                string path = ReadWrite(info.ResourceName.FullName);
                ResourceDownloadLedger.SidecarSnapshot? snapshot = m_ResourceManager.m_SidecarSnapshot;
                bool listed = snapshot != null && snapshot.PendingResourcePaths.Contains(path);
                // After a successful scan the snapshot is trusted to know the pending paths, so an
                // unlisted resource costs no disk access. With a failed or absent scan, each
                // resource is probed on disk instead.
                if (snapshot != null && snapshot.ScanSucceeded && !listed)
                {
                    return null;
                }

                // Runs ahead of the record, length and hash checks below, all of which concern
                // this same path.
                ResourceDownloadLedger.RecoverOfficial(path);
                if (!ResourceDownloadLedger.TryReadPending(path, out ResourceDownloadLedger.PendingRecord record))
                {
                    // No record could be read and there is no trace of one, neither in the
                    // snapshot nor on disk: nothing took part, so null is returned.
                    if (!listed && !File.Exists(ResourceDownloadLedger.GetPendingPath(path)))
                    {
                        return null;
                    }

                    // An unreadable record: the resource falls back to its list entries.
                    return path;
                }

                // This first refresh judges the resource by its list entries alone. The caller
                // refreshes again afterwards, with whatever read-write part this method leaves.
                info.RefreshStatus(m_CurrentVariant, m_IgnoreOtherVariant);
                if (info.Status == CheckInfo.CheckStatus.StorageInReadWrite || info.Status == CheckInfo.CheckStatus.Update)
                {
                    // With a pending record the list's read-write entry is no longer relied on;
                    // the bytes must be proved again below. For the other statuses the entry
                    // stays, so that RefreshStatus can still mark the installed copy for removal.
                    info.InvalidateReadWriteInfo();
                }

                CheckInfo.RemoteVersionInfo remote = info.VersionInfo;
                // The record must agree with the remote entry on load type and on one complete
                // pair of length and hash, plain or compressed. A record for different content
                // fails here and its path is marked as discarded.
                if (remote.Exist && record.LoadType == remote.LoadType
                    && ((record.Length == remote.Length && record.HashCode == remote.HashCode) || (record.Length == remote.CompressedLength && record.HashCode == remote.CompressedHashCode)))
                {
                    var file = new System.IO.FileInfo(path);
                    // The length comparison comes first and spares the hash work when the size is
                    // already wrong.
                    if (file.Exists && file.Length == record.Length && ResourceDownloadLedger.FileMatchesPendingHash(path, record))
                    {
                        // The bytes lie loose on disk, so no container is given. If the remote
                        // list names one, the next refresh asks for a move into it.
                        info.OverrideReadWriteInfo(string.Empty, record.LoadType, record.Length, record.HashCode);
                    }
                    else if (ContainerEntryMatches(info, remote, record))
                    {
                        // Reached only when the loose file did not match. If the container entry
                        // fails too, no replacement is made, and a resource whose list entry was
                        // dropped above ends as an update.
                        info.OverrideReadWriteInfo(record.FileSystemName, record.LoadType, record.Length, record.HashCode);
                    }
                }
                else if (snapshot != null)
                {
                    // Only marks the path in the snapshot; the record itself is not deleted here.
                    snapshot.DiscardedPendingResourcePaths.Add(path);
                }

                return path;
            }

            /// <summary>
            /// A commit into a container deletes the loose file once the entry is written, so a kill before the next
            /// checkpoint leaves the resource only in its container, named by the record: the entry counts when its
            /// bytes match the record and the container is the one the remote list names.
            /// </summary>
            private bool ContainerEntryMatches(CheckInfo info, CheckInfo.RemoteVersionInfo remote, ResourceDownloadLedger.PendingRecord record)
            {
                // The container file is looked for on disk before the manager is asked to open it,
                // so a record naming a vanished container simply does not match.
                if (string.IsNullOrEmpty(record.FileSystemName) || !string.Equals(record.FileSystemName, remote.FileSystemName, StringComparison.Ordinal)
                    || !File.Exists(ReadWrite(record.FileSystemName + ".dat")))
                {
                    return false;
                }

                try
                {
                    IFileSystem? container = m_ResourceManager.GetFileSystem(record.FileSystemName, false);
                    string fullName = info.ResourceName.FullName;
                    if (container == null || !container.HasFile(fullName))
                    {
                        return false;
                    }

                    // This stream is shared through the manager and may hold bytes of an earlier
                    // read. Without the rewind and the zero length, old content could mix with the
                    // entry and spoil the length and hash tests.
                    MemoryStream stream = m_ResourceManager.CachedStream;
                    stream.Position = 0L;
                    stream.SetLength(0L);
                    // The returned count and the stream length must both equal the recorded
                    // length; the hash is computed only if they do.
                    return container.ReadFile(fullName, stream) == record.Length && stream.Length == record.Length && ResourceDownloadLedger.StreamMatchesPendingHash(stream, record);
                }
                catch (Exception exception) when (exception is IOException || exception is GameFrameworkException)
                {
                    // An I/O or framework error while reading counts as "does not match", which
                    // leads to a new download instead of ending the whole check. Other exceptions
                    // still escape.
                    return false;
                }
            }

            private void InvalidateStockStampBeforeMutation()
            {
                if (m_StockStampInvalidated)
                {
                    return;
                }

                // Must succeed before a file is moved or removed. On failure the exception stops
                // the check ahead of that change, and the flag below stays false.
                if (!ResourceDownloadLedger.TryInvalidateListStamp(ReadWrite(VersionListProcessor.ReadWriteListFileName)))
                {
                    ThrowHelper.Throw(ThrowHelper.CanNotInvalidateCheckpointBeforeChangingFiles);
                }

                m_StockStampInvalidated = true;
            }

            private void RefreshCheckInfoStatus()
            {
                // Called after each list is taken in; the first calls return here and the one that
                // completes the set carries on.
                if (!m_UpdatableVersionListReady || !m_ReadOnlyVersionListReady || !m_ReadWriteVersionListReady)
                {
                    return;
                }

                ResourceManager manager = m_ResourceManager;
                ResourceDownloadLedger.SidecarSnapshot? snapshot = manager.m_SidecarSnapshot;
                // Starts as a copy of the pending paths, and each known resource strikes out its
                // own. What remains at the end belongs to no listed resource. It is built only
                // from a successful scan, and as a copy so that the snapshot's own set stays
                // whole.
                HashSet<string>? unresolved = snapshot != null && snapshot.ScanSucceeded && snapshot.HasPending
                    ? new HashSet<string>(snapshot.PendingResourcePaths, StringComparer.Ordinal)
                    : null;
                int movedCount = 0, removedCount = 0, updateCount = 0;
                // Sums of int lengths are kept as long, since many large resources together can
                // exceed 2147483647 bytes.
                long updateTotalLength = 0L, updateTotalCompressedLength = 0L;
                foreach (CheckInfo info in m_CheckInfos.Values)
                {
                    // Has to come before the refresh below, because it may drop or replace the
                    // read-write part on which the status depends.
                    string? pendingPath = TryApplyLedgerPending(info);
                    string path = ReadWrite(info.ResourceName.FullName);
                    unresolved?.Remove(pendingPath ?? path);
                    info.RefreshStatus(m_CurrentVariant, m_IgnoreOtherVariant);
                    CheckInfo.RemoteVersionInfo remote = info.VersionInfo;
                    switch (info.Status)
                    {
                        case CheckInfo.CheckStatus.StorageInReadOnly:
                            // The last two arguments distinguish the three cases: the first is
                            // true only for a read-only copy, the second is false only for a
                            // resource that still has to be downloaded.
                            manager.AddResourceInfo(info.ResourceName, remote.FileSystemName, (LoadType)remote.LoadType, remote.Length, remote.HashCode, remote.CompressedLength, true, true);
                            break;
                        case CheckInfo.CheckStatus.StorageInReadWrite:
                            if (info.NeedMoveToDisk || info.NeedMoveToFileSystem)
                            {
                                // The stamp is invalidated before the move starts, so an
                                // interrupted move does not leave a valid stamp beside changed
                                // files.
                                InvalidateStockStampBeforeMutation();
                                movedCount++;
                                Move(info, path);
                            }

                            // The installed copy is current, so any download sidecar is left over: most likely a
                            // crash after the promote and before the sidecar delete. It would otherwise stay forever.
                            DownloadTempFile.DeleteSidecar(path);
                            manager.AddResourceInfo(info.ResourceName, remote.FileSystemName, (LoadType)remote.LoadType, remote.Length, remote.HashCode, remote.CompressedLength, false, true);
                            // The container comes from the remote entry, where the resource lies
                            // after a move. Length and hash come from the installed entry, since
                            // the stored bytes may be the compressed form: 400 bytes on disk for a
                            // resource of 1000.
                            manager.m_ReadWriteResourceInfos[info.ResourceName] = new ReadWriteResourceInfo(remote.FileSystemName, (LoadType)remote.LoadType, info.ReadWriteInfo.Length, info.ReadWriteInfo.HashCode);
                            break;
                        case CheckInfo.CheckStatus.Update:
                            manager.AddResourceInfo(info.ResourceName, remote.FileSystemName, (LoadType)remote.LoadType, remote.Length, remote.HashCode, remote.CompressedLength, false, false);
                            updateCount++;
                            updateTotalLength += remote.Length;
                            updateTotalCompressedLength += remote.CompressedLength;
                            // Passes the resource on for download at once. The totals added above
                            // reach listeners only with ResourceCheckComplete.
                            ResourceNeedUpdate?.Invoke(info.ResourceName, remote.FileSystemName, remote.LoadType, remote.Length, remote.HashCode, remote.CompressedLength, remote.CompressedHashCode);
                            break;
                        case CheckInfo.CheckStatus.Unavailable:
                        case CheckInfo.CheckStatus.Disuse:
                            // Neither status enters the catalogues, but an installed copy may
                            // still be removed by the NeedRemove step below.
                            break;
                        default:
                            // RefreshStatus sets one of the five handled statuses, so this guards
                            // against a new enum value added without a case here.
                            throw new GameFrameworkException(Utility.Text.Format(ThrowHelper.CheckResourcesErrorWithUnknownStatusFormat, info.ResourceName.FullName));
                    }

                    if (info.Status == CheckInfo.CheckStatus.StorageInReadOnly || info.Status == CheckInfo.CheckStatus.StorageInReadWrite || info.Status == CheckInfo.CheckStatus.Update)
                    {
                        // Keeps the complete remote description, including the compressed hash,
                        // for resources of the three usable statuses, whether or not they are
                        // already installed.
                        manager.m_RepairCatalogue[info.ResourceName] = new RepairCatalogEntry(remote.FileSystemName, remote.LoadType, remote.Length, remote.HashCode, remote.CompressedLength, remote.CompressedHashCode);
                    }

                    // Applies to unlisted resources, to other variants that are not to be kept,
                    // and to read-write copies made redundant by a matching read-only one.
                    if (info.NeedRemove)
                    {
                        InvalidateStockStampBeforeMutation();
                        removedCount++;
                        // After a successful scan only a listed path is marked as discarded. After
                        // a failed scan it is marked regardless, because a record cannot be ruled
                        // out. Without a snapshot there is nowhere to mark it.
                        if (snapshot == null || !snapshot.ScanSucceeded || snapshot.PendingResourcePaths.Contains(path))
                        {
                            snapshot?.DiscardedPendingResourcePaths.Add(path);
                        }

                        Remove(info, path);
                    }
                }

                if (unresolved != null && snapshot != null)
                {
                    // These pending records name resources that none of the three lists mentions,
                    // so they are marked as discarded too.
                    foreach (string path in unresolved)
                    {
                        snapshot.DiscardedPendingResourcePaths.Add(path);
                    }
                }

                // Only a move or a removal made here can have emptied a container, so an unchanged
                // installation skips the walk.
                if (movedCount > 0 || removedCount > 0)
                {
                    RemoveEmptyFileSystems();
                }

                // Raised even when nothing was moved, removed or left to update; zero counts are a
                // normal result.
                ResourceCheckComplete?.Invoke(movedCount, removedCount, updateCount, updateTotalLength, updateTotalCompressedLength);
            }

            private void Move(CheckInfo info, string path)
            {
                string fullName = info.ResourceName.FullName;
                string? installed = info.ReadWriteInfo.FileSystemName;
                string? remote = info.VersionInfo.FileSystemName;
                // A change of container passes through the loose file: from "a" to "b", the entry
                // is saved to path, deleted from "a", written into "b", and then the loose file is
                // deleted. When only the second flag is set, path already holds the installed
                // file.
                if (info.NeedMoveToDisk)
                {
                    IFileSystem? source = m_ResourceManager.GetFileSystem(installed!, false);
                    if (source == null || !source.SaveAsFile(fullName, path))
                    {
                        throw new GameFrameworkException(Utility.Text.Format(ThrowHelper.SaveAsFileToFromFileSystemErrorFormat, fullName, path, ReadWrite(installed + ".dat")));
                    }

                    // Deleted only after the save succeeded, so the resource exists in at least
                    // one place throughout.
                    source.DeleteFile(fullName);
                }

                if (info.NeedMoveToFileSystem)
                {
                    IFileSystem? target = GetOrCreateReadWriteFileSystem(remote!);
                    // A failed write throws before the deletion below, so the loose copy survives.
                    if (target == null || !target.WriteFile(fullName, path))
                    {
                        throw new GameFrameworkException(Utility.Text.Format(ThrowHelper.WriteResourceToFileSystemErrorFormat, fullName, ReadWrite(remote + ".dat")));
                    }

                    FileOperations.Delete(path);
                }
            }

            private IFileSystem? GetOrCreateReadWriteFileSystem(string fileSystemName)
            {
                return m_ResourceManager.OpenReadWriteFileSystem(ReadWrite(fileSystemName + ".dat"), true, NewFileSystemMaxFileCount, NewFileSystemMaxBlockCount);
            }

            private void Remove(CheckInfo info, string path)
            {
                // The installed entry decides the place, not the remote one, because the copy to
                // delete lies where it was installed. A container that does not open or a loose
                // file already gone is passed over silently.
                string? installed = info.ReadWriteInfo.FileSystemName;
                if (!string.IsNullOrEmpty(installed))
                {
                    m_ResourceManager.GetFileSystem(installed, false)?.DeleteFile(info.ResourceName.FullName);
                }
                else if (File.Exists(path))
                {
                    FileOperations.Delete(path);
                }
            }

            private void RemoveEmptyFileSystems()
            {
                IFileSystemManager? fileSystemManager = m_ResourceManager.m_FileSystemManager;
                if (fileSystemManager == null)
                {
                    return;
                }

                // The trailing slash keeps the prefix test to whole folder names: with the root
                // "/data/rw", a container in "/data/rw2" does not match.
                string root = ResourceDownloadIOOwner.Normalize(m_ResourceManager.m_ReadWritePath) + "/";
                foreach (IFileSystem fileSystem in fileSystemManager.GetAllFileSystems())
                {
                    // Only containers that are empty, were not opened for reading alone and lie
                    // under the read-write path are destroyed; the manager may hold others that do
                    // not belong to this folder.
                    if (fileSystem.Access != FileSystemAccess.Read && fileSystem.FileCount == 0
                        && ResourceDownloadIOOwner.Normalize(fileSystem.FullPath).StartsWith(root, StringComparison.Ordinal))
                    {
                        fileSystemManager.DestroyFileSystem(fileSystem, true);
                    }
                }
            }
        }
    }
}
