using Nimbo.Engine;

namespace BRG
{
    /// <summary>Info lines of the batched renderers, written without a stack trace.</summary>
    public static class BRGLog
    {
        /// <summary>Writes <paramref name="msg"/> at info level; <paramref name="context"/> names the object it is about (unused by the console).</summary>
        public static void Info(string msg, object? context = null)
        {
            EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", msg), withStackTrace: false);
        }
    }
}
