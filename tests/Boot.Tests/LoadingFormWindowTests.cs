/*
 * Draws the boot loading form in a 1280 by 720 window and checks it twice: through the form's text
 * properties and through pixels of a screenshot. The constructor builds a content folder with the
 * built-in resources and a font pack; the test adds the boot scene, starts the window, sets
 * status, version and progress, and steps frames before capturing. Paths, version and form are
 * process-wide, hence the shared collection and the reset at both ends.
 */
using System;
using System.Collections.Generic;
using System.IO;
using HotFix.Game;
using Nimbo.Engine;
using Nimbo.TestSupport;
using StbImageSharp;

namespace Boot.Tests
{
    /// <summary>The loading form in a real window: the game's template and dictionary fallbacks, the CJK font from its pack.</summary>
    [Collection(StaticsCollection.Name)]
    [Trait("Category", "Slow")]
    public sealed class LoadingFormWindowTests : IDisposable
    {
        private readonly string m_TempDir;
        private WindowRunner? m_Window;

        public LoadingFormWindowTests()
        {
            // Clears state left by earlier tests; it must precede the path settings, which are
            // static themselves.
            BootServicesTests.Reset();
            m_TempDir = Directory.CreateTempSubdirectory("nimbo-loading-form-").FullName;
            Paths.SetContentPath(Path.Combine(m_TempDir, "content"));
            Paths.SetPersistentDataPath(Path.Combine(m_TempDir, "data"));
            // Needs the content path set above, because the destination is derived from it.
            BootServicesTests.CopyFolder(Path.Combine(AppContext.BaseDirectory, "GameResources"), Path.Combine(Paths.ContentPath, BuiltinResources.FolderName));
            // The game's font pack, as the content build writes it.
            string pack = Path.Combine(Paths.ContentPath, BootFont.PackPath);
            Directory.CreateDirectory(Path.GetDirectoryName(pack)!);
            // The pack holds a single entry: its names are in the first array and the font's bytes
            // in the second.
            File.WriteAllBytes(pack, PackFormat.Write(new[] { new KeyValuePair<string, string>(BootFont.FontAssetName, "font") }, new[] { File.ReadAllBytes(BootServicesTests.FontPath) }));
        }

        public void Dispose()
        {
            m_Window?.Stop();
            BootServicesTests.Reset();
            try
            {
                // Deletion is best effort: an IOException, for instance from a file still in use,
                // must not fail a test that has passed.
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private static (int R, int G, int B) Pixel(ImageResult image, int x, int y) => ShotPixels.Pixel(image, x, y);

        /// <summary>Pixels of the rectangle that are clearly lighter than the form's dark background.</summary>
        private static int Light(ImageResult image, int x0, int y0, int x1, int y1) =>
            ShotPixels.Count(image, x0, y0, x1, y1, p => p.R + p.G + p.B > 300);

        [DisplayFact]
        public void The_loading_form_at_42_percent_shows_Chinese_status_bar_percentage_and_version()
        {
            // Set before the form is shown, as it becomes the first part of the version line.
            Application.Version = "1.0.0";
            // The scene comes without a dictionary, so the Chinese status text has to come from
            // the built-in fallbacks.
            File.WriteAllText(Path.Combine(Paths.ContentPath, "zero.json"), BootServicesTests.BootScene(dictionary: false));
            Scenes.SetBuildList("zero.json");
            m_Window = new WindowRunner(1280, 720, "Loading form");
            m_Window.Start();
            m_Window.Step();

            UpdateResourceForm.ShowForBoot();
            Assert.NotNull(Font.Default); // the boot loaded the CJK font from its pack
            UpdateResourceForm.ShowStatusByKey(UpdateResourceForm.StatusVerifyResources);
            UpdateResourceForm.SetResourceVersion(1234);
            UpdateResourceForm.Current!.SetProgress(0.42f, UpdateResourceForm.ResolveBootText(UpdateResourceForm.StatusVerifyResources));
            // Gives the form three frames after the last change before text and picture are
            // checked.
            for (int i = 0; i < 3; i++) m_Window.Step();
            // 0.42 is shown as "42%", and the version line joins "1.0.0" with the 1234 set above.
            Assert.Equal(("正在校验资源", "42%", "1.0.0(1234_9999)"), (UpdateResourceForm.Current.StatusText, UpdateResourceForm.Current.ProgressText, UpdateResourceForm.Current.VersionText));

            // A non-empty NIMBO_SCREENSHOT_DIR keeps the picture for inspection; otherwise it lies
            // in the temporary folder and is deleted with it.
            string folder = Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : Path.Combine(m_TempDir, "shots");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, "loading-form.png");
            m_Window.QueueScreenshot(path);
            // The queued screenshot is taken during this step, so the file can be read only
            // afterwards.
            m_Window.Step();
            ImageResult shot = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            // The coordinates below are absolute pixels and hold only at this size.
            Assert.Equal((1280, 720), (shot.Width, shot.Height));

            Assert.Equal((18, 22, 32), Pixel(shot, 40, 40)); // the background
            // Light counts pixels whose channels add up to more than 300. The background adds up
            // to 18 + 22 + 32 = 72 and is ignored, but the bar's fill gives 513, so the text
            // rectangles stay clear of the bar's row at y 620.
            Assert.True(Light(shot, 440, 545, 840, 595) > 400, "Expected the status text to be drawn.");
            Assert.Equal((88, 170, 255), Pixel(shot, 200, 620)); // the filled part of the bar
            // Together with the sample at x 900, this places the end of the fill between 560 and
            // 900.
            Assert.Equal((88, 170, 255), Pixel(shot, 560, 620));
            Assert.Equal((58, 64, 80), Pixel(shot, 900, 620)); // beyond 42%
            Assert.True(Light(shot, 600, 637, 680, 671) > 60, "Expected the percentage to be drawn.");
            Assert.True(Light(shot, 1000, 680, 1264, 710) > 80, "Expected the version line to be drawn.");
        }
    }
}
