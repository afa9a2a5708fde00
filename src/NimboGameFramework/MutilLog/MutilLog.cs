using Nimbo.Engine;

namespace Assets.HotFix.Scripts.Logic.Base
{
    /// <summary>A static logging facade over the engine console, for the localized widgets and the downloaded code.</summary>
    public static class MutilLog
    {
        public static void Log(object? message) => EngineLog.Info(message?.ToString() ?? "Null");

        public static void LogWarning(object? message) => EngineLog.Warning(message?.ToString() ?? "Null");

        public static void LogError(object? message) => EngineLog.Error(message?.ToString() ?? "Null");

        /// <summary>Does nothing: assertions of the downloaded code neither log nor stop.</summary>
        public static void Assert(bool condition, object? message)
        {
        }
    }
}
