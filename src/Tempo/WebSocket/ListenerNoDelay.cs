using System.Net;
using System.Net.Sockets;
using System.Reflection;

namespace Tempo
{
    /// <summary>
    /// Turns send coalescing off on the connection under an accepted <see cref="HttpListenerContext"/>. The managed
    /// listener leaves it on and offers no setting for it, so an upgraded WebSocket's small messages wait for the
    /// peer's delayed acknowledgement (about 40 ms for each burst) before they leave. The listener keeps its socket in
    /// non-public fields; where they are not found (a listener built on the system's HTTP driver, another runtime) the
    /// connection is left as it is.
    /// </summary>
    internal static class ListenerNoDelay
    {
        private static readonly FieldInfo? s_Connection = typeof(HttpListenerContext).GetField("_connection", BindingFlags.Instance | BindingFlags.NonPublic);
        private static readonly FieldInfo? s_Socket = s_Connection?.FieldType.GetField("_socket", BindingFlags.Instance | BindingFlags.NonPublic);

        /// <summary>True when the connection's socket was found and now sends at once.</summary>
        public static bool TryApply(HttpListenerContext context)
        {
            try
            {
                if (s_Socket?.GetValue(s_Connection!.GetValue(context)) is Socket socket)
                {
                    socket.NoDelay = true;
                    return true;
                }
            }
            catch (System.Exception)
            {
                // A connection that closed meanwhile, or fields of another shape: nothing to tune.
            }

            return false;
        }
    }
}
