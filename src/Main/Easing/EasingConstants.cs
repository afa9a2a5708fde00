namespace HotFix.Game
{
    /// <summary>The single-precision constants every easing class shares, so the copies cannot drift apart.</summary>
    internal static class EasingConstants
    {
        public const float Pi = 3.14159274f;
        // 2π/3 rounded to single precision.
        public const float C4 = 2.09439516f;
        // One unit in the last place above 2π/4.5 rounded to single precision; stored curves were tuned with it.
        public const float C5 = 1.39626348f;
        public const float BackOvershoot = 1.70158f;
        public const float BackOvershoot1 = 2.70158f;
        public const float BackInOutOvershoot = 2.5949094f;
        public const float BackInOutOvershoot1 = 3.5949094f;
        public const float BounceN = 7.5625f;
        public const float Bounce1 = 0.36363637f;
        public const float Bounce2 = 0.72727275f;
        public const float Bounce3 = 0.90909094f;
        public const float BounceCentre2 = 0.54545456f;
        public const float BounceCentre3 = 0.8181818f;
        public const float BounceCentre4 = 0.95454544f;
    }
}
