using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Audio
{
    /// <summary>
    /// The ears of the scene: spatial emitters are heard from the position of the first enabled listener. Enabling
    /// a listener turns the master volume up to 1, disabling it turns it down to 0. Its motion frame to frame
    /// is its velocity for the emitters' Doppler shifts.
    /// </summary>
    public sealed class SoundListener : Component
    {
        private static readonly List<SoundListener> s_Enabled = new List<SoundListener>();

        /// <summary>The first enabled listener, or null.</summary>
        public static SoundListener? Current => s_Enabled.Count > 0 ? s_Enabled[0] : null;

        private MotionSample m_Motion;

        /// <summary>World units a second, from this frame's position against the last sampled one.</summary>
        public Vector3 Velocity => m_Motion.Sample(Transform.Position);

        // Sampled every frame so that a later reading measures one frame, not the time since the last emitter asked.
        protected override void OnLateUpdate() => m_Motion.Sample(Transform.Position);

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
