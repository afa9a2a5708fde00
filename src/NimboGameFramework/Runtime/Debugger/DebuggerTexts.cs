/*
 * Holds compile-time constants only, so there is no state and no call order; strings with numbered
 * placeholders are templates whose argument order the caller must match, and the rest are shown as
 * they stand.
 */
namespace NimboGameFramework.Runtime
{
    /// <summary>The debugger's fixed texts: setting names, toolbar labels and its log lines.</summary>
    internal static class DebuggerTexts
    {
        internal const string LockScrollSettingName = "Debugger.Console.LockScroll";
        internal const string InfoFilterSettingName = "Debugger.Console.InfoFilter";
        internal const string WarningFilterSettingName = "Debugger.Console.WarningFilter";
        internal const string ErrorFilterSettingName = "Debugger.Console.ErrorFilter";

        internal const string LogFloodFormat = "[熔断] 单帧日志过多({0}条)，本帧后续日志将被丢弃";
        internal const string ErrorFloodFormat = "[熔断] 错误日志过多({0}条)，后续错误将被静默丢弃，请关注或清理日志！";
        /// <summary>
        /// Arguments 0 to 3 print as two-digit lowercase hex and must be integers: 255, 128, 0, 255
        /// give "#ff8000ff". Argument 6 is a separator, written twice between the bold text 4 and
        /// the text 5.
        /// </summary>
        internal const string LogLineFormat = "<color=#{0:x2}{1:x2}{2:x2}{3:x2}><b>{4}</b></color>{6}{6}{5}";
        /// <summary>
        /// Argument 2 is the separator here, again written twice, between texts 0 and 1.
        /// </summary>
        internal const string SelectedLogFormat = "{0}{2}{2}{1}";

        internal const string ClearButton = "清理日志";
        internal const string LockScrollButton = "锁定滚动条";
        internal const string ReportButton = "上报日志";
        internal const string ReportAllButton = "上传全部日志";
        internal const string InfoFilterFormat = "Info({0})";
        internal const string WarningFilterFormat = "Warn({0})";
        internal const string ErrorFilterFormat = "Err({0})";

        internal const string ReportNoHandler = "[DebuggerComponent] ManualLogReport: 未注册上报处理器（HotFix 未初始化或已 Dispose）";
        internal const string ReportQueued = "[DebuggerComponent] ManualLogReport: 已加入上报队列";
        internal const string ReportNothingNew = "[DebuggerComponent] ManualLogReport: 最近日志已全部上报，本次跳过";
        internal const string ReportAllNoHandler = "[DebuggerComponent] ManualAllLogReport: 未注册上报处理器（HotFix 未初始化或已 Dispose）";
        internal const string ReportAllQueued = "[DebuggerComponent] ManualAllLogReport: 已加入上报队列";
        /// <summary>
        /// One message for two cases: no log to report, or a manual report already waiting in the
        /// queue.
        /// </summary>
        internal const string ReportAllNothing = "[DebuggerComponent] ManualAllLogReport: 当前无可上报日志或已有手动上报正在排队";

        internal const string NotSupported = "not supported on this platform";
    }
}
