/*
 * Runs the hand-over in a real window and checks the module's loading form by its pixels.
 * CreateRunner supplies a 640 by 360 window runner to the base fixture, and the test keeps it to
 * queue a screenshot once the preload procedure is current. The saved image is decoded to RGBA and
 * sampled through Pixel.
 */
using System.IO;
using GameFramework.Tests.Resource;
using Nimbo.Engine;
using StbImageSharp;

namespace GameFramework.Tests.Hotfix
{
    [Collection(StaticsCollection.Name)]
    [Trait("Category", "Slow")]
    public sealed class HandOverWindowTests : HandOverFixture
    {
        private WindowRunner? m_Window;

        protected override EngineRunner CreateRunner() => m_Window = new WindowRunner(640, 360, "Hand-over");

        [DisplayFact]
        public void After_the_hand_over_the_window_shows_the_module_loading_form()
        {
            // The default font is static, so the finally block clears it even when an assertion
            // fails.
            Font.Default = new Font("cjk", File.ReadAllBytes(Path.Combine(System.AppContext.BaseDirectory, "Fonts", "NotoSansCJKsc-Subset.otf")));
            try
            {
                StartHandOver();
                RunUntil(() => Procedures.CurrentProcedure?.GetType().FullName == PreloadName);
                Frames(3);

                string folder = System.Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : SourceDir;
                string path = Path.Combine(folder, "hand-over-loading-form.png");
                // The screenshot is only queued here; the frame run next writes the file that is
                // then read.
                m_Window!.QueueScreenshot(path);
                Frames(1);
                ImageResult shot = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

                // The form's dark blue fills the window; its title's near-white text sits above the middle, the status line below.
                Assert.Equal((18, 32, 48), Pixel(shot, 20, 20));
                int light = 0;
                // At a height of 360 this scans rows 100 to 179, the band just above the middle.
                for (int y = shot.Height / 2 - 80; y < shot.Height / 2; y++)
                {
                    for (int x = 0; x < shot.Width; x++)
                    {
                        if (Pixel(shot, x, y).R > 200) light++;
                    }
                }

                Assert.True(light > 200, "The title is not drawn (" + light + " light pixels).");
            }
            finally
            {
                Font.Default = null;
            }
        }

        private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
        {
            // Rows are stored one after another with four bytes per pixel: at width 640, pixel
            // (20, 20) starts at (20 * 640 + 20) * 4 = 51280.
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }
}
