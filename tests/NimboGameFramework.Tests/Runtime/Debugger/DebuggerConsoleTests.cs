/*
 * Checks the debugger component: its console log with flood limits, its saved settings, its drawn
 * window and buttons, its layout arithmetic and its window registry. Tests boot a scene with the
 * base, setting and debugger components, write lines through EngineLog and step frames, because
 * limits, worker lines and drawing depend on the frame. GUI tests install scripted input, find
 * controls by their text in the overlay and click where they were last drawn. Console contents are
 * read as log nodes through the debugger, while the captured log shows what reached the engine
 * log.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using GameFramework;
using GameFramework.Debugger;
using Nimbo.Engine;
using NimboGameFramework.Runtime;
using NimboGameFramework.Tests.Kernel;

namespace NimboGameFramework.Tests.Debugger
{
    /// <summary>Records what the debugger calls on a window.</summary>
    public sealed class RecordingDebuggerWindow : IDebuggerWindow
    {
        public List<string> Calls { get; } = new List<string>();

        /// <summary>
        /// Writes the arguments into the entry, so a test sees what was passed on: "a" and 1 become
        /// "init(a,1)".
        /// </summary>
        public void Initialize(params object[] args) => Calls.Add("init(" + string.Join(",", args) + ")");

        public void Shutdown() => Calls.Add("shutdown");

        public void OnEnter() => Calls.Add("enter");

        public void OnLeave() => Calls.Add("leave");

        public void OnUpdate(float elapseSeconds, float realElapseSeconds) => Calls.Add("update");

        public void OnDraw() => Calls.Add("draw");
    }

    public sealed class DebuggerConsoleTests : FrameworkTest
    {
        /// <summary>
        /// Has no effect until a test assigns it to Input.Source.
        /// </summary>
        private readonly ScriptedInput m_Input = new ScriptedInput();

        /// <summary>
        /// Looked up again at each use, so it is valid only after StartDebugger.
        /// </summary>
        private DebuggerComponent Debugger => GameEntry.GetComponent<DebuggerComponent>()!;

        private DebuggerComponent.ConsoleWindow Console => Debugger.Console;

        /// <summary>
        /// Boots the scene without running a frame, which leaves tests room to change settings
        /// before the console reads them.
        /// </summary>
        private void StartDebugger(bool withSettings = true)
        {
            var components = new List<string> { Component<BaseComponent>() };
            if (withSettings) components.Add(Component<SettingComponent>());
            components.Add(Component<DebuggerComponent>());
            Start(components.ToArray());
        }

        /// <summary>
        /// Runs the first frame and then empties the console, so lines logged during the boot do
        /// not enter the counts.
        /// </summary>
        private void StartClean()
        {
            StartDebugger();
            Frames(1);
            Console.Clear();
        }

        private List<DebuggerComponent.LogNode> Nodes()
        {
            var nodes = new List<DebuggerComponent.LogNode>();
            Debugger.GetRecentLogs(nodes);
            return nodes;
        }

        [Fact]
        public void Sixty_lines_in_one_frame_keep_fifty_and_one_flood_warning_and_the_next_frame_accepts_again()
        {
            StartClean();
            for (int i = 0; i < 60; i++) EngineLog.Info("line " + i);

            List<DebuggerComponent.LogNode> nodes = Nodes();
            Assert.Equal(51, nodes.Count);
            Assert.Equal("line 49", nodes[49].LogMessage);
            Assert.Equal((LogKind.Warning, "[熔断] 单帧日志过多(51条)，本帧后续日志将被丢弃"), (nodes[50].LogType, nodes[50].LogMessage));
            Assert.Equal(50, Console.InfoCount);
            Assert.True(Console.IsLogCircuitBroken);

            // A new frame ends the block, so a line is accepted again.
            Frames(1);
            EngineLog.Warning("next frame");
            Assert.False(Console.IsLogCircuitBroken);
            Assert.Equal("next frame", Nodes()[^1].LogMessage);
            // Just the line logged here is counted; the flood node has kind Warning but does not
            // raise WarningCount.
            Assert.Equal(1, Console.WarningCount);
        }

        /// <summary>
        /// At 100 errors the limit is reached but not passed. The 101st adds the flood node instead
        /// of its own text, and with 130 there are still 100 stored errors and one flood node.
        /// </summary>
        [Theory]
        [InlineData(100, 100, false)]
        [InlineData(101, 100, true)]
        [InlineData(130, 100, true)]
        public void Errors_beyond_one_hundred_add_one_flood_node_and_are_only_counted_until_cleared(int errors, int shown, bool broken)
        {
            StartClean();
            for (int i = 0; i < errors; i++)
            {
                // Forty a frame, so the per-frame breaker stays out of it.
                if (i > 0 && i % 40 == 0) Frames(1);
                EngineLog.Error("error " + i);
            }

            List<DebuggerComponent.LogNode> nodes = Nodes();
            Assert.Equal(shown, nodes.Count(n => n.LogMessage.StartsWith("error ", StringComparison.Ordinal)));
            // The count goes on past the limit, so 130 errors are reported although 100 are
            // stored.
            Assert.Equal(errors, Console.ErrorCount);
            Assert.Equal(broken, Console.IsErrorCircuitBroken);
            Assert.Equal(broken ? new[] { "[熔断] 错误日志过多(101条)，后续错误将被静默丢弃，请关注或清理日志！" } : Array.Empty<string>(),
                nodes.Where(n => n.LogMessage.StartsWith("[熔断]", StringComparison.Ordinal)).Select(n => n.LogMessage).ToArray());

            // Clearing resets the counters and both breakers; the error logged next must be stored
            // again.
            Console.Clear();
            Assert.Equal((0, 0, 0, 0, false, false), (Console.LogCount, Console.InfoCount, Console.WarningCount, Console.ErrorCount, Console.IsErrorCircuitBroken, Console.IsLogCircuitBroken));
            EngineLog.Error("after clearing");
            Assert.Equal("after clearing", Nodes().Single().LogMessage);
        }

        [Fact]
        public void The_console_keeps_the_newest_999_lines_and_returns_the_newest_on_request()
        {
            StartClean();
            for (int i = 0; i < 1200; i++)
            {
                // Steps after each 50 lines, the most one frame accepts without a flood warning,
                // so all 1200 get through.
                if (i > 0 && i % 50 == 0) Frames(1);
                EngineLog.Info("line " + i);
            }

            List<DebuggerComponent.LogNode> nodes = Nodes();
            Assert.Equal(999, nodes.Count);
            Assert.Equal(("line 201", "line 1199"), (nodes[0].LogMessage, nodes[^1].LogMessage));
            var newest = new List<DebuggerComponent.LogNode>();
            // The limit selects from the newest end, but the list still runs from older to newer.
            Debugger.GetRecentLogs(newest, 3);
            Assert.Equal(new[] { "line 1197", "line 1198", "line 1199" }, newest.Select(n => n.LogMessage));
        }

        [Fact]
        public void A_line_from_a_worker_thread_arrives_at_the_next_frame_and_an_overflow_is_reported_once()
        {
            StartClean();
            OnWorker(() => EngineLog.Info("from a worker"));
            // The worker has finished, yet its line waits in a queue and is not in the console
            // before the next frame.
            Assert.Equal(0, Console.LogCount);
            Frames(1);
            Assert.Equal("from a worker", Nodes().Single().LogMessage);

            OnWorker(() =>
            {
                // Five lines more than the queue holds, all sent before the main thread steps
                // again, so exactly five are dropped.
                for (int i = 0; i < EngineLog.MainThreadQueueCapacity + 5; i++) EngineLog.Info("flood");
            });
            // Empties the capture, so the single warning must come from the frame that follows.
            Log.Clear();
            Frames(1);
            Assert.Single(Log.Messages(LogKind.Warning), m => m.StartsWith("5 log lines from other threads were dropped", StringComparison.Ordinal));
        }

        /// <summary>
        /// Blocks until the action has ended, so its lines are already queued or dropped when the
        /// caller goes on.
        /// </summary>
        private static void OnWorker(Action action)
        {
            var worker = new System.Threading.Thread(() => action());
            worker.Start();
            worker.Join();
        }

        [Fact]
        public void The_console_reads_its_four_settings_at_start_and_writes_each_change()
        {
            StartDebugger();
            SettingComponent settings = GameEntry.GetComponent<SettingComponent>()!;
            // Stored after the boot but before the first frame, which is when the console picks
            // its settings up. The two filters left unset come out as true.
            settings.SetBool("Debugger.Console.LockScroll", false);
            settings.SetBool("Debugger.Console.ErrorFilter", false);
            Frames(1);
            Assert.Equal((false, true, true, false), (Console.LockScroll, Console.InfoFilter, Console.WarningFilter, Console.ErrorFilter));

            Console.InfoFilter = false;
            Console.LockScroll = true;
            Assert.False(settings.GetBool("Debugger.Console.InfoFilter"));
            Assert.True(settings.GetBool("Debugger.Console.LockScroll"));
            // Writing happens per change: this filter was read but not changed, so no entry exists
            // for it.
            Assert.False(settings.HasSetting("Debugger.Console.WarningFilter"));
        }

        [Fact]
        public void Without_a_setting_component_the_console_fails_fatally()
        {
            // The boot itself goes through; the console asks for the settings in the first frame,
            // and its message then shows among the error lines.
            StartDebugger(withSettings: false);
            Frames(1);
            Assert.Contains(Errors, e => e.Contains("Setting component is invalid.", StringComparison.Ordinal));
        }

        /// <summary>
        /// Clicks the centre of a control found by its text, then runs two frames so the caller can
        /// check the result. The control must have been drawn before, or the assertion names the
        /// missing text.
        /// </summary>
        private void ClickControl(string text)
        {
            Assert.True(OverlayGui.TryGetControlRect(text, out Rect rect), "No control '" + text + "' was drawn.");
            m_Input.Click(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
            Frames(2);
        }

        [Fact]
        public void Escape_closes_the_full_window_to_the_icon_and_does_nothing_more()
        {
            Input.Source = m_Input;
            StartDebugger();
            Frames(1);
            Debugger.ShowFullWindow = true;
            Frames(1);

            // Press and release both fall before the next frame, so the key must register even
            // though it is already up when the frame runs.
            m_Input.SetKey(Key.Escape, true);
            m_Input.SetKey(Key.Escape, false);
            Frames(1);
            Assert.False(Debugger.ShowFullWindow);
            Assert.True(Debugger.ActiveWindow);

            // With the icon shown, Escape changes nothing.
            m_Input.SetKey(Key.Escape, true);
            // The key stays down over two frames, so neither the press nor holding it may reopen
            // or hide anything.
            Frames(2);
            Assert.False(Debugger.ShowFullWindow);
            Assert.True(Debugger.ActiveWindow);
        }

        [Fact]
        public void A_line_wider_than_the_console_wraps_onto_more_rows_and_a_short_one_keeps_one()
        {
            StartClean();
            Debugger.ShowFullWindow = true;
            EngineLog.Info("short");
            EngineLog.Info("long " + new string('x', 600));
            // The lines have to be drawn before their rectangles can be looked up.
            Frames(2);

            List<DebuggerComponent.LogNode> nodes = Nodes();
            // The two test lines are the last nodes, short before long, and DisplayText is the
            // text their rows were drawn with.
            Assert.True(OverlayGui.TryGetControlRect(nodes[^2].DisplayText!, out Rect shortRow));
            Assert.True(OverlayGui.TryGetControlRect(nodes[^1].DisplayText!, out Rect longRow));
            // Rectangles are in screen pixels, so one row is the line height times the effective
            // scale.
            Assert.Equal(OverlayGui.LineHeight * Debugger.EffectiveScale, shortRow.Height, 3);
            Assert.True(longRow.Height >= 2 * shortRow.Height, "The long line took " + longRow.Height + " px.");
            // Wrapped, it stays inside the window.
            Assert.True(longRow.X + longRow.Width <= (Debugger.WindowRect.X + Debugger.WindowRect.Width) * Debugger.EffectiveScale + 0.5f);
        }

        /// <summary>
        /// Pairs each of the two report buttons with three outcomes: null for no registered
        /// handler, true for accepted and false for skipped. The last two values are the expected
        /// log line and its kind.
        /// </summary>
        public static TheoryData<string, bool?, string, LogKind> ReportCases => new TheoryData<string, bool?, string, LogKind>
        {
            { "上报日志", null, "[DebuggerComponent] ManualLogReport: 未注册上报处理器（HotFix 未初始化或已 Dispose）", LogKind.Warning },
            { "上报日志", true, "[DebuggerComponent] ManualLogReport: 已加入上报队列", LogKind.Info },
            { "上报日志", false, "[DebuggerComponent] ManualLogReport: 最近日志已全部上报，本次跳过", LogKind.Info },
            { "上传全部日志", null, "[DebuggerComponent] ManualAllLogReport: 未注册上报处理器（HotFix 未初始化或已 Dispose）", LogKind.Warning },
            { "上传全部日志", true, "[DebuggerComponent] ManualAllLogReport: 已加入上报队列", LogKind.Info },
            { "上传全部日志", false, "[DebuggerComponent] ManualAllLogReport: 当前无可上报日志或已有手动上报正在排队", LogKind.Info },
        };

        [Theory]
        [MemberData(nameof(ReportCases))]
        public void The_report_buttons_appear_the_frame_after_the_tenth_lock_click_and_log_the_handler_outcome(string button, bool? outcome, string expected, LogKind kind)
        {
            int calls = 0;
            // Starts at -1, which no list count can equal, so a handler that was not called cannot
            // pass for one given an empty list.
            int uploaded = -1;
            // The handlers are static, so they are cleared here and again in the finally block;
            // otherwise one test's handler would answer in another.
            DebuggerComponent.ManualLogReportHandler = null;
            DebuggerComponent.ManualAllLogReportHandler = null;
            try
            {
                Input.Source = m_Input;
                StartDebugger();
                Frames(1);
                Debugger.ShowFullWindow = true;
                Frames(1);
                bool lockScroll = Console.LockScroll;
                // Nine clicks toggle the lock an odd number of times, so it ends opposite to its
                // starting value, and the report buttons are still hidden.
                for (int i = 0; i < 9; i++) ClickControl("锁定滚动条");
                Assert.Equal(9, Console.LockScrollClickCount);
                Assert.NotEqual(lockScroll, Console.LockScroll);
                Assert.False(OverlayGui.TryGetControlRect(button, out _));

                Assert.True(OverlayGui.TryGetControlRect("锁定滚动条", out Rect lockRect));
                // The tenth click is counted within these two frames, but the button is missing
                // from what they drew. One more frame brings it up.
                m_Input.Click(lockRect.X + 2f, lockRect.Y + 2f);
                Frames(2);
                Assert.Equal(10, Console.LockScrollClickCount);
                Assert.False(OverlayGui.TryGetControlRect(button, out _));
                Frames(1);

                // With a null outcome both handlers stay unset, so the click takes the branch that
                // warns about the missing handler.
                if (outcome != null)
                {
                    DebuggerComponent.ManualLogReportHandler = () =>
                    {
                        calls++;
                        return outcome.Value;
                    };
                    DebuggerComponent.ManualAllLogReportHandler = logs =>
                    {
                        calls++;
                        uploaded = logs.Count;
                        return outcome.Value;
                    };
                }
                EngineLog.Info("a recent line");
                // Taken before the click, because the click logs a line of its own that would
                // raise the count.
                int held = Console.LogCount;
                Log.Clear();
                ClickControl(button);

                // Filtering by prefix leaves other lines of the same kind out, and exactly one
                // result line must remain.
                Assert.Equal(new[] { expected }, Log.Messages(kind).Where(m => m.StartsWith("[DebuggerComponent]", StringComparison.Ordinal)));
                Assert.Equal(outcome == null ? 0 : 1, calls);
                // Only the second button passes a log list; its size must equal the lines held
                // before the click.
                if (button == "上传全部日志" && outcome != null) Assert.Equal(held, uploaded);
            }
            finally
            {
                DebuggerComponent.ManualLogReportHandler = null;
                DebuggerComponent.ManualAllLogReportHandler = null;
            }
        }

        /// <summary>
        /// Window and icon are given in scaled units. 1920 x 1080 at scale 2 leaves 960 x 540, so
        /// the window is 960 - 10 = 950 by 540 - 45 = 495 and the icon sits at 540 - 80 = 460. The
        /// requested scale 2 becomes 1.3333 at 1280 x 720, 3 at 3840 x 2160 and 1 at 800 x 600.
        /// </summary>
        [Theory]
        [InlineData(1920, 1080, 2f, 2f, 950f, 495f, 460f)]
        [InlineData(1280, 720, 2f, 1.3333334f, 950f, 495f, 460f)]
        [InlineData(3840, 2160, 2f, 3f, 1270f, 675f, 640f)]
        [InlineData(800, 600, 2f, 1f, 790f, 555f, 520f)]
        [InlineData(1920, 1080, 1f, 1f, 1910f, 1035f, 1000f)]
        public void The_layout_fits_the_scale_to_the_screen_and_places_window_and_icon(int width, int height, float windowScale, float scale, float windowWidth, float windowHeight, float iconY)
        {
            DebuggerComponent.ComputeLayout(width, height, windowScale, out float actualScale, out Rect window, out Rect icon);
            Assert.Equal(scale, actualScale, 4);
            Assert.Equal((5f, 40f), (window.X, window.Y));
            Assert.Equal(windowWidth, window.Width, 2);
            Assert.Equal(windowHeight, window.Height, 2);
            Assert.Equal((6f, 80f, 70f), (icon.X, icon.Width, icon.Height));
            Assert.Equal(iconY, icon.Y, 2);
        }

        [Fact]
        public void Windows_register_at_their_paths_and_are_selected_updated_and_unregistered()
        {
            StartDebugger();
            Frames(1);
            IDebuggerManager manager = GameFrameworkEntry.GetModule<IDebuggerManager>()!;
            Assert.Equal(new[] { "控制台", "信息", "分析器", "其它" }, manager.DebuggerWindowRoot.GetDebuggerWindowNames());
            // Counted before the test adds its own page, so 31 is the number of built-in windows.
            Assert.Equal(31, Leaves(manager.DebuggerWindowRoot));
            Assert.Same(Console, Debugger.GetDebuggerWindow("控制台"));
            Assert.NotNull(Debugger.GetDebuggerWindow("分析器/内存/不常见/SO"));
            Assert.True(Debugger.ActiveWindow);

            var window = new RecordingDebuggerWindow();
            // The trailing values travel on to the window's Initialize.
            Debugger.RegisterDebuggerWindow("测试/页面", window, "a", 1);
            // A taken path throws, and the first window stays registered, as the calls below show.
            Assert.Throws<GameFrameworkException>(() => Debugger.RegisterDebuggerWindow("测试/页面", new RecordingDebuggerWindow()));
            Assert.True(Debugger.SelectDebuggerWindow("测试/页面"));
            Assert.False(Debugger.SelectDebuggerWindow("测试/没有"));
            Frames(1);
            // Just the first three calls are compared, since the frame may add others such as a
            // draw.
            Assert.Equal(new[] { "init(a,1)", "enter", "update" }, window.Calls.Take(3));

            Assert.True(Debugger.UnregisterDebuggerWindow("测试/页面"));
            // The window was selected, so it must be left before it is shut down; these have to be
            // its last two calls.
            Assert.Equal(new[] { "leave", "shutdown" }, window.Calls.Skip(window.Calls.Count - 2));
            Assert.Null(Debugger.GetDebuggerWindow("测试/页面"));
            // Removing a path that is already gone returns false instead of throwing.
            Assert.False(Debugger.UnregisterDebuggerWindow("测试/页面"));
        }

        /// <summary>
        /// Counts windows below a group by recursion. A group contributes what it contains and not
        /// itself, so one with two windows adds 2 and an empty one adds 0.
        /// </summary>
        private static int Leaves(IDebuggerWindowGroup group)
        {
            int count = 0;
            foreach (string name in group.GetDebuggerWindowNames())
            {
                count += group.GetDebuggerWindow(name) is IDebuggerWindowGroup sub ? Leaves(sub) : 1;
            }
            return count;
        }
    }
}
