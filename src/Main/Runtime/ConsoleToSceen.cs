using Nimbo.Engine;

namespace HotFix.Game
{
    /// <summary>A component without fields or behaviour, kept so that scenes naming it still load.</summary>
    public class ConsoleToSceen : Component
    {
    }
}
