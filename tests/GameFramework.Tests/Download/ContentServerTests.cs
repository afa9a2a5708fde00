/*
 * Checks the local content server by sending real HTTP requests to it over loopback. Before each
 * test a temporary root is made with a served "cdn" folder, and with files beside it that must
 * stay unreachable; afterwards client, server and root are removed in that order. Most requests go
 * through Get, which returns status, body and response together. Tests then compare these with the
 * bytes on disk, with the server's request log, or with the effect of fault rules, which are added
 * in code or posted to the control endpoint.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Nimbo.Tools.ContentPacker;
using Nimbo.Tools.ContentServer;

namespace GameFramework.Tests.Download
{
    /// <summary>The local content server over a plain HTTP client: files, ranges, the request log, fault rules and the control endpoint.</summary>
    public sealed class ContentServerTests : IAsyncLifetime
    {
        /// <summary>
        /// 5000 bytes, so valid offsets run from 0 to 4999; the range tests depend on this length.
        /// </summary>
        private static readonly byte[] s_File = DownloadHost.Pattern(5000, 3);
        /// <summary>
        /// The served folder is a child of this one, which leaves room for files outside it.
        /// </summary>
        private readonly string m_Root = Directory.CreateTempSubdirectory("nimbo-content-server-").FullName;
        /// <summary>
        /// Redirects are not followed, so a test can see the 302 itself, and no proxy stands
        /// between the client and loopback.
        /// </summary>
        private readonly HttpClient m_Client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false });
        private ContentServer m_Server = null!;

        private string ContentDir => Path.Combine(m_Root, "cdn");

        public async Task InitializeAsync()
        {
            Directory.CreateDirectory(Path.Combine(ContentDir, "a"));
            File.WriteAllBytes(Path.Combine(ContentDir, "a", "file.bin"), s_File);
            // Lies one level above the served folder, as the target for paths that climb out with
            // "..".
            File.WriteAllText(Path.Combine(m_Root, "secret.txt"), "outside");
            // The sibling's name begins with "cdn", so a check that merely compares path prefixes
            // without a separator would let it through.
            Directory.CreateDirectory(m_Root + "/cdn-other");
            File.WriteAllText(Path.Combine(m_Root, "cdn-other", "x.txt"), "sibling");
            m_Server = await ContentServer.StartAsync(ContentDir);
        }

        /// <summary>
        /// The server is stopped before the folder it serves is deleted.
        /// </summary>
        public async Task DisposeAsync()
        {
            m_Client.Dispose();
            await m_Server.DisposeAsync();
            Directory.Delete(m_Root, recursive: true);
        }

        /// <summary>
        /// The path is appended to BaseUri as it stands, so it must start with a slash. SendAsync
        /// buffers the whole body by default, so a connection cut in mid-body throws here and no
        /// partial body is returned.
        /// </summary>
        private async Task<(HttpStatusCode Status, byte[] Body, HttpResponseMessage Response)> Get(string path, string? range = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, m_Server.BaseUri + path);
            // Sends the range text unparsed, so the server sees exactly what the test wrote.
            if (range != null) request.Headers.TryAddWithoutValidation("Range", range);
            HttpResponseMessage response = await m_Client.SendAsync(request);
            return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response);
        }

        [Fact]
        public async Task It_binds_loopback_on_a_free_port_and_serves_a_packer_remote_set()
        {
            Assert.StartsWith("http://127.0.0.1:", m_Server.BaseUri);
            Assert.NotEqual(0, m_Server.Port);
            string source = Path.Combine(m_Root, "source");
            Directory.CreateDirectory(source);
            // 200 copies of 13 characters make 2600 bytes of repetitive text.
            File.WriteAllText(Path.Combine(source, "hello.txt"), string.Concat(Enumerable.Repeat("hello packer ", 200)));
            var manifest = new PackManifest { Packs = { new PackEntry { Name = "Packs/text", Assets = { new AssetEntry { Name = "Assets/hello.txt", Source = "hello.txt", Type = "text" } } } } };
            string installed = Path.Combine(m_Root, "installed");
            List<CatalogueEntry> entries = Packer.Run(source, manifest, installed);
            // Writes the set below "Linux" in the served folder while the server is already
            // running, so files added after the start must be found too.
            VersionListWriter.WriteRemoteSet(entries, installed, ContentDir, "Linux", 1, false);

            string[] files = Directory.GetFiles(Path.Combine(ContentDir, "Linux"), "*", SearchOption.AllDirectories);
            // Guards the loop below, which would pass without checking anything if no files had
            // been written.
            Assert.True(files.Length >= 3);
            foreach (string file in files)
            {
                // Turns a Windows path into URL form; elsewhere the replacement changes nothing.
                string relative = Path.GetRelativePath(ContentDir, file).Replace('\\', '/');
                // The version query must not take part in finding the file.
                var (status, body, _) = await Get(ContentServer.CdnPrefix + relative + "?v=1");
                Assert.Equal((HttpStatusCode.OK, File.ReadAllBytes(file).Length), (status, body.Length));
                Assert.Equal(File.ReadAllBytes(file), body);
            }
        }

        /// <summary>
        /// The cases are a closed range, an open end that runs to 4999, an end past the file that
        /// is clamped to 4999, and a suffix: the last 10 of 5000 bytes start at 4990.
        /// </summary>
        [Theory]
        [InlineData("bytes=0-99", 0, 99)]
        [InlineData("bytes=4000-", 4000, 4999)]
        [InlineData("bytes=4990-9999", 4990, 4999)]
        [InlineData("bytes=-10", 4990, 4999)]
        public async Task A_range_gets_206_with_its_content_range(string range, int from, int to)
        {
            var (status, body, response) = await Get("/cdn/a/file.bin", range);

            Assert.Equal(HttpStatusCode.PartialContent, status);
            Assert.Equal("bytes " + from + "-" + to + "/5000", response.Content.Headers.GetValues("Content-Range").Single());
            // Both ends of a range are inclusive, hence the + 1: 0 to 99 is 100 bytes.
            Assert.Equal(s_File.AsSpan(from, to - from + 1).ToArray(), body);
        }

        [Fact]
        public async Task A_range_past_the_end_gets_416_and_every_request_is_logged()
        {
            // Offset 5000 is one past the last byte, the smallest start that cannot be satisfied.
            var (status, _, response) = await Get("/cdn/a/file.bin", "bytes=5000-");
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, status);
            Assert.Equal("bytes */5000", response.Content.Headers.GetValues("Content-Range").Single());
            await Get("/cdn/a/file.bin");

            // Requests are logged in order. The refused one counts no body bytes, and a request
            // without a Range header is logged with null.
            Assert.Equal(new[]
            {
                new ContentRequest("GET", "/cdn/a/file.bin", "bytes=5000-", 416, 0, false),
                new ContentRequest("GET", "/cdn/a/file.bin", null, 200, 5000, false),
            }, m_Server.Requests.ToArray());
        }

        /// <summary>
        /// %2e is a dot and %2f a slash. An escaped slash stays escaped in the client's URI, so
        /// "..%2f" reaches the server intact and has to be caught after decoding. The other cases
        /// are an absolute path behind the prefix, a folder instead of a file, and a path without
        /// the prefix.
        /// </summary>
        [Theory]
        [InlineData("/cdn/%2e%2e/secret.txt")]
        [InlineData("/cdn/..%2fsecret.txt")]
        [InlineData("/cdn/a/..%2f..%2fsecret.txt")]
        [InlineData("/cdn/..%2fcdn-other/x.txt")]
        [InlineData("/cdn/%2fetc%2fpasswd")]
        [InlineData("/cdn/a")]
        [InlineData("/secret.txt")]
        public async Task Nothing_outside_the_content_folder_is_served(string path)
        {
            Assert.Equal(HttpStatusCode.NotFound, (await Get(path)).Status);
        }

        [Fact]
        public async Task Fault_rules_misbehave_for_their_paths_only_and_for_their_count()
        {
            // All five rules match the same file and each applies once, so the requests below use
            // them up one by one in the order they were added. Moving a request or a rule changes
            // which fault is met.
            m_Server.AddRule(new FaultRule { Path = "a/*.bin", Status = 503, Times = 1 });
            m_Server.AddRule(new FaultRule { Path = "a/*.bin", IgnoreRange = true, Times = 1 });
            m_Server.AddRule(new FaultRule { Path = "a/*.bin", ContentRangeStart = 0, Times = 1 });
            m_Server.AddRule(new FaultRule { Path = "a/*.bin", CutAfterBytes = 1000, Times = 1 });
            m_Server.AddRule(new FaultRule { Path = "a/*.bin", Status = 302, Location = "http://127.0.0.1:1/x", Times = 1 });

            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get("/cdn/a/file.bin", "bytes=10-")).Status);
            // With the range ignored, the answer is a plain 200 with all 5000 bytes.
            var ignored = await Get("/cdn/a/file.bin", "bytes=10-");
            Assert.Equal((HttpStatusCode.OK, 5000), (ignored.Status, ignored.Body.Length));
            var wrong = await Get("/cdn/a/file.bin", "bytes=10-");
            // Bytes 10 to 4999 are 4990 bytes, so a start forced to 0 gives the header 0-4989.
            // Only the header is wrong: the body still begins at byte 10.
            Assert.Equal("bytes 0-4989/5000", wrong.Response.Content.Headers.GetValues("Content-Range").Single());
            Assert.Equal(s_File.AsSpan(10).ToArray(), wrong.Body);
            // The connection ends after 1000 of the 5000 bytes, which the client reports as an
            // exception.
            await Assert.ThrowsAnyAsync<Exception>(() => Get("/cdn/a/file.bin"));
            var redirect = await Get("/cdn/a/file.bin");
            Assert.Equal((HttpStatusCode.Found, "http://127.0.0.1:1/x"), (redirect.Status, redirect.Response.Headers.Location!.ToString()));
            // Every rule is spent, so the same request is now answered normally.
            Assert.Equal(HttpStatusCode.PartialContent, (await Get("/cdn/a/file.bin", "bytes=10-")).Status);

            // Index 3 is the fourth request, the one that was cut.
            ContentRequest cut = m_Server.Requests.ElementAt(3);
            Assert.Equal((1000L, true), (cut.BytesSent, cut.Aborted));
        }

        [Fact]
        public async Task A_throttled_path_sends_no_faster_than_its_rate()
        {
            m_Server.AddRule(new FaultRule { Path = "*", ThrottleBytesPerSecond = 10_000 });
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var (_, body, _) = await Get("/cdn/a/file.bin");

            Assert.Equal(s_File, body);
            // 5000 bytes at 10 000 B/s: at least about half a second (a lower bound only).
            Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.4), watch.Elapsed.ToString());
        }

        [Fact]
        public async Task Scripts_set_and_clear_rules_through_the_control_endpoint()
        {
            using var rule = new StringContent("{ \"path\": \"a/file.bin\", \"status\": 500 }", Encoding.UTF8, "application/json");
            // The rule arrives as JSON and takes effect for the next request.
            Assert.Equal(HttpStatusCode.NoContent, (await m_Client.PostAsync(m_Server.BaseUri + "/_control/faults", rule)).StatusCode);
            Assert.Equal(HttpStatusCode.InternalServerError, (await Get("/cdn/a/file.bin")).Status);
            using var bad = new StringContent("{ not json", Encoding.UTF8, "application/json");
            // Malformed JSON must be answered with 400 and leave the server running for the calls
            // below.
            Assert.Equal(HttpStatusCode.BadRequest, (await m_Client.PostAsync(m_Server.BaseUri + "/_control/faults", bad)).StatusCode);

            Assert.Equal(HttpStatusCode.NoContent, (await m_Client.PostAsync(m_Server.BaseUri + "/_control/clear", null)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await Get("/cdn/a/file.bin")).Status);
        }

        [Fact]
        public async Task A_lifetime_stops_the_server_by_itself()
        {
            // A second server over the same folder, with a lifetime of 200 ms; m_Server is not
            // involved.
            ContentServer server = await ContentServer.StartAsync(ContentDir, 0, TimeSpan.FromMilliseconds(200));
            // The 20 seconds only bound a hang; WaitAsync throws if the server has not stopped by
            // then.
            await server.Stopped.WaitAsync(TimeSpan.FromSeconds(20));
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => m_Client.GetAsync(server.Uri("a/file.bin")));
        }
    }
}
