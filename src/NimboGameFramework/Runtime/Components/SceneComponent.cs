using GameFramework;
using GameFramework.Scene;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of scenes: it obtains its module when it is created.</summary>
    public sealed class SceneComponent : GameFrameworkComponent
    {
        private ISceneManager? m_SceneManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_SceneManager = GameFrameworkEntry.GetModule<ISceneManager>();
            if (m_SceneManager == null)
            {
                Log.Fatal("Scene manager is invalid.");
            }
        }
    }
}
