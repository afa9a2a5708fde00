using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The default log helper: writes to the engine console at the matching level, greys debug lines, and
    /// turns a fatal message into a thrown <see cref="GameFrameworkException"/> at the logging call site.
    /// A null message is written as the empty text.
    /// </summary>
    public class DefaultLogHelper : GameFrameworkLog.ILogHelper
    {
        public void Log(GameFrameworkLogLevel level, object message)
        {
            string text = message?.ToString() ?? string.Empty;
            switch (level)
            {
                case GameFrameworkLogLevel.Debug:
                    EngineLog.Info(Utility.Text.Format("<color=#888888>{0}</color>", text));
                    break;

                case GameFrameworkLogLevel.Info:
                    EngineLog.Info(text);
                    break;

                case GameFrameworkLogLevel.Warning:
                    EngineLog.Warning(text);
                    break;

                case GameFrameworkLogLevel.Error:
                    EngineLog.Error(text);
                    break;

                default:
                    throw new GameFrameworkException(text);
            }
        }
    }
}
