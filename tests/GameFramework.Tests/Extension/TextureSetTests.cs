/*
 * Tests how a texture reaches a UI image from the three sources the texture setter knows: the
 * cache file, packed resources and the network. Each test calls StartExtensions, wraps images with
 * RawImage and issues requests, then steps frames until an image, an error or a task shows the
 * outcome. Network tests talk to a local HTTP server that lives as long as one test. The
 * assertions follow the texture afterwards through the setter's own records, the texture pool and
 * the loader's asset pool, which give it up in that order. Other tests cover the growth of the
 * cache file, its name in the settings and its recovery after a restart.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using GameFramework.ObjectPool;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using Nimbo.Engine.Rendering;
using Nimbo.TestSupport;
using NimboGameFramework.Extension;

namespace GameFramework.Tests.Extension
{
    public sealed class TextureSetTests : ExtensionFixture, IAsyncLifetime
    {
        private TestHttpServer m_Server = null!;

        /// <summary>
        /// xUnit awaits this after the constructor and before the test body, so the server field is
        /// set whenever a test runs.
        /// </summary>
        public async Task InitializeAsync() => m_Server = await TestHttpServer.StartAsync();

        public async Task DisposeAsync()
        {
            // One test moves the static pool clock ahead. Resetting it here restores it even when
            // that test fails halfway.
            ObjectPoolClock.ResetForTests();
            await m_Server.DisposeAsync();
        }

        /// <summary>
        /// Assets in the loader's pool less those it could release now, which leaves the ones still
        /// held by somebody.
        /// </summary>
        private int AssetsInUse => Manager.Loader.AssetPool.Count - Manager.Loader.AssetPool.CanReleaseCount;

        /// <summary>
        /// The place where a cache of the given name is expected: "TextureFileSystem" becomes
        /// TextureFileSystem.dat in the persistent data folder.
        /// </summary>
        private static string CacheFile(string name) => Path.Combine(Paths.PersistentDataPath, name + ".dat");

        /// <summary>
        /// A plain green image at quality 90. JPEG is lossy, so the test that uses it compares the
        /// width and not the pixels.
        /// </summary>
        private static byte[] Jpeg(int width, int height)
        {
            var rgba = new byte[width * height * 4];
            for (int i = 0; i < rgba.Length; i += 4)
            {
                rgba[i + 1] = 200;
                rgba[i + 3] = 255;
            }

            using var stream = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 90);
            return stream.ToArray();
        }

        [Fact]
        public void The_cache_grows_64_128_256_with_8_blocks_a_file_and_reopens_under_the_stored_name()
        {
            StartExtensions();
            // No cache exists after a start; the first save creates the file.
            Assert.True(Textures.SaveTexture("t0", new byte[] { 0 }));
            Assert.True(File.Exists(CacheFile("TextureFileSystem")));
            var cache = (GameFramework.FileSystem.FileSystem)Textures.TextureFileSystem!;
            // Eight blocks for each file: 64 * 8 = 512. The cast to the concrete class is there to
            // read the block limit.
            Assert.Equal((64, 512), (cache.MaxFileCount, cache.MaxBlockCount));
            // Together with "t0" this makes exactly 64 entries, so the cache is full but has not
            // grown yet.
            for (int i = 1; i < 64; i++) Textures.SaveTexture("t" + i, new byte[] { (byte)i });
            Assert.Equal(64, Textures.TextureFileSystem!.FileCount);

            // The 65th entry exceeds the limit, so the cache is rebuilt with twice the room: 128
            // files and 1024 blocks.
            Textures.SaveTexture("t64", new byte[] { 64 });
            // The property is read again because growth puts a new file system in place of the old
            // one; the earlier reference would still show the old limits.
            cache = (GameFramework.FileSystem.FileSystem)Textures.TextureFileSystem!;
            Assert.Equal((128, 1024, 65), (cache.MaxFileCount, cache.MaxBlockCount, cache.FileCount));
            // Growth writes to a second file name and removes the first file, and the setting
            // records which name is current so that a later start opens the right one.
            Assert.False(File.Exists(CacheFile("TextureFileSystem")));
            Assert.True(File.Exists(CacheFile("TextureFileSystemNew")));
            Assert.Equal("TextureFileSystemNew", Settings.GetString(TextureSetComponent.CacheNameSetting));
            // An entry from before the growth still has its own byte, so the content was carried
            // over and not just the count.
            Assert.Equal(new byte[] { 7 }, cache.ReadFile("t7"));

            // Adds 64 entries to the 65 present. The last one is the 129th and goes past 128, so
            // the cache doubles again and the file name switches back.
            for (int i = 65; i < 129; i++) Textures.SaveTexture("t" + i, new byte[] { (byte)i });
            cache = (GameFramework.FileSystem.FileSystem)Textures.TextureFileSystem!;
            Assert.Equal((256, 2048, 129), (cache.MaxFileCount, cache.MaxBlockCount, cache.FileCount));
            Assert.True(File.Exists(CacheFile("TextureFileSystem")));
            Assert.False(File.Exists(CacheFile("TextureFileSystemNew")));
            Assert.Equal("TextureFileSystem", Settings.GetString(TextureSetComponent.CacheNameSetting));

            Textures.SaveTexture("pic", Png2x2);
            Settings.SetString(TextureSetComponent.CacheNameSetting, "TextureFileSystem");
            // The name has to be on disk before the restart, as the second run reads it from the
            // saved settings.
            Settings.Save();
            Restart();
            // The reported path uses forward slashes, so the expected one is normalised before the
            // comparison.
            Assert.Equal(CacheFile("TextureFileSystem").Replace('\\', '/'), Textures.FullPath);
            Assert.True(Textures.HasFile("t128"));
            (SetRawImage target, UiTextureImage image) = RawImage("pic");
            Textures.SetTextureByFileSystem(target);
            // The pixel right of the top left corner is green in the 2×2 image, which also shows
            // that rows and columns are not swapped.
            Assert.Equal(new Color32(0, 255, 0, 255), image.Texture!.GetPixel(1, 0));
        }

        [Fact]
        public void A_200000_byte_entry_grows_the_read_buffer_to_262144_and_bytes_that_do_not_decode_show_nothing()
        {
            StartExtensions();
            Assert.Equal(65536, Textures.Buffer!.Length);
            Textures.SaveTexture("big", new byte[200_000]);
            (SetRawImage target, UiTextureImage image) = RawImage("big");
            Textures.SetTextureByFileSystem(target);
            // 262144 is the first doubling of 65536 that holds 200,000 bytes, as 131072 is too
            // small. The buffer has grown even though the bytes then fail to decode.
            Assert.Equal(262144, Textures.Buffer!.Length);
            Assert.Null(image.Texture);
            Assert.Equal(0, Textures.TexturePool.Count);
            Assert.Contains(Errors, e => e.Contains("'big'", StringComparison.Ordinal));

            // A name in neither pool nor cache shows and registers nothing.
            (SetRawImage none, UiTextureImage noneImage) = RawImage("absent");
            Textures.SetTextureByFileSystem(none);
            Assert.Null(noneImage.Texture);
            Assert.Equal(0, Textures.LoadTextureObjectCount);
        }

        [Fact]
        public void Resource_textures_are_shared_a_later_request_gets_minus_one_and_concurrent_loads_keep_one_pool_object()
        {
            StartExtensions();
            (SetRawImage a, UiTextureImage imageA) = RawImage("Assets/Tex/Red.png");
            (SetRawImage b, UiTextureImage imageB) = RawImage("Assets/Tex/Red.png");
            int idA = Textures.SetTextureByResources(a);
            int idB = Textures.SetTextureByResources(b);
            // Request ids count up from 0, and both requests get one because neither finds the
            // texture pooled yet.
            Assert.Equal((0, 1), (idA, idB));
            RunUntil(() => imageA.Texture != null && imageB.Texture != null);
            Assert.Same(imageA.Texture, imageB.Texture);
            Assert.Equal(1, Textures.TexturePool.Count);
            // The second load's extra use went back at once: one release of the pool object unloads everything.
            Assert.Equal(1, AssetsInUse);

            (SetRawImage c, UiTextureImage imageC) = RawImage("Assets/Tex/Red.png");
            // The texture is pooled by now, so it is set inside the call, and -1 tells the caller
            // that there is no pending request to cancel.
            Assert.Equal(-1, Textures.SetTextureByResources(c));
            Assert.Same(imageA.Texture, imageC.Texture);
            // One record for each target, although the three share a single pooled texture.
            Assert.Equal(3, Textures.LoadTextureObjectCount);

            // Every target gives the texture up: the pool's release unloads the asset.
            foreach (UiTextureImage image in new[] { imageA, imageB, imageC }) image.Texture = null;
            // Release happens in two steps. This one drops the records whose images no longer show
            // the texture and so frees the pool object; the pool's own release below then unloads
            // the asset.
            Textures.ReleaseUnused();
            Assert.Equal(0, Textures.LoadTextureObjectCount);
            Textures.TexturePool.ReleaseAllUnused();
            Frames(2);
            Assert.Equal(0, AssetsInUse);
        }

        [Fact]
        public void A_cancelled_request_is_recorded_and_pooled_but_not_shown_and_a_negative_id_is_refused()
        {
            StartExtensions();
            (SetRawImage target, UiTextureImage image) = RawImage("Assets/Tex/Red.png");
            int id = Textures.SetTextureByResources(target);
            // Cancelling does not stop the load. The texture still arrives, is pooled and
            // recorded, and only the step that shows it is left out.
            Textures.CancelSetTexture(id);
            Textures.CancelSetTexture(-3);
            Assert.Contains("Cancel Id:-3 is  not invalid! id must >= 0", Errors);
            // The wait looks at the record count because the image of a cancelled request never
            // changes.
            RunUntil(() => Textures.LoadTextureObjectCount == 1);
            Assert.Null(image.Texture);
            Assert.Equal(1, Textures.TexturePool.Count);

            (SetRawImage missing, UiTextureImage missingImage) = RawImage("Assets/Tex/Missing.png");
            Textures.SetTextureByResources(missing);
            // The plain call offers no task to await, so the logged error is the sign that the
            // load has ended.
            RunUntil(() => Errors.Any(e => e.Contains("Assets/Tex/Missing.png", StringComparison.Ordinal)));
            Assert.Null(missingImage.Texture);

            Awaitable.SubscribeEvent();
            (SetRawImage text, _) = RawImage("Assets/Tex/Note.txt");
            // The asset exists but is text, so this covers a load of the wrong asset type, which
            // reaches the awaiting caller as an exception.
            NimboTask failed = Textures.SetTextureByResourcesAsync(text);
            RunUntil(() => failed.IsCompleted);
            Assert.ThrowsAny<GameFrameworkException>(() => failed.GetAwaiter().GetResult());
        }

        [Fact]
        public void Network_textures_decode_png_and_jpeg_are_cached_as_received_and_each_concurrent_download_registers_its_own_object()
        {
            StartExtensions();
            Awaitable.SubscribeEvent();
            string png = m_Server.Serve("a.png", Png2x2);
            string jpg = m_Server.Serve("b.jpg", Jpeg(8, 8));
            (SetRawImage a, UiTextureImage imageA) = RawImage(png);
            (SetRawImage b, UiTextureImage imageB) = RawImage(png);
            Assert.Equal(0, Textures.SetTextureByNetwork(a, "cached-a"));
            Assert.Equal(1, Textures.SetTextureByNetwork(b, string.Empty));
            (SetRawImage j, UiTextureImage imageJ) = RawImage(jpg);
            NimboTask<bool> jpeg = Textures.SetTextureByNetworkAsync(j, null);
            // Real sockets are involved, so the waiting variant that pauses between frames is
            // used.
            RunUntilNet(() => imageA.Texture != null && imageB.Texture != null && jpeg.IsCompleted);
            Assert.True(Result(jpeg));
            Assert.Equal(8, imageJ.Texture!.Width);
            // Two downloads of one address under way together produce two textures, unlike
            // resource loads, which end up sharing one.
            Assert.NotSame(imageA.Texture, imageB.Texture);
            // Two PNG objects and one JPEG object.
            Assert.Equal(3, Textures.TexturePool.Count);
            // The cache holds the very bytes the server sent, not a new encoding of the decoded
            // image.
            Assert.Equal(Png2x2, Textures.TextureFileSystem!.ReadFile("cached-a"));

            (SetRawImage again, UiTextureImage againImage) = RawImage(png);
            NimboTask<bool> pooled = Textures.SetTextureByNetworkAsync(again, null);
            // Read without stepping a frame: the address is in the pool by now, so the task is
            // complete when the call returns.
            Assert.True(Result(pooled));
            Assert.NotNull(againImage.Texture);

            // Network textures are destroyed by their release.
            Texture2D texture = imageJ.Texture!;
            // Just the JPEG's image lets go of its texture, so its record is dropped and the pool
            // can release that object. No asset lies behind a downloaded texture, so the release
            // destroys the texture itself.
            imageJ.Texture = null;
            Textures.ReleaseUnused();
            Textures.TexturePool.ReleaseAllUnused();
            Assert.True(texture.IsDestroyed);
        }

        [Theory]
        [InlineData("status")]
        [InlineData("corrupt")]
        [InlineData("oversized")]
        public void A_failed_or_undecodable_download_is_logged_with_its_uri_and_neither_shown_pooled_nor_cached(string kind)
        {
            StartExtensions();
            Awaitable.SubscribeEvent();
            // Three ways to fail: an HTTP error, a truncated image and one with too large a side.
            // The first 30 bytes of a PNG end inside its header chunk, which runs to byte 33.
            string uri = kind switch
            {
                "status" => m_Server.Uri("/status/404"),
                "corrupt" => m_Server.Serve("bad.png", Png2x2.Take(30).ToArray()),
                _ => m_Server.Serve("huge.png", EncodePng(9000, 1, new byte[9000 * 4])),
            };
            (SetRawImage target, UiTextureImage image) = RawImage(uri);
            Textures.SetTextureByNetwork(target, "kept");
            // The plain request is finished first, recognised by its address in the log, so that
            // the awaitable one below starts anew.
            RunUntilNet(() => Errors.Any(e => e.Contains(uri, StringComparison.Ordinal)));
            (SetRawImage awaited, UiTextureImage awaitedImage) = RawImage(uri);
            NimboTask<bool> task = Textures.SetTextureByNetworkAsync(awaited, "kept");
            RunUntilNet(() => task.IsCompleted);
            // A failed download gives false and does not throw, whereas a failed resource load
            // does.
            Assert.False(Result(task));
            Assert.Null(image.Texture);
            Assert.Null(awaitedImage.Texture);
            Assert.Equal(0, Textures.TexturePool.Count);
            // Both requests asked for caching under this name, and neither left an entry behind.
            Assert.False(Textures.HasFile("kept"));
            if (kind == "oversized") Assert.Contains(Errors, e => e.Contains("9000×1", StringComparison.Ordinal));
        }

        [Fact]
        public void A_cancelled_network_awaitable_applies_nothing_and_a_foreign_web_event_is_ignored()
        {
            StartExtensions();
            Awaitable.SubscribeEvent();
            using var cts = new CancellationTokenSource();
            (SetRawImage target, UiTextureImage image) = RawImage(m_Server.Uri("/stall"));
            NimboTask<bool> task = Textures.SetTextureByNetworkAsync(target, null, cts.Token);
            // Steps frames so that the request is under way when it is cancelled.
            Frames(2);
            cts.Cancel();
            Frames(2);
            Assert.False(Result(task));
            Assert.Null(image.Texture);

            string png = m_Server.Serve("foreign.png", Png2x2);
            (SetRawImage foreign, UiTextureImage foreignImage) = RawImage(png);
            // The payload has the setter's own data type but is built around a fresh object and
            // sent straight through the web request component. The setter therefore sees a
            // matching success event that it did not ask for.
            var data = WebGetTextureData.Create(foreign, new object(), null, 0);
            int serial = WebRequests.AddWebRequest(png, data);
            // The request info turns invalid once the request is over. Two more frames follow, so
            // that a texture applied late would still be noticed.
            RunUntilNet(() => !WebRequests.GetWebRequestInfo(serial).IsValid);
            Frames(2);
            Assert.Null(foreignImage.Texture);
            Assert.Equal(0, Textures.TexturePool.Count);
            Assert.Equal(0, Textures.LoadTextureObjectCount);
        }

        [Fact]
        public void Without_a_cache_HasFile_is_false_and_DeleteFile_true_and_a_saved_texture_reads_back()
        {
            StartExtensions();
            Assert.Null(Textures.TextureFileSystem);
            Assert.False(Textures.HasFile("x"));
            // Deleting counts as done when there is no cache at all, so a caller need not check
            // for the file first.
            Assert.True(Textures.DeleteFile("x"));

            var texture = new Texture2D("t", 2, 1, new byte[] { 10, 20, 30, 255, 40, 50, 60, 255 });
            // The texture is encoded without loss, so the second pixel comes back as exactly 40,
            // 50, 60 when it is read from the cache.
            Assert.True(Textures.SaveTexture("saved", texture));
            Assert.True(Textures.HasFile("saved"));
            (SetRawImage target, UiTextureImage image) = RawImage("saved");
            Textures.SetTextureByFileSystem(target);
            Assert.Equal(new Color32(40, 50, 60, 255), image.Texture!.GetPixel(1, 0));
            Assert.True(Textures.DeleteFile("saved"));
            Assert.False(Textures.HasFile("saved"));
        }

        [Fact]
        public void The_check_runs_every_30_unscaled_seconds_and_the_pool_destroys_a_texture_unused_for_60()
        {
            StartExtensions();
            Textures.SaveTexture("pic", Png2x2);
            (SetRawImage kept, UiTextureImage keptImage) = RawImage("pic");
            (SetRawImage dropped, UiTextureImage droppedImage) = RawImage("pic");
            Textures.SetTextureByFileSystem(kept);
            Textures.SetTextureByFileSystem(dropped);
            Texture2D texture = keptImage.Texture!;
            var other = new Texture2D("other", 1, 1, new byte[] { 0, 0, 0, 255 });
            // The second image drops the shared texture by showing another one, which makes its
            // record due for release at the next check while the first image keeps its own.
            droppedImage.Texture = other;
            // With game time frozen, the check can come due only if it counts unscaled time.
            FrameTime.TimeScale = 0f;
            // 0.1 s a frame, unscaled: the check is due after 300 frames and not before.
            Frames(295);
            // 295 frames are 29.5 s, just short of the interval, so both records are still there.
            // Ten more frames pass 30 s, and the record of the second image goes.
            Assert.Equal(2, Textures.LoadTextureObjectCount);
            Frames(10);
            Assert.Equal(1, Textures.LoadTextureObjectCount);
            keptImage.Texture = null;
            // Another 30 s bring the next check, which drops the last record.
            Frames(300);
            Assert.Equal(0, Textures.LoadTextureObjectCount);
            // The pool keeps the unused texture for now, since its own expiry time has not passed.
            Assert.False(texture.IsDestroyed);

            DateTime now = DateTime.UtcNow;
            // The clock is pinned 61 s after the captured time, one second past the pool's 60 s
            // expiry, so the test need not wait in real time.
            ObjectPoolClock.SetForTests(() => now.AddSeconds(61));
            // Moving the clock destroys nothing by itself; the 61 s of frame time give the pool
            // the updates in which it looks for expired objects.
            Frames(610);
            Assert.True(texture.IsDestroyed);
            Assert.Equal(0, Textures.TexturePool.Count);
            FrameTime.TimeScale = 1f;
        }

        [Fact]
        public void A_tampered_cache_name_falls_back_with_a_warning_and_an_unreadable_cache_is_deleted()
        {
            StartExtensions();
            // The stored name tries to lead out of the data folder and must not be used as a path.
            Settings.SetString(TextureSetComponent.CacheNameSetting, "../../x");
            Settings.Save();
            // Three bytes are no valid cache, and they sit under the default name. The restart
            // thus has to fall back to that name first and then deal with an unreadable file. No
            // texture was saved before, so the running game has no cache open here.
            File.WriteAllBytes(CacheFile("TextureFileSystem"), new byte[] { 1, 2, 3 });
            Restart();
            Assert.Contains(Warnings, w => w.Contains("'../../x'", StringComparison.Ordinal));
            Assert.Equal(CacheFile("TextureFileSystem").Replace('\\', '/'), Textures.FullPath);
            Assert.Contains(Warnings, w => w.Contains("could not be loaded and is deleted", StringComparison.Ordinal));
            Assert.False(File.Exists(CacheFile("TextureFileSystem")));
            // After the deletion there is no cache until the next save, which creates a new file
            // under the default name.
            Assert.Null(Textures.TextureFileSystem);
            Assert.True(Textures.SaveTexture("a", Png2x2));
            Assert.True(File.Exists(CacheFile("TextureFileSystem")));
        }
    }
}
