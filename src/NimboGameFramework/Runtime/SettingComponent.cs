using GameFramework;
using GameFramework.Setting;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of settings: it obtains its module when it is created.</summary>
    public sealed class SettingComponent : GameFrameworkComponent
    {
        private ISettingManager? m_SettingManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_SettingManager = GameFrameworkEntry.GetModule<ISettingManager>();
            if (m_SettingManager == null)
            {
                Log.Fatal("Setting manager is invalid.");
                return;
            }
        }
    }
}
