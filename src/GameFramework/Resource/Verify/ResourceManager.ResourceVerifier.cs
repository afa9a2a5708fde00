/*
 * VerifyResources loads the read-write list, and the success callback turns its entries into
 * VerifyInfo values, works out which are affected and either completes at once or opens the gate
 * for Update. Update hashes the affected entries within a per-frame byte budget, drops those that
 * fail and swaps in the pending data for those that match a pending record. Finish then rewrites
 * the list if it changed, stamps it, and only after that removes recovery files, so an interrupted
 * pass leaves them for the next start. A missing or corrupt list skips hashing and completes
 * early. Exceptions along the way go to FailVerification, which closes the gate and reports them.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using GameFramework.Download;
using GameFramework.FileSystem;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>
        /// Checks the installed files against the read-write list at start-up: only the resources a pending record or
        /// an interrupted replace touched when the list stamp is intact ("dirty"), every resource otherwise ("full").
        /// The stamp is deleted before the first file is touched and written again once the list is final.
        /// </summary>
        internal sealed class ResourceVerifier
        {
            /// <summary>
            /// The buffer holds one 32-bit hash code, so this must stay at 4 for
            /// WriteInt32LittleEndian to fit.
            /// </summary>
            private const int CachedHashBytesLength = 4;
            private const int FileBufferSize = 65536;

            private readonly ResourceManager m_ResourceManager;
            /// <summary>
            /// Holds the list entries in list order. Failed entries are removed during the pass,
            /// and what is left becomes the new list, so a position here is also the resource index
            /// written for a container.
            /// </summary>
            private readonly List<VerifyInfo> m_VerifyInfos = new List<VerifyInfo>();
            /// <summary>
            /// Scratch key buffer shared by all hash calls, which means ComputeCrc32 must not run
            /// twice at the same time on one verifier.
            /// </summary>
            private readonly byte[] m_CachedHashBytes = new byte[CachedHashBytesLength];
            /// <summary>
            /// Gate for Update. It opens only after the stamp is invalidated and backups are
            /// restored, and closes on finish, failure or shutdown.
            /// </summary>
            private bool m_LoadReadWriteVersionListComplete;
            /// <summary>
            /// Byte budget for one Update call, tested after each checked entry. With 0 each call
            /// still checks one affected entry, because any length of 0 or more reaches the budget.
            /// </summary>
            private int m_VerifyResourceLengthPerFrame;
            /// <summary>
            /// Position of the entry under check. VerifyResourceContents also writes to this slot
            /// when it adopts a pending record.
            /// </summary>
            private int m_VerifyResourceIndex;
            /// <summary>
            /// Set once an entry has been dropped. It forces a list rewrite and makes the
            /// completion event report false.
            /// </summary>
            private bool m_FailureFlag;
            /// <summary>
            /// Set when a pending record was adopted. The list must be rewritten, but the pass
            /// still counts as a success.
            /// </summary>
            private bool m_NeedRewriteLedger;
            private bool m_Shutdown;
            /// <summary>
            /// Null means full mode, where each entry is checked; an empty set means that none is.
            /// The two must not be confused. Holds loose resource paths and container paths alike,
            /// in regular form.
            /// </summary>
            private HashSet<string>? m_AffectedResourcePaths;
            /// <summary>
            /// Paths whose pending records are settled by this pass. They are only collected here
            /// and are completed in Finish after the stamp is written.
            /// </summary>
            private readonly HashSet<string> m_ConfirmedPendingPaths = new HashSet<string>(StringComparer.Ordinal);

            /// <summary>
            /// Arguments are the number of entries to be hashed and the sum of their listed
            /// lengths, not the size of the whole list.
            /// </summary>
            public GameFrameworkAction<int, long>? ResourceVerifyStart;
            public GameFrameworkAction<ResourceName, int>? ResourceVerifySuccess;
            public GameFrameworkAction<ResourceName>? ResourceVerifyFailure;
            /// <summary>
            /// The argument is false when at least one entry was dropped. A missing or corrupt list
            /// reports true, since there was no entry to fail.
            /// </summary>
            public GameFrameworkAction<bool>? ResourceVerifyComplete;
            /// <summary>
            /// Needs a handler if errors are to arrive as events; without one FailVerification
            /// throws instead.
            /// </summary>
            public GameFrameworkAction<string>? ResourceVerifyError;

            public ResourceVerifier(ResourceManager resourceManager)
            {
                m_ResourceManager = resourceManager;
            }

            private string ListPath => Utility.Path.GetRegularPath(Path.Combine(m_ResourceManager.m_ReadWritePath, VersionListProcessor.ReadWriteListFileName))!;

            /// <summary>
            /// Paths are put in regular form because they serve as keys in ordinal sets, where
            /// another spelling of the same path would not match.
            /// </summary>
            private string ResourcePath(string fullName) => Utility.Path.GetRegularPath(Path.Combine(m_ResourceManager.m_ReadWritePath, fullName))!;

            private string ContainerPath(string fileSystemName) => Utility.Path.GetRegularPath(Path.Combine(m_ResourceManager.m_ReadWritePath, fileSystemName + ".dat"))!;

            /// <summary>
            /// The flag is not cleared again, so a load callback that arrives late returns at once,
            /// and Update leaves its loop if a handler called this. The verifier cannot be used for
            /// another pass afterwards.
            /// </summary>
            public void Shutdown()
            {
                m_Shutdown = true;
                m_VerifyInfos.Clear();
                m_AffectedResourcePaths = null;
                m_ConfirmedPendingPaths.Clear();
                m_LoadReadWriteVersionListComplete = false;
                m_FailureFlag = false;
                m_NeedRewriteLedger = false;
                m_VerifyResourceLengthPerFrame = 0;
                m_VerifyResourceIndex = 0;
            }

            /// <summary>
            /// Starts a pass and returns; results come through the events. The three argument and
            /// setup checks run before any state changes, so a bad call leaves an earlier state as
            /// it was.
            /// </summary>
            public void VerifyResources(int verifyResourceLengthPerFrame)
            {
                if (verifyResourceLengthPerFrame < 0)
                {
                    ThrowHelper.Throw(ThrowHelper.VerifyResourceCountPerFrameInvalid);
                }

                if (m_ResourceManager.m_ResourceHelper == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ResourceHelperInvalid);
                }

                if (string.IsNullOrEmpty(m_ResourceManager.m_ReadWritePath))
                {
                    ThrowHelper.Throw(ThrowHelper.ReadWritePathInvalid);
                }

                m_VerifyResourceLengthPerFrame = verifyResourceLengthPerFrame;
                try
                {
                    m_ResourceManager.m_StockVerifiedThisSession = false;
                    // Cleared before the scan so that a scan that throws cannot leave the snapshot
                    // of an earlier pass in use. The scan must come before the load, because both
                    // load callbacks rely on the snapshot.
                    m_ResourceManager.m_SidecarSnapshot = null;
                    m_ResourceManager.ScanSidecarSnapshot();
                    m_ResourceManager.m_ResourceHelper.LoadBytes(Utility.Path.GetRemotePath(ListPath)!, new LoadBytesCallbacks(OnLoadReadWriteVersionListSuccess, OnLoadReadWriteVersionListFailure), null);
                }
                catch (Exception exception)
                {
                    // If a handler shut the verifier down in the meantime, the exception is
                    // dropped rather than reported to an owner that has already let go.
                    if (!m_Shutdown)
                    {
                        FailVerification(exception);
                    }
                }
            }

            /// <summary>
            /// Called each frame. For example, with a budget of 1000 and three entries of 600
            /// bytes, the first call checks two (600, then 1200, which reaches the budget), and the
            /// second checks the last one and goes on to Finish.
            /// </summary>
            public void Update(float elapseSeconds, float realElapseSeconds)
            {
                if (!m_LoadReadWriteVersionListComplete)
                {
                    return;
                }

                int processed = 0;
                while (m_VerifyResourceIndex < m_VerifyInfos.Count)
                {
                    VerifyInfo info = m_VerifyInfos[m_VerifyResourceIndex];
                    // Unaffected entries use no budget and raise no event, but they stay in the
                    // list and so are kept by a rewrite.
                    if (!IsAffectedResource(info))
                    {
                        m_VerifyResourceIndex++;
                        continue;
                    }

                    bool ok;
                    try
                    {
                        ok = VerifyResource(info);
                    }
                    catch (Exception exception)
                    {
                        // An exception means the file could not be judged, so the whole pass stops
                        // and the entry is not dropped as bad.
                        FailVerification(exception);
                        return;
                    }

                    if (ok)
                    {
                        // VerifyResource may have replaced the info by the adopted pending one.
                        info = m_VerifyInfos[m_VerifyResourceIndex];
                        m_VerifyResourceIndex++;
                        ResourceVerifySuccess?.Invoke(info.ResourceName, info.Length);
                    }
                    else
                    {
                        m_FailureFlag = true;
                        // The index is not advanced, because removal moves the next entry into
                        // this slot: with A, B, C and B failing at index 1, C is now at 1.
                        m_VerifyInfos.RemoveAt(m_VerifyResourceIndex);
                        ResourceVerifyFailure?.Invoke(info.ResourceName);
                    }

                    // A handler may have called Shutdown, which empties the list. Without this
                    // return the loop would end and Finish would stamp and complete a cancelled
                    // pass.
                    if (m_Shutdown)
                    {
                        return;
                    }

                    // Failed entries count with their listed length too, and adopted ones with the
                    // length from the pending record.
                    processed += info.Length;
                    if (processed >= m_VerifyResourceLengthPerFrame)
                    {
                        return;
                    }
                }

                // Reached only with budget to spare. If the last entry fills the budget, this runs
                // on the next call, which finds nothing left to check.
                Finish();
            }

            /// <summary>
            /// The order matters: list, then stamp, then removal of recovery files. Each step
            /// relies on the one before it being on disk.
            /// </summary>
            private void Finish()
            {
                // Closed first so that a later Update cannot finish the same pass twice, even if
                // the rewrite below fails.
                m_LoadReadWriteVersionListComplete = false;
                // With neither flag set the list on disk already describes the checked entries, so
                // it is left alone.
                if (m_FailureFlag || m_NeedRewriteLedger)
                {
                    try
                    {
                        GenerateReadWriteVersionList();
                    }
                    catch (Exception exception)
                    {
                        FailVerification(exception);
                        return;
                    }
                }

                // Set before the stamp is tried, because the files are proven for this session
                // whether or not the stamp can be saved.
                m_ResourceManager.m_StockVerifiedThisSession = true;
                ResourceDownloadLedger.SidecarSnapshot? snapshot = m_ResourceManager.m_SidecarSnapshot;
                bool stampWritten = false;
                try
                {
                    if (!File.Exists(ListPath))
                    {
                        // Thrown inside the try so that a vanished list is handled like any other
                        // stamp failure: a warning, no cleanup, and the pass still completes.
                        throw new IOException(ThrowHelper.VerifiedListDisappearedBeforeCheckpoint);
                    }

                    ResourceDownloadLedger.WriteListStampFromFile(ListPath);
                    stampWritten = true;
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Warning("[ResourceVerifier] 校验后写戳失败，保留恢复记录，下次重新建立基线: {0}", exception.Message);
                }

                // Recovery files are kept when there is no new stamp, so the next start can still
                // use them in its full check.
                if (stampWritten)
                {
                    try
                    {
                        foreach (string path in m_ConfirmedPendingPaths)
                        {
                            ResourceDownloadLedger.CompletePending(path, snapshot);
                        }

                        if (snapshot != null)
                        {
                            // Loose resources still in the list at this point. In either mode one
                            // that has a backup was hashed in this pass, since backup destinations
                            // are part of the affected set.
                            var proven = new HashSet<string>(StringComparer.Ordinal);
                            foreach (VerifyInfo info in m_VerifyInfos)
                            {
                                if (!info.UseFileSystem)
                                {
                                    proven.Add(ResourcePath(info.ResourceName.FullName));
                                }
                            }

                            foreach (string dest in snapshot.ResourceBackupDests)
                            {
                                string regular = Utility.Path.GetRegularPath(dest)!;
                                // A backup goes only when its resource passed and no pending
                                // record is left beside it. Backups of dropped or unlisted
                                // resources stay.
                                if (proven.Contains(regular) && !File.Exists(ResourceDownloadLedger.GetPendingPath(regular)))
                                {
                                    DownloadTempFile.DeleteBackup(regular);
                                }
                            }
                        }

                        // A kill between a checkpoint's list replace and its backup delete leaves the old list beside
                        // the new one; nothing replaces the list again once the update is done, so it would stay for good.
                        DownloadTempFile.DeleteBackup(ListPath);
                    }
                    catch (Exception exception)
                    {
                        // Leftovers do no harm to the result, so a failed cleanup is only logged
                        // and completion is still reported.
                        GameFrameworkLog.Warning("[ResourceVerifier] 校验后清理残留 backup 失败: {0}", exception.Message);
                    }
                }

                ResourceVerifyComplete?.Invoke(!m_FailureFlag);
            }

            private void OnLoadReadWriteVersionListSuccess(string fileUri, byte[] bytes, float duration, object? userData)
            {
                if (m_Shutdown)
                {
                    return;
                }

                try
                {
                    LocalVersionList list;
                    using (var stream = new MemoryStream(bytes, false))
                    {
                        list = m_ResourceManager.m_ReadWriteVersionListSerializer.Deserialize(stream);
                    }

                    if (!list.IsValid)
                    {
                        ThrowHelper.Throw(ThrowHelper.DeserializeReadWriteVersionListFailureSpaced);
                    }

                    LocalVersionList.Resource[] resources = list.GetResources();
                    // The list stores indexes per container; this turns them round. A container
                    // "a" with indexes 0 and 2 gives 0 to "a" and 2 to "a", while resource 1 finds
                    // no entry and gets a null name, making it a loose file. If two containers
                    // claim one index, the later one wins.
                    var fileSystemNames = new Dictionary<int, string>();
                    foreach (LocalVersionList.FileSystem fileSystem in list.GetFileSystems())
                    {
                        foreach (int index in fileSystem.GetResourceIndexes())
                        {
                            fileSystemNames[index] = fileSystem.Name;
                        }
                    }

                    m_VerifyInfos.Clear();
                    for (int i = 0; i < resources.Length; i++)
                    {
                        LocalVersionList.Resource resource = resources[i];
                        fileSystemNames.TryGetValue(i, out string? fileSystemName);
                        m_VerifyInfos.Add(new VerifyInfo(new ResourceName(resource.Name, resource.Variant, resource.Extension), fileSystemName, resource.LoadType, resource.Length, resource.HashCode));
                    }
                }
                catch (Exception exception)
                {
                    // Only a list that cannot be parsed counts as corrupt and is deleted.
                    HandleCorruptList(exception);
                    return;
                }

                // Kept apart from the parsing above: an error while reading stamps or pending
                // records says nothing against the list, so it ends the pass and must not get the
                // list deleted.
                try
                {
                    m_AffectedResourcePaths = GetAffectedResourcePaths(bytes);
                }
                catch (Exception exception)
                {
                    FailVerification(exception);
                    return;
                }

                int crcCount = 0;
                long crcBytes = 0L;
                foreach (VerifyInfo info in m_VerifyInfos)
                {
                    if (IsAffectedResource(info))
                    {
                        crcCount++;
                        crcBytes += info.Length;
                    }
                }

                GameFrameworkLog.Info("[ResourceVerifier] mode={0} stock={1} crcCount={2} crcBytes={3}", m_AffectedResourcePaths != null ? "dirty" : "full", m_VerifyInfos.Count, crcCount, crcBytes);
                // Nothing needs touching, so the stamp is kept, the gate stays closed and
                // completion is raised from here. An empty list in full mode does not take this
                // way: it goes on to Update, and Finish gives it a stamp.
                if (m_AffectedResourcePaths != null && crcCount == 0)
                {
                    m_ResourceManager.m_StockVerifiedThisSession = true;
                    m_VerifyInfos.Clear();
                    ResourceVerifyStart?.Invoke(0, 0L);
                    ResourceVerifyComplete?.Invoke(true);
                    return;
                }

                // On false the error has already been reported, so the caller only returns.
                if (!InvalidateStampThenRestoreOfficials("Failed to invalidate resource list stamp before CRC."))
                {
                    return;
                }

                // Opened before the event, so that a handler calling Shutdown can close it.
                // Opening it afterwards would undo that.
                m_LoadReadWriteVersionListComplete = true;
                ResourceVerifyStart?.Invoke(crcCount, crcBytes);
            }

            /// <summary>
            /// Drops the stamp, restores backups, deletes the unreadable list and lets start-up go
            /// on with no entries. The stock is not marked as verified here, unlike in the case of
            /// a missing list.
            /// </summary>
            private void HandleCorruptList(Exception reason)
            {
                try
                {
                    m_VerifyInfos.Clear();
                    m_VerifyResourceIndex = 0;
                    m_FailureFlag = false;
                    m_ResourceManager.m_StockVerifiedThisSession = false;
                    if (!InvalidateStampThenRestoreOfficials("Failed to invalidate resource list stamp for corrupt list."))
                    {
                        return;
                    }

                    if (File.Exists(ListPath))
                    {
                        FileOperations.Delete(ListPath);
                    }

                    GameFrameworkLog.Warning("[ResourceVerifier] 读写版本清单损坏，已清理并继续启动: {0}", reason);
                    ResourceVerifyComplete?.Invoke(true);
                }
                catch (Exception exception)
                {
                    FailVerification(exception);
                }
            }

            private void OnLoadReadWriteVersionListFailure(string fileUri, string errorMessage, object? userData)
            {
                if (m_Shutdown)
                {
                    return;
                }

                // The file is there but could not be loaded. Treating that as a missing list would
                // discard the knowledge of what is installed, so it is an error.
                if (File.Exists(ListPath))
                {
                    FailVerification(new IOException(errorMessage));
                    return;
                }

                // With no list there are no entries to check, so the stock counts as verified once
                // the stamp is gone and backups are restored.
                if (InvalidateStampThenRestoreOfficials("Failed to invalidate resource list stamp for missing list."))
                {
                    m_ResourceManager.m_StockVerifiedThisSession = true;
                    ResourceVerifyComplete?.Invoke(true);
                }
            }

            /// <summary>
            /// Returns false only after passing the problem to FailVerification. The stamp goes
            /// first because restoring moves files: a stop between the two then leads to a full
            /// check on the next start.
            /// </summary>
            private bool InvalidateStampThenRestoreOfficials(string failureText)
            {
                try
                {
                    if (!ResourceDownloadLedger.TryInvalidateListStamp(ListPath))
                    {
                        FailVerification(new IOException(failureText));
                        return false;
                    }

                    ResourceDownloadLedger.RestoreOfficialBackups(m_ResourceManager.m_SidecarSnapshot);
                    return true;
                }
                catch (Exception exception)
                {
                    FailVerification(exception);
                    return false;
                }
            }

            /// <summary>Null (full mode) unless the scan succeeded and the stamp matches the list bytes.</summary>
            private HashSet<string>? GetAffectedResourcePaths(byte[] listBytes)
            {
                ResourceDownloadLedger.SidecarSnapshot? snapshot = m_ResourceManager.m_SidecarSnapshot;
                if (snapshot == null || !snapshot.ScanSucceeded || !ResourceDownloadLedger.TryMatchListStamp(ListPath, listBytes))
                {
                    return null;
                }

                // Gathers pending paths, backup destinations and, below, the containers they
                // involve, all in regular form to suit the ordinal lookup.
                var affected = new HashSet<string>(StringComparer.Ordinal);
                foreach (string path in snapshot.PendingResourcePaths)
                {
                    affected.Add(Utility.Path.GetRegularPath(path)!);
                }

                foreach (string dest in snapshot.ResourceBackupDests)
                {
                    affected.Add(Utility.Path.GetRegularPath(dest)!);
                }

                // Set when a pending record cannot tell which container it concerns; all
                // containers are then checked, as the wider choice misses nothing.
                bool allFileSystems = false;
                foreach (string path in snapshot.PendingResourcePaths)
                {
                    if (!ResourceDownloadLedger.ReadPendingOrThrow(path, out ResourceDownloadLedger.PendingRecord record) || record.FileSystemName == null)
                    {
                        allFileSystems = true;
                        continue;
                    }

                    string name = Utility.Path.GetRegularPath(record.FileSystemName)!;
                    // An empty name stands for a loose file, whose own path was added above.
                    if (name.Length == 0)
                    {
                        continue;
                    }

                    // A name leading outside the read-write folder is not made into a path; all
                    // containers are checked instead.
                    if (IsEscaping(name))
                    {
                        allFileSystems = true;
                        continue;
                    }

                    affected.Add(ContainerPath(name));
                }

                foreach (VerifyInfo info in m_VerifyInfos)
                {
                    // One affected entry marks its whole container. If a and b both live in "pack"
                    // and only a has a pending record, the path of pack.dat is added, and
                    // IsAffectedResource then selects b as well.
                    if (info.UseFileSystem && (allFileSystems || affected.Contains(ResourcePath(info.ResourceName.FullName))))
                    {
                        affected.Add(ContainerPath(info.FileSystemName!));
                    }
                }

                return affected;
            }

            /// <summary>
            /// Looks for the forward-slash form only, so the caller passes a regular path. "../x",
            /// "a/.." and "a/../b" are caught, while "a..b" is an ordinary name.
            /// </summary>
            private static bool IsEscaping(string name) =>
                Path.IsPathRooted(name) || name == ".." || name.StartsWith("../", StringComparison.Ordinal)
                || name.EndsWith("/..", StringComparison.Ordinal) || name.Contains("/../", StringComparison.Ordinal);

            private bool IsAffectedResource(VerifyInfo info)
            {
                if (m_AffectedResourcePaths == null)
                {
                    return true;
                }

                // Shortcut that avoids building paths for each entry when nothing is affected.
                if (m_AffectedResourcePaths.Count == 0)
                {
                    return false;
                }

                return m_AffectedResourcePaths.Contains(ResourcePath(info.ResourceName.FullName))
                    || (info.UseFileSystem && m_AffectedResourcePaths.Contains(ContainerPath(info.FileSystemName!)));
            }

            /// <summary>
            /// Returns false when the entry must leave the list, after deleting bad content where
            /// it was found. Exceptions pass to Update and end the pass.
            /// </summary>
            private bool VerifyResource(VerifyInfo info)
            {
                string resourcePath = ResourcePath(info.ResourceName.FullName);
                if (info.UseFileSystem)
                {
                    // A container that does not load is set aside: its resources fail here and download again,
                    // rather than failing the whole verification on every start.
                    IFileSystem? fileSystem = m_ResourceManager.OpenReadWriteFileSystem(ContainerPath(info.FileSystemName!), false, 0, 0);
                    if (fileSystem == null)
                    {
                        return false;
                    }

                    string fullName = info.ResourceName.FullName;
                    GameFramework.FileSystem.FileInfo fileInfo = fileSystem.GetFileInfo(fullName);
                    if (!fileInfo.IsValid || fileInfo.Offset < 0L || fileInfo.Length < 0)
                    {
                        fileSystem.DeleteFile(fullName);
                        return false;
                    }

                    MemoryStream stream = m_ResourceManager.CachedStream;
                    stream.Position = 0L;
                    // The stream is shared, and its length is later taken as the file length, so
                    // bytes left from a longer file would spoil both the length and the CRC.
                    stream.SetLength(0L);
                    int read = fileSystem.ReadFile(fullName, stream);
                    // A short read fails here without being hashed.
                    if (read == fileInfo.Length && VerifyResourceContents(stream, info, resourcePath))
                    {
                        return true;
                    }

                    fileSystem.DeleteFile(fullName);
                    return false;
                }

                ResourceDownloadLedger.SidecarSnapshot? snapshot = m_ResourceManager.m_SidecarSnapshot;
                // With a good scan the backups were already restored together before the pass.
                // Otherwise each file is recovered here, ahead of the existence test, since
                // recovery can bring the file back.
                if (snapshot == null || !snapshot.ScanSucceeded)
                {
                    ResourceDownloadLedger.RecoverOfficial(resourcePath);
                }

                if (!File.Exists(resourcePath))
                {
                    return false;
                }

                bool accepted;
                // The stream is closed before the delete below, because an open handle can block
                // it.
                using (var fileStream = FileOperations.OpenRead(resourcePath, FileBufferSize, FileOptions.SequentialScan))
                {
                    accepted = VerifyResourceContents(fileStream, info, resourcePath);
                }

                if (!accepted)
                {
                    FileOperations.Delete(resourcePath);
                }

                return accepted;
            }

            /// <summary>Accepts a file that matches its list entry, or its pending record (which is then adopted into the list).</summary>
            private bool VerifyResourceContents(Stream stream, VerifyInfo info, string resourcePath)
            {
                long length = stream.Length;
                int crc = MatchingCrc32(stream, info.LoadType, info.HashCode, length);
                ResourceDownloadLedger.SidecarSnapshot? snapshot = m_ResourceManager.m_SidecarSnapshot;
                // A good scan already tells which resources have a pending record, saving a lookup
                // for the others. Without one, each resource is looked up.
                bool consult = snapshot == null || !snapshot.ScanSucceeded || snapshot.PendingResourcePaths.Contains(resourcePath);
                bool hasPending = false;
                ResourceDownloadLedger.PendingRecord record = default;
                if (consult)
                {
                    // Read even if the list entry turns out to match, so that a record that cannot
                    // be read stops the pass before the file is accepted or deleted.
                    hasPending = ResourceDownloadLedger.ReadPendingOrThrow(resourcePath, out record);
                }

                // First judged against the list alone, with the pending record left out, so the
                // list wins if both would match.
                if (ResourceDownloadLedger.Decide(length, crc, info.Length, info.HashCode, false, default) == ResourceDownloadLedger.DiskDecision.MatchesLedger)
                {
                    if (consult)
                    {
                        // The file already matches the list, so a pending record beside it has
                        // nothing more to add and can be completed.
                        m_ConfirmedPendingPaths.Add(resourcePath);
                    }

                    return true;
                }

                if (!hasPending)
                {
                    return false;
                }

                // Hashed again with the values of the record, because for protected kinds the hash
                // code is the key and a different load type changes how much is descrambled.
                int pendingCrc = MatchingCrc32(stream, record.LoadType, record.HashCode, length);
                if (ResourceDownloadLedger.Decide(length, pendingCrc, info.Length, info.HashCode, true, record) != ResourceDownloadLedger.DiskDecision.MatchesPending)
                {
                    return false;
                }

                // The struct is read-only, so the whole entry is replaced. Name and container are
                // kept; load type, length and hash code come from the record. This relies on info
                // being the entry at the current index.
                m_VerifyInfos[m_VerifyResourceIndex] = new VerifyInfo(info.ResourceName, info.FileSystemName, record.LoadType, record.Length, record.HashCode);
                m_NeedRewriteLedger = true;
                m_ConfirmedPendingPaths.Add(resourcePath);
                return true;
            }

            /// <summary>The CRC of the stream; protected kinds are hashed over the descrambled content, keyed by the hash code.</summary>
            internal int ComputeCrc32(Stream stream, byte loadType, int hashCode, long length)
            {
                // The stream may have been read to its end by an earlier hash.
                stream.Position = 0L;
                if (!IsProtected(loadType))
                {
                    return Utility.Verifier.GetCrc32(stream);
                }

                BinaryPrimitives.WriteInt32LittleEndian(m_CachedHashBytes, hashCode);
                try
                {
                    // Kinds 2 and 5 are descrambled only over the first QuickEncryptLength bytes,
                    // kinds 3 and 6 over the full length. That is capped to fit an int:
                    // 3,000,000,000 becomes 2,147,483,647.
                    int scrambled = loadType == 2 || loadType == 5 ? Utility.Encryption.QuickEncryptLength : (int)Math.Min(length, int.MaxValue);
                    return Utility.Verifier.GetCrc32(stream, m_CachedHashBytes, scrambled);
                }
                finally
                {
                    // Runs on exceptions too, so the key bytes do not linger in the shared buffer.
                    Array.Clear(m_CachedHashBytes, 0, CachedHashBytesLength);
                }
            }

            /// <summary>
            /// <see cref="ComputeCrc32"/>, except that a protected file the commit kept as downloaded is listed by the
            /// CRC of its stored bytes: when the descrambled CRC misses the hash code, that CRC is given if it hits.
            /// </summary>
            private int MatchingCrc32(Stream stream, byte loadType, int hashCode, long length)
            {
                int crc = ComputeCrc32(stream, loadType, hashCode, length);
                // For unprotected kinds the first CRC already covers the stored bytes, so a second
                // read would only repeat it.
                if (crc == hashCode || !IsProtected(loadType))
                {
                    return crc;
                }

                stream.Position = 0L;
                int stored = Utility.Verifier.GetCrc32(stream);
                // If both miss, the descrambled CRC is returned, and the caller sees a mismatch.
                return stored == hashCode ? stored : crc;
            }

            private static bool IsProtected(byte loadType) => loadType == 2 || loadType == 3 || loadType == 5 || loadType == 6;

            /// <summary>Writes the remaining infos as the new read-write list through ".tmp", a flush and the atomic replace.</summary>
            private void GenerateReadWriteVersionList()
            {
                string listPath = ListPath;
                string tempPath = listPath + DownloadTempFile.TempSuffix;
                FileStream? stream = null;
                try
                {
                    var resources = new LocalVersionList.Resource[m_VerifyInfos.Count];
                    // Indexes are rebuilt from the present positions, since removals shift them:
                    // if a loose entry at 0 was dropped, a container that held 1 and 2 now holds 0
                    // and 1. Ordinal sorting gives the containers a fixed order in the file.
                    var byFileSystem = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
                    for (int i = 0; i < m_VerifyInfos.Count; i++)
                    {
                        VerifyInfo info = m_VerifyInfos[i];
                        resources[i] = new LocalVersionList.Resource(info.ResourceName.Name, info.ResourceName.Variant, info.ResourceName.Extension, info.LoadType, info.Length, info.HashCode);
                        if (info.UseFileSystem)
                        {
                            if (!byFileSystem.TryGetValue(info.FileSystemName!, out List<int>? indexes))
                            {
                                byFileSystem.Add(info.FileSystemName!, indexes = new List<int>());
                            }

                            indexes.Add(i);
                        }
                    }

                    var fileSystems = new LocalVersionList.FileSystem[byFileSystem.Count];
                    int f = 0;
                    foreach (KeyValuePair<string, List<int>> pair in byFileSystem)
                    {
                        fileSystems[f++] = new LocalVersionList.FileSystem(pair.Key, pair.Value.ToArray());
                    }

                    // Create mode also overwrites a temp file left by an interrupted run.
                    stream = FileOperations.Create(tempPath, FileMode.Create, FileAccess.Write, FileShare.None);
                    if (!m_ResourceManager.m_ReadWriteVersionListSerializer.Serialize(stream, new LocalVersionList(resources, fileSystems)))
                    {
                        ThrowHelper.Throw(ThrowHelper.SerializeReadWriteVersionListFailure);
                    }

                    stream.Dispose();
                    // Opened again without truncating, so the finished file can be flushed before
                    // it takes the place of the list.
                    stream = FileOperations.Create(tempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                    FileOperations.Flush(stream);
                    stream.Dispose();
                    // The handle must be closed before the replace, and null keeps the catch block
                    // from disposing it again.
                    stream = null;
                    DownloadTempFile.ReplaceAtomically(tempPath, listPath);
                }
                catch (Exception exception)
                {
                    // Closed first so the temp file can be deleted. Failures before the replace
                    // leave the existing list untouched.
                    stream?.Dispose();
                    DownloadTempFile.TryDelete(tempPath);
                    throw new GameFrameworkException(Utility.Text.Format(ThrowHelper.GenerateReadWriteVersionListExceptionFormat, exception), exception);
                }
            }

            /// <summary>
            /// Ends the pass by closing the gate. With a handler attached it returns normally, so
            /// callers must return by themselves; without one it throws and they are left by
            /// exception.
            /// </summary>
            private void FailVerification(Exception exception)
            {
                m_LoadReadWriteVersionListComplete = false;
                string message = Utility.Text.Format("Resource verification could not access or persist local files: {0}", exception);
                if (ResourceVerifyError == null)
                {
                    throw new GameFrameworkException(message, exception);
                }

                ResourceVerifyError(message);
            }

            /// <summary>One resource of the read-write list as the verifier checks it.</summary>
            internal readonly struct VerifyInfo
            {
                public VerifyInfo(ResourceName resourceName, string? fileSystemName, byte loadType, int length, int hashCode)
                {
                    ResourceName = resourceName;
                    FileSystemName = fileSystemName;
                    LoadType = loadType;
                    Length = length;
                    HashCode = hashCode;
                }

                public ResourceName ResourceName { get; }

                /// <summary>Null or empty for a loose file.</summary>
                public string? FileSystemName { get; }

                public bool UseFileSystem => !string.IsNullOrEmpty(FileSystemName);

                public byte LoadType { get; }

                public int Length { get; }

                /// <summary>
                /// The expected CRC, and for protected load types also the key used to descramble
                /// the content.
                /// </summary>
                public int HashCode { get; }
            }
        }
    }
}
