using GameFramework;
using GameFramework.Download;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of downloads: it obtains its module when it is created.</summary>
    public sealed class DownloadComponent : GameFrameworkComponent
    {
        private IDownloadManager? m_DownloadManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_DownloadManager = GameFrameworkEntry.GetModule<IDownloadManager>();
            if (m_DownloadManager == null)
            {
                Log.Fatal("Download manager is invalid.");
            }
        }
    }
}
