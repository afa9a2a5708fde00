/*
 * Checks how the screen component fits the UI scaler to a screen of a given size. Each test boots
 * a scene whose component points at a UI root with a scaler, sets the simulated screen size, and
 * then gives the component its design size. The results are read from the scaler, the component's
 * own properties and the log. The screen must be sized first, because the call with the design
 * size is what works out the fit.
 */
using Nimbo.Engine;
using NimboGameFramework.Extension;
using NimboGameFramework.Runtime;
using NimboGameFramework.Tests.Kernel;

namespace NimboGameFramework.Tests.Components
{
    public sealed class ScreenComponentTests : FrameworkTest
    {
        /// <summary>
        /// The component's field names its scaler's object by scene path, "UI Root", so that name
        /// must match the object written into the same scene.
        /// </summary>
        private ScreenComponent StartScreen()
        {
            WriteScene(new[] { Component<BaseComponent>(), Component<ScreenComponent>("\"m_UIRootCanvasScaler\": \"UI Root\"") },
                ", { \"name\": \"UI Root\", \"layer\": \"UI\", \"components\": [ { \"type\": \"Nimbo.Engine.UiCanvas\" }, { \"type\": \"Nimbo.Engine.UiRect\" }, "
                + "{ \"type\": \"Nimbo.Engine.UiScaler\", \"fields\": { \"m_ScaleMode\": \"ScaleWithScreenSize\" } } ] }");
            StartWritten();
            Frames(1);
            return GameEntry.GetComponent<ScreenComponent>()!;
        }

        /// <summary>
        /// Width over height decides. A 1080x1920 design has 0.5625: a 1080x2400 screen has 0.45,
        /// is narrower and matches width (0), while 1440x1920 has 0.75 and matches height (1). An
        /// equal ratio counts as height.
        /// </summary>
        [Theory]
        [InlineData(1080, 1920, 1080, 2400, 0f)]
        [InlineData(1080, 1920, 1440, 1920, 1f)]
        [InlineData(1080, 1920, 1080, 1920, 1f)]
        [InlineData(1920, 1080, 2400, 1080, 1f)]
        [InlineData(1920, 1080, 1920, 1200, 0f)]
        public void The_scaler_matches_height_when_the_safe_area_is_as_wide_as_the_design_or_wider(int standardWidth, int standardHeight, int screenWidth, int screenHeight, float match)
        {
            ScreenComponent screen = StartScreen();
            Screen.Set(screenWidth, screenHeight, 96f);
            screen.Set(standardWidth, standardHeight);
            UiScaler scaler = screen.UIRootCanvasScaler!;
            Assert.Equal(match, scaler.MatchWidthOrHeight);
            Assert.Equal(new System.Numerics.Vector2(standardWidth, standardHeight), scaler.ReferenceResolution);
            Assert.Equal((standardWidth, standardHeight, screenWidth, screenHeight), (screen.StandardWidth, screen.StandardHeight, screen.Width, screen.Height));
            Assert.Equal((float)standardHeight / standardWidth, screen.StandardVerticalRatio);
            Assert.Equal((float)standardWidth / standardHeight, screen.StandardHorizontalRatio);
        }

        /// <summary>
        /// 2160x4800 is narrower than the design, so width sets the scale: 2160 / 1080 = 2, and the
        /// UI height is 4800 / 2 = 2400. 720x960 is wider, so height sets it: 960 / 1920 = 0.5, and
        /// the UI width is 720 / 0.5 = 1440.
        /// </summary>
        [Theory]
        [InlineData(2160, 4800, 1080f, 2400f)]
        [InlineData(720, 960, 1440f, 1920f)]
        public void Set_logs_three_lines_and_publishes_the_UI_size_after_the_forced_layout(int screenWidth, int screenHeight, float uiWidth, float uiHeight)
        {
            ScreenComponent screen = StartScreen();
            Screen.Set(screenWidth, screenHeight, 96f);
            // Drops what start-up logged, so that the comparison below sees only the lines from
            // Set.
            Log.Clear();
            screen.Set(1080, 1920);
            Assert.Equal(new[]
            {
                "设置屏幕安全区域 x:0 ,y:0 ,width:" + screenWidth + " ,height:" + screenHeight + " .",
                "设置屏幕标准宽高:1080 ,高:1920 .",
                "屏幕宽高:" + screenWidth + " ,高:" + screenHeight + " .",
            }, Infos);
            Assert.Equal(new Rect(0f, 0f, screenWidth, screenHeight), screen.SafeArea);
            Assert.Equal(uiWidth, screen.UIWidth, 2);
            Assert.Equal(uiHeight, screen.UIHeight, 2);
        }
    }
}
