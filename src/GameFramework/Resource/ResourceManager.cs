namespace GameFramework.Resource
{
    /// <summary>The module for resource loading and update; it holds its place (priority 3, per-frame update) in the module registry.</summary>
    internal sealed class ResourceManager : GameFrameworkModule, IResourceManager, IGameFrameworkModuleUpdate
    {
        internal override int Priority => 3;

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        internal override void Shutdown()
        {
        }
    }
}
