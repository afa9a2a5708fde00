using Nimbo.Engine;

namespace Tempo
{
    /// <summary>
    /// The networking runtime's forwarders to the engine console. Unlike the framework's log facade it has no
    /// levels to configure, no formatting and no state.
    /// </summary>
    public class Log
    {
        /// <summary>Information level, like <see cref="Info"/>.</summary>
        public static void Debug(string str) => EngineLog.Info(str);

        public static void Info(string str) => EngineLog.Info(str);

        public static void Warn(string str) => EngineLog.Warning(str);

        /// <summary>
        /// Writes the text form of <paramref name="str"/> at error level. <paramref name="ex"/> is accepted but not
        /// written: to log an exception, pass it (or a text containing it) as <paramref name="str"/>.
        /// </summary>
        public static void Error(object? str, System.Exception? ex = null) => EngineLog.Error(str?.ToString() ?? string.Empty);
    }
}
