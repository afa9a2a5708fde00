using GameFramework;
using GameFramework.ObjectPool;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of object pools: it obtains its module when it is created.</summary>
    public sealed class ObjectPoolComponent : GameFrameworkComponent
    {
        private IObjectPoolManager? m_ObjectPoolManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_ObjectPoolManager = GameFrameworkEntry.GetModule<IObjectPoolManager>();
            if (m_ObjectPoolManager == null)
            {
                Log.Fatal("Object pool manager is invalid.");
            }
        }

        /// <summary>Releases every releasable object of every pool.</summary>
        public void ReleaseAllUnused()
        {
            m_ObjectPoolManager!.ReleaseAllUnused();
        }
    }
}
