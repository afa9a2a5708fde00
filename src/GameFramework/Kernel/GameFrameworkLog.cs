namespace GameFramework
{
    /// <summary>
    /// The engine-free log: five levels, each with a message form and format forms of 1 to 16 arguments.
    /// Nothing is formatted and nothing happens while no helper is installed, not even for Fatal.
    /// </summary>
    public static partial class GameFrameworkLog
    {
        private static volatile ILogHelper? s_LogHelper;

        /// <summary>Installs the helper that receives every line; null removes it.</summary>
        public static void SetLogHelper(ILogHelper? logHelper)
        {
            s_LogHelper = logHelper;
        }

        /// <summary>Receives the finished text of every log call.</summary>
        public interface ILogHelper
        {
            void Log(GameFrameworkLogLevel level, object message);
        }
    }
}
