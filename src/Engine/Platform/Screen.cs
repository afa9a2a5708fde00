namespace Nimbo.Engine
{
    /// <summary>
    /// The game's drawing surface: size in pixels, dpi and the safe area (the whole surface on desktop).
    /// The runner sets the values at the start of each frame.
    /// </summary>
    public static class Screen
    {
        /// <summary><see cref="SleepTimeout"/> value: never dim or lock the screen.</summary>
        public const int NeverSleep = -1;

        /// <summary><see cref="SleepTimeout"/> value: follow the system setting.</summary>
        public const int SystemSetting = -2;

        private static int s_Width = 1280;
        private static int s_Height = 720;
        private static float s_Dpi = 96f;

        public static int Width => s_Width;

        public static int Height => s_Height;

        /// <summary>Dots per inch of the display; 96 at a scale of 100 %.</summary>
        public static float Dpi => s_Dpi;

        /// <summary>The part of the surface not covered by notches or system bars.</summary>
        public static Rect SafeArea => new Rect(0f, 0f, s_Width, s_Height);

        /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>. Desktops only store it.</summary>
        public static int SleepTimeout { get; set; } = SystemSetting;

        internal static void Set(int width, int height, float dpi)
        {
            s_Width = width > 0 ? width : 0;
            s_Height = height > 0 ? height : 0;
            s_Dpi = float.IsFinite(dpi) && dpi > 0f ? dpi : 0f;
        }

        internal static void ResetForTests()
        {
            Set(1280, 720, 96f);
            SleepTimeout = SystemSetting;
        }
    }
}
