/*
 * Runs a Kestrel host inside the test process and sends each request through one handler, which
 * reads the whole body, records the request and then picks the answer by path. A test awaits the
 * static start method, builds addresses from the base URI, and disposes the server at the end.
 * Handlers can run at the same time as each other and as the test, so the state they share with it
 * is held in concurrent collections and interlocked counters.
 */
using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Nimbo.TestSupport
{
    /// <summary>
    /// A real HTTP server on 127.0.0.1 and a free port, started and stopped by the test. Routes:
    /// "/text/{s}" answers s; "/status/{code}" answers that status; "/echo" answers the request body;
    /// "/stall" never answers and records when the client gave up; "/cut" promises 1000 bytes, sends 10 and drops
    /// the connection; "/file" serves <see cref="FileBody"/> and honours "Range: bytes=N-" and "bytes=N-M" with 206;
    /// "/half" promises <see cref="FileBody"/>, sends its first 1000 bytes and stalls; "/bytes/{name}" answers the
    /// body given to <see cref="Serve"/> (404 when none). Every request is recorded.
    /// </summary>
    public sealed class TestHttpServer : IAsyncDisposable
    {
        private readonly WebApplication m_App;
        /// <summary>
        /// Both counters are raised by "/stall" and by "/half" alike, so a test that uses both
        /// routes on one server sees their sum.
        /// </summary>
        private int m_StallAborts;
        private int m_StallArrivals;

        private TestHttpServer(WebApplication app)
        {
            m_App = app;
        }

        /// <summary>
        /// Empty until the server has started, because the port is known only then. It has no
        /// trailing slash, so paths added to it must begin with one.
        /// </summary>
        public string BaseUri { get; private set; } = string.Empty;

        /// <summary>The body of "/file": 100000 bytes of a repeating pattern.</summary>
        public static byte[] FileBody { get; } = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7 + i / 256)).ToArray();

        /// <summary>
        /// Requests stand in the order in which their bodies finished arriving, which may differ
        /// from the order in which they were sent when several overlap.
        /// </summary>
        public ConcurrentQueue<ReceivedRequest> Requests { get; } = new ConcurrentQueue<ReceivedRequest>();

        /// <summary>Requests to "/stall" whose client went away (cancelled, timed out or disposed).</summary>
        public int StallAborts => Volatile.Read(ref m_StallAborts);

        /// <summary>Requests to "/stall" that arrived.</summary>
        public int StallArrivals => Volatile.Read(ref m_StallArrivals);

        /// <summary>
        /// The server already accepts connections when the task completes. The caller owns it and
        /// must dispose it.
        /// </summary>
        public static async Task<TestHttpServer> StartAsync()
        {
            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free port, so servers of tests that run in parallel do
            // not collide.
            builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
            WebApplication app = builder.Build();
            var server = new TestHttpServer(app);
            // This overload only registers the handler as the end of the pipeline and does not
            // block. It has to come before the start, which builds the pipeline.
            app.Run(server.HandleAsync);
            await app.StartAsync().ConfigureAwait(false);
            // Read after the start, when the address holds the port really bound instead of 0.
            string address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
                .Features.Get<IServerAddressesFeature>()!.Addresses.First();
            server.BaseUri = address.TrimEnd('/');
            return server;
        }

        public string Uri(string path) => BaseUri + path;

        /// <summary>
        /// Names are case-sensitive. The array is kept, not copied, so a later change to it shows
        /// in later answers, and serving a name again replaces its body.
        /// </summary>
        private readonly ConcurrentDictionary<string, byte[]> m_Bodies = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);

        /// <summary>Serves <paramref name="body"/> at "/bytes/<paramref name="name"/>" and returns its URI.</summary>
        public string Serve(string name, byte[] body)
        {
            m_Bodies[name] = body;
            return Uri("/bytes/" + name);
        }

        /// <summary>A loopback port nobody listens on: taken from the system and given back at once, so connecting to it is refused.</summary>
        public static int ClosedPort()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            // The port must be read while the listener is still running.
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }

        private async Task HandleAsync(HttpContext context)
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body).ConfigureAwait(false);
            // The path arrives unescaped and without the query string: "/text/a%20b?x=1" answers
            // "a b".
            string path = context.Request.Path.Value ?? "/";
            // Recorded before any answer is written, so a client that has its response can already
            // find its request in the queue.
            Requests.Enqueue(new ReceivedRequest(context.Request.Method, path, context.Request.ContentType, body.ToArray()));

            if (path.StartsWith("/bytes/", StringComparison.Ordinal))
            {
                if (m_Bodies.TryGetValue(path.Substring("/bytes/".Length), out byte[]? served)) await context.Response.Body.WriteAsync(served).ConfigureAwait(false);
                else context.Response.StatusCode = 404;
            }
            else if (path.StartsWith("/text/", StringComparison.Ordinal))
            {
                context.Response.Headers["X-Test"] = "yes";
                await context.Response.WriteAsync(path.Substring("/text/".Length)).ConfigureAwait(false);
            }
            else if (path.StartsWith("/status/", StringComparison.Ordinal))
            {
                context.Response.StatusCode = int.Parse(path.Substring("/status/".Length), System.Globalization.CultureInfo.InvariantCulture);
                await context.Response.WriteAsync("status body").ConfigureAwait(false);
            }
            else if (path == "/echo")
            {
                await context.Response.Body.WriteAsync(body.ToArray()).ConfigureAwait(false);
            }
            else if (path == "/stall")
            {
                Interlocked.Increment(ref m_StallArrivals);
                try
                {
                    // The wait ends only when the connection is aborted, which surfaces as the
                    // cancellation caught below.
                    await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    Interlocked.Increment(ref m_StallAborts);
                }
            }
            else if (path == "/file")
            {
                string? range = context.Request.Headers.Range;
                int from = 0;
                int to = FileBody.Length - 1;
                if (!string.IsNullOrEmpty(range) && range.StartsWith("bytes=", StringComparison.Ordinal))
                {
                    // For "bytes=99990-" the second part is empty, so the end stays at 99999: 10
                    // bytes go out, with the range header "bytes 99990-99999/100000".
                    string[] parts = range.Substring(6).Split('-');
                    from = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                    if (parts[1].Length > 0) to = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                    // A start at or past the end, such as 100000, gets 416 and no body, as when a
                    // client resumes a download it already has in full.
                    if (from >= FileBody.Length)
                    {
                        context.Response.StatusCode = 416;
                        return;
                    }

                    context.Response.StatusCode = 206;
                    context.Response.Headers.ContentRange = "bytes " + from + "-" + to + "/" + FileBody.Length;
                }

                // Both ends are inclusive, hence the added one.
                context.Response.ContentLength = to - from + 1;
                await context.Response.Body.WriteAsync(FileBody.AsMemory(from, to - from + 1)).ConfigureAwait(false);
            }
            else if (path == "/half")
            {
                context.Response.ContentLength = FileBody.Length;
                await context.Response.Body.WriteAsync(FileBody.AsMemory(0, 1000)).ConfigureAwait(false);
                await context.Response.Body.FlushAsync().ConfigureAwait(false);
                // Counted after the flush, so a test that waits for the arrival knows that the
                // first 1000 bytes have been handed to the connection.
                Interlocked.Increment(ref m_StallArrivals);
                try
                {
                    await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    Interlocked.Increment(ref m_StallAborts);
                }
            }
            else if (path == "/cut")
            {
                context.Response.ContentLength = 1000;
                await context.Response.Body.WriteAsync(new byte[10]).ConfigureAwait(false);
                // Without the flush the abort could discard the headers and the 10 bytes, and the
                // client would see no response at all instead of a broken one.
                await context.Response.Body.FlushAsync().ConfigureAwait(false);
                context.Abort();
            }
            else
            {
                context.Response.StatusCode = 404;
            }
        }

        public async ValueTask DisposeAsync()
        {
            // A graceful stop waits for running requests, and a stalled one would hold it up;
            // after five seconds the stop is no longer graceful.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await m_App.StopAsync(stop.Token).ConfigureAwait(false);
            await m_App.DisposeAsync().ConfigureAwait(false);
        }
    }
}
