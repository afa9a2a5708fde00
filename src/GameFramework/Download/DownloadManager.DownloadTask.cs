/*
 * Holds what a DownloadAgent needs to run one request, plus the status the agent moves it through.
 * Create takes an instance from the ReferencePool, gives it the next serial id and stores its
 * settings; Clear restores the constructor's defaults for reuse. Only the status has a setter, so
 * the settings stay fixed from Create to Clear.
 */
namespace GameFramework.Download
{
    internal sealed partial class DownloadManager
    {
        /// <summary>One queued download: target path, address, and the flush size and time-out it was created with. Pooled.</summary>
        internal sealed class DownloadTask : TaskBase
        {
            // The last serial id handed out; ids start at 1, process-wide.
            private static int s_Serial;

            private DownloadTaskStatus m_Status;
            private string m_DownloadPath;
            private string m_DownloadUri;
            private int m_FlushSize;
            private float m_Timeout;

            public DownloadTask()
            {
                m_Status = DownloadTaskStatus.Todo;
                m_DownloadPath = null!;
                m_DownloadUri = null!;
                m_FlushSize = 0;
                m_Timeout = 0f;
            }

            public DownloadTaskStatus Status
            {
                get => m_Status;
                set => m_Status = value;
            }

            /// <summary>The target path; the bytes go to target + ".download".</summary>
            public string DownloadPath => m_DownloadPath;

            public string DownloadUri => m_DownloadUri;

            /// <summary>
            /// Counts bytes between flushes; it has no effect when the helper writes the file
            /// itself.
            /// </summary>
            public int FlushSize => m_FlushSize;

            /// <summary>
            /// Seconds without progress; the agent fails the task when the wait reaches this value,
            /// so 0 fails at its first update.
            /// </summary>
            public float Timeout => m_Timeout;

            public override string? Description => m_DownloadPath;

            public static DownloadTask Create(string downloadPath, string downloadUri, string? tag, int priority, int flushSize, float timeout, object? userData)
            {
                DownloadTask downloadTask = ReferencePool.Acquire<DownloadTask>();
                downloadTask.Initialize(++s_Serial, tag, priority, userData);
                downloadTask.m_DownloadPath = downloadPath;
                downloadTask.m_DownloadUri = downloadUri;
                downloadTask.m_FlushSize = flushSize;
                downloadTask.m_Timeout = timeout;
                return downloadTask;
            }

            public override void Clear()
            {
                base.Clear();
                m_Status = DownloadTaskStatus.Todo;
                m_DownloadPath = null!;
                m_DownloadUri = null!;
                m_FlushSize = 0;
                m_Timeout = 0f;
            }

            /// <summary>
            /// The next task gets id 1 again, while tasks still alive keep theirs, so ids can
            /// repeat.
            /// </summary>
            internal static void ResetForTests()
            {
                s_Serial = 0;
            }
        }
    }
}
