using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// A running float tween: each frame it moves a value from its start toward its end over a duration and hands
    /// the new value to a setter. Tweens are stepped by the frame loop with the scaled frame delta, right after the
    /// component updates. Killing by target or id (<see cref="Kill(object)"/>) stops every tween carrying that object,
    /// which is how callers restart an effect on the same thing without two tweens fighting over it. Main thread only.
    /// </summary>
    public sealed class Tween
    {
        private readonly Action<float> m_Setter;
        private Func<float, float>? m_Ease;
        private float m_Elapsed;

        private Tween(float from, float to, float duration, Action<float> setter)
        {
            StartValue = from;
            EndValue = to;
            Duration = duration;
            m_Setter = setter;
        }

        /// <summary>Value at the start of the tween.</summary>
        public float StartValue { get; }

        /// <summary>Value the tween ends on.</summary>
        public float EndValue { get; }

        /// <summary>Seconds from start to end; 0 or less ends on the first step.</summary>
        public float Duration { get; }

        /// <summary>The object the tween animates (set by <see cref="SetTarget"/>), or null.</summary>
        public object? Target { get; private set; }

        /// <summary>A caller's tag for killing a group of tweens (set by <see cref="SetId"/>), or null.</summary>
        public object? Id { get; private set; }

        /// <summary>True when each written value is rounded to a whole number.</summary>
        public bool Snapping { get; private set; }

        /// <summary>True until the tween has completed or been killed.</summary>
        public bool IsActive { get; private set; } = true;

        /// <summary>True once the tween reached its end value (a killed tween never completes).</summary>
        public bool IsComplete { get; private set; }

        /// <summary>Called once after the end value was written.</summary>
        public Action? OnComplete { get; set; }

        /// <summary>
        /// Starts a tween from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>
        /// seconds. The first value is written on the next frame step; a non-finite duration counts as 0.
        /// </summary>
        public static Tween To(float from, float to, float duration, Action<float> setter)
        {
            ArgumentNullException.ThrowIfNull(setter);
            var tween = new Tween(from, to, float.IsFinite(duration) ? duration : 0f, setter);
            TweenRunner.Add(tween);
            return tween;
        }

        /// <summary>Starts a tween from the current value read through <paramref name="getter"/>.</summary>
        public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
        {
            ArgumentNullException.ThrowIfNull(getter);
            return To(getter(), to, duration, setter);
        }

        /// <summary>Kills every active tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
        public static int Kill(object targetOrId)
        {
            ArgumentNullException.ThrowIfNull(targetOrId);
            return TweenRunner.Kill(targetOrId);
        }

        /// <summary>Number of active tweens whose target or id is <paramref name="targetOrId"/>.</summary>
        public static int CountActive(object targetOrId)
        {
            ArgumentNullException.ThrowIfNull(targetOrId);
            return TweenRunner.CountActive(targetOrId);
        }

        /// <summary>Number of active tweens.</summary>
        public static int ActiveCount => TweenRunner.ActiveCount;

        /// <summary>Sets the object this tween animates; returns the tween.</summary>
        public Tween SetTarget(object? target)
        {
            Target = target;
            return this;
        }

        /// <summary>Sets the caller's tag; returns the tween.</summary>
        public Tween SetId(object? id)
        {
            Id = id;
            return this;
        }

        /// <summary>Rounds every written value to a whole number when set; returns the tween.</summary>
        public Tween SetSnapping(bool snapping)
        {
            Snapping = snapping;
            return this;
        }

        /// <summary>Maps linear progress in [0, 1] to eased progress (null: linear); returns the tween.</summary>
        public Tween SetEase(Func<float, float>? ease)
        {
            m_Ease = ease;
            return this;
        }

        /// <summary>Stops the tween where it is; the value keeps its last written state and no completion runs.</summary>
        public void Kill() => IsActive = false;

        internal bool Matches(object targetOrId) => IsActive && (Equals(Target, targetOrId) || Equals(Id, targetOrId));

        /// <summary>Advances by <paramref name="delta"/> seconds and writes the value; false once the tween is over.</summary>
        internal bool Step(float delta)
        {
            if (!IsActive) return false;
            if (delta > 0f) m_Elapsed += delta;
            float t = Duration > 0f ? MathF.Min(m_Elapsed / Duration, 1f) : 1f;
            float eased = t >= 1f ? 1f : (m_Ease != null ? m_Ease(t) : t);
            float value = t >= 1f ? EndValue : StartValue + (EndValue - StartValue) * eased;
            if (Snapping) value = MathF.Round(value, MidpointRounding.AwayFromZero);
            m_Setter(value);
            // The setter may have killed this tween (or all tweens of its target): honour that before completing.
            if (!IsActive) return false;
            if (t < 1f) return true;
            IsActive = false;
            IsComplete = true;
            OnComplete?.Invoke();
            return false;
        }
    }
}
