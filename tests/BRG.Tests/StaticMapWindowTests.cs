/*
 * Draws a demo map through the real render pipeline and checks single pixels of the result. Each
 * test calls Render, which builds the window, camera, materials, map data and renderer from
 * scratch, steps a few frames and returns the camera target's pixels. PixelAt then looks up a
 * world x, z position in those pixels. Process-wide state is reset before and after each run, so
 * global shader values and scene objects set by one test are not meant to reach the next.
 */
using System;
using System.IO;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.DemoContent;
using static BRG.Tests.TopDownView;
using Nimbo.TestSupport;

namespace BRG.Tests
{
    /// <summary>The demo map drawn in a hidden 320×240 window from straight above (orthographic, +Z up, 20 units high).</summary>
    [Collection(BrgCollection.Name)]
    [Trait("Category", "Slow")]
    public sealed class StaticMapWindowTests
    {
        /// <summary>
        /// Returns the pixels of the last frame stepped. The two callbacks run at different
        /// moments: scene runs before the map object exists, so its lights are there from the first
        /// frame, while setup runs once the renderer is active but before any frame is drawn.
        /// </summary>
        private static byte[] Render(string shot, Action<StaticMapBRGRenderer>? setup = null, Action? scene = null)
        {
            ProcessStatics.ResetAll();
            Application.RunInBackground = true;
            var runner = new WindowRunner(Width, Height, "Static map") { Hidden = true };
            try
            {
                runner.Start();
                new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
                RenderPipelineAsset.Current.Renderer.AddFeature(new StaticMapBRGLightRendererFeature());
                Camera camera = MakeCamera();
                Shader shader = StaticMapBRGShaders.Create();
                Mesh tile = Mesh.CreateCube(DemoMaps.TileMesh), pillar = Mesh.CreateCube(DemoMaps.PillarMesh);
                var tiles = new Material(DemoMaps.TileMaterial, shader);
                var pillars = new Material(DemoMaps.PillarMaterial, shader);
                pillars.SetColor("_BaseColor", Nimbo.Engine.Color.White);
                // The callback ignores x and z, so the tiles share one colour and a pixel of plain
                // ground can be compared with a pixel of any other open tile.
                MapDescription map = DemoMaps.CreateMapDemo((x, z) => new Vector4(0.5f, 0.25f, 0.75f, 1f));
                var blob = new StaticMapBRGBlob { Name = "Window", SceneName = "window", UseRenderChunkCulling = true, BinaryData = new TextAsset("b", StaticMapBRGWriter.Write(map)) };
                blob.MeshRefs.AddRange(new[] { tile, pillar });
                blob.MaterialRefs.AddRange(new[] { tiles, pillars });
                // Payload modes may differ between groups, so the stride is looked up per group
                // and multiplied by that group's instance count. Shadow groups are summed
                // separately in the next loop.
                foreach (MapGroup g in map.RenderGroups) { blob.InstanceCount += g.Instances.Count; blob.PackedFloat4Count += StaticMapBRGLayout.GetInstanceStrideFloat4(g.PayloadMode) * g.Instances.Count; }
                foreach (MapGroup g in map.ShadowGroups) { blob.ShadowInstanceCount += g.Instances.Count; blob.ShadowPackedFloat4Count += StaticMapBRGLayout.GetInstanceStrideFloat4(g.PayloadMode) * g.Instances.Count; }
                scene?.Invoke();
                var o = new SceneObject("Map");
                // Kept inactive until Blob is assigned, so that the renderer is activated with its
                // data already in place.
                o.SetActive(false);
                StaticMapBRGRenderer renderer = o.AddComponent<StaticMapBRGRenderer>();
                renderer.Blob = blob;
                o.SetActive(true);
                setup?.Invoke(renderer);
                string? folder = Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR");
                byte[] pixels = Array.Empty<byte>();
                // Each pass overwrites pixels, so the third frame is what the caller gets. The
                // screenshot is queued before the step that draws that same frame, and only when
                // the environment variable names a folder.
                for (int i = 0; i < 3; i++)
                {
                    if (i == 2 && !string.IsNullOrEmpty(folder)) runner.QueueScreenshot(Path.Combine(folder, shot));
                    Assert.True(runner.Step());
                    pixels = CameraRendering.GetPipeline(camera).Target.ReadPixels();
                }
                return pixels;
            }
            finally
            {
                // Runs even when an assertion or the set-up throws, so a failing test does not
                // leave its window running for the next one.
                runner.Stop();
                ProcessStatics.ResetAll();
            }
        }

        // Tile (x, z) of the demo map sits at (x - 31.5, z - 31.5); tile (32, 32) is centred at (0.5, 0.5).
        [DisplayFact]
        public void A_tile_shows_its_colour_at_its_projected_centre_and_a_terrain_offset_moves_the_map()
        {
            byte[] pixels = Render("static-map-tiles.png");
            // The map colour scaled to bytes: 0.5 × 255 = 127.5 gives 128, 0.25 × 255 = 63.75
            // gives 64 and 0.75 × 255 = 191.25 gives 191. Without a light the tile shows its plain
            // colour.
            Assert.Equal((128, 64, 191), PixelAt(pixels, 0.5f, 0.5f));
            // Looking straight down an offset changes nothing visible; a tilt is needed, so the offset is checked in depth: the
            // map lifted past the camera's far plane vanishes.
            byte[] lifted = Render("static-map-offset.png", _ => ShaderGlobals.SetFloat(ShaderProps.PropertyToId("_GlobalTerrainOffsetY"), 60f));
            Assert.Equal((0, 0, 0), PixelAt(lifted, 0.5f, 0.5f));
        }

        [DisplayFact]
        public void A_point_light_brightens_its_tile()
        {
            byte[] pixels = Render("static-map-point-light.png", scene: () =>
            {
                var light = new SceneObject("Light");
                light.Transform.Position = new Vector3(0.5f, 1.5f, 0.5f);
                Light l = light.AddComponent<Light>();
                l.Type = LightType.Point;
                l.Range = 3f;
            });
            (int r, int g, int b) = PixelAt(pixels, 0.5f, 0.5f);
            // The unlit tile has r 128 and g 64, so both limits lie well above it without pinning
            // the exact falloff.
            Assert.True(r > 180 && g > 100, "lit tile: " + (r, g, b));
            // This tile is 8 units along x and 6 along z from the light, 10 in all and far outside
            // its range of 3, so it must keep the unlit colour.
            Assert.Equal((128, 64, 191), PixelAt(pixels, 8.5f, 6.5f));
        }

        [DisplayFact]
        public void A_pillars_shadow_darkens_the_ground()
        {
            // The pillar on tile (30, 31) stands at (-1.5, -0.5); the sun shines down and towards +X.
            byte[] pixels = Render("static-map-shadow.png", scene: () =>
            {
                var sun = new SceneObject("Sun");
                sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                // The pitch tips +Z downwards and the quarter-turn yaw swings it to +X, giving a
                // direction of about (0.62, -0.78, 0). A shadow therefore reaches about 0.79 units
                // along X for each unit of height.
                sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0.9f, 0f);
                Light l = sun.AddComponent<Light>();
                l.Type = LightType.Directional;
                l.Shadows = true;
            });
            // Two units from the pillar's centre on the +X side, in the same row, where the shadow
            // falls. The open sample lies on the other side of the pillar and in another row.
            int shadowed = PixelAt(pixels, 0.5f, -0.5f).R;
            int open = PixelAt(pixels, -5.5f, -4.5f).R;
            Assert.True(shadowed < open - 20, "shadowed " + shadowed + " against open " + open);
        }
    }
}
