/*
 * Applies updates from a local resource pack instead of the network. ApplyResources reads the
 * pack's list, queues the entries that exactly match a candidate and keeps the file open; each
 * call of ApplyNextPackResource then handles one entry, and the call that finds the queue empty
 * closes the pack and reports the result. A pack cannot be started while a group update or
 * while-playing items are pending, and UpdateResources refuses to run while one is open.
 */
using System;
using System.Collections.Generic;
using System.IO;
using GameFramework.Download;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        internal sealed partial class ResourceUpdater
        {
            private readonly Queue<(UpdateInfo Info, ResourcePackVersionList.Resource Entry)> m_ApplyWaiting = new Queue<(UpdateInfo, ResourcePackVersionList.Resource)>();
            /// <summary>
            /// Non-null from ApplyResources until the queue has run dry. It owns the open stream
            /// and also blocks a second pack, a group update and the overall completion event.
            /// </summary>
            private ApplyingPack? m_ApplyingResourcePack;

            public int ApplyWaitingCount => m_ApplyWaiting.Count;

            public string? ApplyingResourcePackPath => m_ApplyingResourcePack?.Path;

            /// <summary>Reads a resource pack's list and checks its length; the list when both are sound.</summary>
            internal ResourcePackVersionList ReadResourcePack(string resourcePackPath, out FileStream stream)
            {
                // On success the stream stays open and belongs to the caller, who must dispose it.
                // On any failure after opening it is disposed here before the exception leaves.
                stream = new FileStream(resourcePackPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                try
                {
                    ResourcePackVersionList list;
                    try
                    {
                        list = m_ResourceManager.m_ResourcePackVersionListSerializer.Deserialize(stream);
                    }
                    catch (Exception exception)
                    {
                        // The serializer's own texts (a wrong header, say) stay as the inner error.
                        throw new GameFrameworkException(ThrowHelper.DeserializeResourcePackVersionListFailure, exception);
                    }

                    if (!list.IsValid)
                    {
                        ThrowHelper.Throw(ThrowHelper.DeserializeResourcePackVersionListFailure);
                    }

                    // The data must end exactly where the file ends, so both a truncated pack and
                    // one with trailing bytes are rejected. An offset of 200 and a length of 1000
                    // require a file of 1200 bytes.
                    if (list.Offset + list.Length != stream.Length)
                    {
                        ThrowHelper.Throw(ThrowHelper.ResourcePackLengthInvalid);
                    }

                    return list;
                }
                catch
                {
                    stream.Dispose();
                    throw;
                }
            }

            /// <summary>
            /// Prepares a pack but copies nothing yet. With no matching entries it still starts,
            /// and the next call of ApplyNextPackResource completes it.
            /// </summary>
            public void ApplyResources(string resourcePackPath)
            {
                if (!m_CheckResourcesComplete)
                {
                    ThrowHelper.Throw(ThrowHelper.CheckResourcesCompleteFirst);
                }

                if (m_ApplyingResourcePack != null)
                {
                    ThrowHelper.ThrowFormat(ThrowHelper.AlreadyResourcePackBeingAppliedFormat, m_ApplyingResourcePack.Path);
                }

                if (m_UpdatingResourceGroup != null)
                {
                    ThrowHelper.ThrowFormat(ThrowHelper.AlreadyResourceGroupBeingUpdatedFormat, m_UpdatingResourceGroup.Name);
                }

                if (m_UpdateWaitingInfoWhilePlaying.Count > 0)
                {
                    ThrowHelper.Throw(ThrowHelper.AlreadyUpdatingWhilePlaying);
                }

                // Opened only after the state checks, so a refused call leaves no file open.
                ResourcePackVersionList list = ReadResourcePack(resourcePackPath, out FileStream stream);
                long totalLength = 0;
                foreach (ResourcePackVersionList.Resource entry in list.GetResources())
                {
                    var name = new ResourceName(entry.Name, entry.Variant, entry.Extension);
                    // An entry is used only if load type, both lengths and both hashes agree with
                    // the candidate, because a pack made for another version would otherwise write
                    // the wrong content. Entries that do not match are skipped without an error.
                    if (m_UpdateCandidateInfo.TryGetValue(name, out UpdateInfo? info) && !info.Downloading
                        && info.LoadType == (LoadType)entry.LoadType && info.Length == entry.Length && info.HashCode == entry.HashCode
                        && info.CompressedLength == entry.CompressedLength && info.CompressedHashCode == entry.CompressedHashCode)
                    {
                        m_ApplyWaiting.Enqueue((info, entry));
                        // Adds the uncompressed length, so the reported total can be larger than
                        // the data read from the pack.
                        totalLength += entry.Length;
                    }
                }

                // Set before the start event, so a listener already sees the pack as being
                // applied.
                m_ApplyingResourcePack = new ApplyingPack(resourcePackPath, stream, list.Offset);
                m_ResourceManager.OnUpdaterResourceApplyStart(resourcePackPath, m_ApplyWaiting.Count, totalLength);
            }

            /// <summary>One resource a frame: copy into its ".download", then the same checks and commit as a download.</summary>
            private void ApplyNextPackResource()
            {
                // Requires a pack in progress; callers must check the field first.
                ApplyingPack pack = m_ApplyingResourcePack!;
                if (m_ApplyWaiting.Count == 0)
                {
                    pack.Stream.Dispose();
                    // Cleared before the notifications, because TryRaiseAllComplete returns while
                    // a pack is set and ApplyResources would refuse a new one from a listener.
                    m_ApplyingResourcePack = null;
                    // Tried before completion is reported, since a version list that is still
                    // dirty also holds back the overall completion event.
                    if (m_ReadWriteVersionListDirty)
                    {
                        TryGenerateReadWriteVersionList();
                    }

                    m_ResourceManager.OnUpdaterResourceApplyComplete(pack.Path, !pack.Failed);
                    TryRaiseAllComplete();
                    return;
                }

                (UpdateInfo info, ResourcePackVersionList.Resource entry) = m_ApplyWaiting.Dequeue();
                string downloadPath = DownloadTempFile.GetPath(info.ResourcePath);
                try
                {
                    byte[] bytes = new byte[entry.CompressedLength];
                    // Entry offsets count from the start of the data, not of the file: with data
                    // at 200, an entry offset of 50 is read from position 250.
                    pack.Stream.Position = pack.DataOffset + entry.Offset;
                    // Throws if the stream ends early, so a partly filled buffer is never written
                    // out.
                    pack.Stream.ReadExactly(bytes);
                    DownloadTempFile.WriteAllBytesFlushed(downloadPath, bytes);
                    long attempt = NextAttemptId();
                    info.ActiveVerifyAttemptId = attempt;
                    info.Downloading = true;
                    // The path is built from the generation and the attempt id as well as the
                    // resource path, which ties the staged output to this attempt.
                    string stage = DownloadTempFile.GetAttemptStagePath(info.ResourcePath, m_VerifyGeneration, attempt);
                    ResourceDownloadVerifyResult result = ResourceDownloadCommit.Verify(info.ResourcePath, info.Length, info.HashCode, info.CompressedLength, info.CompressedHashCode, (byte)info.LoadType, m_ImmediateCrc, stage, null);
                    if (!result.Success)
                    {
                        DownloadTempFile.DeleteSidecar(info.ResourcePath);
                        ThrowHelper.ThrowAppliedVerifyFailure(result.ErrorMessage);
                    }

                    string? stored = info.FileSystemName;
                    // A refused commit is turned into an exception, so it is reported through the
                    // same failure path as a bad read or a failed check.
                    if (!CommitApplied(info, result, attempt, ref stored))
                    {
                        ThrowHelper.ThrowFormat(ThrowHelper.UnableToWriteResourceToFileSystemFormat, info.ResourceName.FullName, info.FileSystemName);
                    }

                    m_ResourceManager.OnUpdaterResourceApplySuccess(info.ResourceName, info.ResourcePath, pack.Path, info.Length, info.CompressedLength);
                }
                catch (Exception exception)
                {
                    // One bad entry does not end the pack. The item is released for another
                    // attempt, Failed makes the final result false, and the next call goes on with
                    // the following entry.
                    info.Downloading = false;
                    info.ActiveVerifyAttemptId = 0;
                    pack.Failed = true;
                    m_ResourceManager.OnUpdaterResourceApplyFailure(info.ResourceName, pack.Path, exception.Message);
                }
            }

            /// <summary>
            /// Commits with ImmediateCommit forced on for the length of the call. The finally puts
            /// the old value back even if the commit throws, so a later download of the item is not
            /// affected.
            /// </summary>
            private bool CommitApplied(UpdateInfo info, ResourceDownloadVerifyResult result, long attempt, ref string? stored)
            {
                bool wasImmediate = info.ImmediateCommit;
                info.ImmediateCommit = true;
                try
                {
                    bool accepted = CommitOnMainThread(info, result, attempt, null, string.Empty, ref stored);
                    return accepted;
                }
                finally
                {
                    info.ImmediateCommit = wasImmediate;
                }
            }

            /// <summary>The pack being applied: its open file and where its data begins.</summary>
            private sealed class ApplyingPack
            {
                public ApplyingPack(string path, FileStream stream, int dataOffset)
                {
                    Path = path;
                    Stream = stream;
                    DataOffset = dataOffset;
                }

                public string Path { get; }

                public FileStream Stream { get; }

                public int DataOffset { get; }

                /// <summary>
                /// Set by the first failed entry and not cleared while the pack lasts, so one
                /// failure is enough for the whole pack to be reported as unsuccessful.
                /// </summary>
                public bool Failed { get; set; }
            }
        }
    }
}
