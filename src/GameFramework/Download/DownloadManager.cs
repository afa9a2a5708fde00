namespace GameFramework.Download
{
    /// <summary>The module for downloads; it holds its place (priority 5, per-frame update) in the module registry.</summary>
    internal sealed class DownloadManager : GameFrameworkModule, IDownloadManager, IGameFrameworkModuleUpdate
    {
        internal override int Priority => 5;

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        internal override void Shutdown()
        {
        }
    }
}
