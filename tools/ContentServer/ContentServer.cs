/*
 * Hosts an in-process Kestrel server that gives out files and can misbehave on demand, so that a
 * downloading client can be tried against bad networks. StartAsync is the only way to get an
 * instance; it binds the port, then fills in BaseUri and Port. HandleAsync receives the requests
 * and passes each to the control, version or file branch, then logs the outcome. A file request
 * takes at most one fault rule, which ServeAsync applies to status and headers and SendBodyAsync
 * to the body. Requests run concurrently, so the rule list is locked and the log is a concurrent
 * queue. DisposeAsync or the lifetime timer ends the server, and both complete Stopped.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Nimbo.Tools.ContentServer
{
    /// <summary>
    /// Serves a content folder (the packer's remote folder) over HTTP on 127.0.0.1: "GET /cdn/{path}" answers the file
    /// DIR/{path} (queries ignored; a path that would leave DIR is 404), a "Range" request gets 206 with
    /// "Content-Range", a range past the end 416. Every request is logged. Fault rules make chosen paths stall, cut,
    /// crawl, ignore ranges, misstate the range or answer any status; tests set them with <see cref="AddRule"/>, scripts
    /// with "POST /_control/faults" (a rule as JSON) and "POST /_control/clear". "POST /Ver.ashx" is the version
    /// server: see <see cref="Ver"/>; scripts set its scenario with "POST /_control/ver" (a <see cref="VerScenario"/> as JSON).
    /// </summary>
    public sealed class ContentServer : IAsyncDisposable
    {
        /// <summary>
        /// The trailing slash matters: what follows the prefix is then a relative path, whereas
        /// Resolve refuses one that starts with a slash.
        /// </summary>
        public const string CdnPrefix = "/cdn/";

        /// <summary>The version endpoint's path.</summary>
        public const string VerPath = "/Ver.ashx";

        /// <summary>The largest version request body read; a longer one is refused like a bad sign.</summary>
        private const int MaxVerBody = 4096;
        /// <summary>
        /// The upper bound of one read and write. A throttle above 1,310,720 bytes per second also
        /// meets this bound, since a tenth of it would be more than 131,072.
        /// </summary>
        private const int ChunkSize = 128 * 1024;

        /// <summary>
        /// Property names match in either case, so a script may post "stallSeconds" or
        /// "StallSeconds".
        /// </summary>
        private static readonly JsonSerializerOptions s_Json = new JsonSerializerOptions { PropertyNameCaseInsensitive = true };

        private readonly WebApplication m_App;
        private readonly string m_Root;
        /// <summary>
        /// Guarded by a lock on the list itself. Its order is the order of preference: FindRule
        /// takes the first usable match.
        /// </summary>
        private readonly List<FaultRule> m_Rules = new List<FaultRule>();
        /// <summary>
        /// Cancels only the lifetime timer in StopAfterAsync; requests under way watch their own
        /// RequestAborted token instead.
        /// </summary>
        private readonly CancellationTokenSource m_Stopping = new CancellationTokenSource();
        /// <summary>
        /// 0 until the first DisposeAsync call swaps in 1; changed only through Interlocked, so one
        /// caller alone does the stopping.
        /// </summary>
        private int m_Disposed;

        /// <summary>
        /// Private because an instance is of no use until StartAsync has started the app and read
        /// back its address.
        /// </summary>
        private ContentServer(WebApplication app, string root)
        {
            m_App = app;
            m_Root = root;
        }

        /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
        public string BaseUri { get; private set; } = string.Empty;

        /// <summary>
        /// Holds 0 until StartAsync has read the bound address; ServeVerAsync hands it to the
        /// version endpoint for its answers.
        /// </summary>
        public int Port { get; private set; }

        /// <summary>The content folder, as a full path.</summary>
        public string ContentRoot => m_Root;

        /// <summary>The version endpoint "POST /Ver.ashx": its keys, its default version and its scenario.</summary>
        public VerEndpoint Ver { get; } = new VerEndpoint();

        /// <summary>Every request answered so far, in the order they ended.</summary>
        public ConcurrentQueue<ContentRequest> Requests { get; } = new ConcurrentQueue<ContentRequest>();

        /// <summary>Raised for each entry of <see cref="Requests"/> as it is logged, on a server thread.</summary>
        public event Action<ContentRequest>? RequestLogged;

        /// <summary>Completes when the server stopped (by <see cref="DisposeAsync"/> or at the end of its lifetime).</summary>
        public Task Stopped => m_StoppedSource.Task;

        /// <summary>
        /// Continuations run asynchronously so that code awaiting Stopped does not run inside the
        /// finally block of DisposeAsync.
        /// </summary>
        private readonly TaskCompletionSource m_StoppedSource = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Starts serving <paramref name="contentFolder"/> on 127.0.0.1 and <paramref name="port"/> (0 picks a free port,
        /// read back in <see cref="Port"/>). With a <paramref name="lifetime"/> the server stops by itself after it.
        /// </summary>
        public static async Task<ContentServer> StartAsync(string contentFolder, int port = 0, TimeSpan? lifetime = null)
        {
            ArgumentException.ThrowIfNullOrEmpty(contentFolder);
            if (port < 0 || port > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "The port must be from 0 to 65535.");
            // Made absolute once, so a later change of the current directory does not move the
            // root, and Resolve can compare full paths by prefix.
            string root = Path.GetFullPath(contentFolder);
            if (!Directory.Exists(root)) throw new DirectoryNotFoundException("The content folder '" + root + "' does not exist.");

            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
            // Silences the framework's own log output; requests are recorded through Requests and
            // RequestLogged instead.
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(options =>
            {
                // Loopback only: nothing beyond this machine can reach the content or the control endpoints.
                options.Listen(IPAddress.Loopback, port);
                // A throttled or stalled answer is the point of a fault rule; Kestrel must not cut it for being slow.
                options.Limits.MinResponseDataRate = null;
                options.Limits.MinRequestBodyDataRate = null;
            });
            WebApplication app = builder.Build();
            var server = new ContentServer(app, root);
            // This overload takes a handler, registers it as the end of the pipeline and returns
            // at once; it does not start the server or block. There is no routing, so HandleAsync
            // decides on every path itself.
            app.Run(server.HandleAsync);
            await app.StartAsync().ConfigureAwait(false);
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            server.BaseUri = address.TrimEnd('/');
            server.Port = new Uri(server.BaseUri).Port;
            if (lifetime is TimeSpan span)
            {
                // Deliberately not awaited: the timer runs beside the server until the time is up
                // or DisposeAsync cancels it.
                _ = server.StopAfterAsync(span);
            }

            return server;
        }

        /// <summary>The address of a content file: BaseUri + "/cdn/" + <paramref name="path"/>.</summary>
        public string Uri(string path) => BaseUri + CdnPrefix + path.TrimStart('/');

        /// <summary>
        /// Appends the rule, so an older rule that matches the same path goes first for as long as
        /// it can be used.
        /// </summary>
        public void AddRule(FaultRule rule)
        {
            ArgumentNullException.ThrowIfNull(rule);
            lock (m_Rules) m_Rules.Add(rule);
        }

        /// <summary>
        /// Affects later requests only: one that has already picked its rule keeps the reference
        /// until its answer ends.
        /// </summary>
        public void ClearRules()
        {
            lock (m_Rules) m_Rules.Clear();
        }

        /// <summary>
        /// The first call stops the server; later or concurrent calls only wait until that has
        /// finished, so disposing twice is harmless.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref m_Disposed, 1) != 0)
            {
                await Stopped.ConfigureAwait(false);
                return;
            }

            // Ends a pending lifetime delay before the stop, so StopAfterAsync returns instead of
            // disposing again. When the timer itself made this call, its delay is already over and
            // the cancellation changes nothing for it.
            m_Stopping.Cancel();
            try
            {
                // Requests under way, such as a long stall, get up to five seconds to end before
                // the host stops waiting for them.
                using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await m_App.StopAsync(grace.Token).ConfigureAwait(false);
                await m_App.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                m_Stopping.Dispose();
                // Set in the finally block so that waiters on Stopped are released even when
                // stopping throws; the exception itself reaches only the first caller.
                m_StoppedSource.TrySetResult();
            }
        }

        private async Task StopAfterAsync(TimeSpan lifetime)
        {
            try
            {
                await Task.Delay(lifetime, m_Stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // DisposeAsync was called before the time was up, so there is nothing left to
                // stop.
                return;
            }

            await DisposeAsync().ConfigureAwait(false);
        }

        /// <summary>
        /// Takes the path below "/cdn/", already unescaped and without a leading slash, and returns
        /// null when no rule applies.
        /// </summary>
        private FaultRule? FindRule(string path)
        {
            lock (m_Rules)
            {
                foreach (FaultRule rule in m_Rules)
                {
                    // TryUse comes last so that it is called only on a rule that matches the path.
                    // When it refuses, the search goes on to the next rule.
                    if (!rule.Exhausted && rule.Matches(path) && rule.TryUse()) return rule;
                }
            }

            return null;
        }

        /// <summary>
        /// Answers one request and logs it once it has ended. A client that left and a cut made by
        /// a rule are expected outcomes and become a log entry with the aborted mark; other
        /// exceptions pass on to the host and leave no entry.
        /// </summary>
        private async Task HandleAsync(HttpContext context)
        {
            string path = context.Request.Path.Value ?? "/";
            // Repeated Range headers are joined with commas here, which ParseRange then treats as
            // several ranges and ignores.
            string? range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
            long sent = 0;
            bool aborted = false;
            try
            {
                // Tested before the method is looked at, so a control path with the wrong method
                // gets 405 from HandleControlAsync rather than the 404 below.
                if (path.StartsWith("/_control/", StringComparison.Ordinal))
                {
                    await HandleControlAsync(context, path).ConfigureAwait(false);
                }
                else if (string.Equals(path, VerPath, StringComparison.OrdinalIgnoreCase) && HttpMethods.IsPost(context.Request.Method))
                {
                    sent = await ServeVerAsync(context).ConfigureAwait(false);
                }
                else if (path.StartsWith(CdnPrefix, StringComparison.Ordinal) && (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)))
                {
                    // Unescaped before the call, so rule matching and the checks in Resolve work
                    // on the same final text.
                    sent = await ServeAsync(context, Uri_Unescape(path.Substring(CdnPrefix.Length)), range).ConfigureAwait(false);
                }
                else
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                }
            }
            catch (Exception exception) when (exception is OperationCanceledException || exception is IOException || exception is ConnectionCutException)
            {
                aborted = true;
                // The exception kept the assignment to sent from happening, so the count comes
                // from elsewhere: a cut carries its own, and otherwise the last total
                // SendBodyAsync left in Items is used. A client that leaves after three full
                // chunks is logged with 393,216 bytes; one that leaves before the first has no
                // item and is logged with 0.
                if (exception is not ConnectionCutException) sent = context.Items.TryGetValue("sent", out object? value) ? (long)value! : sent;
                else sent = ((ConnectionCutException)exception).Sent;
            }

            // A client can also leave without making a call throw, for instance after the last
            // write; the token still tells.
            aborted |= context.RequestAborted.IsCancellationRequested;
            var entry = new ContentRequest(context.Request.Method, path, range, context.Response.StatusCode, sent, aborted);
            Requests.Enqueue(entry);
            // Raised after the entry is queued, so a subscriber already finds it in Requests. It
            // runs within the request, so a slow subscriber holds that request up.
            RequestLogged?.Invoke(entry);
        }

        /// <summary>
        /// System.Uri is written in full because the method Uri of this class hides the type's name
        /// in an expression.
        /// </summary>
        private static string Uri_Unescape(string path)
        {
            try
            {
                return System.Uri.UnescapeDataString(path);
            }
            catch (UriFormatException)
            {
                // Resolve refuses an empty path, so a path that cannot be unescaped ends as 404
                // unless a rule sets another status.
                return string.Empty;
            }
        }

        /// <summary>The file below the root for a request path, or null when it would leave the root or does not exist.</summary>
        private string? Resolve(string relative)
        {
            // A backslash is a separator on Windows and would slip past the split below, and a
            // rooted path would make Path.Combine drop the root.
            if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0') || Path.IsPathRooted(relative)) return null;
            foreach (string part in relative.Split('/'))
            {
                // Besides dot segments this refuses empty ones, so "a//b" and "a/" are not found.
                if (part.Length == 0 || part == "." || part == "..") return null;
            }

            string full = Path.GetFullPath(Path.Combine(m_Root, relative));
            // The separator is needed for the prefix test: without it "/srv/content2/x" would
            // count as lying below "/srv/content".
            string rootWithSeparator = m_Root.EndsWith(Path.DirectorySeparatorChar) ? m_Root : m_Root + Path.DirectorySeparatorChar;
            if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal)) return null;
            return File.Exists(full) ? full : null;
        }

        /// <summary>
        /// Returns the body bytes sent, 0 for answers without a body. The order is fixed: early
        /// stall, forced status, file lookup, range, headers, body, since headers cannot change
        /// once the body has started.
        /// </summary>
        private async Task<long> ServeAsync(HttpContext context, string relative, string? range)
        {
            HttpResponse response = context.Response;
            CancellationToken token = context.RequestAborted;
            // Taken before the file is looked up, so a rule can answer for a path that has no
            // file, and a request ending in 404 or 416 has still called TryUse.
            FaultRule? rule = FindRule(relative);
            // Without a positive StallAfterBytes the pause comes here, before the status is sent;
            // otherwise SendBodyAsync pauses within the body. With a status set as well, the
            // client gets a late error.
            if (rule != null && rule.StallSeconds > 0 && rule.StallAfterBytes <= 0)
            {
                await Task.Delay(TimeSpan.FromSeconds(rule.StallSeconds), token).ConfigureAwait(false);
            }

            if (rule != null && rule.Status > 0)
            {
                response.StatusCode = rule.Status;
                if (!string.IsNullOrEmpty(rule.Location)) response.Headers.Location = rule.Location;
                return 0;
            }

            string? file = Resolve(relative);
            if (file == null)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return 0;
            }

            // A buffer size of 1 turns off the stream's own buffering, as SendBodyAsync already
            // reads in large pieces.
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            long length = stream.Length;
            long start = 0;
            // The last byte's index, inclusive as in the Range header. For an empty file it is -1,
            // which makes the count below 0.
            long end = length - 1;
            bool partial = false;
            if (range != null && !(rule?.IgnoreRange ?? false))
            {
                // An Ignored result has no case on purpose: start and end keep covering the whole
                // file and the answer is 200.
                switch (ParseRange(range, length, out long from, out long to))
                {
                    case RangeResult.Satisfiable:
                        start = from;
                        end = to;
                        partial = true;
                        break;
                    case RangeResult.NotSatisfiable:
                        response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                        response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                        return 0;
                }
            }

            long count = end - start + 1;
            response.Headers.AcceptRanges = "bytes";
            response.ContentType = "application/octet-stream";
            // States the full count even when a rule will cut the body, which is how the client
            // can tell that bytes are missing.
            response.ContentLength = count;
            if (partial)
            {
                response.StatusCode = StatusCodes.Status206PartialContent;
                // Only the header is misstated; the body still starts at the true offset. For
                // "bytes=100-149" of 1000 bytes and a ContentRangeStart of 0, the header says
                // "bytes 0-49/1000" while bytes 100 to 149 are sent. A negative value leaves the
                // header true.
                long claimed = rule != null && rule.ContentRangeStart >= 0 ? rule.ContentRangeStart : start;
                response.Headers.ContentRange = string.Format(CultureInfo.InvariantCulture, "bytes {0}-{1}/{2}", claimed, claimed + count - 1, length);
            }
            else
            {
                response.StatusCode = StatusCodes.Status200OK;
            }

            // HEAD gets the same status and headers as GET but never reaches the body faults.
            if (HttpMethods.IsHead(context.Request.Method)) return 0;
            stream.Seek(start, SeekOrigin.Begin);
            return await SendBodyAsync(context, stream, count, rule, token).ConfigureAwait(false);
        }

        /// <summary>
        /// Sends count bytes from the stream's position, shaping each piece so that it ends exactly
        /// at a cut or stall point. Offsets in the rule count from the start of this body, not of
        /// the file.
        /// </summary>
        private static async Task<long> SendBodyAsync(HttpContext context, FileStream stream, long count, FaultRule? rule, CancellationToken token)
        {
            Stream body = context.Response.Body;
            byte[] buffer = new byte[ChunkSize];
            long sent = 0;
            long throttle = rule?.ThrottleBytesPerSecond ?? 0;
            long cut = rule?.CutAfterBytes ?? -1;
            // Starts as true when no stall within the body is due, and turns true after the one
            // stall, so an answer stalls in its body at most once.
            bool stalled = rule == null || rule.StallSeconds <= 0 || rule.StallAfterBytes <= 0;
            var clock = Stopwatch.StartNew();
            // Starts the response ahead of the body, so even a cut at 0 bytes comes after the
            // status and headers.
            await context.Response.StartAsync(token).ConfigureAwait(false);
            while (sent < count)
            {
                long limit = count - sent;
                // Pieces of a tenth of a second when throttled, so the rate is steady rather than bursty.
                int piece = (int)Math.Min(limit, throttle > 0 ? Math.Clamp(throttle / 10, 1, ChunkSize) : ChunkSize);
                // Trims the piece to what is left before the cut. With a cut at 200,000 of 300,000
                // bytes the pieces are 131,072 and 68,928, and the next one is 0, which triggers
                // the cut below.
                if (cut >= 0) piece = (int)Math.Min(piece, cut - sent);
                if (!stalled) piece = (int)Math.Min(piece, Math.Max(0, rule!.StallAfterBytes - sent));
                // A piece of 0 means that a cut or stall point has been reached. The cut is tested
                // first and CutAsync always throws, so it wins when both lie at the same byte.
                if (piece <= 0)
                {
                    if (cut >= 0 && sent >= cut)
                    {
                        await CutAsync(context, body, sent, token).ConfigureAwait(false);
                    }

                    // Pushes out what was written, so the client holds the bytes before the stall
                    // point while it waits.
                    await body.FlushAsync(token).ConfigureAwait(false);
                    await Task.Delay(TimeSpan.FromSeconds(rule!.StallSeconds), token).ConfigureAwait(false);
                    stalled = true;
                    continue;
                }

                int read = await stream.ReadAsync(buffer.AsMemory(0, piece), token).ConfigureAwait(false);
                // The file ended before count bytes were read; leaving the loop keeps it from
                // spinning.
                if (read <= 0) break;
                await body.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                sent += read;
                // Kept for HandleAsync, which reads it when a later read, write or delay throws.
                // It must stay a long, because the value is unboxed as one.
                context.Items["sent"] = sent;
                if (throttle > 0)
                {
                    // Compares the total with the time since the start, so small delays do not add
                    // up. At 100,000 bytes per second, 30,000 bytes are due at 0.3 s; if 0.05 s
                    // have passed, it waits 0.25 s. Time spent in a stall counts as passed too.
                    double due = sent / (double)throttle;
                    double ahead = due - clock.Elapsed.TotalSeconds;
                    if (ahead > 0)
                    {
                        await body.FlushAsync(token).ConfigureAwait(false);
                        await Task.Delay(TimeSpan.FromSeconds(ahead), token).ConfigureAwait(false);
                    }
                }
            }

            if (cut >= 0 && sent >= cut && sent < count)
            {
                await CutAsync(context, body, sent, token).ConfigureAwait(false);
            }

            return sent;
        }

        /// <summary>Drops the connection once the bytes sent so far had time to leave: a cut at N bytes delivers exactly N.</summary>
        private static async Task CutAsync(HttpContext context, Stream body, long sent, CancellationToken token)
        {
            await body.FlushAsync(token).ConfigureAwait(false);
            // Abort may discard data that is still queued, so the flushed bytes get a moment to
            // leave first.
            await Task.Delay(200, token).ConfigureAwait(false);
            context.Abort();
            // Abort does not end the running code; the exception does, and it carries the count to
            // HandleAsync for the log.
            throw new ConnectionCutException(sent);
        }

        /// <summary>
        /// Ignored leads to the whole file with 200, Satisfiable to 206 and NotSatisfiable to 416.
        /// </summary>
        private enum RangeResult
        {
            Ignored,
            Satisfiable,
            NotSatisfiable,
        }

        /// <summary>One range of "bytes=N-", "bytes=N-M" or "bytes=-S"; several ranges or another unit are ignored (the whole file is sent).</summary>
        private static RangeResult ParseRange(string header, long length, out long from, out long to)
        {
            // The defaults span the whole file; "bytes=N-" replaces only the start and keeps this
            // end.
            from = 0;
            to = length - 1;
            string text = header.Trim();
            if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || text.Contains(',')) return RangeResult.Ignored;
            string spec = text.Substring(6).Trim();
            int dash = spec.IndexOf('-');
            if (dash < 0) return RangeResult.Ignored;
            string first = spec.Substring(0, dash).Trim();
            string last = spec.Substring(dash + 1).Trim();
            if (first.Length == 0)
            {
                // NumberStyles.None admits digits only, so a sign, an empty text as in "bytes=-",
                // or a number too large for a long makes the header ignored.
                if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out long suffix)) return RangeResult.Ignored;
                if (suffix == 0 || length == 0) return RangeResult.NotSatisfiable;
                // The last S bytes: of 1000 bytes, "bytes=-200" gives 800 to 999, and
                // "bytes=-5000" is held at 0 and gives the whole file, still as a partial answer.
                from = Math.Max(0, length - suffix);
                return RangeResult.Satisfiable;
            }

            if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out from)) return RangeResult.Ignored;
            if (last.Length > 0)
            {
                // An end before the start makes the header malformed, not unsatisfiable, so the
                // whole file is sent instead of a 416.
                if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out long parsed) || parsed < from) return RangeResult.Ignored;
                // An end past the file is drawn in: "bytes=900-5000" of 1000 bytes gives 900 to
                // 999.
                to = Math.Min(parsed, length - 1);
            }

            // Offsets count from 0, so a start of 1000 in a 1000-byte file is already past the
            // end. In an empty file every start is.
            return from >= length ? RangeResult.NotSatisfiable : RangeResult.Satisfiable;
        }

        /// <summary>
        /// Applies the endpoint's stall and status first, without reading the body, then answers
        /// with 200; a refusal shows only in the answer's content.
        /// </summary>
        private async Task<long> ServeVerAsync(HttpContext context)
        {
            CancellationToken token = context.RequestAborted;
            (int status, double stall) = Ver.CurrentFaults();
            if (stall > 0) await Task.Delay(TimeSpan.FromSeconds(stall), token).ConfigureAwait(false);
            if (status > 0)
            {
                context.Response.StatusCode = status;
                return 0;
            }

            var body = new MemoryStream();
            byte[] buffer = new byte[1024];
            int read;
            while ((read = await context.Request.Body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                body.Write(buffer, 0, read);
                // Stops once the limit is passed, so an endless body costs at most 5,120 bytes:
                // 4,096 accepted plus one read of 1,024.
                if (body.Length > MaxVerBody) break;
            }

            // A body of exactly 4,096 bytes is still answered normally; a longer one was read only
            // in part and never reaches Answer.
            byte[] answer = body.Length > MaxVerBody ? Ver.Scramble("ret=-1") : Ver.Answer(body.ToArray(), Port);
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = answer.Length;
            await context.Response.Body.WriteAsync(answer, token).ConfigureAwait(false);
            return answer.Length;
        }

        private async Task HandleControlAsync(HttpContext context, string path)
        {
            IPAddress? remote = context.Connection.RemoteIpAddress;
            // Checks the peer as well as relying on the loopback listener; a connection without a
            // known address is refused too.
            if (remote == null || !IPAddress.IsLoopback(remote))
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }

            if (!HttpMethods.IsPost(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }

            switch (path)
            {
                case "/_control/faults":
                    FaultRule? rule;
                    try
                    {
                        rule = await JsonSerializer.DeserializeAsync<FaultRule>(context.Request.Body, s_Json, context.RequestAborted).ConfigureAwait(false);
                    }
                    catch (JsonException)
                    {
                        // Malformed or empty JSON ends like the literal "null", which deserializes
                        // to null without throwing: both get 400 and add no rule.
                        rule = null;
                    }

                    if (rule == null)
                    {
                        context.Response.StatusCode = StatusCodes.Status400BadRequest;
                        return;
                    }

                    AddRule(rule);
                    context.Response.StatusCode = StatusCodes.Status204NoContent;
                    return;
                case "/_control/ver":
                    VerScenario? scenario;
                    try
                    {
                        scenario = await JsonSerializer.DeserializeAsync<VerScenario>(context.Request.Body, s_Json, context.RequestAborted).ConfigureAwait(false);
                    }
                    catch (JsonException)
                    {
                        scenario = null;
                    }

                    if (scenario == null)
                    {
                        context.Response.StatusCode = StatusCodes.Status400BadRequest;
                        return;
                    }

                    // Reached only with a parsed scenario, so a bad body leaves the current one in
                    // force.
                    Ver.SetScenario(scenario);
                    context.Response.StatusCode = StatusCodes.Status204NoContent;
                    return;
                case "/_control/clear":
                    // Resets both kinds of faults in one call; the entries in Requests stay.
                    ClearRules();
                    Ver.ClearScenario();
                    context.Response.StatusCode = StatusCodes.Status204NoContent;
                    return;
                default:
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
            }
        }

        /// <summary>A cut fault dropped the connection after <see cref="Sent"/> bytes.</summary>
        private sealed class ConnectionCutException : Exception
        {
            public ConnectionCutException(long sent)
                : base("The connection was cut by a fault rule.")
            {
                Sent = sent;
            }

            public long Sent { get; }
        }
    }
}
