/*
 * Drives one download from start to result, with control split between the owner's calls and the
 * helper's events. Initialize subscribes to the helper; Start opens or resumes the partial file,
 * raises DownloadAgentStart and sends the request; helper events then write or count bytes until
 * completion or an error sets the task's Done flag. Bytes reach the disk by one of two routes,
 * chosen for each task and kept in m_UsesNativeFile. ReportError is the common end for time-outs,
 * exceptions and helper errors. Reset must run before the next task, because Start does not clear
 * the wait and flush counters.
 */
using System;
using System.IO;

namespace GameFramework.Download
{
    internal sealed partial class DownloadManager
    {
        /// <summary>
        /// Runs one download at a time on its helper. It owns the download file while the task runs: it resumes from
        /// the file's length, applies the time-out without progress, and on completion checks that the file holds
        /// exactly what was counted. A helper that is a file sink writes the file itself; any other hands the bytes
        /// over and the agent writes them.
        /// </summary>
        internal sealed class DownloadAgent : ITaskAgent<DownloadTask>, IDisposable
        {
            public const string TimeoutErrorMessage = "Timeout";

            private readonly IDownloadAgentHelper m_Helper;
            private DownloadTask? m_Task;
            private FileStream? m_FileStream;
            /// <summary>
            /// Bytes written since the last flush, compared with the task's FlushSize.
            /// </summary>
            private int m_WaitFlushSize;
            private float m_WaitTime;
            private long m_StartLength;
            /// <summary>
            /// Grows with length events, while m_SavedLength grows with byte events; completion
            /// sets both afresh and compares them.
            /// </summary>
            private long m_DownloadedLength;
            private long m_SavedLength;
            /// <summary>
            /// The length and tick count at the last dispatched progress event, from which the
            /// throttle measures.
            /// </summary>
            private long m_LastUpdateEventLength;
            private int m_LastUpdateEventTime;
            private bool m_Disposed;
            private bool m_UsesNativeFile;

            public GameFrameworkAction<DownloadAgent>? DownloadAgentStart;
            /// <summary>
            /// The second argument is the increment of this report, not the total.
            /// </summary>
            public GameFrameworkAction<DownloadAgent, int>? DownloadAgentUpdate;
            /// <summary>
            /// The second argument is the full length, including the part that was resumed.
            /// </summary>
            public GameFrameworkAction<DownloadAgent, long>? DownloadAgentSuccess;
            public GameFrameworkAction<DownloadAgent, string>? DownloadAgentFailure;

            public DownloadAgent(IDownloadAgentHelper downloadAgentHelper)
            {
                m_Helper = downloadAgentHelper ?? ThrowHelper.Throw<IDownloadAgentHelper>(ThrowHelper.DownloadAgentHelperInvalid);
            }

            public DownloadTask? Task => m_Task;

            /// <summary>Unscaled seconds since the last progress.</summary>
            public float WaitTime => m_WaitTime;

            /// <summary>The resume offset of the current task.</summary>
            public long StartLength => m_StartLength;

            /// <summary>Bytes received in this run.</summary>
            public long DownloadedLength => m_DownloadedLength;

            /// <summary>
            /// Includes the resumed part: a start at 1000 with 200 bytes received gives 1200.
            /// </summary>
            public long CurrentLength => m_StartLength + m_DownloadedLength;

            /// <summary>Bytes known to be in the download file.</summary>
            public long SavedLength => m_SavedLength;

            /// <summary>
            /// Call it once before the first Start: a second call would add the handlers again, and
            /// each block of bytes would be written twice.
            /// </summary>
            public void Initialize()
            {
                m_Helper.DownloadAgentHelperUpdateBytes += OnDownloadAgentHelperUpdateBytes;
                m_Helper.DownloadAgentHelperUpdateLength += OnDownloadAgentHelperUpdateLength;
                m_Helper.DownloadAgentHelperComplete += OnDownloadAgentHelperComplete;
                m_Helper.DownloadAgentHelperError += OnDownloadAgentHelperError;
            }

            public void Update(float elapseSeconds, float realElapseSeconds)
            {
                // A finished task stays assigned until Reset, so the status check keeps it from
                // timing out after Done or Error.
                if (m_Task == null || m_Task.Status != DownloadTaskStatus.Doing)
                {
                    return;
                }

                m_WaitTime += realElapseSeconds;
                if (m_WaitTime >= m_Task.Timeout)
                {
                    // Time without progress, not the length of the download: every report sets the wait back to 0.
                    ReportError(false, TimeoutErrorMessage);
                }
            }

            /// <summary>
            /// Closes the file and undoes the subscriptions of Initialize; the task and the
            /// counters keep their values, which only Reset clears.
            /// </summary>
            public void Shutdown()
            {
                Dispose();
                m_Helper.DownloadAgentHelperUpdateBytes -= OnDownloadAgentHelperUpdateBytes;
                m_Helper.DownloadAgentHelperUpdateLength -= OnDownloadAgentHelperUpdateLength;
                m_Helper.DownloadAgentHelperComplete -= OnDownloadAgentHelperComplete;
                m_Helper.DownloadAgentHelperError -= OnDownloadAgentHelperError;
            }

            /// <summary>
            /// Returns CanResume once the request is handed to the helper. An exception from the
            /// file work, a start listener or the helper goes to ReportError, which keeps the
            /// partial file, and gives UnknownError. A null task throws to the caller instead,
            /// since that check stands before the try.
            /// </summary>
            public StartTaskStatus Start(DownloadTask task)
            {
                m_Task = task ?? ThrowHelper.Throw<DownloadTask>(ThrowHelper.TaskInvalid);
                m_Task.Status = DownloadTaskStatus.Doing;
                string downloadFile = DownloadTempFile.GetPath(m_Task.DownloadPath);
                m_UsesNativeFile = false;
                try
                {
                    // The partial file is the target path plus ".download", so the target's
                    // directory is the one that has to exist.
                    string? directory = Path.GetDirectoryName(m_Task.DownloadPath);
                    if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
                    {
                        FileOperations.CreateDirectory(directory);
                    }

                    var fileSink = m_Helper as IDownloadAgentHelperFileSink;
                    if (File.Exists(downloadFile))
                    {
                        long length = new FileInfo(downloadFile).Length;
                        if (fileSink != null)
                        {
                            // The flag is true only for a non-empty file, in step with the request
                            // below, which passes an offset only when m_StartLength is above zero.
                            fileSink.SetDestination(downloadFile, length > 0);
                            m_UsesNativeFile = true;
                            m_SavedLength = m_StartLength = length;
                            m_DownloadedLength = 0L;
                        }
                        else if (length > 0)
                        {
                            // FileMode.Open keeps the existing content, where Create would
                            // truncate it. Seek returns the new position, so a file of 4096 bytes
                            // gives a resume offset of 4096 and new bytes land behind the old
                            // ones.
                            m_FileStream = FileOperations.Create(downloadFile, FileMode.Open, FileAccess.Write, FileShare.Read);
                            m_SavedLength = m_StartLength = m_FileStream.Seek(0L, SeekOrigin.End);
                            m_DownloadedLength = 0L;
                        }
                        else
                        {
                            m_FileStream = FileOperations.Create(downloadFile, FileMode.Create, FileAccess.Write, FileShare.Read);
                            m_SavedLength = m_StartLength = m_DownloadedLength = 0L;
                        }
                    }
                    else
                    {
                        if (fileSink != null)
                        {
                            fileSink.SetDestination(downloadFile, false);
                            m_UsesNativeFile = true;
                        }
                        else
                        {
                            m_FileStream = FileOperations.Create(downloadFile, FileMode.Create, FileAccess.Write, FileShare.Read);
                        }

                        m_SavedLength = m_StartLength = m_DownloadedLength = 0L;
                    }

                    // Raised after the lengths are set, so listeners can read the resume offset,
                    // and before the request, so a listener that throws keeps it from being sent.
                    DownloadAgentStart?.Invoke(this);
                    if (m_StartLength > 0L)
                    {
                        m_Helper.Download(m_Task.DownloadUri, m_StartLength, m_Task.UserData);
                    }
                    else
                    {
                        m_Helper.Download(m_Task.DownloadUri, m_Task.UserData);
                    }

                    return StartTaskStatus.CanResume;
                }
                catch (Exception exception)
                {
                    ReportError(false, exception.ToString());
                    return StartTaskStatus.UnknownError;
                }
            }

            /// <summary>
            /// Returns the agent to idle. The subscriptions stay, so it can start another task, and
            /// the null task makes late helper events end without touching any count.
            /// </summary>
            public void Reset()
            {
                m_Helper.Reset();
                CloseFileStream();
                m_Task = null;
                m_UsesNativeFile = false;
                m_WaitFlushSize = 0;
                m_WaitTime = 0f;
                m_StartLength = 0L;
                m_DownloadedLength = 0L;
                m_SavedLength = 0L;
                m_LastUpdateEventLength = 0L;
                m_LastUpdateEventTime = 0;
            }

            /// <summary>
            /// Closes the stream once; later calls return at the flag. The helper is not disposed
            /// here.
            /// </summary>
            public void Dispose()
            {
                if (m_Disposed)
                {
                    return;
                }

                CloseFileStream();
                m_Disposed = true;
            }

            /// <summary>Starts the progress throttle at the current length.</summary>
            public void ResetUpdateEventLength(int now)
            {
                m_LastUpdateEventLength = CurrentLength;
                m_LastUpdateEventTime = now;
            }

            /// <summary>
            /// Whether a progress event is due: the length went back, grew by <paramref name="deltaBytes"/>, or
            /// <paramref name="deltaMilliseconds"/> passed on the wrapping tick count. A dispatch restarts the throttle.
            /// </summary>
            public bool ShouldDispatchUpdateEvent(int deltaBytes, int deltaMilliseconds, int now)
            {
                // With limits of 1000 bytes and 500 ms, going from 5000 to 5400 after 200 ms gives
                // false, while reaching 6000 in that time gives true. From tick int.MaxValue to
                // int.MinValue + 9 counts as 10 ms.
                long current = CurrentLength;
                // The tick count wraps: the difference in int32 arithmetic stays right across the wrap.
                if (current < m_LastUpdateEventLength || current - m_LastUpdateEventLength >= deltaBytes || unchecked(now - m_LastUpdateEventTime) >= deltaMilliseconds)
                {
                    m_LastUpdateEventLength = current;
                    m_LastUpdateEventTime = now;
                    return true;
                }

                return false;
            }

            private void CloseFileStream()
            {
                // The field is cleared before disposing, so that even a failing Dispose leaves no
                // closed stream behind for later writes.
                FileStream? fileStream = m_FileStream;
                m_FileStream = null;
                if (fileStream == null)
                {
                    return;
                }

                try
                {
                    // Disposing writes out buffered bytes, which is why an IOException can still
                    // appear here; other exceptions go to the caller.
                    fileStream.Dispose();
                }
                catch (IOException)
                {
                    // The bytes that could not be written are not counted as saved; the completion check catches it.
                }
            }

            private void OnDownloadAgentHelperUpdateBytes(object? sender, DownloadAgentHelperUpdateBytesEventArgs e)
            {
                // A file sink writes the file itself, so writing here as well would store the
                // bytes twice.
                if (m_UsesNativeFile || m_Task == null)
                {
                    return;
                }

                m_WaitTime = 0f;
                try
                {
                    if (m_FileStream == null)
                    {
                        return;
                    }

                    FileOperations.Write(m_FileStream, e.GetBytes().AsSpan(e.Offset, e.Length));
                    m_WaitFlushSize += e.Length;
                    m_SavedLength += e.Length;
                    // With a FlushSize of 1024, writes of 600 and 500 bytes flush after the
                    // second, at 1100, and the count restarts at zero.
                    if (m_WaitFlushSize >= m_Task.FlushSize)
                    {
                        m_FileStream.Flush();
                        m_WaitFlushSize = 0;
                    }
                }
                catch (Exception exception)
                {
                    // A failed write keeps the partial file, so a later start resumes from the
                    // length that reached the disk.
                    ReportError(false, exception.ToString());
                }
            }

            /// <summary>
            /// Runs for file sinks too, unlike the bytes handler, so progress and the time-out work
            /// on both routes. There is no try here: a listener's exception goes back to the helper
            /// that raised the event.
            /// </summary>
            private void OnDownloadAgentHelperUpdateLength(object? sender, DownloadAgentHelperUpdateLengthEventArgs e)
            {
                if (m_Task == null)
                {
                    return;
                }

                m_WaitTime = 0f;
                m_DownloadedLength += e.DeltaLength;
                DownloadAgentUpdate?.Invoke(this, e.DeltaLength);
            }

            private void OnDownloadAgentHelperComplete(object? sender, DownloadAgentHelperCompleteEventArgs e)
            {
                DownloadTask? task = m_Task;
                if (task == null)
                {
                    m_Helper.Reset();
                    CloseFileStream();
                    return;
                }

                m_WaitTime = 0f;
                // The request's own total replaces the sum of increments, so the check below does
                // not depend on how progress was reported.
                m_DownloadedLength = e.Length;
                // The stream has to be closed before the length is read, because buffered bytes
                // reach the file only then.
                m_Helper.Reset();
                CloseFileStream();
                try
                {
                    string downloadFile = DownloadTempFile.GetPath(task.DownloadPath);
                    if (!File.Exists(downloadFile))
                    {
                        throw new GameFrameworkException(ThrowHelper.DownloadTempFileMissing);
                    }

                    m_SavedLength = new FileInfo(downloadFile).Length;
                    // For a file sink the file's length decides: 1500 bytes with a resume offset
                    // of 1000 count as 500 downloaded, while 900 bytes give -100 and fail. On the
                    // other route an offset of 1000 and a request of 500 need exactly 1500 bytes.
                    if (m_UsesNativeFile)
                    {
                        m_DownloadedLength = m_SavedLength - m_StartLength;
                        if (m_DownloadedLength < 0L)
                        {
                            throw new GameFrameworkException(ThrowHelper.DownloadTempFileShorterThanResumeOffset);
                        }
                    }
                    else if (m_SavedLength != CurrentLength)
                    {
                        throw new GameFrameworkException(ThrowHelper.InternalDownloadError);
                    }
                }
                catch (Exception exception)
                {
                    // The file does not match what was counted, so resuming from it would build on
                    // wrong content; true deletes it and the next attempt starts from zero.
                    ReportError(true, exception.ToString());
                    return;
                }

                // Set before the listeners run, so they see a finished task and Update no longer
                // counts its wait.
                task.Status = DownloadTaskStatus.Done;
                try
                {
                    DownloadAgentSuccess?.Invoke(this, CurrentLength);
                }
                catch (Exception)
                {
                    // A success listener's fault must not turn a finished download into a failure.
                }
                finally
                {
                    // A listener may have reset the agent or started another task. The old task
                    // may then be back in the pool, so it is marked only while it is still the
                    // current one.
                    if (ReferenceEquals(m_Task, task))
                    {
                        task.Done = true;
                    }
                }
            }

            private void OnDownloadAgentHelperError(object? sender, DownloadAgentHelperErrorEventArgs e)
            {
                ReportError(e.DeleteDownloading, e.ErrorMessage);
            }

            /// <summary>
            /// Resets the helper and closes the file even without a task. The file is closed before
            /// it is deleted, since an open one may refuse deletion.
            /// </summary>
            private void ReportError(bool deleteDownloading, string errorMessage)
            {
                m_Helper.Reset();
                CloseFileStream();
                DownloadTask? task = m_Task;
                if (task == null)
                {
                    return;
                }

                if (deleteDownloading)
                {
                    DownloadTempFile.DeleteSidecar(task.DownloadPath);
                }

                task.Status = DownloadTaskStatus.Error;
                // There is no catch: a listener's exception reaches the caller, but the task is
                // still marked Done. Done means only that the agent has finished with it; Status
                // tells success from failure.
                try
                {
                    DownloadAgentFailure?.Invoke(this, errorMessage);
                }
                finally
                {
                    if (ReferenceEquals(m_Task, task))
                    {
                        task.Done = true;
                    }
                }
            }
        }
    }
}
