namespace GameFramework.Scene
{
    /// <summary>The module for scene loading; it holds its place (priority 2) in the module registry.</summary>
    internal sealed class SceneManager : GameFrameworkModule, ISceneManager
    {
        internal override int Priority => 2;

        internal override void Shutdown()
        {
        }
    }
}
