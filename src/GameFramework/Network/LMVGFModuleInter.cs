using GameFramework;

// Kept from the type's original folder: the downloaded network code is compiled against this namespace.
namespace Assets.GameFramework.GameFramework.Network
{
    /// <summary>
    /// Base of a module that lives outside the framework library (the downloaded network module): it is updated every
    /// frame and shut down with the other modules through <see cref="DoUpdate"/> and <see cref="DoShutDown"/>.
    /// Obtain it with <see cref="GameFrameworkEntry.GetModule{T}(System.Type)"/>.
    /// </summary>
    public abstract class LMVGFModuleInter : GameFrameworkModule, IGameFrameworkModuleUpdate
    {
        internal override void Shutdown() => DoShutDown();

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds) => DoUpdate(elapseSeconds, realElapseSeconds);

        protected abstract void DoShutDown();

        protected abstract void DoUpdate(float elapseSeconds, float realElapseSeconds);
    }
}
