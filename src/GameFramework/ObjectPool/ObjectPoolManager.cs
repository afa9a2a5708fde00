namespace GameFramework.ObjectPool
{
    /// <summary>The module for object pools; it holds its place (priority 6, per-frame update) in the module registry.</summary>
    internal sealed class ObjectPoolManager : GameFrameworkModule, IObjectPoolManager, IGameFrameworkModuleUpdate
    {
        internal override int Priority => 6;

        public void ReleaseAllUnused()
        {
        }

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        internal override void Shutdown()
        {
        }
    }
}
