using GameFramework;
using GameFramework.Sound;

namespace NimboGameFramework.Runtime
{
    /// <summary>The scene component of sounds: it obtains its module when it is created.</summary>
    public sealed class SoundComponent : GameFrameworkComponent
    {
        private ISoundManager? m_SoundManager;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_SoundManager = GameFrameworkEntry.GetModule<ISoundManager>();
            if (m_SoundManager == null)
            {
                Log.Fatal("Sound manager is invalid.");
            }
        }
    }
}
