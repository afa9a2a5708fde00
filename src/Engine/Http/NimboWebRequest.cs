using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;
using System.Threading.Tasks;

namespace Nimbo.Engine
{
    /// <summary>
    /// One HTTP request over the process's shared client, polled from the main thread: create it with
    /// <see cref="Get"/> or a <c>Post</c> form, optionally add headers and a time-out, <see cref="Send"/> it, then
    /// check <see cref="IsDone"/> once per frame. The request runs in the background; the whole response body is
    /// buffered in memory. <see cref="Abort"/> and <see cref="Dispose"/> cancel the call on the wire at once, so
    /// nothing keeps running after its owner let go. Results are read once <see cref="IsDone"/> is true; the status
    /// code and headers as soon as <see cref="HasResponseHead"/> is. <see cref="GetToFile"/> streams the body into a
    /// file instead of memory, for resumable downloads.
    /// </summary>
    public sealed class NimboWebRequest : IDisposable
    {
        private const int ReadBufferSize = 16 * 1024;
        // Large downloads go to the file in big pieces: fewer reads and writes per megabyte.
        private const int FileChunkSize = 128 * 1024;
        private const int Pending = 0;
        private const int Finished = 1;

        /// <summary>The default of <see cref="MaxBodyBytes"/>: 256 MiB.</summary>
        public const long DefaultMaxBodyBytes = 256L * 1024 * 1024;

        /// <summary>The longest time-out a request can wait for (the timer's limit, about 49.7 days).</summary>
        public const float MaxTimeoutSeconds = 4294967f;

        private static int s_ActiveCount;

        private readonly string m_Uri;
        private readonly HttpMethod m_Method;
        private readonly byte[]? m_Body;
        private readonly WWWForm? m_Form;
        private readonly string? m_FilePath;
        private readonly bool m_Append;
        private readonly Func<NimboWebRequest, string?>? m_HeadCheck;
        private readonly List<KeyValuePair<string, string>> m_Headers = new List<KeyValuePair<string, string>>();
        private readonly CancellationTokenSource m_Cancellation = new CancellationTokenSource();
        private float m_TimeoutSeconds;
        private long m_MaxBodyBytes = DefaultMaxBodyBytes;
        private bool m_Sent;
        private bool m_Disposed;
        private bool m_CancellationDisposed;
        private int m_State;
        private volatile bool m_IsDone;
        private volatile bool m_AbortRequested;
        private volatile bool m_HeadReceived;
        private long m_ReceivedBytes;
        private long m_UploadedBytes;
        private NimboWebRequestStatus m_Status;
        private long m_ResponseCode;
        private string? m_Error;
        private byte[]? m_Data;
        private Dictionary<string, string>? m_ResponseHeaders;

        private NimboWebRequest(string uri, HttpMethod method, byte[]? body, WWWForm? form, string? filePath = null, bool append = false, Func<NimboWebRequest, string?>? headCheck = null)
        {
            m_Uri = uri ?? throw new ArgumentNullException(nameof(uri));
            m_Method = method;
            m_Body = body;
            m_Form = form;
            m_FilePath = filePath;
            m_Append = append;
            m_HeadCheck = headCheck;
        }

        /// <summary>A GET of <paramref name="uri"/>.</summary>
        public static NimboWebRequest Get(string uri) => new NimboWebRequest(uri, HttpMethod.Get, null, null);

        /// <summary>A POST whose body is <paramref name="body"/> as given (an empty array sends an empty body).
        /// The "Content-Type" is <paramref name="contentType"/>; add other headers with <see cref="SetHeader"/>.</summary>
        public static NimboWebRequest Post(string uri, byte[] body, string contentType = "application/octet-stream")
        {
            ArgumentNullException.ThrowIfNull(body);
            var request = new NimboWebRequest(uri, HttpMethod.Post, (byte[])body.Clone(), null);
            if (!string.IsNullOrEmpty(contentType)) request.SetHeader("Content-Type", contentType);
            return request;
        }

        /// <summary>A POST of form data (see <see cref="WWWForm"/> for its encoding).</summary>
        public static NimboWebRequest Post(string uri, WWWForm form)
        {
            ArgumentNullException.ThrowIfNull(form);
            return new NimboWebRequest(uri, HttpMethod.Post, null, form);
        }

        /// <summary>
        /// A GET whose body streams into <paramref name="filePath"/>: appended to what the file holds when
        /// <paramref name="append"/> is set, else the file is created or truncated. Whatever arrived stays in the file when
        /// the request fails, times out or is aborted, so a later request can resume with a "Range" header
        /// (<see cref="SetHeader"/>). <see cref="DownloadedBytes"/> stays null; <see cref="ReceivedByteCount"/> counts
        /// the bytes of this request written to the file.
        /// <para>
        /// <paramref name="headCheck"/>, when given, is called once the answer's head arrived (status and headers are
        /// readable on the request it is given) and before the file is opened: null accepts the answer, any other text
        /// refuses it, and the request then ends as <see cref="NimboWebRequestStatus.Refused"/> with that text as its
        /// <see cref="Error"/>, the file untouched. It runs on a background thread, so it may only read the request's
        /// head; an exception it throws refuses the answer with the exception's message.
        /// </para>
        /// </summary>
        public static NimboWebRequest GetToFile(string uri, string filePath, bool append, Func<NimboWebRequest, string?>? headCheck = null)
        {
            ArgumentException.ThrowIfNullOrEmpty(filePath);
            return new NimboWebRequest(uri, HttpMethod.Get, null, null, System.IO.Path.GetFullPath(filePath), append, headCheck);
        }

        /// <summary>Requests started and not yet finished in the background, process-wide.</summary>
        public static int ActiveCount => Volatile.Read(ref s_ActiveCount);

        public string Uri => m_Uri;

        /// <summary>"GET" or "POST".</summary>
        public string Method => m_Method.Method;

        /// <summary>Seconds from <see cref="Send"/> until the request fails with <see cref="NimboWebRequestStatus.TimedOut"/>;
        /// 0 (the default) waits as long as the server takes. Set before sending; a value that is not a number from 0 to
        /// <see cref="MaxTimeoutSeconds"/> is refused here, so that nothing can fail once the request is sent.</summary>
        public float TimeoutSeconds
        {
            get => m_TimeoutSeconds;
            set
            {
                if (!(value >= 0f && value <= MaxTimeoutSeconds)) ThrowHelper.ThrowTimeoutOutOfRange(nameof(value), value, MaxTimeoutSeconds);
                ThrowIfSent();
                m_TimeoutSeconds = value;
            }
        }

        /// <summary>
        /// The largest response body a buffered request takes into memory (<see cref="DefaultMaxBodyBytes"/> unless
        /// set); a larger one fails the request with <see cref="NimboWebRequestError.BodyTooLarge"/>: at once when the
        /// declared "Content-Length" is larger, else as soon as the bytes received pass it. Downloads to a file
        /// (<see cref="GetToFile"/>) are not buffered and take no notice of it. Set before sending.
        /// </summary>
        public long MaxBodyBytes
        {
            get => m_MaxBodyBytes;
            set
            {
                if (value < 0) ThrowHelper.ThrowArgumentOutOfRange(nameof(value), value, ThrowHelper.BodyLimitNegative);
                ThrowIfSent();
                m_MaxBodyBytes = value;
            }
        }

        public bool IsDone => m_IsDone;

        public NimboWebRequestStatus Status => m_IsDone ? m_Status : NimboWebRequestStatus.Pending;

        /// <summary>True once done with a 2xx answer and the whole body.</summary>
        public bool IsSuccess => Status == NimboWebRequestStatus.Succeeded;

        /// <summary>The HTTP status code, readable as soon as the answer's head arrived (before the body); 0 until then.</summary>
        public long ResponseCode => m_HeadReceived ? m_ResponseCode : 0;

        /// <summary>True once the answer's status and headers arrived.</summary>
        public bool HasResponseHead => m_HeadReceived;

        /// <summary>The file the body streams into, or null for a buffered request.</summary>
        public string? FilePath => m_FilePath;

        /// <summary>Null on success, else one of the texts of <see cref="NimboWebRequestError"/> (an HTTP error gives the status line).</summary>
        public string? Error => m_IsDone ? m_Error : null;

        /// <summary>The response body once done (also for an HTTP error); null when none arrived.</summary>
        public byte[]? DownloadedBytes => m_IsDone ? m_Data : null;

        /// <summary>Body bytes received so far (readable while the request runs).</summary>
        public long ReceivedByteCount => Interlocked.Read(ref m_ReceivedBytes);

        /// <summary>Body bytes handed to the connection (the whole body once the answer started).</summary>
        public long UploadedByteCount => Interlocked.Read(ref m_UploadedBytes);

        /// <summary>Adds a request header. "Content-Type" and the other content headers go on the body.</summary>
        public void SetHeader(string name, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            ArgumentNullException.ThrowIfNull(value);
            ThrowIfSent();
            for (int i = 0; i < m_Headers.Count; i++)
            {
                if (string.Equals(m_Headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
                {
                    m_Headers[i] = new KeyValuePair<string, string>(name, value);
                    return;
                }
            }

            m_Headers.Add(new KeyValuePair<string, string>(name, value));
        }

        /// <summary>A response header (case-insensitive name) once the answer's head arrived, or null.</summary>
        public string? GetResponseHeader(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (!m_HeadReceived || m_ResponseHeaders == null) return null;
            return m_ResponseHeaders.TryGetValue(name, out string? value) ? value : null;
        }

        /// <summary>Starts the request in the background. Once per request.</summary>
        public void Send()
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            if (m_Sent) ThrowHelper.ThrowInvalidOperation(ThrowHelper.RequestAlreadySent);
            m_Sent = true;

            if (!System.Uri.TryCreate(m_Uri, UriKind.Absolute, out Uri? address))
            {
                Finish(NimboWebRequestStatus.InvalidRequest, NimboWebRequestError.InvalidUrl, null);
                DisposeCancellation();
                return;
            }

            if (address.Scheme != System.Uri.UriSchemeHttp && address.Scheme != System.Uri.UriSchemeHttps)
            {
                Finish(NimboWebRequestStatus.InvalidRequest, NimboWebRequestError.UnsupportedProtocol, null);
                DisposeCancellation();
                return;
            }

            HttpRequestMessage message;
            try
            {
                message = BuildMessage(address);
            }
            catch (Exception exception) when (exception is FormatException || exception is InvalidOperationException || exception is ArgumentException)
            {
                // A header value the protocol does not allow.
                Finish(NimboWebRequestStatus.InvalidRequest, NimboWebRequestError.InvalidUrl, null);
                DisposeCancellation();
                return;
            }

            // The setter keeps the time-out within the timer's range, so this cannot throw once the request is sent.
            if (m_TimeoutSeconds > 0f) m_Cancellation.CancelAfter(TimeSpan.FromSeconds(m_TimeoutSeconds));
            Interlocked.Increment(ref s_ActiveCount);
            // Off the caller's context: completions must never queue onto the main thread's frame.
            _ = Task.Run(() => RunAsync(message, m_Cancellation.Token));
        }

        /// <summary>Cancels the request; it is done at once with <see cref="NimboWebRequestStatus.Aborted"/>
        /// (unless it had already finished).</summary>
        public void Abort()
        {
            if (m_IsDone) return;
            m_AbortRequested = true;
            Finish(NimboWebRequestStatus.Aborted, NimboWebRequestError.RequestAborted, null);
            CancelQuietly();
        }

        /// <summary>Aborts a running request and releases it.</summary>
        public void Dispose()
        {
            if (m_Disposed) return;
            m_Disposed = true;
            Abort();
            // The background run disposes the token source when it ends; an unsent request has none.
            if (!m_Sent) DisposeCancellation();
        }

        private void ThrowIfSent()
        {
            if (m_Sent) ThrowHelper.ThrowInvalidOperation(ThrowHelper.RequestAlreadySent);
        }

        private void CancelQuietly()
        {
            // Cancel and the background run's dispose may race; the lock and the flag order them.
            lock (m_Cancellation)
            {
                if (!m_CancellationDisposed) m_Cancellation.Cancel();
            }
        }

        private void DisposeCancellation()
        {
            lock (m_Cancellation)
            {
                if (m_CancellationDisposed) return;
                m_CancellationDisposed = true;
                m_Cancellation.Dispose();
            }
        }

        private HttpRequestMessage BuildMessage(Uri address)
        {
            var message = new HttpRequestMessage(m_Method, address);
            if (m_Body != null)
            {
                message.Content = new CountingContent(m_Body, this);
            }
            else if (m_Form != null)
            {
                message.Content = m_Form.CreateContent();
            }

            foreach (KeyValuePair<string, string> header in m_Headers)
            {
                if (IsContentHeader(header.Key))
                {
                    message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    message.Content.Headers.Remove(header.Key);
                    if (string.Equals(header.Key, "Content-Type", StringComparison.OrdinalIgnoreCase))
                    {
                        message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(header.Value);
                    }
                    else if (!message.Content.Headers.TryAddWithoutValidation(header.Key, header.Value))
                    {
                        ThrowHelper.ThrowFormat(ThrowHelper.BadContentHeader);
                    }
                }
                else if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
                {
                    ThrowHelper.ThrowFormat(ThrowHelper.BadHeader);
                }
            }

            return message;
        }

        private static bool IsContentHeader(string name)
        {
            return name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
                || string.Equals(name, "Expires", StringComparison.OrdinalIgnoreCase)
                || string.Equals(name, "Last-Modified", StringComparison.OrdinalIgnoreCase)
                || string.Equals(name, "Allow", StringComparison.OrdinalIgnoreCase);
        }

        private async Task RunAsync(HttpRequestMessage message, CancellationToken token)
        {
            bool answered = false;
            try
            {
                using (message)
                using (HttpResponseMessage response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
                {
                    answered = true;
                    m_ResponseHeaders = CollectHeaders(response);
                    m_ResponseCode = (long)response.StatusCode;
                    // Published before the body: a resuming caller checks the status and "Content-Range" early.
                    m_HeadReceived = true;
                    string? refusal = CheckHead();
                    if (refusal != null)
                    {
                        // Nothing of a refused answer is read, so nothing of it can reach the file.
                        Finish(NimboWebRequestStatus.Refused, refusal, null);
                        return;
                    }

                    // An error page never reaches the download file: it is buffered like any other body.
                    byte[]? data = m_FilePath != null && response.IsSuccessStatusCode
                        ? await WriteBodyToFileAsync(response, token).ConfigureAwait(false)
                        : await ReadBodyAsync(response, token).ConfigureAwait(false);
                    if (response.IsSuccessStatusCode)
                    {
                        Finish(NimboWebRequestStatus.Succeeded, null, data);
                    }
                    else
                    {
                        string line = string.Format(CultureInfo.InvariantCulture, NimboWebRequestError.HttpStatusFormat,
                            response.Version.Major, response.Version.Minor, m_ResponseCode, response.ReasonPhrase ?? string.Empty).TrimEnd();
                        Finish(NimboWebRequestStatus.HttpError, line, data);
                    }
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                if (m_AbortRequested) Finish(NimboWebRequestStatus.Aborted, NimboWebRequestError.RequestAborted, null);
                else Finish(NimboWebRequestStatus.TimedOut, NimboWebRequestError.RequestTimeout, null);
            }
            catch (BodyTooLargeException)
            {
                Finish(NimboWebRequestStatus.NetworkError, NimboWebRequestError.BodyTooLarge, null);
            }
            catch (FileSinkException)
            {
                Finish(NimboWebRequestStatus.FileError, NimboWebRequestError.FileWriteFailed, null);
            }
            catch (HttpRequestException exception)
            {
                Finish(NimboWebRequestStatus.NetworkError, Describe(exception, answered), null);
            }
            catch (IOException)
            {
                Finish(NimboWebRequestStatus.NetworkError, NimboWebRequestError.ReceiveFailed, null);
            }
            catch (Exception)
            {
                // Anything else (a body too large to buffer, a handler failure) must still end the request.
                Finish(NimboWebRequestStatus.NetworkError, NimboWebRequestError.NetworkError, null);
            }
            finally
            {
                DisposeCancellation();
                Interlocked.Decrement(ref s_ActiveCount);
            }
        }

        private string? CheckHead()
        {
            if (m_HeadCheck == null) return null;
            try
            {
                return m_HeadCheck(this);
            }
            catch (Exception exception)
            {
                return exception.Message;
            }
        }

        private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
        {
            long? declared = response.Content.Headers.ContentLength;
            long limit = m_MaxBodyBytes;
            // Refused before a byte of it is read: nothing of a body that cannot be kept is worth receiving.
            if (declared > limit) throw new BodyTooLargeException();
            using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            // The declared length only sizes the first buffer; it is not trusted beyond that.
            int capacity = declared is > 0 and <= 1 << 20 ? (int)declared.Value : 0;
            using var buffer = new MemoryStream(capacity);
            byte[] chunk = ArrayPool<byte>.Shared.Rent(ReadBufferSize);
            try
            {
                while (true)
                {
                    int read = await body.ReadAsync(chunk.AsMemory(0, ReadBufferSize), token).ConfigureAwait(false);
                    if (read == 0) break;
                    if (buffer.Length + read > limit) throw new BodyTooLargeException();
                    buffer.Write(chunk, 0, read);
                    Interlocked.Add(ref m_ReceivedBytes, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }

            return buffer.ToArray();
        }

        private async Task<byte[]?> WriteBodyToFileAsync(HttpResponseMessage response, CancellationToken token)
        {
            using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            FileStream file = OpenFileSink();
            byte[] chunk = ArrayPool<byte>.Shared.Rent(FileChunkSize);
            try
            {
                while (true)
                {
                    // A cancelled read ends the loop; the bytes written so far stay in the file.
                    int read = await body.ReadAsync(chunk.AsMemory(0, FileChunkSize), token).ConfigureAwait(false);
                    if (read == 0) break;
                    try
                    {
                        await file.WriteAsync(chunk.AsMemory(0, read), CancellationToken.None).ConfigureAwait(false);
                    }
                    catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
                    {
                        throw new FileSinkException(exception);
                    }

                    Interlocked.Add(ref m_ReceivedBytes, read);
                }

                try
                {
                    file.Flush(flushToDisk: true);
                }
                catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
                {
                    throw new FileSinkException(exception);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
                DisposeQuietly(file);
            }

            return null;
        }

        private FileStream OpenFileSink()
        {
            try
            {
                string? folder = System.IO.Path.GetDirectoryName(m_FilePath);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                return new FileStream(m_FilePath!, m_Append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 0, useAsync: true);
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException || exception is NotSupportedException || exception is ArgumentException)
            {
                throw new FileSinkException(exception);
            }
        }

        private static void DisposeQuietly(FileStream file)
        {
            try
            {
                // Writes what is buffered, so an aborted download keeps every byte it received.
                file.Dispose();
            }
            catch (IOException)
            {
            }
        }

        private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (KeyValuePair<string, IEnumerable<string>> header in response.Headers) headers[header.Key] = string.Join(", ", header.Value);
            foreach (KeyValuePair<string, IEnumerable<string>> header in response.Content.Headers) headers[header.Key] = string.Join(", ", header.Value);
            return headers;
        }

        private static string Describe(HttpRequestException exception, bool answered)
        {
            for (Exception? inner = exception.InnerException; inner != null; inner = inner.InnerException)
            {
                if (inner is HttpHostGuard.HostNotAllowedException) return NimboWebRequestError.HostNotAllowed;
            }

            if (answered) return NimboWebRequestError.ReceiveFailed;
            return exception.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => NimboWebRequestError.CannotResolveHost,
                HttpRequestError.ConnectionError => NimboWebRequestError.CannotConnect,
                HttpRequestError.SecureConnectionError => NimboWebRequestError.SecureConnectionFailed,
                HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => NimboWebRequestError.ReceiveFailed,
                // Connected, then the connection broke before the answer's head was read.
                _ when exception.InnerException is IOException => NimboWebRequestError.ReceiveFailed,
                _ => NimboWebRequestError.NetworkError,
            };
        }

        /// <summary>The first outcome wins: an abort on the main thread and a late answer cannot both land.</summary>
        private void Finish(NimboWebRequestStatus status, string? error, byte[]? data)
        {
            if (Interlocked.CompareExchange(ref m_State, Finished, Pending) != Pending) return;
            m_Status = status;
            m_Error = error;
            m_Data = data;
            m_IsDone = true;
        }

        /// <summary>A buffered body longer than <see cref="MaxBodyBytes"/>.</summary>
        private sealed class BodyTooLargeException : Exception
        {
        }

        /// <summary>The download file could not be opened or written.</summary>
        private sealed class FileSinkException : Exception
        {
            public FileSinkException(Exception inner)
                : base(inner.Message, inner)
            {
            }
        }

        /// <summary>A raw body that records how much of it the connection took.</summary>
        private sealed class CountingContent : HttpContent
        {
            private readonly byte[] m_Bytes;
            private readonly NimboWebRequest m_Owner;

            public CountingContent(byte[] bytes, NimboWebRequest owner)
            {
                m_Bytes = bytes;
                m_Owner = owner;
            }

            protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context, CancellationToken cancellationToken)
            {
                await stream.WriteAsync(m_Bytes, cancellationToken).ConfigureAwait(false);
                Interlocked.Exchange(ref m_Owner.m_UploadedBytes, m_Bytes.Length);
            }

            protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
            {
                return SerializeToStreamAsync(stream, context, CancellationToken.None);
            }

            protected override bool TryComputeLength(out long length)
            {
                length = m_Bytes.Length;
                return true;
            }
        }
    }
}
