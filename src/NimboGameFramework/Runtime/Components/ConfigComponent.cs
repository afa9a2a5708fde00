using GameFramework;
using GameFramework.Config;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of configuration values: it obtains its module when it is created.</summary>
    public sealed class ConfigComponent : GameFrameworkComponent
    {
        private IConfigManager? m_ConfigManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_ConfigManager = GameFrameworkEntry.GetModule<IConfigManager>();
            if (m_ConfigManager == null)
            {
                Log.Fatal("Config manager is invalid.");
            }
        }
    }
}
