namespace NimboGameFramework.Runtime
{
    /// <summary>The default version helper: the engine's application version string and internal version 0.</summary>
    public class DefaultVersionHelper : GameFramework.Version.IVersionHelper
    {
        public string GameVersion => Nimbo.Engine.Application.Version;

        public int InternalGameVersion => 0;
    }
}
