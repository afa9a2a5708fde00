/*
 * Keeps the state of the debugger's log console: a bounded queue of pooled nodes, a count per
 * kind, the selection, and the filters and scroll lock stored in settings. Initialize loads those
 * settings and subscribes to the engine log; Shutdown unsubscribes and empties the console. An
 * arriving line passes the per-frame breaker, then the error breaker and the counters, and is
 * queued by Add, which drops the oldest lines over the limit. Dropped and cleared nodes return to
 * ReferencePool, so the selection must not outlive them. There is no locking, so lines have to
 * arrive on the main thread.
 */
using System.Collections.Generic;
using System.Numerics;
using GameFramework;
using GameFramework.Debugger;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    public sealed partial class DebuggerComponent
    {
        /// <summary>
        /// The log console: the last lines of the engine console, counted by kind and filtered, with two breakers
        /// against floods (too many lines in one frame, too many errors) and the manual log-report buttons. This file
        /// holds what it keeps and how lines enter; the drawing is in its own file.
        /// </summary>
        public sealed partial class ConsoleWindow : IDebuggerWindow
        {
            public const int ERROR_THRESHOLD = 100;
            public const int LOG_PER_FRAME_THRESHOLD = 50;
            public const int REPORT_BUTTONS_UNLOCK_CLICKS = 10;

            /// <summary>
            /// The console owns these nodes until it releases them, in Add when the queue is too
            /// long or in Clear.
            /// </summary>
            private readonly Queue<LogNode> m_LogNodes = new Queue<LogNode>();
            private SettingComponent? m_SettingComponent;
            private Vector2 m_LogScrollPosition = Vector2.Zero;
            private Vector2 m_StackScrollPosition = Vector2.Zero;
            /// <summary>
            /// Totals since the last Clear, not the number of lines held: trimming old lines does
            /// not lower them, and errors swallowed by the error breaker still raise the error
            /// count.
            /// </summary>
            private int m_InfoCount;
            private int m_WarningCount;
            private int m_ErrorCount;
            private LogNode? m_SelectedNode;
            /// <summary>
            /// The four m_Last fields mirror the values last loaded from or sent to the settings.
            /// SaveIfChanged compares against them.
            /// </summary>
            private bool m_LastLockScroll = true;
            private bool m_LastInfoFilter = true;
            private bool m_LastWarningFilter = true;
            private bool m_LastErrorFilter = true;
            private bool m_ErrorCircuitBroken;
            private bool m_LogCircuitBroken;
            private int m_CurrentFrameLogCount;
            private int m_LastFrameCount = -1;
            private int m_LockScrollClickCount;
            private bool m_LockScroll = true;
            private int m_MaxLine = 999;
            private bool m_InfoFilter = true;
            private bool m_WarningFilter = true;
            private bool m_ErrorFilter = true;
            private Color32 m_InfoColor = new Color32(255, 255, 255, 255);
            private Color32 m_WarningColor = new Color32(255, 255, 0, 255);
            private Color32 m_ErrorColor = new Color32(255, 0, 0, 255);
            /// <summary>
            /// Set only once the subscription is made, so Shutdown after a failed Initialize has
            /// nothing to remove.
            /// </summary>
            private bool m_Subscribed;

            public int InfoCount => m_InfoCount;

            public int WarningCount => m_WarningCount;

            public int ErrorCount => m_ErrorCount;

            /// <summary>The lines held, oldest first.</summary>
            public int LogCount => m_LogNodes.Count;

            public bool IsErrorCircuitBroken => m_ErrorCircuitBroken;

            public bool IsLogCircuitBroken => m_LogCircuitBroken;

            public int LockScrollClickCount => m_LockScrollClickCount;

            public bool LockScroll
            {
                get => m_LockScroll;
                set
                {
                    // OnDraw assigns this property on each pass, as it does the filters, so the
                    // settings are written only when the value really changes.
                    m_LockScroll = value;
                    SaveIfChanged(ref m_LastLockScroll, value, DebuggerTexts.LockScrollSettingName);
                }
            }

            /// <summary>
            /// Zero and negative values become 1, which guarantees that Add keeps the newest line.
            /// Lowering the limit removes nothing at once; the excess goes when the next line is
            /// added.
            /// </summary>
            public int MaxLine { get => m_MaxLine; set => m_MaxLine = value > 0 ? value : 1; }

            public bool InfoFilter
            {
                get => m_InfoFilter;
                set
                {
                    m_InfoFilter = value;
                    SaveIfChanged(ref m_LastInfoFilter, value, DebuggerTexts.InfoFilterSettingName);
                }
            }

            public bool WarningFilter
            {
                get => m_WarningFilter;
                set
                {
                    m_WarningFilter = value;
                    SaveIfChanged(ref m_LastWarningFilter, value, DebuggerTexts.WarningFilterSettingName);
                }
            }

            public bool ErrorFilter
            {
                get => m_ErrorFilter;
                set
                {
                    m_ErrorFilter = value;
                    SaveIfChanged(ref m_LastErrorFilter, value, DebuggerTexts.ErrorFilterSettingName);
                }
            }

            public Color32 InfoColor { get => m_InfoColor; set => m_InfoColor = value; }

            public Color32 WarningColor { get => m_WarningColor; set => m_WarningColor = value; }

            public Color32 ErrorColor { get => m_ErrorColor; set => m_ErrorColor = value; }

            public void Initialize(params object[] args)
            {
                m_SettingComponent = GameEntry.GetComponent<SettingComponent>();
                if (m_SettingComponent == null)
                {
                    Log.Fatal(ThrowHelper.SettingComponentInvalid);
                    // Without the setting component the window does not subscribe to the engine
                    // log, so no lines reach it from there.
                    return;
                }
                EngineLog.MainThreadLogReceived += OnLogMessageReceived;
                m_Subscribed = true;
                // The value and its mirror are set together, so a setting just loaded is not
                // written back. A missing entry counts as true, here and for the filters.
                m_LockScroll = m_LastLockScroll = m_SettingComponent.GetBool(DebuggerTexts.LockScrollSettingName, true);
                m_InfoFilter = m_LastInfoFilter = m_SettingComponent.GetBool(DebuggerTexts.InfoFilterSettingName, true);
                m_WarningFilter = m_LastWarningFilter = m_SettingComponent.GetBool(DebuggerTexts.WarningFilterSettingName, true);
                m_ErrorFilter = m_LastErrorFilter = m_SettingComponent.GetBool(DebuggerTexts.ErrorFilterSettingName, true);
            }

            public void Shutdown()
            {
                if (m_Subscribed) EngineLog.MainThreadLogReceived -= OnLogMessageReceived;
                m_Subscribed = false;
                Clear();
            }

            public void OnEnter()
            {
            }

            public void OnLeave()
            {
            }

            public void OnUpdate(float elapseSeconds, float realElapseSeconds)
            {
            }

            /// <summary>Empties the console: lines, counts and both breakers.</summary>
            public void Clear()
            {
                while (m_LogNodes.Count > 0) ReferencePool.Release(m_LogNodes.Dequeue());
                // The nodes have just gone back to the pool; a selection kept here could show
                // another line's content once its node is reused.
                m_SelectedNode = null;
                m_InfoCount = 0;
                m_WarningCount = 0;
                m_ErrorCount = 0;
                // The frame number is kept, so further lines in the same frame count from 1 again
                // and the flood limit starts afresh.
                m_CurrentFrameLogCount = 0;
                m_ErrorCircuitBroken = false;
                m_LogCircuitBroken = false;
                m_LogScrollPosition = Vector2.Zero;
            }

            /// <summary>Every line held, oldest first.</summary>
            public void GetRecentLogs(List<LogNode> results)
            {
                if (results == null)
                {
                    Log.Error("Results is invalid.");
                    return;
                }
                // The caller's list is emptied first and then filled with the console's own nodes,
                // not copies, so they are valid only until the console releases them.
                results.Clear();
                results.AddRange(m_LogNodes);
            }

            /// <summary>The newest <paramref name="count"/> lines, oldest first.</summary>
            public void GetRecentLogs(List<LogNode> results, int count)
            {
                if (results == null)
                {
                    Log.Error("Results is invalid.");
                    return;
                }
                if (count <= 0)
                {
                    Log.Error("Count is invalid.");
                    return;
                }
                results.Clear();
                // The number of oldest lines to pass over. With 10 lines held and a count of 3,
                // skip is 7 and the last three are added; with a count of 20 it is -10 and all ten
                // are added.
                int skip = m_LogNodes.Count - count;
                foreach (LogNode node in m_LogNodes)
                {
                    if (skip-- > 0) continue;
                    results.Add(node);
                }
            }

            /// <summary>A line from the engine console, on the main thread.</summary>
            internal void OnLogMessageReceived(string logMessage, string? stackTrace, LogKind logType)
            {
                int frame = FrameTime.FrameCount;
                if (frame == m_LastFrameCount)
                {
                    m_CurrentFrameLogCount++;
                    // The first 50 lines of a frame pass and the 51st trips the breaker. From
                    // there on, the frame's lines are dropped before the switch, so they are
                    // neither stored nor counted by kind.
                    if (m_CurrentFrameLogCount > LOG_PER_FRAME_THRESHOLD)
                    {
                        if (!m_LogCircuitBroken)
                        {
                            m_LogCircuitBroken = true;
                            // The notice is queued directly, not logged, so it cannot come back
                            // through this method, and it does not raise the warning count. The
                            // flag limits it to one notice per trip.
                            Add(LogNode.Create(LogKind.Warning, Utility.Text.Format(DebuggerTexts.LogFloodFormat, m_CurrentFrameLogCount), null));
                        }
                        return;
                    }
                }
                else
                {
                    m_LastFrameCount = frame;
                    m_CurrentFrameLogCount = 1;
                    // A new frame normally rearms the breaker. Once 100 errors have been counted,
                    // a tripped flag stays set until Clear, so later floods are cut off without
                    // another notice; the first 50 lines of each frame still go through.
                    if (m_ErrorCount < ERROR_THRESHOLD) m_LogCircuitBroken = false;
                }

                switch (logType)
                {
                    case LogKind.Error:
                        // After the error breaker has tripped, errors are only counted until Clear
                        // resets it; infos and warnings are still stored.
                        if (m_ErrorCircuitBroken)
                        {
                            m_ErrorCount++;
                            return;
                        }
                        // Errors 1 to 100 are stored as they are. Error 101 raises the count to
                        // 101, trips the breaker and is replaced in the list by a notice carrying
                        // that number.
                        if (m_ErrorCount >= ERROR_THRESHOLD)
                        {
                            m_ErrorCount++;
                            m_ErrorCircuitBroken = true;
                            Add(LogNode.Create(LogKind.Error, Utility.Text.Format(DebuggerTexts.ErrorFloodFormat, m_ErrorCount), null));
                            return;
                        }
                        m_ErrorCount++;
                        break;
                    case LogKind.Warning:
                        m_WarningCount++;
                        break;
                    default:
                        m_InfoCount++;
                        break;
                }
                Add(LogNode.Create(logType, logMessage, stackTrace));
            }

            private void Add(LogNode node)
            {
                m_LogNodes.Enqueue(node);
                // Trimming follows the enqueue, so with a limit of 999 the thousandth line pushes
                // out the oldest one.
                while (m_LogNodes.Count > m_MaxLine)
                {
                    LogNode old = m_LogNodes.Dequeue();
                    // The selection has to go before the node is released, or the window would
                    // hold on to an object the pool may hand out again.
                    if (ReferenceEquals(old, m_SelectedNode)) m_SelectedNode = null;
                    ReferencePool.Release(old);
                }
            }

            private void SaveIfChanged(ref bool last, bool value, string settingName)
            {
                if (last == value) return;
                // The mirror moves even when there is no setting component; in that case the
                // change lasts only as long as this object.
                last = value;
                m_SettingComponent?.SetBool(settingName, value);
            }
        }
    }
}
