using System;
using static HotFix.Game.EasingConstants;

namespace HotFix.Game
{
    /// <summary>
    /// The easing curves for worker jobs: static, stateless, allocation-free and throw-free, safe from any number of
    /// threads. Unlike <see cref="Easing"/>, powers of two, sines and cosines run in double precision on the
    /// single-precision argument and are rounded back (a curve with none of them is the one of <see cref="Easing"/>),
    /// and an unknown <see cref="EaseType"/> evaluates as linear instead of failing. t is never clamped: outside 0 to
    /// 1 each formula is evaluated as written.
    /// </summary>
    public static class EasingBurst
    {
        private const double Ln2 = 0.69314718055994530942;

        /// <summary>
        /// <paramref name="from"/> when t ≤ 0, <paramref name="to"/> when t ≥ 1, else from + (to − from) × curve(t).
        /// A NaN t passes both tests and reaches the curve.
        /// </summary>
        public static float Ease(EaseType type, float from, float to, float t)
        {
            if (t <= 0f) return from;
            if (t >= 1f) return to;
            return (to - from) * Evaluate(type, t) + from;
        }

        /// <summary>The curve value of <paramref name="type"/> at t; t itself for a value outside 0 to 30.</summary>
        public static float Evaluate(EaseType type, float t)
        {
            switch (type)
            {
                case EaseType.easeInQuad: return QuadraticIn(t);
                case EaseType.easeOutQuad: return QuadraticOut(t);
                case EaseType.easeInOutQuad: return QuadraticInOut(t);
                case EaseType.easeInQuart: return QuarticIn(t);
                case EaseType.easeOutQuart: return QuarticOut(t);
                case EaseType.easeInOutQuart: return QuarticInOut(t);
                case EaseType.easeInQuint: return QuinticIn(t);
                case EaseType.easeOutQuint: return QuinticOut(t);
                case EaseType.easeInOutQuint: return QuinticInOut(t);
                case EaseType.easeInCubic: return CubicIn(t);
                case EaseType.easeOutCubic: return CubicOut(t);
                case EaseType.easeInOutCubic: return CubicInOut(t);
                case EaseType.easeInExpo: return ExponentialIn(t);
                case EaseType.easeOutExpo: return ExponentialOut(t);
                case EaseType.easeInOutExpo: return ExponentialInOut(t);
                case EaseType.easeInCirc: return CircularIn(t);
                case EaseType.easeOutCirc: return CircularOut(t);
                case EaseType.easeInOutCirc: return CircularInOut(t);
                case EaseType.easeInSine: return SinusoidalIn(t);
                case EaseType.easeOutSine: return SinusoidalOut(t);
                case EaseType.easeInOutSine: return SinusoidalInOut(t);
                case EaseType.easeInElastic: return ElasticIn(t);
                case EaseType.easeOutElastic: return ElasticOut(t);
                case EaseType.easeInOutElastic: return ElasticInOut(t);
                case EaseType.easeInBounce: return BounceIn(t);
                case EaseType.easeOutBounce: return BounceOut(t);
                case EaseType.easeInOutBounce: return BounceInOut(t);
                case EaseType.easeInBack: return BackIn(t);
                case EaseType.easeOutBack: return BackOut(t);
                case EaseType.easeInOuBackt: return BackInOut(t);
                default: return t;
            }
        }

        public static float Linear(float t) => t;

        public static float QuadraticIn(float t) => t * t;

        public static float QuadraticOut(float t) => Easing.QuadraticOut(t);

        public static float QuadraticInOut(float t)
        {
            if (t < 0.5f) return 2f * t * t;
            // The double square of a float is exact, so it equals the double-precision power without its cost.
            double u = 2f - 2f * t;
            return 1f - (float)(u * u) * 0.5f;
        }

        public static float QuarticIn(float t) => t * t * t * t;

        public static float QuarticOut(float t) => Easing.QuarticOut(t);

        public static float QuarticInOut(float t) => Easing.QuarticInOut(t);

        public static float QuinticIn(float t) => t * t * t * t * t;

        public static float QuinticOut(float t) => Easing.QuinticOut(t);

        public static float QuinticInOut(float t) => Easing.QuinticInOut(t);

        public static float CubicIn(float t) => t * t * t;

        public static float CubicOut(float t) => Easing.CubicOut(t);

        public static float CubicInOut(float t) => t < 0.5f ? 4f * t * t * t : 1f - (float)Math.Pow(2f - 2f * t, 3.0) * 0.5f;

        public static float ExponentialIn(float t) => t == 0f ? 0f : Pow2(10f * t - 10f);

        public static float ExponentialOut(float t) => t == 1f ? 1f : 1f - Pow2(-10f * t);

        public static float ExponentialInOut(float t) => t < 0.5f ? Pow2(20f * t - 10f) * 0.5f : (2f - Pow2(10f - 20f * t)) * 0.5f;

        public static float CircularIn(float t) => 1f - MathF.Sqrt(1f - t * t);

        public static float CircularOut(float t) => Easing.CircularOut(t);

        public static float CircularInOut(float t) => Easing.CircularInOut(t);

        public static float SinusoidalIn(float t) => 1f - Cos(t * Pi * 0.5f);

        public static float SinusoidalOut(float t) => Sin(t * Pi * 0.5f);

        public static float SinusoidalInOut(float t) => (1f - Cos(t * Pi)) * 0.5f;

        public static float ElasticIn(float t) => Sin((10f * t - 10.75f) * -C4) * Pow2(10f * t - 10f);

        public static float ElasticOut(float t) => Sin((10f * t - 0.75f) * C4) * Pow2(-10f * t) + 1f;

        public static float ElasticInOut(float t)
        {
            float a = 20f * t;
            float s = Sin((a - 11.125f) * C5);
            return t < 0.5f ? s * Pow2(a - 10f) * -0.5f : s * Pow2(10f - a) * 0.5f + 1f;
        }

        public static float BounceIn(float t) => 1f - BounceOut(1f - t);

        public static float BounceOut(float t) => Easing.BounceOut(t);

        public static float BounceInOut(float t) => t < 0.5f ? BounceIn(2f * t) * 0.5f : BounceOut(2f * t - 1f) * 0.5f + 0.5f;

        public static float BackIn(float t) => t * t * (BackOvershoot1 * t - BackOvershoot);

        public static float BackOut(float t) => Easing.BackOut(t);

        public static float BackInOut(float t) => Easing.BackInOut(t);

        // exp of x·ln 2 in double is off by a few parts in 10^15, far inside the float result's rounding, and costs
        // about half of the general power function on the per-entity path.
        private static float Pow2(float x) => (float)Math.Exp(x * Ln2);

        private static float Sin(float x) => (float)Math.Sin(x);

        private static float Cos(float x) => (float)Math.Cos(x);
    }
}
