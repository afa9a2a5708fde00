namespace GameFramework.WebRequest
{
    /// <summary>The module for web requests; it holds its place (priority 0, per-frame update) in the module registry.</summary>
    internal sealed class WebRequestManager : GameFrameworkModule, IWebRequestManager, IGameFrameworkModuleUpdate
    {
        internal override int Priority => 0;

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        internal override void Shutdown()
        {
        }
    }
}
