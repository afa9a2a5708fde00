/*
 * Lets timeline code ease values through the shared easing class without naming that class's enum.
 * The Ease overloads and Function convert the enum and forward, while the named curves forward
 * their progress value alone. No state is kept and nothing is computed here, so a change to a
 * curve belongs in the shared class. The alias G is needed because both namespaces have types
 * called Easing and EaseType.
 */
using System;
using System.Numerics;
using Nimbo.Engine;
using G = HotFix.Game;

namespace Qor.ActionEditor
{
    /// <summary>
    /// The timeline runtime's easing, the same curves and behaviour as <see cref="G.Easing"/> (to which it forwards)
    /// over this namespace's <see cref="EaseType"/>.
    /// </summary>
    public static class Easing
    {
        /// <summary>
        /// The cast goes by number, not by name: easeOutQuad is 2 here and becomes whatever has the
        /// number 2 in the other enum. The two enums must therefore be changed together, since a
        /// mismatch would still compile and quietly pick another curve. The cast does no range
        /// check either, so a value outside the enum reaches the shared class as it is.
        /// </summary>
        public static float Ease(EaseType type, float from, float to, float t) => G.Easing.Ease((G.EaseType)type, from, to, t);

        public static Vector3 Ease(EaseType type, Vector3 from, Vector3 to, float t) => G.Easing.Ease((G.EaseType)type, from, to, t);

        /// <summary>Writes the eased point between <paramref name="from"/> and <paramref name="to"/> into <paramref name="end"/>.</summary>
        public static void Ease(EaseType type, ref Vector2 end, in Vector2 from, in Vector2 to, float t) => G.Easing.Ease((G.EaseType)type, ref end, in from, in to, t);

        public static Quaternion Ease(EaseType type, Quaternion from, Quaternion to, float t) => G.Easing.Ease((G.EaseType)type, from, to, t);

        public static Color Ease(EaseType type, Color from, Color to, float t) => G.Easing.Ease((G.EaseType)type, from, to, t);

        /// <summary>A new callable of the curve on every call.</summary>
        /// <exception cref="ArgumentOutOfRangeException">The type is outside 0 to 30.</exception>
        public static Func<float, float> Function(EaseType type) => G.Easing.Function((G.EaseType)type);

        /// <summary>
        /// This and the methods below take no enum, so the curve is fixed at compile time. Each one
        /// fits a Func of float to float and can be passed directly where a callable is wanted,
        /// without going through Function.
        /// </summary>
        public static float Linear(float t) => G.Easing.Linear(t);

        public static float QuadraticIn(float t) => G.Easing.QuadraticIn(t);

        public static float QuadraticOut(float t) => G.Easing.QuadraticOut(t);

        public static float QuadraticInOut(float t) => G.Easing.QuadraticInOut(t);

        public static float QuarticIn(float t) => G.Easing.QuarticIn(t);

        public static float QuarticOut(float t) => G.Easing.QuarticOut(t);

        public static float QuarticInOut(float t) => G.Easing.QuarticInOut(t);

        public static float QuinticIn(float t) => G.Easing.QuinticIn(t);

        public static float QuinticOut(float t) => G.Easing.QuinticOut(t);

        public static float QuinticInOut(float t) => G.Easing.QuinticInOut(t);

        public static float CubicIn(float t) => G.Easing.CubicIn(t);

        public static float CubicOut(float t) => G.Easing.CubicOut(t);

        public static float CubicInOut(float t) => G.Easing.CubicInOut(t);

        public static float ExponentialIn(float t) => G.Easing.ExponentialIn(t);

        public static float ExponentialOut(float t) => G.Easing.ExponentialOut(t);

        public static float ExponentialInOut(float t) => G.Easing.ExponentialInOut(t);

        public static float CircularIn(float t) => G.Easing.CircularIn(t);

        public static float CircularOut(float t) => G.Easing.CircularOut(t);

        public static float CircularInOut(float t) => G.Easing.CircularInOut(t);

        public static float SinusoidalIn(float t) => G.Easing.SinusoidalIn(t);

        public static float SinusoidalOut(float t) => G.Easing.SinusoidalOut(t);

        public static float SinusoidalInOut(float t) => G.Easing.SinusoidalInOut(t);

        public static float ElasticIn(float t) => G.Easing.ElasticIn(t);

        public static float ElasticOut(float t) => G.Easing.ElasticOut(t);

        public static float ElasticInOut(float t) => G.Easing.ElasticInOut(t);

        public static float BounceIn(float t) => G.Easing.BounceIn(t);

        public static float BounceOut(float t) => G.Easing.BounceOut(t);

        public static float BounceInOut(float t) => G.Easing.BounceInOut(t);

        public static float BackIn(float t) => G.Easing.BackIn(t);

        public static float BackOut(float t) => G.Easing.BackOut(t);

        public static float BackInOut(float t) => G.Easing.BackInOut(t);
    }
}
