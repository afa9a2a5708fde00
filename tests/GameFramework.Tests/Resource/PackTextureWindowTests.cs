/*
 * Checks on real pixels that a texture survives the whole route from pack bytes to the window. The
 * test writes a protected pack and a scene file into a temporary content folder, opens the pack,
 * and leaves the texture in a static field of PackTextureDrawer. The scene creates that component
 * by its type name, and it draws the texture in each frame the runner steps. After the runner has
 * stopped, the screenshot is read back and two pixels are compared.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;
using StbImageSharp;
using Nimbo.TestSupport;

namespace GameFramework.Tests.Resource
{
    /// <summary>A fact that needs a display; skipped, with the reason, when DISPLAY is unset.</summary>
    public sealed class DisplayFactAttribute : FactAttribute
    {
        public DisplayFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Skip = "Needs a display: DISPLAY is unset. Run the tests under 'xvfb-run -a' to include window tests.";
            }
        }
    }

    /// <summary>Draws <see cref="Texture"/> every frame, scaled up, at (100, 100).</summary>
    public sealed class PackTextureDrawer : Component
    {
        /// <summary>
        /// Static because the scene file creates the component by type name, so the test has no
        /// instance to hand the texture to. While it is null, nothing is drawn.
        /// </summary>
        internal static Texture2D? Texture;

        protected override void OnUpdate()
        {
            Texture?.Draw(100f, 100f, 40f);
        }
    }

    [Collection(StaticsCollection.Name)]
    [Trait("Category", "Slow")]
    public sealed class PackTextureWindowTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-pack-window-").FullName;

        [DisplayFact]
        public void A_texture_from_a_protected_pack_is_drawn_and_its_colours_are_on_screen()
        {
            ProcessStatics.ResetAll();
            string content = Path.Combine(m_TempDir, "content");
            Directory.CreateDirectory(content);
            Paths.SetContentPath(content);
            Paths.SetPersistentDataPath(Path.Combine(m_TempDir, "data"));
            // Red left half, blue right half.
            byte[] png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQv8BD/kD/YURmXYAAAAASUVORK5CYII=");
            byte[] pack = PackFormat.Write(new[] { new KeyValuePair<string, string>("Assets/Tex.png", "texture") }, new[] { png });
            string packPath = Path.Combine(content, "textures.pack");
            File.WriteAllBytes(packPath, Packer.Protect(pack, "textures.pack"));
            File.WriteAllText(Path.Combine(content, "scene.json"), "{ \"objects\": [ { \"name\": \"Drawer\", \"components\": [ { \"type\": \"" + typeof(PackTextureDrawer).FullName + "\" } ] } ] }");
            Scenes.SetBuildList("scene.json");

            AssetPack opened = AssetPack.LoadFromFile(packPath, AssetBundleDecryptor.GetOffset(packPath));
            PackTextureDrawer.Texture = (Texture2D)opened.LoadAsset("Assets/Tex.png")!;
            // A non-empty NIMBO_SCREENSHOT_DIR keeps the picture after the run; otherwise it goes
            // to the temporary folder, which Dispose deletes.
            string folder = Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : m_TempDir;
            string shot = Path.Combine(folder, "pack-texture.png");
            var runner = new WindowRunner(320, 240, "Pack texture", shot);
            try
            {
                runner.Start();
                for (int i = 0; i < 5; i++) runner.Step();
            }
            finally
            {
                // Runs even when a frame throws. The runner stops before the pack is unloaded, so
                // no frame draws from an unloaded pack, and the static field is cleared for
                // whatever runs next.
                runner.Stop();
                opened.Unload(true);
                PackTextureDrawer.Texture = null;
            }

            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            // The 2x1 texture drawn at (100, 100) with scale 40 covers x 100 to 180 and y 100 to
            // 140. The red texel ends at x 140, so (120, 120) and (160, 120) are the centres of
            // the two halves, away from blended edges.
            Assert.Equal((255, 0, 0), PixelAt(image, 120, 120));
            Assert.Equal((0, 0, 255), PixelAt(image, 160, 120));
        }

        private static (int, int, int) PixelAt(ImageResult image, int x, int y)
        {
            // Four bytes per pixel, row after row: with a width of 320, pixel (120, 120) starts at
            // byte (120 * 320 + 120) * 4 = 154080. Alpha is left out.
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        public void Dispose()
        {
            // The test changed process-wide paths and the build list, so they are reset first; a
            // folder that cannot be deleted because of an IOException does not fail the test.
            ProcessStatics.ResetAll();
            try
            {
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
