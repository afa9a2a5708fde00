using System;
using Nimbo.Engine;

namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>Plays one clip of a clip table: the clock and the bake rows it maps to. Main thread, one per player.</summary>
    public sealed class AnimationTicker
    {
        private AnimationTickerClip[] _clips = Array.Empty<AnimationTickerClip>();

        /// <summary>The clip slot played.</summary>
        public int m_AnimIndex { get; private set; }

        /// <summary>Seconds since the clip started.</summary>
        public float m_TimeElapsed { get; private set; }

        /// <summary>A copy of the current clip (default for an invalid slot).</summary>
        public AnimationTickerClip m_Anim => IsValid ? _clips[m_AnimIndex] : default;

        /// <summary>The clip table played (kept, not copied).</summary>
        public AnimationTickerClip[] m_Animations => _clips;

        private bool IsValid => (uint)m_AnimIndex < (uint)_clips.Length;

        public void Setup(AnimationTickerClip[] clips)
        {
            _clips = clips ?? Array.Empty<AnimationTickerClip>();
            Reset();
        }

        public void Reset()
        {
            m_AnimIndex = 0;
            m_TimeElapsed = 0f;
        }

        public void SetTime(float time) => m_TimeElapsed = time;

        /// <summary>Starts <paramref name="animIndex"/> from 0; an index outside the table is reported and the slot kept.</summary>
        public void SetAnimation(int animIndex)
        {
            m_TimeElapsed = 0f;
            if ((uint)animIndex >= (uint)_clips.Length)
            {
                EngineLog.Error("Invalid Animation Index Found:" + animIndex);
                return;
            }
            m_AnimIndex = animIndex;
        }

        public void SetNormalizedTime(float scale)
        {
            if (IsValid) m_TimeElapsed = _clips[m_AnimIndex].length * scale;
        }

        public float GetNormalizedTime() => IsValid && _clips[m_AnimIndex].length != 0f ? m_TimeElapsed / _clips[m_AnimIndex].length : 0f;

        /// <summary>Advances the clock and gives the rows to blend; false for an invalid slot. Events are not raised.</summary>
        public bool Tick(float deltaTime, out AnimationTickerOutput output, Action<string>? onEvents = null)
        {
            output = default;
            if (!IsValid) return false;
            m_TimeElapsed += deltaTime;
            output = Evaluate(in _clips[m_AnimIndex], m_TimeElapsed);
            return true;
        }

        /// <summary>
        /// The rows of <paramref name="clip"/> at <paramref name="time"/>. A clip without a positive length and frame
        /// rate (a modulo by 0 would give NaN rows) stays on its first row.
        /// </summary>
        public static AnimationTickerOutput Evaluate(in AnimationTickerClip clip, float time)
        {
            if (!(clip.length > 0f) || !(clip.frameRate > 0f) || clip.frameCount < 1) return new AnimationTickerOutput(clip.frameBegin, clip.frameBegin, 0f);
            int i, j;
            float f;
            if (clip.loop)
            {
                float t = time % clip.length;
                if (t < 0f) t += clip.length;
                f = clip.frameRate * t;
                i = (int)MathF.Floor(f) % clip.frameCount;
                j = (i + 1) % clip.frameCount;
            }
            else
            {
                f = clip.frameRate * MathF.Max(0f, MathF.Min(clip.length, time));
                i = Math.Min((int)MathF.Floor(f), clip.frameCount - 1);
                j = Math.Min(i + 1, clip.frameCount - 1);
            }
            return new AnimationTickerOutput(clip.frameBegin + i, clip.frameBegin + j, f % 1f);
        }

        /// <summary>Does nothing: baked events are not raised.</summary>
        public void TickEvents()
        {
        }
    }
}
