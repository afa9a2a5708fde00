using Nimbo.Engine;

namespace FECS
{
    /// <summary>The ECS core's log facade over the engine console.</summary>
    public static class Log
    {
        public static void Info(string message) => EngineLog.Info(message);

        public static void Warn(string message) => EngineLog.Warning(message);

        public static void Error(object? message) => EngineLog.Error(message?.ToString() ?? string.Empty);
    }
}
