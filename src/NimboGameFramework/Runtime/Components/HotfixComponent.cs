using GameFramework;
using GameFramework.Hotfix;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of the downloadable game-logic module: it obtains its module when it is created.</summary>
    public sealed class HotfixComponent : GameFrameworkComponent
    {
        private IHotfixManager? m_HotfixManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_HotfixManager = GameFrameworkEntry.GetModule<IHotfixManager>();
            if (m_HotfixManager == null)
            {
                Log.Fatal("Hofix manager is invalid.");
            }
        }
    }
}
