using System;
using System.Collections.Generic;

namespace GameFramework.Download
{
    /// <summary>
    /// The download module: files fetched over HTTP into target + ".download", resumed from that file's length by a
    /// range request, queued by priority and run on one agent per helper. Each download gets a serial id; its start,
    /// progress, success and failure come back through the four events with the caller's user data. The module never
    /// writes to the target path itself. Main thread only.
    /// </summary>
    public interface IDownloadManager
    {
        bool Paused { get; set; }

        int TotalAgentCount { get; }

        int FreeAgentCount { get; }

        int WorkingAgentCount { get; }

        int WaitingTaskCount { get; }

        /// <summary>Bytes written between flushes by agents whose helper is not a file sink; applies to downloads added afterwards.</summary>
        int FlushSize { get; set; }

        /// <summary>Seconds without progress before a download fails with "Timeout"; applies to downloads added afterwards.</summary>
        float Timeout { get; set; }

        /// <summary>The foreground HTTP concurrency the resource updater allows itself; at least 1.</summary>
        int PlayHttpDownloadCount { get; set; }

        /// <summary>Bytes per second over the last ten seconds, recomputed once a second.</summary>
        float CurrentSpeed { get; }

        event EventHandler<DownloadStartEventArgs> DownloadStart;

        event EventHandler<DownloadUpdateEventArgs> DownloadUpdate;

        event EventHandler<DownloadSuccessEventArgs> DownloadSuccess;

        event EventHandler<DownloadFailureEventArgs> DownloadFailure;

        void AddDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper);

        TaskInfo GetDownloadInfo(int serialId);

        TaskInfo[] GetDownloadInfos(string? tag);

        void GetDownloadInfos(string? tag, List<TaskInfo> results);

        TaskInfo[] GetAllDownloadInfos();

        void GetAllDownloadInfos(List<TaskInfo> results);

        int AddDownload(string downloadPath, string downloadUri);

        int AddDownload(string downloadPath, string downloadUri, string? tag);

        int AddDownload(string downloadPath, string downloadUri, int priority);

        int AddDownload(string downloadPath, string downloadUri, object? userData);

        int AddDownload(string downloadPath, string downloadUri, string? tag, int priority);

        int AddDownload(string downloadPath, string downloadUri, string? tag, object? userData);

        int AddDownload(string downloadPath, string downloadUri, int priority, object? userData);

        /// <summary>Queues a download of <paramref name="downloadUri"/> into target + ".download"; the serial id.</summary>
        int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData);

        /// <summary>Removes a waiting or running download; a running one is aborted with no event and its file kept.</summary>
        bool RemoveDownload(int serialId);

        int RemoveDownloads(string? tag);

        int RemoveAllDownloads();
    }
}
