namespace GameFramework.Sound
{
    /// <summary>The module for sounds; it holds its place (priority 0) in the module registry.</summary>
    internal sealed class SoundManager : GameFrameworkModule, ISoundManager
    {
        internal override int Priority => 0;

        internal override void Shutdown()
        {
        }
    }
}
