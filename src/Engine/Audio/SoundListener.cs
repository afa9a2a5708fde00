using System.Collections.Generic;

namespace Nimbo.Engine.Audio
{
    /// <summary>
    /// The ears of the scene: spatial emitters are heard from the position of the first enabled listener. Enabling
    /// a listener turns the master volume up to 1, disabling it turns it down to 0.
    /// </summary>
    public sealed class SoundListener : Component
    {
        private static readonly List<SoundListener> s_Enabled = new List<SoundListener>();

        /// <summary>The first enabled listener, or null.</summary>
        public static SoundListener? Current => s_Enabled.Count > 0 ? s_Enabled[0] : null;

        protected override void OnEnabled()
        {
            s_Enabled.Add(this);
            AudioDevice.MasterVolume = 1f;
        }

        protected override void OnDisabled()
        {
            s_Enabled.Remove(this);
            AudioDevice.MasterVolume = 0f;
        }

        internal static void ResetForTests() => s_Enabled.Clear();
    }
}
