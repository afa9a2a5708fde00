/*
 * Shows on real pixels that a texture fetched over HTTP reaches an open form and can later be read
 * back from local storage. The single test serves a PNG from a local server, sets it on a form and
 * checks a screenshot. It then stops the server, restarts and sets the same address from the file
 * system. The order matters: the server must be gone before the second half for that half to prove
 * anything about the cache.
 */
using System.IO;
using System.Threading.Tasks;
using GameFramework.Tests.Resource;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using Nimbo.TestSupport;
using NimboGameFramework.Extension;
using StbImageSharp;

namespace GameFramework.Tests.Extension
{
    [Trait("Category", "Slow")]
    public sealed class TextureSetWindowTests : ExtensionFixture, IAsyncLifetime
    {
        private WindowRunner? m_Window;
        private TestHttpServer? m_Server;

        public async Task InitializeAsync() => m_Server = await TestHttpServer.StartAsync();

        public async Task DisposeAsync()
        {
            if (m_Server != null) await m_Server.DisposeAsync();
        }

        // The window lives on the test's thread: stop the server there too, not in an await continuation.
        private void StopServer()
        {
            TestHttpServer server = m_Server!;
            // Cleared before the stop, so DisposeAsync finds null after the test and does not
            // dispose the server twice.
            m_Server = null;
            // Off the engine's main-thread context, which nothing pumps while this thread waits.
            Task.Run(() => server.DisposeAsync().AsTask()).Wait();
        }

        protected override EngineRunner CreateRunner() => m_Window = new WindowRunner(640, 360, "Texture setter");

        private ImageResult Shot(string name)
        {
            string folder = System.Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : SourceDir;
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, name);
            // The screenshot is only queued here; a frame has to run before the file can be read
            // back.
            m_Window!.QueueScreenshot(path);
            Frames(1);
            return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        }

        /// <summary>How many pixels of the 100×100 square at (<paramref name="x0"/>, 0) have about the given colour.</summary>
        private static int Matching(ImageResult image, int x0, (int R, int G, int B) colour)
        {
            int count = 0;
            for (int y = 0; y < 100; y++)
            {
                for (int x = x0; x < x0 + 100; x++)
                {
                    // Four bytes per pixel, row by row: in a 640 wide image, x = 100 and y = 2
                    // give (2 * 640 + 100) * 4 = 5520. Alpha is ignored, and each colour channel
                    // may be off by at most 7.
                    int i = (y * image.Width + x) * 4;
                    if (System.Math.Abs(image.Data[i] - colour.R) < 8 && System.Math.Abs(image.Data[i + 1] - colour.G) < 8 && System.Math.Abs(image.Data[i + 2] - colour.B) < 8) count++;
                }
            }

            return count;
        }

        private (UiTextureImage Picture, UiImage Icon) OpenForm()
        {
            int serial = UI.OpenUIForm("Assets/UI/Form.json", "Main");
            // Loading spans several frames, so the form is looked up only once its serial is no
            // longer loading. The form must hold both component kinds, as null results are not
            // handled.
            RunUntil(() => !UI.IsLoadingUIForm(serial));
            SceneObject form = UI.GetUIForm(serial)!.SceneObject;
            return (form.GetComponentInChildren<UiTextureImage>()!, form.GetComponentInChildren<UiImage>()!);
        }

        [DisplayFact]
        public void A_downloaded_texture_shows_on_an_open_form_then_comes_from_the_cache_after_a_restart_and_a_collection_sprite_shows_beside_it()
        {
            string uri;
            {
                uri = m_Server!.Serve("orange.png", SolidPng(16, 16, 250, 120, 10));
                StartExtensions();
                Awaitable.SubscribeEvent();
                (UiTextureImage picture, UiImage icon) = OpenForm();
                NimboTask<bool> set = Textures.SetTextureByNetworkAsync(SetRawImage.Create(picture, uri), uri);
                RunUntilNet(() => set.IsCompleted);
                Assert.True(Result(set));
                Sprites.SetSprite(WaitSetImage.Create(icon, "Assets/Atlas/Icons.json", "blue"));
                RunUntil(() => icon.Sprite != null);
                Frames(2);

                ImageResult shot = Shot("texture-set-network.png");
                // The square has 10000 pixels, so up to 999 may differ, for instance along an
                // edge.
                Assert.True(Matching(shot, 0, (250, 120, 10)) > 9000, "The downloaded texture does not fill its element.");
                Assert.True(Matching(shot, 100, (0, 0, 255)) > 9000, "The collection sprite does not fill its image.");
            }

            StopServer();
            Restart();
            (UiTextureImage again, _) = OpenForm();
            // The address doubles as the cache key. No frames run before the next assertion, so
            // the texture must be set by the time this call returns.
            Textures.SetTextureByFileSystem(SetRawImage.Create(again, uri));
            Assert.NotNull(again.Texture);
            Frames(2);
            ImageResult cached = Shot("texture-set-cache.png");
            Assert.True(Matching(cached, 0, (250, 120, 10)) > 9000, "The cached texture does not fill its element.");
        }
    }
}
