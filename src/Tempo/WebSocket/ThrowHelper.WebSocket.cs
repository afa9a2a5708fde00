namespace Tempo
{
    /// <summary>The fixed texts of the WebSocket transport and the main-loop context, kept byte for byte in one place.</summary>
    internal static partial class ThrowHelper
    {
        internal const string ContextBudgetSpent = "ThreadSynchronizationContext: processed {0} callbacks this frame, remaining={1}.";
        internal const string AccessDenied = "CMD管理员中输入: {0}";
        internal const string UrlAclCommand = "netsh http add urlacl url={0} user={1}";
        internal const string ListenerError = "WebSocket listener error: {0}";
        internal const string AcceptError = "WebSocket accept error: {0}";
        internal const string CreateOnlyOuter = "WebSocket client create只能在Outer服务类型中使用";
        internal const string ChannelNotFound = "GetChannelConn conn not found WChannel! {0}";
        internal const string ConnectOnlyClient = "WebSocket连接只能用于ClientWebSocket";
        internal const string Url = "ws://{0}:{1}/";
        internal const string RecvError = "WebSocket recv error: {0}";
        internal const string HandleRecvError = "WebSocket handle recv error: {0} {1}";
        internal const string DisposedSend = "WChannel已经被Dispose, 不能发送消息";
        internal const string NotConnectedSend = "WChannel未连接，不能发送消息";
        internal const string SendError = "WebSocket send error: {0}";
        internal const string CancelError = "WebSocket cancel error: {0}";
        internal const string CloseError = "WebSocket close error: {0}";

        /// <summary>
        /// An error as one log line: its type and message, and its cause's. Every bad connection logs once, so a stack
        /// trace each would let any peer fill the log.
        /// </summary>
        internal static string OneLine(System.Exception e)
        {
            string line = e.GetType().Name + ": " + e.Message;
            if (e.InnerException is System.Exception inner)
            {
                line += " (" + inner.GetType().Name + ": " + inner.Message + ")";
            }

            return line.ReplaceLineEndings(" ");
        }
    }
}
