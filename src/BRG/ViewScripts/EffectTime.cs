using System.Collections.Generic;
using Nimbo.Engine;

namespace BRG
{
    /// <summary>
    /// Delayed start, auto-hide and playback speed of an effect: on enable the children wait <see cref="delay"/>
    /// seconds, the object hides after <see cref="duration"/> more when <see cref="autoHidden"/>, and the effect's
    /// particle systems (and its named animation state) play at <see cref="speed"/> times their authored speeds.
    /// </summary>
    public sealed class EffectTime : Component
    {
        public float duration = -1f;
        public bool autoHidden;
        public float delay;

        /// <summary>Authored; not used.</summary>
        public bool isLoop;

        public float speed = 1f;
        public string animName = string.Empty;

        /// <summary>Authored test helpers; not used.</summary>
        public SceneObject? localTestBody;
        public string localTestAnim = string.Empty;

        public ParticleSystem[] pss = System.Array.Empty<ParticleSystem>();

        public LegacyAnimation? animation;

        private float[] m_AuthoredSpeeds = System.Array.Empty<float>();
        private readonly Dictionary<string, float> m_AuthoredStateSpeeds = new Dictionary<string, float>(System.StringComparer.Ordinal);

        protected override void OnCreate()
        {
            pss = SceneObject.GetComponentsInChildren<ParticleSystem>(true);
            animation = SceneObject.GetComponentInChildren<LegacyAnimation>(true);
            // Speeds are set from the authored values, so a pooled effect enabled again keeps one factor of speed.
            m_AuthoredSpeeds = new float[pss.Length];
            for (int i = 0; i < pss.Length; i++) m_AuthoredSpeeds[i] = pss[i].simulationSpeed;
        }

        protected override void OnEnabled()
        {
            if (delay > 0f)
            {
                SetChildrenActive(false);
                Invoke(nameof(Active), delay);
            }
            if (autoHidden && duration > 0f) Invoke(nameof(Deactive), duration + delay);
            SetPlaySpeed();
        }

        public void SetPlaySpeed()
        {
            if (speed < 0f || pss.Length == 0) return;
            for (int i = 0; i < pss.Length; i++)
            {
                if (IsAlive(pss[i])) pss[i].simulationSpeed = m_AuthoredSpeeds[i] * speed;
            }
            if (IsAlive(animation) && !string.IsNullOrEmpty(animName))
            {
                AnimationState? state = animation![animName];
                if (state == null) return;
                if (!m_AuthoredStateSpeeds.TryGetValue(animName, out float authored))
                {
                    authored = state.speed;
                    m_AuthoredStateSpeeds.Add(animName, authored);
                }
                state.speed = authored * speed;
            }
        }

        public void Active() => SetChildrenActive(true);

        public void Deactive() => SceneObject.SetActive(false);

        private void SetChildrenActive(bool active)
        {
            Transform t = Transform;
            for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject?.SetActive(active);
        }
    }
}
