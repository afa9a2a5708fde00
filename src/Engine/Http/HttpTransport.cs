using System;
using System.Net;
using System.Net.Http;
using System.Threading;

namespace Nimbo.Engine
{
    /// <summary>
    /// The one <see cref="HttpClient"/> of the process. Every request of the engine goes through it, so connections
    /// are pooled and reused; time-outs and cancellation are per request, never on the client.
    /// </summary>
    internal static class HttpTransport
    {
        private static readonly Lazy<HttpClient> s_Client = new Lazy<HttpClient>(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

        public static HttpClient Client => s_Client.Value;

        private static HttpClient CreateClient()
        {
            var handler = new SocketsHttpHandler
            {
                // Bodies stay byte-exact: callers hash and verify what they receive.
                AutomaticDecompression = DecompressionMethods.None,
                AllowAutoRedirect = true,
                UseCookies = false,
                // Fresh DNS answers for long sessions.
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                // Every connection, first hop or redirect, passes the host guard.
                ConnectCallback = HttpHostGuard.ConnectAsync,
            };
            return new HttpClient(handler, disposeHandler: true)
            {
                Timeout = Timeout.InfiniteTimeSpan,
            };
        }
    }
}
