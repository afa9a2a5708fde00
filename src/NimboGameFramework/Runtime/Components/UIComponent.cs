using GameFramework;
using GameFramework.UI;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of UI forms: it obtains its module when it is created.</summary>
    public sealed class UIComponent : GameFrameworkComponent
    {
        private IUIManager? m_UIManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_UIManager = GameFrameworkEntry.GetModule<IUIManager>();
            if (m_UIManager == null)
            {
                Log.Fatal("UI manager is invalid.");
            }
        }
    }
}
