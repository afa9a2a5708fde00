/*
 * Repairs a resource that proved damaged at load time by downloading it again. RepairReadyResource
 * finds or creates the update candidate, marks it as a load repair and gets a download going.
 * CompleteRepair takes the outcome of the verify job and either accepts the resource and announces
 * it or reports a download failure. The shared UpdateInfo record links the two steps.
 */
using System;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        internal sealed partial class ResourceUpdater
        {
            // Load repair: a resource found damaged while loading is downloaded again and promoted once its background disk commit finished.
            public bool RepairReadyResource(ResourceName resourceName, string? fileSystemName, LoadType loadType, int length, int hashCode, int compressedLength, int compressedHashCode, string resourcePath)
            {
                // These tests come before any state changes, so a refusal leaves no new candidate
                // behind.
                if (m_DownloadManager == null || !m_CheckResourcesComplete || m_ApplyingResourcePack != null || ResourceDownloadTurbo.IsActive)
                {
                    return false;
                }

                // A known candidate keeps its own lengths and hashes; the arguments count just for
                // a new record.
                if (!m_UpdateCandidateInfo.TryGetValue(resourceName, out UpdateInfo? info))
                {
                    info = new UpdateInfo(resourceName, fileSystemName, loadType, length, hashCode, compressedLength, compressedHashCode, resourcePath);
                    m_UpdateCandidateInfo.Add(resourceName, info);
                }

                // A fresh retry state keeps delays from earlier failures from holding the repair
                // back.
                info.LoadRepair = true;
                info.AwaitingExplicitReconnect = false;
                info.RetryCount = 0;
                info.NextRetryRealtime = 0f;
                m_UpdateWaitingInfoWhilePlaying.Add(info);
                m_AllCompleteRaised = false;
                // A download already in progress is reused and counts as started.
                bool started = info.Downloading || DownloadResource(info);
                FlushReadyToCommit();
                return started;
            }

            private void CompleteRepair(UpdateInfo info, ResourceDownloadVerifyResult result, DownloadVerifyJob? job, string downloadPath, string downloadUri)
            {
                // A missing job, an unfinished disk commit and a preparation exception all take
                // the failure path.
                if (job == null || !job.DiskCommitted || job.PendingPreparationException != null)
                {
                    string message = job?.PendingPreparationException?.Message ?? "Background disk commit did not finish.";
                    GameFrameworkLog.Error("Load repair promote failed '{0}': {1}", info.ResourceName.FullName, message);
                    if (job != null)
                    {
                        QueuePrivateDiscard(job);
                    }

                    OnDownloadFailure(info, downloadUri, message);
                    return;
                }

                // Acceptance comes before the notification, so an exception from a handler is
                // logged and does not turn a committed resource into a failed download.
                AcceptCommittedResource(info, result, info.FileSystemName);
                try
                {
                    m_ResourceManager.OnUpdaterResourceUpdateSuccess(info.ResourceName, downloadPath, downloadUri, info.Length, info.CompressedLength);
                    TryRaiseAllComplete();
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Error("Resource '{0}' already committed; notify failed: {1}", info.ResourceName.FullName, exception.Message);
                }
            }
        }
    }
}
