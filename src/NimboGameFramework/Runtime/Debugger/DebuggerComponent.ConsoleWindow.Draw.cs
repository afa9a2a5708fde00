/*
 * Draws the log console and handles its clicks in a single pass: the toolbar, the scrolling list
 * of lines that pass the filters, then the full text of the selected line. OnDraw reads the log
 * queue and counts that are filled as lines arrive, and writes the filters and scroll lock through
 * their properties so that changes reach the settings. Strings are cached per count, per node and
 * per selection, because the pass repeats while the window is shown. The two report buttons hand
 * over to handlers supplied from outside and log the outcome.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    public sealed partial class DebuggerComponent
    {
        public sealed partial class ConsoleWindow
        {
            private string? m_InfoLabel;
            private string? m_WarningLabel;
            private string? m_ErrorLabel;
            /// <summary>
            /// No count is ever negative, so -1 marks a label that has not been formatted yet.
            /// </summary>
            private int m_InfoLabelCount = -1;
            private int m_WarningLabelCount = -1;
            private int m_ErrorLabelCount = -1;
            /// <summary>
            /// The node that m_SelectedText was built from; the text is rebuilt only when the
            /// selection refers to a different node object.
            /// </summary>
            private LogNode? m_SelectedTextNode;
            private string m_SelectedText = string.Empty;

            public void OnDraw()
            {
                // Read before the lock button is drawn, so the buttons appear from the frame after the tenth click.
                bool showReportButtons = m_LockScrollClickCount >= REPORT_BUTTONS_UNLOCK_CLICKS;
                OverlayGui.BeginHorizontal();
                // Clearing here, ahead of the foreach below, matters: changing the queue while it
                // is being enumerated would throw.
                if (OverlayGui.Button(DebuggerTexts.ClearButton)) Clear();
                LockScroll = OverlayGui.Toggle(m_LockScroll, string.Empty);
                if (OverlayGui.Button(DebuggerTexts.LockScrollButton))
                {
                    LockScroll = !m_LockScroll;
                    // The count stops at the threshold and Clear does not reset it, so once
                    // unlocked the report buttons stay for the life of this window object.
                    if (m_LockScrollClickCount < REPORT_BUTTONS_UNLOCK_CLICKS) m_LockScrollClickCount++;
                }
                if (showReportButtons)
                {
                    if (OverlayGui.Button(DebuggerTexts.ReportButton)) ManualLogReport();
                    if (OverlayGui.Button(DebuggerTexts.ReportAllButton)) ManualAllLogReport();
                }
                InfoFilter = OverlayGui.Toggle(m_InfoFilter, Label(ref m_InfoLabel, ref m_InfoLabelCount, m_InfoCount, DebuggerTexts.InfoFilterFormat));
                WarningFilter = OverlayGui.Toggle(m_WarningFilter, Label(ref m_WarningLabel, ref m_WarningLabelCount, m_WarningCount, DebuggerTexts.WarningFilterFormat));
                ErrorFilter = OverlayGui.Toggle(m_ErrorFilter, Label(ref m_ErrorLabel, ref m_ErrorLabelCount, m_ErrorCount, DebuggerTexts.ErrorFilterFormat));
                OverlayGui.EndHorizontal();

                // The list takes 60% of the height left after 160 units, but at least three lines.
                // A height of 1080 gives (1080 - 160) * 0.6 = 552; a height of 160 or less gives
                // nothing or a negative number, so the minimum applies.
                float listHeight = Math.Max(OverlayGui.LineHeight * 3f, (OverlayGui.ScreenSize.Y - 160f) * 0.6f);
                // While locked, each pass asks for the far end of the list, where the newest lines
                // are, because the queue is drawn oldest first.
                if (m_LockScroll) m_LogScrollPosition.Y = float.MaxValue;
                m_LogScrollPosition = OverlayGui.BeginScrollView(m_LogScrollPosition, listHeight);
                foreach (LogNode node in m_LogNodes)
                {
                    if (!Shown(node.LogType)) continue;
                    bool wasSelected = ReferenceEquals(m_SelectedNode, node);
                    // The line text is built when the node is first shown and then kept on the
                    // node, so changing a color property afterwards does not by itself recolor it.
                    bool selected = OverlayGui.Toggle(wasSelected, node.DisplayText ??= LineText(node), 0f, wrap: true);
                    // Works as a single choice: picking another line replaces the selection, and
                    // clicking the selected line clears it.
                    if (selected != wasSelected) m_SelectedNode = selected ? node : null;
                }
                OverlayGui.EndScrollView();

                m_StackScrollPosition = OverlayGui.BeginScrollView(m_StackScrollPosition);
                if (m_SelectedNode != null)
                {
                    if (!ReferenceEquals(m_SelectedTextNode, m_SelectedNode))
                    {
                        m_SelectedTextNode = m_SelectedNode;
                        m_SelectedText = string.Format(CultureInfo.InvariantCulture, DebuggerTexts.SelectedLogFormat, m_SelectedNode.LogMessage, m_SelectedNode.StackTrack, "\n");
                    }
                    OverlayGui.WrappedLabel(m_SelectedText);
                }
                OverlayGui.EndScrollView();
            }

            /// <summary>
            /// Kinds other than warning and error fall under the info filter, matching how
            /// OnLogMessageReceived counts them.
            /// </summary>
            private bool Shown(LogKind kind) => kind switch
            {
                LogKind.Warning => m_WarningFilter,
                LogKind.Error => m_ErrorFilter,
                _ => m_InfoFilter,
            };

            private Color32 ColorOf(LogKind kind) => kind switch
            {
                LogKind.Warning => m_WarningColor,
                LogKind.Error => m_ErrorColor,
                _ => m_InfoColor,
            };

            private string LineText(LogNode node)
            {
                Color32 c = ColorOf(node.LogType);
                // A line logged at 09:05:07.042 in frame 120 gets the header [09:05:07.042][120].
                // The invariant culture keeps the separators the same on every machine.
                string header = string.Format(CultureInfo.InvariantCulture, "[{0:HH:mm:ss.fff}][{1}]", node.LogTime, node.LogFrameCount);
                // The message's own line breaks would split one list entry over several rows.
                string message = node.LogMessage.Replace('\n', ' ');
                return string.Format(CultureInfo.InvariantCulture, DebuggerTexts.LogLineFormat, c.R, c.G, c.B, c.A, header, message, " ");
            }

            /// <summary>
            /// Formats only when the count has moved: with 5 cached, a count of 5 returns the same
            /// string and 6 builds a new one. The caller owns both cached values and must pass the
            /// pair that belongs to one filter.
            /// </summary>
            private static string Label(ref string? label, ref int labelCount, int count, string format)
            {
                if (label == null || labelCount != count)
                {
                    labelCount = count;
                    label = string.Format(CultureInfo.InvariantCulture, format, count);
                }
                return label;
            }

            private void ManualLogReport()
            {
                // The handler is read once into a local, so the null check and the call use the
                // same delegate.
                Func<bool>? handler = ManualLogReportHandler;
                if (handler == null)
                {
                    Log.Warning(DebuggerTexts.ReportNoHandler);
                    return;
                }
                Log.Info(handler() ? DebuggerTexts.ReportQueued : DebuggerTexts.ReportNothingNew);
            }

            private void ManualAllLogReport()
            {
                Func<List<LogNode>, bool>? handler = ManualAllLogReportHandler;
                if (handler == null)
                {
                    Log.Warning(DebuggerTexts.ReportAllNoHandler);
                    return;
                }
                // The list is new for each click, but its nodes are the console's own pooled ones.
                // A handler that needs them after it returns must copy what it wants, since a
                // trimmed or cleared node can be reused.
                var logs = new List<LogNode>();
                GetRecentLogs(logs);
                Log.Info(handler(logs) ? DebuggerTexts.ReportAllQueued : DebuggerTexts.ReportAllNothing);
            }
        }
    }
}
