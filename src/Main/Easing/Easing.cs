/*
 * Turns progress t into an eased value in three steps: an Ease overload returns an end value
 * outright when t is at or beyond it, otherwise Function maps the type to a curve, and the
 * resulting factor blends from and to. The curves are public, hold no state and never clamp t, so
 * a direct caller supplies a t from 0 to 1. EasingBurst calls several of them, such as BounceOut
 * and BackOut, so an edit there also changes its results. EasingConstants supplies the shared
 * numbers.
 */
using System;
using System.Numerics;
using Nimbo.Engine;
using static HotFix.Game.EasingConstants;

namespace HotFix.Game
{
    /// <summary>
    /// The easing curves for ordinary (main-thread) code, computed in single precision throughout, with interpolation
    /// of scalars, vectors, quaternions and colours. Unlike <see cref="EasingBurst"/>, a type outside 0 to 30 is an
    /// error (from <see cref="Function"/>, and so from <c>Ease</c> when 0 &lt; t &lt; 1), and every <c>Ease</c> goes
    /// through a freshly made callable, so it allocates: keep it out of jobs and per-entity loops.
    /// </summary>
    public static class Easing
    {
        /// <summary>
        /// easeInQuad from 10 to 20 at t = 0.5 has the factor 0.25 and gives 12.5. The factor is
        /// not limited to 0 to 1, so back and elastic curves can pass either end.
        /// </summary>
        public static float Ease(EaseType type, float from, float to, float t)
        {
            // These two tests make the ends exact and keep t above 1 from the circular curves,
            // whose square root would give NaN. A NaN t fails both and reaches the curve.
            if (t <= 0f) return from;
            if (t >= 1f) return to;
            float e = Function(type)(t);
            return (to - from) * e + from;
        }

        /// <summary>
        /// One factor serves all three components, so the point stays on the straight line through
        /// both ends, even when a curve overshoots.
        /// </summary>
        public static Vector3 Ease(EaseType type, Vector3 from, Vector3 to, float t)
        {
            if (t <= 0f) return from;
            if (t >= 1f) return to;
            float e = Function(type)(t);
            return new Vector3((to.X - from.X) * e + from.X, (to.Y - from.Y) * e + from.Y, (to.Z - from.Z) * e + from.Z);
        }

        /// <summary>Writes the eased point between <paramref name="from"/> and <paramref name="to"/> into <paramref name="end"/>.</summary>
        public static void Ease(EaseType type, ref Vector2 end, in Vector2 from, in Vector2 to, float t)
        {
            if (t <= 0f)
            {
                end = from;
                return;
            }
            if (t >= 1f)
            {
                end = to;
                return;
            }
            float e = Function(type)(t);
            // Both components are computed before end is assigned, so end may be the same variable
            // as from or to.
            end = new Vector2((to.X - from.X) * e + from.X, (to.Y - from.Y) * e + from.Y);
        }

        /// <summary>
        /// Unclamped normalised interpolation by the curve value. It takes the shorter arc: q and −q are the same
        /// rotation, and a straight blend between them would pass through the zero quaternion.
        /// </summary>
        public static Quaternion Ease(EaseType type, Quaternion from, Quaternion to, float t)
        {
            // The ends come back exactly as given, neither normalised nor sign-flipped, whereas
            // Lerp normalises what lies between.
            if (t <= 0f) return from;
            if (t >= 1f) return to;
            return Quaternion.Lerp(from, to, Function(type)(t));
        }

        /// <summary>
        /// Alpha is eased like the other channels, and nothing is clamped: easeOutBack from 0 to 1
        /// gives about 1.088 at t = 0.5.
        /// </summary>
        public static Color Ease(EaseType type, Color from, Color to, float t)
        {
            if (t <= 0f) return from;
            if (t >= 1f) return to;
            float e = Function(type)(t);
            return new Color((to.R - from.R) * e + from.R, (to.G - from.G) * e + from.G, (to.B - from.B) * e + from.B, (to.A - from.A) * e + from.A);
        }

        /// <summary>A new callable of the curve on every call.</summary>
        /// <exception cref="ArgumentOutOfRangeException">The type is outside 0 to 30.</exception>
        public static Func<float, float> Function(EaseType type)
        {
            // Explicit construction: a cached delegate would be shared between callers that expect their own.
            switch (type)
            {
                case EaseType.Linear: return new Func<float, float>(Linear);
                case EaseType.easeInQuad: return new Func<float, float>(QuadraticIn);
                case EaseType.easeOutQuad: return new Func<float, float>(QuadraticOut);
                case EaseType.easeInOutQuad: return new Func<float, float>(QuadraticInOut);
                case EaseType.easeInQuart: return new Func<float, float>(QuarticIn);
                case EaseType.easeOutQuart: return new Func<float, float>(QuarticOut);
                case EaseType.easeInOutQuart: return new Func<float, float>(QuarticInOut);
                case EaseType.easeInQuint: return new Func<float, float>(QuinticIn);
                case EaseType.easeOutQuint: return new Func<float, float>(QuinticOut);
                case EaseType.easeInOutQuint: return new Func<float, float>(QuinticInOut);
                case EaseType.easeInCubic: return new Func<float, float>(CubicIn);
                case EaseType.easeOutCubic: return new Func<float, float>(CubicOut);
                case EaseType.easeInOutCubic: return new Func<float, float>(CubicInOut);
                case EaseType.easeInExpo: return new Func<float, float>(ExponentialIn);
                case EaseType.easeOutExpo: return new Func<float, float>(ExponentialOut);
                case EaseType.easeInOutExpo: return new Func<float, float>(ExponentialInOut);
                case EaseType.easeInCirc: return new Func<float, float>(CircularIn);
                case EaseType.easeOutCirc: return new Func<float, float>(CircularOut);
                case EaseType.easeInOutCirc: return new Func<float, float>(CircularInOut);
                case EaseType.easeInSine: return new Func<float, float>(SinusoidalIn);
                case EaseType.easeOutSine: return new Func<float, float>(SinusoidalOut);
                case EaseType.easeInOutSine: return new Func<float, float>(SinusoidalInOut);
                case EaseType.easeInElastic: return new Func<float, float>(ElasticIn);
                case EaseType.easeOutElastic: return new Func<float, float>(ElasticOut);
                case EaseType.easeInOutElastic: return new Func<float, float>(ElasticInOut);
                case EaseType.easeInBounce: return new Func<float, float>(BounceIn);
                case EaseType.easeOutBounce: return new Func<float, float>(BounceOut);
                case EaseType.easeInOutBounce: return new Func<float, float>(BounceInOut);
                case EaseType.easeInBack: return new Func<float, float>(BackIn);
                case EaseType.easeOutBack: return new Func<float, float>(BackOut);
                case EaseType.easeInOuBackt: return new Func<float, float>(BackInOut);
                // Linear needs its own case because this branch throws. A new EaseType value needs
                // a case here and in EasingBurst.Evaluate, which would otherwise return t for it.
                default: throw new ArgumentOutOfRangeException();
            }
        }

        public static float Linear(float t) => t;

        public static float QuadraticIn(float t) => t * t;

        /// <summary>
        /// QuadraticIn turned about the midpoint: at t = 0.25, 1 − 0.75² = 0.4375, which is 1 −
        /// QuadraticIn(0.75).
        /// </summary>
        public static float QuadraticOut(float t)
        {
            float u = 1f - t;
            return 1f - u * u;
        }

        public static float QuadraticInOut(float t)
        {
            // Both halves give 0.5 at t = 0.5, so the curve has no jump where the formula changes.
            if (t < 0.5f) return 2f * t * t;
            float u = 2f - 2f * t;
            return 1f - u * u * 0.5f;
        }

        public static float QuarticIn(float t) => t * t * t * t;

        public static float QuarticOut(float t)
        {
            float u = t - 1f;
            // The even power loses the sign of u, so it is subtracted from 1; the odd powers in
            // QuinticOut and CubicOut stay negative and are added.
            return 1f - u * u * u * u;
        }

        public static float QuarticInOut(float t)
        {
            float u = 2f * t;
            if (u < 1f) return 0.5f * u * u * u * u;
            // v runs from −1 to 0 over the second half: t = 0.75 gives v = −0.5 and the result
            // 0.96875.
            float v = u - 2f;
            return -0.5f * (v * v * v * v - 2f);
        }

        public static float QuinticIn(float t) => t * t * t * t * t;

        public static float QuinticOut(float t)
        {
            float u = t - 1f;
            return u * u * u * u * u + 1f;
        }

        public static float QuinticInOut(float t)
        {
            float u = 2f * t;
            if (u < 1f) return 0.5f * u * u * u * u * u;
            float v = u - 2f;
            return 0.5f * (v * v * v * v * v + 2f);
        }

        public static float CubicIn(float t) => t * t * t;

        public static float CubicOut(float t)
        {
            float u = t - 1f;
            return u * u * u + 1f;
        }

        public static float CubicInOut(float t)
        {
            if (t < 0.5f) return 4f * t * t * t;
            // u falls from 1 to 0 here and stays positive, so its cube is subtracted: t = 0.75
            // gives 1 − 0.125 × 0.5 = 0.9375.
            float u = 2f - 2f * t;
            return 1f - u * u * u * 0.5f;
        }

        /// <summary>
        /// The power alone would give 2^−10, about 0.001, at t = 0, so zero is handled apart;
        /// ExponentialOut does the same at t = 1.
        /// </summary>
        public static float ExponentialIn(float t) => t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);

        public static float ExponentialOut(float t) => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);

        public static float ExponentialInOut(float t) => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, 10f - 20f * t)) * 0.5f;

        /// <summary>
        /// A quarter circle, real only while t lies within −1 to 1: t = 0.6 gives 1 − √0.64 = 0.2.
        /// </summary>
        public static float CircularIn(float t) => 1f - MathF.Sqrt(1f - t * t);

        public static float CircularOut(float t)
        {
            float u = t - 1f;
            return MathF.Sqrt(1f - u * u);
        }

        public static float CircularInOut(float t)
        {
            if (t < 0.5f) return (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f;
            // Maps the second half to −1 to 0: t = 0.7 gives u = −0.6 and the result 0.9.
            float u = 2f * t - 2f;
            return (MathF.Sqrt(1f - u * u) + 1f) * 0.5f;
        }

        public static float SinusoidalIn(float t) => 1f - MathF.Cos(t * Pi * 0.5f);

        public static float SinusoidalOut(float t) => MathF.Sin(t * Pi * 0.5f);

        public static float SinusoidalInOut(float t) => (1f - MathF.Cos(t * Pi)) * 0.5f;

        /// <summary>
        /// A sine inside a growing power of two, one full swing per 0.3 of t. At t = 1 the angle is
        /// 0.75 × C4, a quarter turn, so the result is 1.
        /// </summary>
        public static float ElasticIn(float t) => MathF.Sin((10f * t - 10.75f) * -C4) * MathF.Pow(2f, 10f * t - 10f);

        public static float ElasticOut(float t) => MathF.Sin((10f * t - 0.75f) * C4) * MathF.Pow(2f, -10f * t) + 1f;

        public static float ElasticInOut(float t)
        {
            float a = 20f * t;
            // The shift 11.125 puts the sine at −1 when t = 0.5 (a = 10), where both branches then
            // give 0.5.
            float s = MathF.Sin((a - 11.125f) * C5);
            return t < 0.5f ? s * MathF.Pow(2f, a - 10f) * -0.5f : s * MathF.Pow(2f, 10f - a) * 0.5f + 1f;
        }

        public static float BounceIn(float t) => 1f - BounceOut(1f - t);

        /// <summary>
        /// Four parabolas of equal steepness meet at 1, the contacts falling near t = 0.364, 0.727
        /// and 0.909. Thresholds, centres and added heights depend on one another, so changing one
        /// alone opens a jump.
        /// </summary>
        public static float BounceOut(float t)
        {
            if (t < Bounce1) return BounceN * t * t;
            if (t < Bounce2)
            {
                // Measured from the middle of the arc, where the value dips to 0.75; the next two
                // arcs dip only to 0.9375 and 0.984375.
                float u = t - BounceCentre2;
                return BounceN * u * u + 0.75f;
            }
            if (t < Bounce3)
            {
                float u = t - BounceCentre3;
                return BounceN * u * u + 0.9375f;
            }
            float v = t - BounceCentre4;
            return BounceN * v * v + 0.984375f;
        }

        public static float BounceInOut(float t) => t < 0.5f ? BounceIn(2f * t) * 0.5f : BounceOut(2f * t - 1f) * 0.5f + 0.5f;

        /// <summary>
        /// The two constants differ by 1, which makes the result 1 at t = 1. It is negative until t
        /// is about 0.63, reaching about −0.1.
        /// </summary>
        public static float BackIn(float t) => t * t * (BackOvershoot1 * t - BackOvershoot);

        public static float BackOut(float t)
        {
            float u = t - 1f;
            return u * u * (BackOvershoot1 * u + BackOvershoot) + 1f;
        }

        public static float BackInOut(float t)
        {
            float u = 2f * t;
            // The larger overshoot pair makes up for the halving, so the dip is again about −0.1.
            if (u < 1f) return u * u * (BackInOutOvershoot1 * u - BackInOutOvershoot) * 0.5f;
            float v = u - 2f;
            return (v * v * (BackInOutOvershoot1 * v + BackInOutOvershoot) + 2f) * 0.5f;
        }
    }
}
