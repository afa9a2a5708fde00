using System;
using System.IO;
using Game.Demo;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.TestSupport;

namespace BRG.Tests
{
    /// <summary>
    /// The passes demo in one hidden 640×360 window: each test renders frames with a pass on and off and compares
    /// the camera target read back after each.
    /// </summary>
    [Collection(BrgCollection.Name)]
    [Trait("Category", "Slow")]
    public sealed class RenderPassesWindowTests
    {
        private const int Width = 640;
        private const int Height = 360;

        /// <summary>Two frames' pixels: after <paramref name="frames"/> frames with the pass on, then after a few with it off.</summary>
        private static (byte[] On, byte[] Off) Run(string shot, int frames, Action<PassesDemo> off)
        {
            ProcessStatics.ResetAll();
            Application.RunInBackground = true;
            var runner = new WindowRunner(Width, Height, "Passes") { Hidden = true };
            try
            {
                runner.Start();
                new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
                Camera camera = new SceneObject("Main Camera").AddComponent<Camera>();
                camera.IsMain = true;
                camera.Tag = "MainCamera";
                PassesDemo demo = new SceneObject("Passes Demo").AddComponent<PassesDemo>();
                demo.Figure = DemoFigure.Load();
                // A still pose: the on and off frames differ only by the pass.
                FrameTime.TimeScale = 0f;
                string? folder = Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR");
                for (int i = 0; i < frames; i++)
                {
                    if (i == frames - 1 && !string.IsNullOrEmpty(folder)) runner.QueueScreenshot(Path.Combine(folder, shot));
                    Assert.True(runner.Step());
                }
                byte[] on = CameraRendering.GetPipeline(camera).Target.ReadPixels();
                off(demo);
                for (int i = 0; i < 2; i++) Assert.True(runner.Step());
                byte[] offPixels = CameraRendering.GetPipeline(camera).Target.ReadPixels();
                return (on, offPixels);
            }
            finally
            {
                runner.Stop();
                ProcessStatics.ResetAll();
                BRGRetireList.FreeAll();
                CharacterOutlineRendererFeature.ResetForTests();
                ScreenSpaceOutlineRendererFeature.ResetForTests();
                PlanarReflectionRendererFeature.ResetForTests();
            }
        }

        private static (int R, int G, int B) At(byte[] p, int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (p[i], p[i + 1], p[i + 2]);
        }

        // The boss's tint (0.9, 0.75, 0.2) lit: yellow with little blue, red above green (the strip's yellow has green above red).
        private static bool IsBoss((int R, int G, int B) c) => c.R > 90 && c.G > 70 && c.B < c.G / 2 && c.R > c.G + 5 && c.R - c.G < 60;

        private static bool IsRed((int R, int G, int B) c) => c.R > 180 && c.G < 70 && c.B < 70;

        // The player's tint (0.2, 0.85, 0.4): green well above red and blue.
        private static bool IsGreen((int R, int G, int B) c) => c.G > 60 && c.G > c.R + 25 && c.G > c.B + 15;

        [DisplayFact]
        public void The_boss_gets_a_red_rim_just_outside_it_and_nothing_inside()
        {
            // Without the reflection too, so that the boss's mirror image on the water does not count as the boss.
            (byte[] on, byte[] off) = Run("passes-outline.png", 4, d =>
            {
                CharacterOutlineRendererFeature.RuntimeEnableOverride = false;
                d.Reflection!.SetActive(false);
            });
            int rim = 0, rimNextToBoss = 0, bossCovered = 0;
            for (int y = 1; y < Height - 1; y++)
            {
                for (int x = 1; x < Width - 1; x++)
                {
                    (int, int, int) plain = At(off, x, y);
                    if (IsBoss(plain) && IsRed(At(on, x, y))) bossCovered++;
                    if (!IsRed(At(on, x, y)) || IsRed(plain)) continue;
                    rim++;
                    // Within the rim's 4 pixels (plus the screen-space edge on the boss's border) of the boss.
                    bool near = false;
                    for (int dy = -7; dy <= 7 && !near; dy++)
                        for (int dx = -7; dx <= 7 && !near; dx++)
                            near = x + dx >= 0 && x + dx < Width && y + dy >= 0 && y + dy < Height && IsBoss(At(off, x + dx, y + dy));
                    if (near) rimNextToBoss++;
                }
            }
            Assert.True(rim > 40, "red rim pixels: " + rim);
            Assert.True(rimNextToBoss > rim * 9 / 10, rimNextToBoss + " of " + rim + " rim pixels lie next to the boss");
            Assert.True(bossCovered == 0, bossCovered + " boss pixels turned red");
        }

        [DisplayFact]
        public void The_screen_space_pass_darkens_edges_and_nothing_else()
        {
            (byte[] on, byte[] off) = Run("passes-edges.png", 4, _ => ScreenSpaceOutlineRendererFeature.RuntimeEnableOverride = false);
            int darker = 0, brighter = 0;
            for (int i = 0; i < on.Length; i += 4)
            {
                int a = on[i] + on[i + 1] + on[i + 2];
                int b = off[i] + off[i + 1] + off[i + 2];
                if (a < b - 90) darker++;
                else if (a > b + 90) brighter++;
            }
            Assert.True(darker > 300, "darkened pixels: " + darker);
            Assert.True(brighter < darker / 20, brighter + " pixels got brighter");
        }

        // The water's own colour (0.1, 0.25, 0.35) over the ground: blue above green above red.
        private static bool IsWater((int R, int G, int B) c) => c.B > 60 && c.B > c.G + 10 && c.G > c.R + 15;

        [DisplayFact]
        public void Without_the_reflection_the_water_keeps_its_own_colour()
        {
            (byte[] on, byte[] off) = Run("passes-water.png", 4, d => d.Reflection!.SetActive(false));
            int water = 0, dark = 0, total = 0;
            // Rows near the bottom, where the camera looks down onto open water in front of the figures (the last rows
            // show the ground's dark front edge).
            for (int y = Height - 70; y < Height - 25; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    total++;
                    (int R, int G, int B) c = At(off, x, y);
                    if (IsWater(c)) water++;
                    if (c.R < 20 && c.G < 20 && c.B < 30) dark++;
                }
            }
            Assert.True(water > total / 2, "water-coloured pixels: " + water + " of " + total + ", near-black: " + dark);
            Assert.True(dark < total / 20, "near-black pixels: " + dark + " of " + total);
        }

        [DisplayFact]
        public void A_reflected_unit_shows_its_colour_on_the_water_below_it()
        {
            (byte[] on, byte[] off) = Run("passes-reflection.png", 4, d => d.Reflection!.SetActive(false));
            // The player's lowest green pixel in the frame without the reflection: its feet.
            int feet = -1, left = Width, right = -1;
            for (int y = 0; y < Height; y++)
            {
                for (int x = Width / 2; x < Width; x++)
                {
                    if (!IsGreen(At(off, x, y))) continue;
                    feet = Math.Max(feet, y);
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
            Assert.True(feet > 0, "the player is not on screen");
            int reflected = 0, without = 0;
            for (int y = feet + 2; y < Math.Min(Height, feet + 60); y++)
            {
                for (int x = left; x <= right; x++)
                {
                    if (IsGreen(At(on, x, y))) reflected++;
                    if (IsGreen(At(off, x, y))) without++;
                }
            }
            Assert.Equal(0, without);
            Assert.True(reflected > 60, "green pixels below the player: " + reflected);
        }
    }
}
