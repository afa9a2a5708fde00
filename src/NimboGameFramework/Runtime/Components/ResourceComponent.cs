using GameFramework;
using GameFramework.Resource;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of resources: it obtains its module when it is created.</summary>
    public sealed class ResourceComponent : GameFrameworkComponent
    {
        private IResourceManager? m_ResourceManager;
        private bool m_ForceUnloadUnusedAssets;
        private bool m_PerformGCCollect;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_ResourceManager = GameFrameworkEntry.GetModule<IResourceManager>();
            if (m_ResourceManager == null)
            {
                Log.Fatal("Resource manager is invalid.");
            }
        }

        /// <summary>Asks for an unload of unused assets, and a garbage collection after it when <paramref name="performGCCollect"/> is true.</summary>
        public void ForceUnloadUnusedAssets(bool performGCCollect)
        {
            m_ForceUnloadUnusedAssets = true;
            if (performGCCollect)
            {
                m_PerformGCCollect = true;
            }
        }

        internal bool ForceUnloadRequested => m_ForceUnloadUnusedAssets;

        internal bool GCCollectRequested => m_PerformGCCollect;
    }
}
