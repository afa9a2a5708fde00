/*
 * Runs downloads end to end: a host starts the content server and the engine scene, and the tests
 * step its frames. A typical test lays down a partial file or a server fault rule, queues a
 * download with Add, steps the host until that serial id has ended, then compares the recorded
 * event, the requests the server saw and the bytes on disk. Together the tests settle which
 * failures keep the partial file for a resume and which delete it. Engine state is static, so the
 * class belongs to the collection for such tests.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using GameFramework.Download;
using Nimbo.Engine;
using Nimbo.Tools.ContentServer;
using NimboGameFramework.Runtime;

namespace GameFramework.Tests.Download
{
    /// <summary>Downloads through the module, three agents and the engine's HTTP client against the content server in process.</summary>
    [Collection(StaticsCollection.Name)]
    public sealed partial class DownloadManagerTests : IAsyncLifetime
    {
        /// <summary>
        /// Set in InitializeAsync, which xUnit awaits before each test; it is null in the
        /// constructor and in field initialisers.
        /// </summary>
        private DownloadHost m_Host = null!;

        /// <summary>
        /// Runs for the tests of both halves of the class, so the module tests also have a host
        /// running although they use only their own module.
        /// </summary>
        public async Task InitializeAsync()
        {
            m_Host = await DownloadHost.StartAsync();
            SetUpModule();
        }

        /// <summary>
        /// Undoes the set-up in reverse order: first the bare module, then the host.
        /// </summary>
        public async Task DisposeAsync()
        {
            TearDownModule();
            await m_Host.DisposeAsync();
        }

        private DownloadComponent Downloads => m_Host.Downloads;

        /// <summary>
        /// Returns the serial id used to look up events. The server path defaults to the local
        /// name; giving both lets several downloads share one source, as in Add("f0",
        /// DownloadHost.Small).
        /// </summary>
        private int Add(string name, string? relative = null, int priority = 0, object? userData = null) =>
            Downloads.AddDownload(m_Host.Target(name), m_Host.Server.Uri(relative ?? name), null, priority, userData);

        /// <summary>
        /// Looks the three helpers up by scene name, "Download Agent Helper - 0" to "- 2". The
        /// count is fixed here and has to match the number of agents in the host's scene.
        /// </summary>
        private static NimboWebRequestDownloadAgentHelper[] Helpers() =>
            Enumerable.Range(0, 3).Select(i => SceneObject.Find("Download Agent Helper - " + i)!.GetComponent<NimboWebRequestDownloadAgentHelper>()!).ToArray();

        /// <summary>
        /// Writes under the download file's name, not the target's, since that is where the agent
        /// looks for progress to resume. The directory is created first because no download may
        /// have made it yet.
        /// </summary>
        private void Partial(string name, byte[] bytes)
        {
            Directory.CreateDirectory(m_Host.TargetDir);
            File.WriteAllBytes(m_Host.DownloadFile(name), bytes);
        }

        /// <summary>
        /// Follows one failing download from the module through the component to the scene's events
        /// and the log, after checking where the helpers hang in the scene.
        /// </summary>
        [Fact]
        public void Helpers_sit_under_the_instance_root_and_failures_reach_the_scene_with_a_warning()
        {
            SceneObject root = SceneObject.Find("Download Agent Instances")!;
            Assert.Same(Downloads.Transform, root.Transform.Parent);
            for (int i = 0; i < 3; i++)
            {
                SceneObject helper = SceneObject.Find("Download Agent Helper - " + i)!;
                Assert.Same(root.Transform, helper.Transform.Parent);
                Assert.NotNull(helper.GetComponent<NimboWebRequestDownloadAgentHelper>());
            }

            // The time-out is 1000 here, against 30 for a bare module, so a test that wants one to
            // strike sets its own.
            Assert.Equal((3, 1000f, 2, 1048576), (Downloads.TotalAgentCount, Downloads.Timeout, Downloads.PlayHttpDownloadCount, Downloads.FlushSize));
            // Scene events are pooled: what they carry is copied out while they are delivered.
            var seen = new List<(int SerialId, string? Error, object? UserData)>();
            var events = GameEntry.GetComponent<EventComponent>()!;
            events.Subscribe(NimboGameFramework.Runtime.DownloadStartEventArgs.EventId, (s, e) => seen.Add((((NimboGameFramework.Runtime.DownloadStartEventArgs)e).SerialId, null, null)));
            events.Subscribe(NimboGameFramework.Runtime.DownloadFailureEventArgs.EventId, (s, e) =>
            {
                var f = (NimboGameFramework.Runtime.DownloadFailureEventArgs)e;
                seen.Add((f.SerialId, f.ErrorMessage, f.UserData));
            });
            var userData = new object();
            int id = Add("missing.bin", userData: userData);
            // Two events are due for one failing download: its start, then its failure.
            m_Host.StepUntil(() => seen.Count == 2);

            Assert.Equal((id, (string?)null), (seen[0].SerialId, seen[0].Error));
            // For an HTTP error the message is the response's status line.
            Assert.Equal((id, "HTTP/1.1 404 Not Found"), (seen[1].SerialId, seen[1].Error));
            Assert.Same(userData, seen[1].UserData);
            Assert.Contains("Download failure, download serial id '" + id + "', download path '" + m_Host.Target("missing.bin") + "', download uri '"
                + m_Host.Server.Uri("missing.bin") + "', error message 'HTTP/1.1 404 Not Found'.", m_Host.Log.Messages(LogKind.Warning));
        }

        /// <summary>
        /// On success the bytes stay in the file with the download suffix and the target path is
        /// not created; putting the file in place is not part of the download.
        /// </summary>
        [Fact]
        public void A_first_download_sends_no_range_and_fills_only_the_download_file()
        {
            var userData = new object();
            int id = m_Host.Finish(Add(DownloadHost.Small, userData: userData));

            var end = m_Host.End(id);
            Assert.Equal(("success", (long)DownloadHost.SmallLength), (end.Kind, end.CurrentLength));
            Assert.Same(userData, end.UserData);
            // Single also proves that one request was enough.
            Assert.Null(m_Host.RequestsFor(DownloadHost.Small).Single().Range);
            Assert.False(File.Exists(m_Host.Target(DownloadHost.Small)));
            Assert.Equal(m_Host.Source(DownloadHost.Small), File.ReadAllBytes(m_Host.DownloadFile(DownloadHost.Small)));
            // The listing shows that no other file, such as a stage file, is left beside it.
            Assert.Equal(new[] { DownloadHost.Small + DownloadTempFile.Suffix }, Directory.GetFiles(m_Host.TargetDir).Select(Path.GetFileName));
        }

        /// <summary>
        /// A connection lost midway keeps what arrived, and a second download of the same path goes
        /// on from there.
        /// </summary>
        [Fact]
        public void A_20_MB_file_cut_at_7_MB_resumes_with_a_range_and_matches_the_source()
        {
            const long cut = 7 * 1024 * 1024;
            string relative = m_Host.WriteBig();
            // Times = 1 uses the rule up on the first request, so the retry gets the rest uncut.
            m_Host.Server.AddRule(new FaultRule { Path = relative, CutAfterBytes = cut, Times = 1 });
            int first = m_Host.Finish(Add(DownloadHost.Big, relative));
            Assert.Equal(("failure", NimboWebRequestError.ReceiveFailed), (m_Host.End(first).Kind, m_Host.End(first).Error));
            Assert.Equal(cut, new FileInfo(m_Host.DownloadFile(DownloadHost.Big)).Length);

            int second = m_Host.Finish(Add(DownloadHost.Big, relative));

            ContentRequest retry = m_Host.RequestsFor(relative).Last();
            // 7 * 1024 * 1024 is 7340032, the first byte still missing, as positions count from
            // zero. Status 206 shows the server honoured the range.
            Assert.Equal(("bytes=7340032-", 206), (retry.Range, retry.Status));
            // The start event already counts the bytes on disk, so progress doesn't fall back to
            // zero on a resume.
            Assert.Equal(cut, m_Host.Events.First(e => e.SerialId == second && e.Kind == "start").CurrentLength);
            // The length at the end is that of the whole file, not only of what the second request
            // brought.
            Assert.Equal(("success", (long)DownloadHost.BigLength), (m_Host.End(second).Kind, m_Host.End(second).CurrentLength));
            Assert.True(m_Host.Source(relative).AsSpan().SequenceEqual(File.ReadAllBytes(m_Host.DownloadFile(DownloadHost.Big))));
        }

        public static TheoryData<string, string> Refusals => new TheoryData<string, string>
        {
            { "ignore-range", DownloadTempFile.RangeIgnoredError },
            { "wrong-start", DownloadTempFile.InvalidContentRangeError },
            { "past-end", "HTTP/1.1 416 Range Not Satisfiable" },
            { "missing", "HTTP/1.1 404 Not Found" },
        };

        /// <summary>
        /// When the server's answer shows the partial bytes cannot be continued, keeping them would
        /// make each retry fail the same way. The agent deletes them, and the next try fetches the
        /// whole file without a range.
        /// </summary>
        [Theory]
        [MemberData(nameof(Refusals))]
        public void A_refused_resume_or_an_http_error_deletes_the_file_and_the_next_try_starts_at_zero(string fault, string error)
        {
            byte[] source = m_Host.Source(DownloadHost.Small);
            // For "past-end" the whole source is already on disk, so the range starts just behind
            // the last byte and the server answers 416. The other cases resume at 1000.
            Partial(DownloadHost.Small, fault == "past-end" ? source : source.AsSpan(0, 1000).ToArray());
            // A stage file is laid down as well, to show that the failure clears both files.
            File.WriteAllBytes(DownloadTempFile.GetStagePath(m_Host.Target(DownloadHost.Small)), new byte[] { 1 });
            // For "missing" only the server path changes. The local name stays the same, so the
            // partial file is still found and then deleted.
            string relative = fault == "missing" ? "gone/" + DownloadHost.Small : DownloadHost.Small;
            if (fault == "ignore-range") m_Host.Server.AddRule(new FaultRule { Path = relative, IgnoreRange = true });
            // The server claims to start at 0 where 1000 was asked for; appending such a body
            // would corrupt the file.
            if (fault == "wrong-start") m_Host.Server.AddRule(new FaultRule { Path = relative, ContentRangeStart = 0 });

            int id = m_Host.Finish(Add(DownloadHost.Small, relative));

            Assert.Equal(("failure", error), (m_Host.End(id).Kind, m_Host.End(id).Error));
            Assert.False(File.Exists(m_Host.DownloadFile(DownloadHost.Small)));
            Assert.False(File.Exists(DownloadTempFile.GetStagePath(m_Host.Target(DownloadHost.Small))));
            // The rules have no limit on their use, so they would hit the second download too.
            m_Host.Server.ClearRules();
            int next = m_Host.Finish(Add(DownloadHost.Small));
            Assert.Null(m_Host.RequestsFor(DownloadHost.Small).Last().Range);
            Assert.Equal(source, File.ReadAllBytes(m_Host.DownloadFile(DownloadHost.Small)));
            Assert.Equal("success", m_Host.End(next).Kind);
        }

        /// <summary>
        /// Looks at the file between the client's verdict and the next frame, because a check after
        /// the failure would find the file already deleted.
        /// </summary>
        [Fact]
        public void A_resume_that_is_judged_bad_never_appends_a_byte()
        {
            // The whole file answered to a range request must not land after the partial bytes, even for a moment.
            byte[] partial = m_Host.Source(DownloadHost.Small).AsSpan(0, 1000).ToArray();
            Partial(DownloadHost.Small, partial);
            // The server sends a first byte of the whole file and then stalls, so there is a byte
            // that could be appended wrongly while the answer is still open.
            m_Host.Server.AddRule(new FaultRule { Path = DownloadHost.Small, IgnoreRange = true, StallAfterBytes = 1, StallSeconds = 30 });
            int id = Add(DownloadHost.Small);
            m_Host.Step();
            // One step hands the task to an agent; only one of the three helpers then has a
            // request.
            NimboWebRequest request = Helpers().Select(h => h.CurrentRequest).Single(r => r != null)!;
            // Waits by sleeping, not by stepping, so that no frame can touch the file. The
            // 20-second limit is shorter than the 30-second stall, so the refusal cannot have
            // waited for the body.
            var watch = Stopwatch.StartNew();
            while (!request.IsDone && watch.Elapsed < TimeSpan.FromSeconds(20)) System.Threading.Thread.Sleep(5);
            // Gives a late write time to show up before the file is compared.
            System.Threading.Thread.Sleep(100);

            // Judged on the client's thread before any frame looked at it.
            Assert.Equal((NimboWebRequestStatus.Refused, DownloadTempFile.RangeIgnoredError), (request.Status, request.Error));
            Assert.Equal(partial, File.ReadAllBytes(m_Host.DownloadFile(DownloadHost.Small)));
            // Only now do frames run again, and the agent turns the refusal into a failure event.
            m_Host.StepUntil(() => m_Host.Ended(id));
            Assert.Equal(DownloadTempFile.RangeIgnoredError, m_Host.End(id).Error);
        }

        /// <summary>
        /// A silent server says nothing against the bytes already received, so the 1000 that came
        /// before the stall stay for a resume.
        /// </summary>
        [Fact]
        public void A_stall_past_the_timeout_fails_with_Timeout_and_keeps_the_file()
        {
            Downloads.Timeout = 0.5f;
            m_Host.Server.AddRule(new FaultRule { Path = DownloadHost.Small, StallAfterBytes = 1000, StallSeconds = 30 });
            int id = Add(DownloadHost.Small);
            m_Host.StepPacedUntil(() => m_Host.Ended(id));

            Assert.Equal(("failure", "Timeout"), (m_Host.End(id).Kind, m_Host.End(id).Error));
            Assert.Equal(m_Host.Source(DownloadHost.Small).AsSpan(0, 1000).ToArray(), File.ReadAllBytes(m_Host.DownloadFile(DownloadHost.Small)));
            // The request itself was ended: the server sees the client go away.
            m_Host.StepUntil(() => m_Host.RequestsFor(DownloadHost.Small).Any(r => r.Aborted));
        }

        /// <summary>
        /// The time-out runs from the last bytes received and not from the start: this transfer
        /// lasts four times the half second and still succeeds.
        /// </summary>
        [Fact]
        public void A_slow_steady_stream_never_times_out()
        {
            // 40 KB at 20 KB/s takes two seconds; bytes come every tenth of a second, well inside the half-second time-out.
            Downloads.Timeout = 0.5f;
            m_Host.Server.AddRule(new FaultRule { Path = DownloadHost.Small, ThrottleBytesPerSecond = 20_000 });
            // All but the last 40,000 bytes are already on disk, so the throttled part is short
            // and its length known.
            Partial(DownloadHost.Small, m_Host.Source(DownloadHost.Small).AsSpan(0, DownloadHost.SmallLength - 40_000).ToArray());
            int id = Add(DownloadHost.Small);
            m_Host.StepPacedUntil(() => m_Host.Ended(id));

            Assert.Equal("success", m_Host.End(id).Kind);
            Assert.Equal(m_Host.Source(DownloadHost.Small), File.ReadAllBytes(m_Host.DownloadFile(DownloadHost.Small)));
        }

        /// <summary>
        /// With no connection there is no answer that could discredit the partial bytes, so they
        /// are kept.
        /// </summary>
        [Fact]
        public void A_closed_port_keeps_the_partial_file()
        {
            Partial(DownloadHost.Small, new byte[] { 1, 2, 3 });
            int id = m_Host.Finish(Downloads.AddDownload(m_Host.Target(DownloadHost.Small), "http://127.0.0.1:" + Nimbo.TestSupport.TestHttpServer.ClosedPort() + "/cdn/small.bin"));

            Assert.Equal(("failure", NimboWebRequestError.CannotConnect), (m_Host.End(id).Kind, m_Host.End(id).Error));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(m_Host.DownloadFile(DownloadHost.Small)));
        }

        /// <summary>
        /// The protocol and host are checked before connecting, and the host again when a redirect
        /// names a new one. Nothing was received, so the one byte on disk stays.
        /// </summary>
        [Theory]
        [InlineData("ftp://127.0.0.1/small.bin", NimboWebRequestError.UnsupportedProtocol)]
        [InlineData("http://192.0.2.1/cdn/small.bin", NimboWebRequestError.HostNotAllowed)]
        [InlineData("redirect", NimboWebRequestError.HostNotAllowed)]
        public void Only_http_to_loopback_is_fetched_and_the_file_is_kept(string uri, string error)
        {
            Partial(DownloadHost.Small, new byte[] { 9 });
            // "redirect" is a marker, not an address: it is replaced by the server's own address,
            // which is allowed but answers with a 302 to an outside host.
            if (uri == "redirect")
            {
                m_Host.Server.AddRule(new FaultRule { Path = DownloadHost.Small, Status = 302, Location = "http://192.0.2.1/cdn/small.bin" });
                uri = m_Host.Server.Uri(DownloadHost.Small);
            }

            var watch = Stopwatch.StartNew();
            int id = m_Host.Finish(Downloads.AddDownload(m_Host.Target(DownloadHost.Small), uri));

            // At once: no connection attempt to the outside address waits for its time-out.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), watch.Elapsed.ToString());
            Assert.Equal(("failure", error), (m_Host.End(id).Kind, m_Host.End(id).Error));
            Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(m_Host.DownloadFile(DownloadHost.Small)));
        }

        /// <summary>
        /// The file is checked again on completion, because a resume is only right if the bytes
        /// counted at the start are still there.
        /// </summary>
        [Theory]
        [InlineData("vanished", "Download temp file is missing.")]
        [InlineData("shortened", "Download temp file is shorter than resume offset.")]
        public void A_download_file_changed_under_the_agent_fails_on_completion_and_is_deleted(string change, string error)
        {
            byte[] source = m_Host.Source(DownloadHost.Small);
            // The resume offset is the source length less 2000, far above the ten bytes written in
            // the "shortened" case.
            Partial(DownloadHost.Small, source.AsSpan(0, DownloadHost.SmallLength - 2000).ToArray());
            m_Host.Server.AddRule(new FaultRule { Path = DownloadHost.Small, StallAfterBytes = 100, StallSeconds = 1 });
            int id = Add(DownloadHost.Small);
            // Changed during the stall, after the first bytes went into the file and before the rest arrives.
            m_Host.StepUntil(() => Helpers().Any(h => h.CurrentRequest?.ReceivedByteCount == 100));
            if (change == "vanished") File.Delete(m_Host.DownloadFile(DownloadHost.Small));
            else
            {
                // A new, short file under the name: the client keeps writing into the one it opened.
                File.Delete(m_Host.DownloadFile(DownloadHost.Small));
                File.WriteAllBytes(m_Host.DownloadFile(DownloadHost.Small), new byte[10]);
            }
            m_Host.StepUntil(() => m_Host.Ended(id));

            Assert.Equal("failure", m_Host.End(id).Kind);
            // Only part of the message is compared, as the error may carry more text around it.
            Assert.Contains(error, m_Host.End(id).Error);
            Assert.False(File.Exists(m_Host.DownloadFile(DownloadHost.Small)));
        }

        /// <summary>
        /// A length of zero gives nothing to resume from, so the request has no range and the start
        /// event reports 0.
        /// </summary>
        [Fact]
        public void An_empty_download_file_counts_as_no_progress_and_is_truncated()
        {
            Partial(DownloadHost.Small, Array.Empty<byte>());
            int id = m_Host.Finish(Add(DownloadHost.Small));

            Assert.Null(m_Host.RequestsFor(DownloadHost.Small).Single().Range);
            Assert.Equal(0, m_Host.Events.First(e => e.SerialId == id).CurrentLength);
            Assert.Equal(m_Host.Source(DownloadHost.Small), File.ReadAllBytes(m_Host.DownloadFile(DownloadHost.Small)));
        }

        /// <summary>
        /// Each response stalls for 30 seconds after 1000 bytes, so the three agents stay busy
        /// while the queue is inspected.
        /// </summary>
        [Fact]
        public void Three_run_while_a_fourth_waits_priorities_order_the_queue_and_removal_is_silent()
        {
            m_Host.Server.AddRule(new FaultRule { Path = "*", StallAfterBytes = 1000, StallSeconds = 30 });
            int[] ids = Enumerable.Range(0, 4).Select(i => Add("f" + i, DownloadHost.Small)).ToArray();
            Assert.Equal(Enumerable.Range(ids[0], 4), ids);
            // Waits for all three agents to reach the stall, so that the file and agent counts
            // below are settled.
            m_Host.StepUntil(() => Helpers().All(h => h.CurrentRequest?.ReceivedByteCount == 1000));
            int low = Add("low", DownloadHost.Small, priority: 0);
            int high = Add("high", DownloadHost.Small, priority: 5);

            // Of six tasks three run; the fourth file, "low" and "high" wait.
            Assert.Equal((3, 3), (Downloads.WorkingAgentCount, Downloads.WaitingTaskCount));
            Assert.Equal(new[] { high, ids[3], low }, Downloads.GetAllDownloadInfos().Where(i => i.Status == TaskStatus.Todo).Select(i => i.SerialId));
            Assert.True(Downloads.RemoveDownload(ids[0]));
            m_Host.Step();

            Assert.DoesNotContain(m_Host.Events, e => e.SerialId == ids[0] && (e.Kind == "success" || e.Kind == "failure"));
            // Removal keeps the partial file, so a later download can resume it.
            Assert.Equal(1000, new FileInfo(m_Host.DownloadFile("f0")).Length);
            // The freed agent takes the head of the queue, which is "high" although it was added
            // last.
            Assert.Contains(m_Host.Events, e => e.SerialId == high && e.Kind == "start");
            m_Host.StepUntil(() => m_Host.Server.Requests.Any(r => r.Aborted));
            // Six were added and one removed. The five left are three running and two waiting, so
            // the count covers both.
            Assert.Equal(5, Downloads.RemoveAllDownloads());
        }
    }
}
