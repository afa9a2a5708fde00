using GameFramework;
using GameFramework.Localization;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of localization: it obtains its module when it is created.</summary>
    public sealed class LocalizationComponent : GameFrameworkComponent
    {
        private ILocalizationManager? m_LocalizationManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_LocalizationManager = GameFrameworkEntry.GetModule<ILocalizationManager>();
            if (m_LocalizationManager == null)
            {
                Log.Fatal("Localization manager is invalid.");
            }
        }
    }
}
