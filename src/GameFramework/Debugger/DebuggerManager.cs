namespace GameFramework.Debugger
{
    /// <summary>The module for the in-game debugger; it holds its place (priority -1, per-frame update) in the module registry.</summary>
    internal sealed class DebuggerManager : GameFrameworkModule, IDebuggerManager, IGameFrameworkModuleUpdate
    {
        internal override int Priority => -1;

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        internal override void Shutdown()
        {
        }
    }
}
