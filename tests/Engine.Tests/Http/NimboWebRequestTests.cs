/*
 * Drives NimboWebRequest over real sockets and checks status, error text, response code, body and
 * headers, as well as what the server recorded. xUnit builds a new instance per test, awaits
 * InitializeAsync before it and DisposeAsync after it, so the server and the folder belong to one
 * test. The usual path creates a request, configures it and passes it to Run, which sends it and
 * polls until it is done. Tests that need a request still in flight call Send themselves and watch
 * a server or request counter. Tests of the body limit use a MisbehavingHttpServer of their own.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Nimbo.TestSupport;

namespace Nimbo.Engine.Tests.Http
{
    /// <summary>The engine's HTTP transport against a real server on 127.0.0.1 (its live-request count is process-wide).</summary>
    [Collection(EngineCollection.Name)]
    public sealed class NimboWebRequestTests : IAsyncLifetime
    {
        private readonly string m_Dir = Directory.CreateTempSubdirectory("nimbo-http-").FullName;
        /// <summary>
        /// Null until InitializeAsync has finished; xUnit awaits that before the test body runs, so
        /// tests use it without a check.
        /// </summary>
        private TestHttpServer m_Server = null!;

        public async Task InitializeAsync() => m_Server = await TestHttpServer.StartAsync();

        public async Task DisposeAsync()
        {
            await m_Server.DisposeAsync();
            // Tests leave files and subfolders behind, and a non-recursive delete throws on a
            // folder that is not empty.
            Directory.Delete(m_Dir, recursive: true);
        }

        /// <summary>Waits for a background outcome; the limit only bounds a broken run.</summary>
        private static void WaitUntil(Func<bool> condition)
        {
            // The condition is tested before the clock, so one that already holds returns without
            // sleeping.
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("The condition was not met.");
                Thread.Sleep(2);
            }
        }

        /// <summary>
        /// Blocks until the request is done and hands back the same instance, so the caller can
        /// wrap the call in a using and still owns the request.
        /// </summary>
        private static NimboWebRequest Run(NimboWebRequest request)
        {
            request.Send();
            WaitUntil(() => request.IsDone);
            return request;
        }

        [Fact]
        public void Get_delivers_status_body_and_headers()
        {
            using NimboWebRequest request = Run(NimboWebRequest.Get(m_Server.Uri("/text/hello")));

            Assert.Equal(NimboWebRequestStatus.Succeeded, request.Status);
            Assert.True(request.IsSuccess);
            Assert.Null(request.Error);
            Assert.Equal(200, request.ResponseCode);
            Assert.Equal("hello", Encoding.UTF8.GetString(request.DownloadedBytes!));
            // Only body bytes count: "hello" is 5, whatever the size of the headers.
            Assert.Equal(5, request.ReceivedByteCount);
            Assert.Equal("yes", request.GetResponseHeader("x-test"));
            // Single also proves that one Send produced exactly one request at the server.
            Assert.Equal("GET", m_Server.Requests.Single().Method);
        }

        /// <summary>
        /// The first row holds a zero, bytes above 0x7F and a CR LF pair, which any detour through
        /// text could alter. The empty row requires an empty array back, since null would not
        /// compare equal.
        /// </summary>
        [Theory]
        [InlineData(new byte[] { 0, 1, 2, 0xFF, 0x80, 13, 10 })]
        [InlineData(new byte[0])]
        public void Raw_post_sends_the_exact_bytes_as_octet_stream(byte[] body)
        {
            using NimboWebRequest request = Run(NimboWebRequest.Post(m_Server.Uri("/echo"), body));

            ReceivedRequest received = m_Server.Requests.Single();
            Assert.Equal("POST", received.Method);
            Assert.Equal("application/octet-stream", received.ContentType);
            Assert.Equal(body, received.Body);
            Assert.Equal(body, request.DownloadedBytes);
        }

        [Fact]
        public void Headers_added_before_send_reach_the_server_and_content_type_can_be_replaced()
        {
            NimboWebRequest request = NimboWebRequest.Post(m_Server.Uri("/echo"), new byte[] { 1 });
            // The lower-case name must replace the octet-stream type that a raw post gets by
            // default, not add a second value beside it.
            request.SetHeader("content-type", "text/plain");
            using (Run(request))
            {
                // The request is done but not yet disposed here, so both refusals come from its
                // having been sent.
                Assert.Throws<InvalidOperationException>(() => request.SetHeader("X-Late", "1"));
                Assert.Throws<InvalidOperationException>(() => request.Send());
            }

            Assert.Equal("text/plain", m_Server.Requests.Single().ContentType);
        }

        [Fact]
        public void Form_post_is_url_encoded_and_becomes_multipart_with_binary_data()
        {
            // One form is posted twice: with text fields only it goes out URL-encoded, and adding
            // a file to the same instance switches the next post to multipart.
            var form = new WWWForm();
            form.AddText("a", 1);
            form.AddText("b", "x y&z");
            // The empty block only waits for the request and disposes it; the assertions look at
            // what the server recorded.
            using (Run(NimboWebRequest.Post(m_Server.Uri("/echo"), form)))
            {
            }

            ReceivedRequest plain = m_Server.Requests.Last();
            Assert.Equal("application/x-www-form-urlencoded", plain.ContentType);
            // The space turns into "+" and the "&" inside the value into "%26", so it cannot be
            // taken for a field separator.
            Assert.Equal("a=1&b=x+y%26z", Encoding.ASCII.GetString(plain.Body));

            form.AddFile("file", new byte[] { 7, 8, 9 }, "f.bin");
            using (Run(NimboWebRequest.Post(m_Server.Uri("/echo"), form)))
            {
            }

            ReceivedRequest multipart = m_Server.Requests.Last();
            Assert.StartsWith("multipart/form-data; boundary=", multipart.ContentType, StringComparison.Ordinal);
            // Latin-1 maps each byte to the character of the same number, so the binary bytes 7, 8
            // and 9 can be searched for as text.
            string text = Encoding.Latin1.GetString(multipart.Body);
            // The match expects names without quotation marks: name="b" would not contain name=b.
            Assert.Contains("name=b", text, StringComparison.Ordinal);
            Assert.Contains("filename=f.bin", text, StringComparison.Ordinal);
            Assert.Contains("\u0007\u0008\u0009", text, StringComparison.Ordinal);
        }

        /// <summary>
        /// Each row gives target, expected status, response code and error text. Code 0 means that
        /// no answer came, and a negative code turns the code check off.
        /// </summary>
        public static TheoryData<string, NimboWebRequestStatus, long, string> Failures => new TheoryData<string, NimboWebRequestStatus, long, string>
        {
            { "/status/404", NimboWebRequestStatus.HttpError, 404, "HTTP/1.1 404 Not Found" },
            { "/status/500", NimboWebRequestStatus.HttpError, 500, "HTTP/1.1 500 Internal Server Error" },
            { "/status/503", NimboWebRequestStatus.HttpError, 503, "HTTP/1.1 503 Service Unavailable" },
            { "/cut", NimboWebRequestStatus.NetworkError, -1, NimboWebRequestError.ReceiveFailed },
            { "closed-port", NimboWebRequestStatus.NetworkError, 0, NimboWebRequestError.CannotConnect },
            { "not an address", NimboWebRequestStatus.InvalidRequest, 0, NimboWebRequestError.InvalidUrl },
            { "ftp://127.0.0.1/x", NimboWebRequestStatus.InvalidRequest, 0, NimboWebRequestError.UnsupportedProtocol },
        };

        [Theory]
        [MemberData(nameof(Failures))]
        public void Failures_carry_their_fixed_error_text(string target, NimboWebRequestStatus status, long code, string error)
        {
            string uri = target.StartsWith('/') ? m_Server.Uri(target) : target == "closed-port" ? "http://127.0.0.1:" + TestHttpServer.ClosedPort() + "/" : target;
            using NimboWebRequest request = Run(NimboWebRequest.Get(uri));

            Assert.Equal(status, request.Status);
            // A cut connection may or may not have delivered the answer's head first.
            if (code >= 0) Assert.Equal(code, request.ResponseCode);
            Assert.Equal(error, request.Error);
            Assert.False(request.IsSuccess);
            // An HTTP error still delivers the body the server sent with it.
            if (status == NimboWebRequestStatus.HttpError) Assert.Equal("status body", Encoding.UTF8.GetString(request.DownloadedBytes!));
        }

        [Fact]
        public void Abort_cancels_the_call_on_the_wire_and_nothing_keeps_running()
        {
            NimboWebRequest request = NimboWebRequest.Get(m_Server.Uri("/stall"));
            request.Send();
            // Waiting for the arrival makes sure that Dispose hits a call the server is already
            // holding.
            WaitUntil(() => m_Server.StallArrivals == 1);

            request.Dispose();

            // The outcome is settled by the time Dispose returns, so these three checks need no
            // wait.
            Assert.True(request.IsDone);
            Assert.Equal(NimboWebRequestStatus.Aborted, request.Status);
            Assert.Equal(NimboWebRequestError.RequestAborted, request.Error);
            // The server notices the dropped connection, and the background work ends, some time
            // after Dispose; hence the two waits.
            WaitUntil(() => m_Server.StallAborts == 1);
            WaitUntil(() => NimboWebRequest.ActiveCount == 0);
            // Checked again after the background work has ended: its late finish must not
            // overwrite Aborted.
            Assert.Equal(NimboWebRequestStatus.Aborted, request.Status);
        }

        [Fact]
        public void Own_timeout_fails_a_stalled_request_and_drops_its_connection()
        {
            NimboWebRequest request = NimboWebRequest.Get(m_Server.Uri("/stall"));
            // 50 milliseconds, far below the 20 second limit in WaitUntil, so the request's own
            // timeout ends the stall.
            request.TimeoutSeconds = 0.05f;
            using (Run(request))
            {
                Assert.Equal(NimboWebRequestStatus.TimedOut, request.Status);
                Assert.Equal(NimboWebRequestError.RequestTimeout, request.Error);
            }

            WaitUntil(() => m_Server.StallAborts == 1);
            // This request is never sent; the setter itself refuses the value.
            Assert.Throws<ArgumentOutOfRangeException>(() => NimboWebRequest.Get("http://x/").TimeoutSeconds = -1f);
        }

        [Fact]
        public void Results_stay_hidden_until_done_and_abort_after_done_changes_nothing()
        {
            NimboWebRequest request = NimboWebRequest.Get(m_Server.Uri("/stall"));
            Assert.Equal(NimboWebRequestStatus.Pending, request.Status);
            request.Send();
            // The stalled server keeps the request unfinished, so these reads see the state
            // between Send and completion.
            Assert.Null(request.Error);
            Assert.Null(request.DownloadedBytes);
            request.Dispose();

            using NimboWebRequest done = Run(NimboWebRequest.Get(m_Server.Uri("/text/a")));
            // Aborting a finished request must leave its Succeeded status alone.
            done.Abort();
            Assert.Equal(NimboWebRequestStatus.Succeeded, done.Status);
        }

        [Fact]
        public void File_download_streams_the_body_into_a_new_file()
        {
            // The folder "sub" does not exist yet, so the request has to create it.
            string path = Path.Combine(m_Dir, "sub", "a.download");
            using NimboWebRequest request = Run(NimboWebRequest.GetToFile(m_Server.Uri("/file"), path, append: false));

            Assert.Equal(NimboWebRequestStatus.Succeeded, request.Status);
            // A body written to a file is not offered in memory as well, but its bytes are still
            // counted.
            Assert.Null(request.DownloadedBytes);
            Assert.Equal(TestHttpServer.FileBody.Length, request.ReceivedByteCount);
            Assert.Equal(TestHttpServer.FileBody, File.ReadAllBytes(path));

            // Without append the file starts over.
            using (Run(NimboWebRequest.GetToFile(m_Server.Uri("/file"), path, append: false)))
            {
            }

            // Had the second run appended, the file would hold 200000 bytes instead of 100000.
            Assert.Equal(TestHttpServer.FileBody, File.ReadAllBytes(path));
        }

        [Fact]
        public void Ranged_download_appends_the_rest_to_a_partial_file()
        {
            string path = Path.Combine(m_Dir, "b.download");
            File.WriteAllBytes(path, TestHttpServer.FileBody.AsSpan(0, 300).ToArray());
            NimboWebRequest request = NimboWebRequest.GetToFile(m_Server.Uri("/file"), path, append: true);
            // The test sets the range itself, and it has to match the file: 300 bytes on disk are
            // offsets 0 to 299, so the rest starts at 300.
            request.SetHeader("Range", "bytes=300-");
            using (Run(request))
            {
                Assert.Equal(206, request.ResponseCode);
                Assert.Equal("bytes 300-99999/100000", request.GetResponseHeader("Content-Range"));
                // The count covers this answer only, 99700 bytes, and leaves out the 300 that were
                // already on disk.
                Assert.Equal(TestHttpServer.FileBody.Length - 300, request.ReceivedByteCount);
            }

            Assert.Equal(TestHttpServer.FileBody, File.ReadAllBytes(path));
        }

        [Fact]
        public void An_error_answer_never_reaches_the_download_file()
        {
            string path = Path.Combine(m_Dir, "c.download");
            File.WriteAllBytes(path, new byte[] { 9, 9 });
            NimboWebRequest request = NimboWebRequest.GetToFile(m_Server.Uri("/file"), path, append: true);
            // The served body has 100000 bytes, so a range starting at 200000 cannot be satisfied
            // and the server answers 416.
            request.SetHeader("Range", "bytes=200000-");
            using (Run(request))
            {
                Assert.Equal((NimboWebRequestStatus.HttpError, 416L), (request.Status, request.ResponseCode));
                Assert.Equal("HTTP/1.1 416 Range Not Satisfiable", request.Error);
            }

            using (NimboWebRequest missing = Run(NimboWebRequest.GetToFile(m_Server.Uri("/status/404"), path, append: true)))
            {
                // The error body of a file download is kept in memory, where the caller can read
                // it, instead of in the file.
                Assert.Equal("status body", Encoding.UTF8.GetString(missing.DownloadedBytes!));
            }

            // After two failed appends the file still holds its two original bytes.
            Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(path));
        }

        [Fact]
        public void Abort_keeps_what_arrived_and_the_head_is_readable_before_the_body_ends()
        {
            string path = Path.Combine(m_Dir, "d.download");
            NimboWebRequest request = NimboWebRequest.GetToFile(m_Server.Uri("/half"), path, append: false);
            request.Send();
            // The server sends 1000 of the 100000 declared bytes and then stalls, which holds the
            // request in the middle of its body.
            WaitUntil(() => request.ReceivedByteCount == 1000);

            Assert.False(request.IsDone);
            Assert.True(request.HasResponseHead);
            Assert.Equal(200, request.ResponseCode);
            Assert.Equal("100000", request.GetResponseHeader("Content-Length"));
            request.Dispose();

            // The file is read only after the background work has ended, so a write still under
            // way cannot disturb the comparison.
            WaitUntil(() => NimboWebRequest.ActiveCount == 0);
            Assert.Equal(TestHttpServer.FileBody.AsSpan(0, 1000).ToArray(), File.ReadAllBytes(path));
            WaitUntil(() => m_Server.StallAborts == 1);
        }

        [Fact]
        public void A_download_file_that_cannot_be_written_fails_with_its_own_text()
        {
            // A directory already stands at the target path, so opening it as a file must fail.
            string path = Path.Combine(m_Dir, "folder");
            Directory.CreateDirectory(path);
            using NimboWebRequest request = Run(NimboWebRequest.GetToFile(m_Server.Uri("/file"), path, append: false));

            Assert.Equal((NimboWebRequestStatus.FileError, NimboWebRequestError.FileWriteFailed), (request.Status, request.Error));
        }

        [Fact]
        public void A_declared_body_beyond_the_default_limit_is_refused_before_it_is_read()
        {
            // The server declares 1 GiB (1073741824 bytes) with a budget of only 4 MiB; the
            // default limit has to lie below the declared length for the refusal to happen.
            using var server = new MisbehavingHttpServer(declaredLength: 1L << 30, budget: 4L << 20);
            using NimboWebRequest request = NimboWebRequest.Get(server.Uri);
            Assert.Equal(NimboWebRequest.DefaultMaxBodyBytes, request.MaxBodyBytes);
            Run(request);

            Assert.Equal(NimboWebRequestStatus.NetworkError, request.Status);
            Assert.Equal(NimboWebRequestError.BodyTooLarge, request.Error);
            Assert.Null(request.DownloadedBytes);
            // Zero received bytes show that the declared length alone led to the refusal. The
            // response code stays readable because the head had arrived.
            Assert.Equal(0, request.ReceivedByteCount);
            Assert.Equal(200, request.ResponseCode);
        }

        [Theory]
        [InlineData(null)]
        [InlineData(100_000L)]
        public void A_body_that_grows_past_the_limit_stops_the_read_and_fails(long? declared)
        {
            const long Limit = 64 * 1024;
            // An undeclared body, or one that lies about its length: the count of what arrives decides.
            using var server = new MisbehavingHttpServer(declared, budget: declared ?? 8L << 20);
            using NimboWebRequest request = NimboWebRequest.Get(server.Uri);
            // The null row allows 65536 bytes against a budget of 8 MiB (the shift binds tighter
            // than "??"). The other row allows 99999 of 100000, one byte too few.
            request.MaxBodyBytes = declared.HasValue ? declared.Value - 1 : Limit;
            Run(request);

            Assert.Equal(NimboWebRequestStatus.NetworkError, request.Status);
            Assert.Equal(NimboWebRequestError.BodyTooLarge, request.Error);
            Assert.Null(request.DownloadedBytes);
            // Even on failure the count may not pass the limit; the second argument prints it if
            // it does.
            Assert.True(request.ReceivedByteCount <= request.MaxBodyBytes, request.ReceivedByteCount.ToString());
        }

        [Fact]
        public void A_body_of_exactly_the_limit_succeeds_and_file_downloads_ignore_the_limit()
        {
            using (var server = new MisbehavingHttpServer(1000, budget: 1000))
            {
                using NimboWebRequest request = NimboWebRequest.Get(server.Uri);
                // The limit is inclusive: 1000 bytes pass under a limit of 1000.
                request.MaxBodyBytes = 1000;
                Run(request);
                Assert.Equal(NimboWebRequestStatus.Succeeded, request.Status);
                Assert.Equal(1000, request.DownloadedBytes!.Length);
            }

            using (var server = new MisbehavingHttpServer(5000, budget: 5000))
            {
                string file = Path.Combine(m_Dir, "big.bin");
                using NimboWebRequest request = NimboWebRequest.GetToFile(server.Uri, file, append: false);
                // Ten bytes would refuse this 5000 byte body if it were kept in memory; a download
                // to a file is not held to the limit.
                request.MaxBodyBytes = 10;
                Run(request);
                Assert.Equal(NimboWebRequestStatus.Succeeded, request.Status);
                Assert.Equal(5000, new FileInfo(file).Length);
            }
        }

        /// <summary>
        /// 4.3e6 seconds are 4300000000 ms, just above the 4294967294 ms a .NET timer accepts at
        /// most. NaN needs its own row because every ordered comparison with it is false, so a
        /// plain range check can let it slip through.
        /// </summary>
        [Theory]
        [InlineData(float.PositiveInfinity)]
        [InlineData(float.NaN)]
        [InlineData(4.3e6f)]
        [InlineData(float.MaxValue)]
        [InlineData(-1f)]
        public void A_time_out_the_timer_cannot_hold_is_refused_by_the_setter(float seconds)
        {
            using NimboWebRequest request = NimboWebRequest.Get(m_Server.Uri("/text/x"));
            ArgumentOutOfRangeException error = Assert.Throws<ArgumentOutOfRangeException>(() => request.TimeoutSeconds = seconds);
            // "value" is the name C# gives the implicit parameter of a setter.
            Assert.Equal("value", error.ParamName);
            // A refused value is not stored: the property still reads its initial 0.
            Assert.Equal(0f, request.TimeoutSeconds);
            Assert.Throws<ArgumentOutOfRangeException>(() => request.MaxBodyBytes = -1);
        }

        [Fact]
        public void The_longest_time_out_is_accepted_and_the_request_still_finishes()
        {
            int before = NimboWebRequest.ActiveCount;
            using NimboWebRequest request = NimboWebRequest.Get(m_Server.Uri("/text/long"));
            request.TimeoutSeconds = NimboWebRequest.MaxTimeoutSeconds;
            Run(request);

            Assert.Equal(NimboWebRequestStatus.Succeeded, request.Status);
            // The count may drop slightly after IsDone turns true, so it is waited for; a long
            // timer must not keep the finished request counted.
            WaitUntil(() => NimboWebRequest.ActiveCount == before);
        }
    }
}
