using System;
using System.Globalization;
using GameFramework;
using GameFramework.Download;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The default download agent helper over the engine's HTTP client. The response body streams straight into the
    /// download file (appended when resuming, else truncated; kept when the request is aborted), and the helper polls
    /// the request once per frame for progress and its end. A resume answer is judged from its head before anything
    /// is appended: a server that ignores the range or resumes at another offset costs the partial file, never its
    /// integrity. Handlers may reset or restart the helper while it reports, so every report checks that its request
    /// is still the current one before going on.
    /// </summary>
    public class NimboWebRequestDownloadAgentHelper : DownloadAgentHelperBase, IDownloadAgentHelperFileSink, IDisposable
    {
        private const string HandlerInvalid = "Download agent helper handler is invalid.";
        private const string DownloadFilePathInvalid = "Download file path is invalid.";

        private NimboWebRequest? m_NimboWebRequest;
        private bool m_Disposed;
        private string? m_FilePath;
        private bool m_Append;
        private long m_FromPosition;
        private bool m_RangeChecked;
        private bool m_Completed;
        private long m_LastReportedDownloaded;
        private EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? m_DownloadAgentHelperUpdateLengthEventHandler;
        private EventHandler<DownloadAgentHelperCompleteEventArgs>? m_DownloadAgentHelperCompleteEventHandler;
        private EventHandler<DownloadAgentHelperErrorEventArgs>? m_DownloadAgentHelperErrorEventHandler;

        // The body goes straight to the download file, so this helper never reports bytes and keeps no subscribers.
        public override event EventHandler<DownloadAgentHelperUpdateBytesEventArgs> DownloadAgentHelperUpdateBytes
        {
            add { }
            remove { }
        }

        public override event EventHandler<DownloadAgentHelperUpdateLengthEventArgs> DownloadAgentHelperUpdateLength
        {
            add => m_DownloadAgentHelperUpdateLengthEventHandler += value;
            remove => m_DownloadAgentHelperUpdateLengthEventHandler -= value;
        }

        public override event EventHandler<DownloadAgentHelperCompleteEventArgs> DownloadAgentHelperComplete
        {
            add => m_DownloadAgentHelperCompleteEventHandler += value;
            remove => m_DownloadAgentHelperCompleteEventHandler -= value;
        }

        public override event EventHandler<DownloadAgentHelperErrorEventArgs> DownloadAgentHelperError
        {
            add => m_DownloadAgentHelperErrorEventHandler += value;
            remove => m_DownloadAgentHelperErrorEventHandler -= value;
        }

        /// <summary>The request in flight, or null.</summary>
        public NimboWebRequest? CurrentRequest => m_NimboWebRequest;

        public void SetDestination(string downloadFile, bool append)
        {
            m_FilePath = downloadFile;
            m_Append = append;
        }

        public override void Download(string downloadUri, object? userData) => BeginRequest(downloadUri, 0L, -1L);

        public override void Download(string downloadUri, long fromPosition, object? userData) => BeginRequest(downloadUri, fromPosition, -1L);

        public override void Download(string downloadUri, long fromPosition, long toPosition, object? userData) => BeginRequest(downloadUri, fromPosition, toPosition);

        public override void Reset()
        {
            DisposeRequest();
            m_FilePath = null;
            m_Append = false;
            m_FromPosition = 0L;
            m_RangeChecked = false;
            m_Completed = false;
            m_LastReportedDownloaded = 0L;
        }

        public void Dispose()
        {
            if (m_Disposed)
            {
                return;
            }

            m_Disposed = true;
            DisposeRequest();
        }

        /// <summary>
        /// Why a resume answer is refused, judged from its status and "Content-Range" alone; null accepts it. HTTP
        /// error statuses are accepted here: their bodies never reach the file, and they fail with their status line.
        /// </summary>
        internal static string? ResumeRefusal(int responseCode, string? contentRange, long fromPosition)
        {
            if (fromPosition <= 0L || DownloadRequestGuard.ShouldDeleteSidecarForResponse(responseCode))
            {
                return null;
            }

            if (responseCode == 206)
            {
                return DownloadRequestGuard.IsValidResumeContentRange(contentRange, fromPosition) ? null : DownloadTempFile.InvalidContentRangeError;
            }

            return responseCode == 200 ? DownloadTempFile.RangeIgnoredError : DownloadTempFile.UnexpectedResumeError;
        }

        protected override void OnUpdate()
        {
            NimboWebRequest? request = m_NimboWebRequest;
            if (request == null || m_Completed)
            {
                return;
            }

            if (m_FromPosition > 0L && !m_RangeChecked && DownloadRequestGuard.HasHttpResponse((int)request.ResponseCode))
            {
                int code = (int)request.ResponseCode;
                if (DownloadRequestGuard.ShouldDeleteSidecarForResponse(code))
                {
                    // The status line comes with the end of the request; an error body is short.
                    if (!request.IsDone)
                    {
                        return;
                    }

                    m_RangeChecked = true;
                    FailDelete(request, request.Error ?? NimboWebRequestError.NetworkError);
                    return;
                }

                m_RangeChecked = true;
                string? refusal = ResumeRefusal(code, request.GetResponseHeader("Content-Range"), m_FromPosition);
                if (refusal != null)
                {
                    FailDelete(request, refusal);
                    return;
                }
            }

            if (!ReportDownloadedDelta(request) || !DownloadRequestGuard.IsSameRequest(m_NimboWebRequest, request) || !request.IsDone)
            {
                return;
            }

            m_Completed = true;
            if (!ReportDownloadedDelta(request) || !DownloadRequestGuard.IsSameRequest(m_NimboWebRequest, request))
            {
                return;
            }

            bool success = request.IsSuccess;
            int responseCode = (int)request.ResponseCode;
            string errorMessage = request.Error ?? NimboWebRequestError.NetworkError;
            bool delete = DownloadRequestGuard.ShouldDeleteSidecarForResponse(responseCode);
            if (success && !delete)
            {
                // The request stays until the agent resets the helper.
                DownloadAgentHelperCompleteEventArgs complete = DownloadAgentHelperCompleteEventArgs.Create(request.ReceivedByteCount);
                m_DownloadAgentHelperCompleteEventHandler?.Invoke(this, complete);
                ReferencePool.Release(complete);
                return;
            }

            if (delete)
            {
                DisposeIfCurrent(request);
                DownloadTempFile.DeleteSidecarByTempPath(m_FilePath ?? string.Empty);
            }

            RaiseError(delete, errorMessage);
        }

        protected override void OnDestroyed()
        {
            Dispose();
        }

        private void BeginRequest(string downloadUri, long fromPosition, long toPosition)
        {
            if (m_DownloadAgentHelperUpdateLengthEventHandler == null || m_DownloadAgentHelperCompleteEventHandler == null || m_DownloadAgentHelperErrorEventHandler == null)
            {
                Log.Fatal(HandlerInvalid);
                return;
            }

            if (string.IsNullOrEmpty(m_FilePath))
            {
                RaiseError(false, DownloadFilePathInvalid);
                return;
            }

            DisposeRequest();
            m_RangeChecked = false;
            m_Completed = false;
            m_LastReportedDownloaded = 0L;
            m_FromPosition = Math.Max(0L, fromPosition);
            long from = m_FromPosition;
            // The same judgement as the frame check, made on the client's thread before the first byte is appended.
            NimboWebRequest request = NimboWebRequest.GetToFile(downloadUri, m_FilePath, m_Append && fromPosition > 0L,
                from > 0L ? r => ResumeRefusal((int)r.ResponseCode, r.GetResponseHeader("Content-Range"), from) : null);
            if (from > 0L)
            {
                request.SetHeader("Range", toPosition < from
                    ? string.Format(CultureInfo.InvariantCulture, "bytes={0}-", from)
                    : string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", from, toPosition));
            }

            m_NimboWebRequest = request;
            request.Send();
        }

        /// <summary>Reports the bytes received since the last report; whether the request is still the current one.</summary>
        private bool ReportDownloadedDelta(NimboWebRequest? request)
        {
            if (request == null || !DownloadRequestGuard.IsSameRequest(m_NimboWebRequest, request))
            {
                return false;
            }

            if (m_DownloadAgentHelperUpdateLengthEventHandler == null)
            {
                return true;
            }

            // Bytes of an error page are not download progress: they never reach the file.
            if (request.HasResponseHead && (request.ResponseCode < 200 || request.ResponseCode > 299))
            {
                return true;
            }

            long downloaded = request.ReceivedByteCount;
            if (downloaded == m_LastReportedDownloaded || downloaded < m_LastReportedDownloaded)
            {
                return true;
            }

            long delta = downloaded - m_LastReportedDownloaded;
            m_LastReportedDownloaded = downloaded;
            while (delta > 0L)
            {
                int piece = (int)Math.Min(delta, int.MaxValue);
                delta -= piece;
                DownloadAgentHelperUpdateLengthEventArgs e = DownloadAgentHelperUpdateLengthEventArgs.Create(piece);
                m_DownloadAgentHelperUpdateLengthEventHandler?.Invoke(this, e);
                ReferencePool.Release(e);
                if (!DownloadRequestGuard.IsSameRequest(m_NimboWebRequest, request))
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>A refused resume: the partial file is worthless, so the next attempt starts from byte 0.</summary>
        private void FailDelete(NimboWebRequest request, string errorMessage)
        {
            m_Completed = true;
            DisposeIfCurrent(request);
            DownloadTempFile.DeleteSidecarByTempPath(m_FilePath ?? string.Empty);
            RaiseError(true, errorMessage);
        }

        private void RaiseError(bool deleteDownloading, string errorMessage)
        {
            DownloadAgentHelperErrorEventArgs e = DownloadAgentHelperErrorEventArgs.Create(deleteDownloading, errorMessage);
            m_DownloadAgentHelperErrorEventHandler?.Invoke(this, e);
            ReferencePool.Release(e);
        }

        private void DisposeIfCurrent(NimboWebRequest request)
        {
            if (!ReferenceEquals(m_NimboWebRequest, request))
            {
                return;
            }

            // Forgotten first: the abort must not reach a handler that still takes it for the current request.
            m_NimboWebRequest = null;
            request.Abort();
            request.Dispose();
        }

        private void DisposeRequest()
        {
            NimboWebRequest? request = m_NimboWebRequest;
            if (request != null)
            {
                DisposeIfCurrent(request);
            }
        }
    }
}
