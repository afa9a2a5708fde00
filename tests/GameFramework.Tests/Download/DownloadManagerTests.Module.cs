/*
 * Drives a DownloadManager without a network or a real clock. Each test adds a scripted helper,
 * queues a download, runs Frame so that an agent takes it up, then has the helper report bytes or
 * completion and checks the events, speed or files that result. Two kinds of time are in play:
 * m_Tick is the millisecond clock the module reads, while Frame passes elapsed seconds to the
 * module's update. SetUpModule must run before a test and TearDownModule after it; the other half
 * of the class calls both.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using GameFramework.Download;

namespace GameFramework.Tests.Download
{
    /// <summary>The module and its agents with scripted helpers and an injected tick source: throttle, speed, stream mode, contract errors.</summary>
    public sealed partial class DownloadManagerTests
    {
        /// <summary>
        /// Created with the test object, and xUnit makes a new object for each test, so files left
        /// by one test cannot be taken for partial downloads by the next.
        /// </summary>
        private readonly string m_Dir = Directory.CreateTempSubdirectory("nimbo-download-module-").FullName;
        private readonly DownloadManager m_Module = new DownloadManager();
        private int m_Tick;

        /// <summary>
        /// The lambda reads the field at each call, so assigning m_Tick is enough to move the
        /// module's clock.
        /// </summary>
        private void SetUpModule() => m_Module.TickCount = () => m_Tick;

        /// <summary>
        /// The module is shut down before its directory goes, so that no download is under way in a
        /// directory being deleted.
        /// </summary>
        private void TearDownModule()
        {
            m_Module.Shutdown();
            Directory.Delete(m_Dir, recursive: true);
        }

        /// <summary>
        /// Passes the same number for both elapsed times. It leaves m_Tick alone, so a test about
        /// the tick clock has to move that itself.
        /// </summary>
        private void Frame(float seconds = 1f / 60f) => ((IGameFrameworkModuleUpdate)m_Module).Update(seconds, seconds);

        private string Target(string name) => Path.Combine(m_Dir, name);

        /// <summary>
        /// The first 65536 bytes meet the size limit at once, with no time passed. After that 1000
        /// B a frame would need 66 frames to reach 64 KiB again, but 200 ms pass after 12 frames,
        /// so time decides each later event.
        /// </summary>
        [Fact]
        public void Progress_events_are_throttled_to_64_KiB_or_200_ms_across_the_tick_wrap()
        {
            var helper = new ScriptedHelper();
            m_Module.AddDownloadAgentHelper(helper);
            var updates = new List<(long Length, int Tick)>();
            m_Module.DownloadUpdate += (s, e) => updates.Add((e.CurrentLength, m_Tick));
            m_Tick = int.MaxValue - 500;
            m_Module.AddDownload(Target("a"), "http://127.0.0.1/a");
            Frame();

            helper.Received(65536);
            Assert.Equal(new[] { (65536L, int.MaxValue - 500) }, updates);

            // 1000 B per frame at 60 frames a second for two seconds: about one event every 200 ms.
            for (int frame = 1; frame <= 120; frame++)
            {
                // Frame 30 adds 500 and lands exactly on int.MaxValue; frame 31 adds 516 and wraps
                // to a negative tick, so the run crosses the wrap about a quarter of the way
                // through.
                m_Tick = unchecked(int.MaxValue - 500 + frame * 1000 / 60);
                helper.Received(1000);
            }

            // One event for the first block and ten for frames 12, 24 and so on to 120, as 12 *
            // 1000 / 60 is exactly 200.
            Assert.Equal(11, updates.Count);
            for (int i = 1; i < updates.Count; i++)
            {
                // Unchecked subtraction gives the true distance even when the later tick has
                // wrapped. The upper bound leaves room for one frame more than 200 ms.
                Assert.InRange(unchecked(updates[i].Tick - updates[i - 1].Tick), 200, 217);
            }

            // Frame 120 is itself an event frame, at 2000 ms, so the last event carries the full
            // 185536 bytes.
            Assert.Equal(65536L + 120 * 1000, updates[^1].Length);
        }

        /// <summary>
        /// 10,000 bytes every 0.1 s for 120 steps is 100 KB/s over 12 seconds, longer than the
        /// ten-second record, so the first buckets have already left. m_Tick stands still here;
        /// only the seconds given to Frame advance.
        /// </summary>
        [Fact]
        public void The_speed_meter_reads_a_steady_100_KB_per_second_after_12_seconds()
        {
            var helper = new ScriptedHelper();
            m_Module.AddDownloadAgentHelper(helper);
            m_Module.AddDownload(Target("a"), "http://127.0.0.1/a");
            Frame();
            for (int step = 0; step < 120; step++)
            {
                helper.Received(10_000);
                Frame(0.1f);
            }

            // A bucket leaves when it is ten seconds old, so the sum covers nine to ten seconds of the ten measured.
            Assert.InRange(m_Module.CurrentSpeed, 88_000f, 105_000f);

            // Silence for longer than the record interval empties the meter.
            for (int step = 0; step < 110; step++) Frame(0.1f);
            // 110 steps of 0.1 s make 11 seconds, one more than the record holds, so the last
            // bucket has gone too.
            Assert.Equal(0f, m_Module.CurrentSpeed);
        }

        /// <summary>
        /// The same helper and agent serve both downloads. The first resumes after two bytes
        /// already on disk and succeeds; the second reports more bytes than it handed over and must
        /// fail without leaving a file.
        /// </summary>
        [Fact]
        public void A_stream_helper_has_its_bytes_written_by_the_agent_and_a_miscount_fails()
        {
            var helper = new StreamHelper();
            m_Module.AddDownloadAgentHelper(helper);
            m_Module.FlushSize = 4;
            var ends = new List<string>();
            m_Module.DownloadSuccess += (s, e) => ends.Add("success " + e.CurrentLength);
            m_Module.DownloadFailure += (s, e) => ends.Add(e.ErrorMessage);
            File.WriteAllBytes(DownloadTempFile.GetPath(Target("a")), new byte[] { 1, 2 });
            m_Module.AddDownload(Target("a"), "http://127.0.0.1/a");
            Frame();
            // The agent measured the two-byte file and asked for the rest, so the resume position
            // is the length on disk.
            Assert.Equal(2, helper.From);
            // Offset 1 and length 3 select 3, 4, 5; the zeros on either side would show up in the
            // file if the agent ignored the range.
            helper.Bytes(new byte[] { 0, 3, 4, 5, 0 }, 1, 3);
            // The helper reports the length of this transfer, 3, while the success event gives the
            // whole file, 2 + 3 = 5.
            helper.Complete(3);
            Frame();

            Assert.Equal(new[] { "success 5" }, ends);
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, File.ReadAllBytes(DownloadTempFile.GetPath(Target("a"))));

            m_Module.AddDownload(Target("b"), "http://127.0.0.1/b");
            Frame();
            helper.Bytes(new byte[] { 7 }, 0, 1);
            // One byte was handed over but two are reported. The failure is raised inside this
            // call, so no Frame is needed before the assertions.
            helper.Complete(2);
            Assert.Contains("Internal download error.", ends[1]);
            Assert.False(File.Exists(DownloadTempFile.GetPath(Target("b"))));
        }

        [Fact]
        public void Serial_ids_are_consecutive_and_settings_apply_to_later_tasks()
        {
            m_Module.AddDownloadAgentHelper(new ScriptedHelper());
            int first = m_Module.AddDownload(Target("a"), "http://127.0.0.1/a");
            int second = m_Module.AddDownload(Target("b"), "http://127.0.0.1/b", "t");
            int third = m_Module.AddDownload(Target("c"), "http://127.0.0.1/c", 3, new object());
            // Compared with the first id, not with fixed numbers, so the test doesn't depend on
            // where the count starts.
            Assert.Equal(new[] { first + 1, first + 2 }, new[] { second, third });
            // A task is found by its tag, and its description is the download path.
            Assert.Equal(Target("b"), m_Module.GetDownloadInfos("t").Single().Description);
            Assert.Equal((1048576, 30f, 2), (m_Module.FlushSize, m_Module.Timeout, m_Module.PlayHttpDownloadCount));
        }

        /// <summary>
        /// Values below 1 are raised to 1, and others are kept as they are.
        /// </summary>
        [Theory]
        [InlineData(0, 1)]
        [InlineData(-3, 1)]
        [InlineData(4, 4)]
        public void PlayHttpDownloadCount_is_at_least_1(int value, int expected)
        {
            m_Module.PlayHttpDownloadCount = value;
            Assert.Equal(expected, m_Module.PlayHttpDownloadCount);
        }

        /// <summary>
        /// Names stand for the faulty calls because this member is static and cannot reach the
        /// module of a test instance. Each name must match an arm of the switch in the test below.
        /// </summary>
        public static TheoryData<string, string> ContractErrors => new TheoryData<string, string>
        {
            { "no agent", "You must add download agent first." },
            { "empty path", "Download path is invalid." },
            { "empty uri", "Download uri is invalid." },
            { "null helper", "Download agent helper is invalid." },
            { "null task", "Task is invalid." },
            { "update interval 0", "Update interval is invalid." },
            { "update interval -1", "Update interval is invalid." },
            { "record interval 0", "Record interval is invalid." },
            { "update interval setter", "Update interval is invalid." },
            { "record interval setter", "Record interval is invalid." },
        };

        [Theory]
        [MemberData(nameof(ContractErrors))]
        public void Contract_errors_name_what_is_wrong(string fault, string message)
        {
            // An agent is added for the other faults so that the "no agent" error cannot answer in
            // place of the one meant.
            if (fault != "no agent") m_Module.AddDownloadAgentHelper(new ScriptedHelper());
            // Only builds the call; it runs inside Assert.Throws. The last arm catches any other
            // name, so a new row without its own arm would run the record interval setter.
            Action act = fault switch
            {
                "no agent" => () => m_Module.AddDownload(Target("a"), "http://127.0.0.1/a"),
                "empty path" => () => m_Module.AddDownload(string.Empty, "http://127.0.0.1/a"),
                "empty uri" => () => m_Module.AddDownload(Target("a"), string.Empty),
                "null helper" => () => m_Module.AddDownloadAgentHelper(null!),
                "null task" => () => new DownloadManager.DownloadAgent(new ScriptedHelper()).Start(null!),
                "update interval 0" => () => _ = new DownloadManager.DownloadCounter(0f, 10f),
                "update interval -1" => () => _ = new DownloadManager.DownloadCounter(-1f, 10f),
                "record interval 0" => () => _ = new DownloadManager.DownloadCounter(1f, 0f),
                "update interval setter" => () => new DownloadManager.DownloadCounter(1f, 10f).UpdateInterval = 0f,
                _ => () => new DownloadManager.DownloadCounter(1f, 10f).RecordInterval = -2f,
            };

            Assert.Equal(message, Assert.Throws<GameFrameworkException>(act).Message);
        }

        /// <summary>A helper that is not a file sink: the agent writes what it hands over.</summary>
        private sealed class StreamHelper : IDownloadAgentHelper
        {
            public event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes;

            public event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength;

            public event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete;

            public event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError;

            /// <summary>
            /// Starts at -1 so that "never asked" differs from a download from the beginning, which
            /// sets 0.
            /// </summary>
            public long From { get; private set; } = -1;

            public void Download(string downloadUri, object? userData) => From = 0;

            public void Download(string downloadUri, long fromPosition, object? userData) => From = fromPosition;

            public void Download(string downloadUri, long fromPosition, long toPosition, object? userData) => From = fromPosition;

            /// <summary>
            /// Leaves From as it is, so a test can still read the position after the agent has
            /// finished with the helper.
            /// </summary>
            public void Reset()
            {
            }

            /// <summary>
            /// Raises the bytes first and their count second, as two events, because the agent
            /// writes the one and counts progress by the other.
            /// </summary>
            public void Bytes(byte[] bytes, int offset, int length)
            {
                DownloadAgentHelperUpdateBytesEventArgs e = DownloadAgentHelperUpdateBytesEventArgs.Create(bytes, offset, length);
                DownloadAgentHelperUpdateBytes?.Invoke(this, e);
                // The argument object goes back to the pool as soon as the handlers return, so a
                // handler must copy what it wants to keep.
                ReferencePool.Release(e);
                DownloadAgentHelperUpdateLengthEventArgs l = DownloadAgentHelperUpdateLengthEventArgs.Create(length);
                DownloadAgentHelperUpdateLength?.Invoke(this, l);
                ReferencePool.Release(l);
            }

            public void Complete(long length)
            {
                DownloadAgentHelperCompleteEventArgs e = DownloadAgentHelperCompleteEventArgs.Create(length);
                DownloadAgentHelperComplete?.Invoke(this, e);
                ReferencePool.Release(e);
            }

            public void Fail(string message)
            {
                DownloadAgentHelperErrorEventArgs e = DownloadAgentHelperErrorEventArgs.Create(false, message);
                DownloadAgentHelperError?.Invoke(this, e);
                ReferencePool.Release(e);
            }
        }
    }
}
