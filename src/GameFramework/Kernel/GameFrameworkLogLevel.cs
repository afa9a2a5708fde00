/*
 * Ranks log severity in one byte, rising from Debug (0) to Fatal (4).
 */
namespace GameFramework
{
    public enum GameFrameworkLogLevel : byte
    {
        Debug = 0,
        Info,
        Warning,
        Error,
        Fatal,
    }
}
