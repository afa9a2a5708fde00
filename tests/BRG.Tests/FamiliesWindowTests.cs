/*
 * Draws small scenes in a hidden window and checks the colours of single pixels at chosen world
 * positions. A test hands Run a setup action; Run creates the manager and the camera, calls the
 * setup once, steps the frames and returns the bytes of the last one. Instance data is rewritten
 * on each update through the Driver's callback, which the setup fills in when its scene needs it.
 * Process-wide state is reset before and after a run, so one test can call Run twice and compare
 * the pictures. Helpers such as OneUnit, OneMesh and FourColourSprite build the scenes that tests
 * share.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Game.Demo;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.DemoContent;
using Runtime.Optimize.GPUAnimation;
using static BRG.Tests.TopDownView;
using Nimbo.TestSupport;

namespace BRG.Tests
{
    /// <summary>
    /// The four families drawn by their shaders in one hidden 320×240 window, seen from above by an orthographic
    /// camera with +Z up (20 world units high); the target is read back after the last frame.
    /// </summary>
    [Collection(BrgCollection.Name)]
    [Trait("Category", "Slow")]
    public sealed unsafe class FamiliesWindowTests
    {
        /// <summary>Runs an action every update, before the families upload.</summary>
        private sealed class Driver : Component
        {
            /// <summary>
            /// Stays null for scenes that need no writes per frame, such as the sprites and
            /// particles; OnUpdate then does nothing.
            /// </summary>
            public Action? Update;

            protected override void OnUpdate() => Update?.Invoke();
        }

        /// <summary>
        /// The setup runs after the manager and camera exist and before the first step. The result
        /// holds the last frame only, and is an empty array if frames is 0. A failed assertion or
        /// an exception in the setup still passes through the finally block, so the next run does
        /// not inherit this window.
        /// </summary>
        private static byte[] Run(string shot, int frames, Action<Driver> setup)
        {
            // State left by an earlier test in the same process would otherwise leak into this
            // scene, so the reset comes before anything is created.
            ProcessStatics.ResetAll();
            Application.RunInBackground = true;
            var runner = new WindowRunner(Width, Height, "Families") { Hidden = true };
            try
            {
                runner.Start();
                new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
                Camera camera = MakeCamera();
                setup(new SceneObject("Driver").AddComponent<Driver>());
                string? folder = Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR");
                byte[] pixels = Array.Empty<byte>();
                for (int i = 0; i < frames; i++)
                {
                    // The screenshot is queued before the last step so that this step can still
                    // serve it: with 3 frames that is i = 2. Without the environment variable no
                    // picture is written.
                    if (i == frames - 1 && !string.IsNullOrEmpty(folder)) runner.QueueScreenshot(Path.Combine(folder, shot));
                    Assert.True(runner.Step());
                    // Reads the target after each step and keeps the newest copy. It has to happen
                    // inside the loop, because the runner is stopped before Run returns.
                    pixels = CameraRendering.GetPipeline(camera).Target.ReadPixels();
                }
                return pixels;
            }
            finally
            {
                // The runner stops first, while the statics its scene uses are still in place;
                // only then are they reset and the retired buffers freed.
                runner.Stop();
                ProcessStatics.ResetAll();
                BRGRetireList.FreeAll();
            }
        }

        /// <summary>One green figure at the origin, scale 4, facing +Z, showing bake row <paramref name="row"/> with dissolve <paramref name="dissolve"/>.</summary>
        private static void OneUnit(Driver driver, GPUAnimationData figure, int row, float dissolve)
        {
            // The material is tied to the figure before it is registered, and Regis returns the
            // index by which the callback later finds this kind's buffer.
            var material = new Material("Unit", FamilyShaders.CreateUnit());
            UGPUAnimation.ApplyMaterial(figure, material);
            BRG_Anim_Render units = new SceneObject("Units").AddComponent<BRG_Anim_Render>();
            int kind = units.Regis(material, figure, 5, true);
            // The callback captures kind, row and dissolve, so each frame writes the same values
            // and the picture does not depend on which frame is read.
            driver.Update = () =>
            {
                units.SetinstanceCountByVisibleCount(kind, 1);
                // The view is fetched again on each update instead of being captured once, so the
                // writes go to the buffer the renderer hands out for this frame.
                BRGBufferView view = units.GetUnitsBuffer()[kind];
                StandInWriter.Trs(view, 0, BRG_Anim.ObjectToWorldBlock, Vector3.Zero, Quaternion.Identity, new Vector3(4f));
                StandInWriter.Vector(view, 0, BRG_Anim.BaseColorBlock, new Vector4(0f, 1f, 0f, 1f));
                // Both row slots get the same row and the blend is 0, so the pose is exactly one
                // baked row and no mixture of two.
                StandInWriter.Vector(view, 0, BRG_Anim.AnimFrameBlock, new Vector4(row, row, 0f, 0f));
                StandInWriter.Vector(view, 0, BRG_Anim.DataBlock, new Vector4(dissolve, 0f, 0f, 0f));
            };
        }

        /// <summary>
        /// The limits are loose on the green side because shading may darken the tint, while red
        /// and blue must stay near zero. The second sample at (6, 6) lies off the figure and proves
        /// that the tint does not simply fill the screen.
        /// </summary>
        [DisplayFact]
        public void A_unit_shows_its_tint_at_its_projected_centre()
        {
            byte[] pixels = Run("families-unit.png", 3, d => OneUnit(d, DemoFigure.Load(), 0, 0f));
            (int r, int g, int b) = PixelAt(pixels, 0f, 0f);
            Assert.True(g > 150 && r < 40 && b < 40, (r, g, b).ToString());
            Assert.Equal((0, 0, 0), PixelAt(pixels, 6f, 6f));
        }

        /// <summary>
        /// Samples one and the same pixel in two runs: with row 50 it must be background, with row
        /// 60 the hand must cover it. A shader that ignored the row would give the same colour
        /// twice and fail one of the two checks.
        /// </summary>
        [DisplayFact]
        public void The_hand_moves_between_two_attack_rows()
        {
            // This copy of the figure serves only to compute the expected position on the CPU;
            // each run loads its own. The factor 4 below repeats the scale that OneUnit writes.
            GPUAnimationData figure = DemoFigure.Load();
            // Where the hand is at the swing's peak (row 60), seen from above.
            Vector3 peak = Vector3.Transform(BoxFigure.HandPosition, figure.GetBoneMatrix(BoxFigure.HandBone, new AnimationTickerOutput(60, 60, 0f))) * 4f;
            // Guards the test itself: if the hand stayed close to z = 0 at its peak, the body
            // could cover the sampled pixel and the comparison would say nothing.
            Assert.True(MathF.Abs(peak.Z) > 1.5f, peak.ToString());
            byte[] start = Run("families-hand-rest.png", 3, d => OneUnit(d, DemoFigure.Load(), 50, 0f));
            byte[] swing = Run("families-hand-peak.png", 3, d => OneUnit(d, DemoFigure.Load(), 60, 0f));
            // X and Z of the world position are the screen's axes here, since the camera looks
            // straight down; the height Y plays no part.
            Assert.Equal((0, 0, 0), PixelAt(start, peak.X, peak.Z));
            Assert.True(PixelAt(swing, peak.X, peak.Z).G > 100, PixelAt(swing, peak.X, peak.Z).ToString());
        }

        /// <summary>
        /// Uses the same row and the same pixel as the tint test, where dissolve 0 gives green.
        /// Black here can therefore only come from the dissolve value.
        /// </summary>
        [DisplayFact]
        public void Dissolve_one_shows_the_background()
        {
            byte[] pixels = Run("families-dissolved.png", 3, d => OneUnit(d, DemoFigure.Load(), 0, 1f));
            Assert.Equal((0, 0, 0), PixelAt(pixels, 0f, 0f));
        }

        [DisplayFact]
        public void A_unit_casts_its_shadow_on_the_ground()
        {
            // The sun shines down and towards +X: the torso (4 to 6.4 units up) shades the ground about 3 to 5 units east.
            byte[] pixels = Run("families-unit-shadow.png", 3, driver =>
            {
                OneUnit(driver, DemoFigure.Load(), 0, 0f);
                var ground = new SceneObject("Ground");
                // The slab is 1 high and centred at y = -0.5, so its top face lies at y = 0, level
                // with the unit's origin.
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
                ground.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
                var material = new Material("Ground", StaticMapBRGShaders.Create());
                material.SetColor("_BaseColor", new Nimbo.Engine.Color(1f, 1f, 1f, 1f));
                ground.AddComponent<MeshRenderer>().sharedMaterial = material;
                var sun = new SceneObject("Sun");
                // The pitch of 0.9 tilts the light's +Z axis down and the yaw of a quarter turn
                // swings it to +X, giving about (0.62, -0.78, 0). A point at height h thus casts
                // its shadow about 0.79 h to the east: 4 gives 3.2 and 6.4 gives 5.1.
                sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0.9f, 0f);
                Light light = sun.AddComponent<Light>();
                light.Type = LightType.Directional;
                light.Shadows = true;
            });
            // Both samples lie on the white ground at x = 4, one in the torso's shadow and one 5
            // units north of it, so they differ only in the light they get. One channel is enough
            // because the ground has no hue.
            int shadowed = PixelAt(pixels, 4f, 0f).R;
            int open = PixelAt(pixels, 4f, 5f).R;
            // Compares the two samples with each other instead of with fixed values, so a change
            // in overall brightness does not break the test; a gap of more than 40 levels is
            // required.
            Assert.True(shadowed < open - 40, "shadowed " + shadowed + " against open " + open);
        }

        [DisplayFact]
        public void The_demonstration_grid_draws_every_copy_from_its_own_ticker()
        {
            // Declared outside the setup because its tickers are read after Run has returned. The
            // setup always assigns it, which is why the later use carries a null-forgiving mark.
            GPUAnimationGridDemo? grid = null;
            GPUAnimationData figure = DemoFigure.Load();
            byte[] pixels = Run("families-grid.png", 3, driver =>
            {
                var material = new Material("Grid", FamilyShaders.CreateUnit());
                material.SetColor("_BaseColor", new Nimbo.Engine.Color(0f, 1f, 0f, 1f));
                grid = new SceneObject("Grid").AddComponent<GPUAnimationGridDemo>();
                grid.m_Data = figure;
                grid.m_Material = material;
                // With a spacing of 1 the copies' centres fall on ±0.5, ±1.5 and so on, which
                // fixes the sample positions used below.
                grid.m_Spacing = 1f;
            });
            // Copies stand at odd multiples of 0.5; the gaps between rows stay clear.
            (int r, int g, int b) = PixelAt(pixels, 0.5f, 0.5f);
            Assert.True(g > 150 && r < 40 && b < 40, (r, g, b).ToString());
            // A second copy far from the first shows that the grid is spread out and not stacked
            // on one spot.
            Assert.True(PixelAt(pixels, -7.5f, -3.5f).G > 150);
            Assert.Equal((0, 0, 0), PixelAt(pixels, 1f, 1f));
            // The test expects the copies to play clip 0, so the rows they report must lie within
            // that clip. Its last row is frameBegin + frameCount - 1, as both ends of the range
            // check are inclusive.
            AnimationTickerClip idle = figure.m_AnimationClips[0];
            var rows = new HashSet<int>();
            for (int i = 0; i < GPUAnimationGridDemo.Count; i++)
            {
                AnimationTickerOutput output = grid!.GetOutput(i);
                Assert.InRange(output.cur, idle.frameBegin, idle.frameBegin + idle.frameCount - 1);
                rows.Add(output.cur);
            }
            // Random start times spread the copies over the clip.
            Assert.True(rows.Count > idle.frameCount / 2, rows.Count.ToString());
        }

        /// <summary>
        /// Draws two HUD instances from one atlas, a wide red bar and a white digit, and compares
        /// exact colours. The digit is checked against the glyph table it was built from, at one
        /// set and one clear pixel.
        /// </summary>
        [DisplayFact]
        public void A_bar_cell_has_its_colour_and_a_digit_shows_inside_its_box()
        {
            byte[] pixels = Run("families-hud.png", 3, driver =>
            {
                Dictionary<string, byte[]> files = DemoContentBuilder.BuildAll().ToDictionary(f => f.Name, f => f.Bytes);
                Texture2D atlasTexture = Texture2D.Decode("atlas", files[DemoContentBuilder.AtlasPng]);
                // Without point filtering neighbouring atlas pixels would blend, and the exact
                // comparisons with white and black at the end could fail.
                atlasTexture.PointFilter = true;
                AtlasInfo atlas = UnitsDemoContent.ParseAtlas(files[DemoContentBuilder.AtlasJson]);
                var material = new Material("HUD", FamilyShaders.CreateHud()) { DoubleSided = true };
                material.SetTexture("_MainTex", atlasTexture);
                // Half a world unit per atlas pixel: a cell is 4 units wide.
                material.SetFloat("_HUDScale", 0.5f);
                BRG_HUD_Render hud = new SceneObject("HUD").AddComponent<BRG_HUD_Render>();
                hud.m_material = material;
                hud.atlasInfo = atlas;
                // Offsets are in atlas pixels. A cell 4 units wide at half a unit per pixel is 8
                // pixels, so this is -4 and moves the glyph left by half its width, centring it on
                // its world position.
                float half = -atlas.uvData![0].X * 0.5f;
                driver.Update = () =>
                {
                    // As long as the renderer has no batch there is no buffer to write to, so such
                    // an update is skipped.
                    if (hud.GetBatchCount() == 0) return;
                    hud.SetinstanceCountByVisibleCount(0, 2);
                    BRGBufferView view = hud.GetUnitsBuffer()[0];
                    StandInWriter.Vector(view, 0, BRG_HUD.WorldPosBlock, new Vector4(-5f, 0f, 0f, 1f));
                    StandInWriter.Vector(view, 0, BRG_HUD.BaseColorBlock, new Vector4(1f, 0f, 0f, 1f));
                    // A sprite's index is the start of its group in the atlas plus its place in
                    // the group. The one-argument constructor puts the same value in all four
                    // components.
                    StandInWriter.Vector(view, 0, BRG_HUD.GroupInfo0Block, new Vector4(atlas.spriteOffset[(int)AtlasType.ab] + HudAtlas.BarGlyph));
                    // Centred: the 16-unit bar ends at x = 3, left of the digit's cell.
                    StandInWriter.Vector(view, 0, BRG_HUD.Offset0Block, new Vector4(-atlas.GetSpriteUV(AtlasType.ab, HudAtlas.BarGlyph).X * 0.5f));
                    StandInWriter.Vector(view, 1, BRG_HUD.WorldPosBlock, new Vector4(5f, 0f, 0f, 1f));
                    StandInWriter.Vector(view, 1, BRG_HUD.BaseColorBlock, new Vector4(1f, 1f, 1f, 1f));
                    // Entry 1 of the digit group, the same glyph that the IsSet calls below ask
                    // about.
                    StandInWriter.Vector(view, 1, BRG_HUD.GroupInfo0Block, new Vector4(atlas.spriteOffset[(int)AtlasType.pg] + 1));
                    StandInWriter.Vector(view, 1, BRG_HUD.Offset0Block, new Vector4(half));
                };
            });
            Assert.Equal((255, 0, 0), PixelAt(pixels, -5f, 0f));
            // Atlas pixel (x, y) of the cell centred on (5, 0) sits at world (5 + (x + 0.5 - 4) / 2, (4 - y - 0.5) / 2).
            static (float, float) Cell(int x, int y) => (5f + (x + 0.5f - 4f) * 0.5f, (4f - y - 0.5f) * 0.5f);
            // Checks the premise first: pixel (3, 3) of the glyph must be set and (1, 3) clear.
            // Cell then places them at (4.75, 0.25) and (3.75, 0.25), both inside the digit's
            // cell, which spans x 3 to 7.
            Assert.True(HudAtlas.IsSet(0, 1, 3, 3) && !HudAtlas.IsSet(0, 1, 1, 3));
            (float sx, float sz) = Cell(3, 3);
            (float ux, float uz) = Cell(1, 3);
            Assert.Equal((255, 255, 255), PixelAt(pixels, sx, sz));
            Assert.Equal((0, 0, 0), PixelAt(pixels, ux, uz));
        }

        /// <summary>One mesh-family kind of <paramref name="mesh"/> drawn once with colour and _UV values each frame.</summary>
        private static void OneMesh(Driver driver, Mesh mesh, Material material, Vector3 at, Vector3 scale, Vector4 colour, Vector4 uv)
        {
            // Registers a single kind and ends the registration before the callback is installed.
            // The index from Regis selects the kind's buffer in each update.
            BRG_Mesh_Render meshes = new SceneObject("Meshes").AddComponent<BRG_Mesh_Render>();
            int kind = meshes.Regis("M", material, mesh, 4, Vector3.Zero, true, 1);
            meshes.RegisEnd();
            driver.Update = () =>
            {
                meshes.SetinstanceCountByVisibleCount(kind, 1);
                BRGBufferView view = meshes.GetUnitsBuffer()[kind];
                StandInWriter.Trs(view, 0, BRG_Mesh.ObjectToWorldBlock, at, Quaternion.Identity, scale);
                StandInWriter.Vector(view, 0, BRG_Mesh.BaseColorBlock, colour);
                // What the four values mean depends on the keyword the caller enabled on the
                // material: for a region x is the progress, for a fading mesh y is the fade
                // amount.
                StandInWriter.Vector(view, 0, BRG_Mesh.UVBlock, uv);
            };
        }

        /// <summary>A white ground slab under everything, drawn by the map shader.</summary>
        private static void WhiteGround()
        {
            var ground = new SceneObject("Ground");
            // A slab 1 high centred at -0.5 has its top at y = 0, so anything drawn above 0 lies
            // over it when seen from the camera.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
            ground.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
            var material = new Material("Ground", StaticMapBRGShaders.Create());
            material.SetColor("_BaseColor", new Nimbo.Engine.Color(1f, 1f, 1f, 1f));
            ground.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        [DisplayFact]
        public void A_region_at_half_progress_fills_half_its_rim_in_its_colour()
        {
            // A disc of radius 8 at the origin; its rim lies 6.4 to 8 units out and fills clockwise from +Z (so +X first).
            byte[] pixels = Run("families-region.png", 3, driver =>
            {
                var material = new Material("Region", FamilyShaders.CreateMesh()) { DoubleSided = true, RenderQueue = 3000 };
                material.EnableKeyword(FamilyShaders.RegionKeyword);
                // Scaling the ground quad to 16 gives the disc its radius of 8. The x value 0.5 is
                // the progress: half of the rim, which is the +X side.
                OneMesh(driver, Mesh.CreateGroundQuad(), material, Vector3.Zero, new Vector3(16f, 1f, 16f), new Vector4(1f, 0f, 0f, 1f), new Vector4(0.5f, 0.45f, 0f, 0f));
            });
            (int r, int g, int b) filled = PixelAt(pixels, 7.2f, 0f);
            (int r, int g, int b) empty = PixelAt(pixels, -7.2f, 0f);
            // Both samples lie 7.2 units out, in the middle of the rim. The unfilled side is faint
            // but not black, so it has a lower limit too; a rim that was missing there would fail.
            Assert.True(filled.r > 200 && filled.g < 30 && filled.b < 30, "filled rim " + filled);
            Assert.True(empty.r > 20 && empty.r < 90 && empty.g < 30, "unfilled rim " + empty);
            // The point (3, 7) is about 7.6 units from the centre and so on the rim, just past the
            // start of the fill at +Z. Its mirror image (-3, -7) lies just past the end at half
            // progress. Together they show where the fill starts and which way it turns.
            Assert.True(PixelAt(pixels, 3f, 7f).R > 200, "the filled half's top");
            Assert.True(PixelAt(pixels, -3f, -7f).R < 90, "the unfilled half's bottom");
            Assert.Equal((0, 0, 0), PixelAt(pixels, 8.6f, 0f));
            // The corner point is about 9.2 units from the centre, inside the quad but outside the
            // disc, so the shader has to leave the quad's corners empty.
            Assert.Equal((0, 0, 0), PixelAt(pixels, 6.5f, 6.5f));
        }

        [DisplayFact]
        public void A_mesh_with_fade_shows_the_ground_through_it()
        {
            // Alpha 0.3 (fade amount 0.7): a black box over the white ground leaves about 70 % of the white.
            byte[] pixels = Run("families-mesh-fade.png", 3, driver =>
            {
                WhiteGround();
                var material = new Material("Fading", FamilyShaders.CreateMesh()) { RenderQueue = 3000 };
                material.EnableKeyword(FamilyShaders.FadeKeyword);
                // The box covers x and z from -2 to 2 and reaches up to y = 3, above the ground.
                // Being black it adds no light of its own, so the pixel shows only what is left of
                // the ground.
                OneMesh(driver, Mesh.CreateCube(), material, new Vector3(0f, 1f, 0f), new Vector3(4f), new Vector4(0f, 0f, 0f, 1f), new Vector4(0f, 0.7f, 0f, 0f));
            });
            // The ground is measured beside the box in the same picture, so the expected share
            // does not depend on the absolute brightness.
            int open = PixelAt(pixels, 6f, 6f).R;
            int covered = PixelAt(pixels, 0f, 0f).R;
            Assert.True(open > 150, "ground " + open);
            // With open at 200, for example, 0.7 of it is 140 and the accepted range is 120 to
            // 160. An opaque box would give 0 and an invisible one 200, both well outside.
            Assert.InRange(covered, (int)(open * 0.6f), (int)(open * 0.8f));
        }

        [DisplayFact]
        public void A_BloodBar_at_a_quarter_health_is_filled_on_a_quarter_of_its_width()
        {
            // The bar sprite is 32 × 4 atlas pixels; at half a unit per pixel the bar spans x −8 to 8 and z −1 to 1.
            byte[] pixels = Run("families-bloodbar.png", 3, driver =>
            {
                Dictionary<string, byte[]> files = DemoContentBuilder.BuildAll().ToDictionary(f => f.Name, f => f.Bytes);
                Texture2D atlasTexture = Texture2D.Decode("atlas", files[DemoContentBuilder.AtlasPng]);
                AtlasInfo atlas = UnitsDemoContent.ParseAtlas(files[DemoContentBuilder.AtlasJson]);
                var material = new Material("HUD", FamilyShaders.CreateHud()) { DoubleSided = true };
                material.SetTexture("_MainTex", atlasTexture);
                material.SetFloat("_HUDScale", 0.5f);
                BRG_HUD_Render hud = new SceneObject("HUD").AddComponent<BRG_HUD_Render>();
                hud.m_material = material;
                hud.atlasInfo = atlas;
                // The x component is the sprite's width in atlas pixels, here 32. Half of it,
                // negated, is the offset that centres the bar on its world position.
                Vector4 rect = atlas.GetSpriteUV(AtlasType.ab, HudAtlas.BarGlyph);
                driver.Update = () =>
                {
                    if (hud.GetBatchCount() == 0) return;
                    hud.SetinstanceCountByVisibleCount(0, 1);
                    BRGBufferView view = hud.GetUnitsBuffer()[0];
                    StandInWriter.Vector(view, 0, BRG_HUD.WorldPosBlock, new Vector4(0f, 0f, 0f, 1f));
                    StandInWriter.Vector(view, 0, BRG_HUD.BaseColorBlock, new Vector4(0f, 1f, 0f, 1f));
                    StandInWriter.Vector(view, 0, BRG_HUD.GroupInfo0Block, new Vector4(atlas.spriteOffset[(int)AtlasType.ab] + HudAtlas.BarGlyph));
                    // Health 0.25, the trailing part still at 0.5.
                    StandInWriter.Vector(view, 0, BRG_HUD.GroupInfo1Block, new Vector4(FamilyShaders.HealthBarMode, 0.25f, 0.5f, 1f));
                    StandInWriter.Vector(view, 0, BRG_HUD.Offset0Block, new Vector4(-rect.X * 0.5f));
                };
            });
            // Counts samples along the bar's middle line by colour: green is health, red with
            // green is the trailing part, dark is the empty rest. A sample at a border that fits
            // none of them is left out of the total.
            int filled = 0, trailing = 0, rest = 0;
            // The range holds 61 samples. It starts and ends half a unit inside the bar, so its
            // ends are not sampled.
            for (float x = -7.5f; x <= 7.5f; x += 0.25f)
            {
                (int r, int g, int b) = PixelAt(pixels, x, 0f);
                if (g > 200 && r < 40) filled++;
                else if (r > 200 && g > 200) trailing++;
                else if (r < 60 && g < 60) rest++;
            }
            // Stored as a float so that the shares below are not cut to 0 by integer division.
            float total = filled + trailing + rest;
            // At most five of the 61 samples may go unclassified; otherwise the shares below would
            // rest on too few pixels.
            Assert.True(total > 55, "bar pixels " + total);
            // The health part holds about 14 samples and the trailing part about 16, or 0.23 and
            // 0.26 of 61, which the range around a quarter allows for.
            Assert.InRange(filled / total, 0.2f, 0.3f);
            Assert.InRange(trailing / total, 0.2f, 0.3f);
            Assert.True(PixelAt(pixels, -6f, 0f).G > 200 && PixelAt(pixels, 6f, 0f).G < 60);
            Assert.Equal((0, 0, 0), PixelAt(pixels, 0f, 2f));
        }

        /// <summary>100 red particles flown 3 units out of an emitter at the origin whose up is +Z (up on the screen).</summary>
        private static ParticleSystem HundredParticles()
        {
            var emitter = new SceneObject("Emitter");
            // A quarter turn about X carries the emitter's up axis from +Y to +Z, so the particles
            // fly up the screen instead of towards the camera.
            emitter.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            ParticleSystem ps = emitter.AddComponent<ParticleSystem>();
            // With no steady emission the particles come only from the Emit call, and their number
            // stays at 100.
            ps.emissionRate = 0f;
            ps.startSpeed = 4f;
            // Far longer than the 0.75 seconds simulated, so no particle dies before the picture
            // is taken.
            ps.startLifetime = 10f;
            ps.startSize = 1f;
            ps.startColor = new Nimbo.Engine.Color(1f, 0f, 0f, 1f);
            // Frames leave the particles where the test put them, whatever the frame rate.
            ps.simulationSpeed = 0f;
            // Emit must come before Simulate, which moves only particles that already exist: 4
            // units per second for 0.75 seconds gives the 3 units.
            ps.Emit(100);
            ps.Simulate(0.75f);
            return ps;
        }

        /// <summary>
        /// Counts red samples on a grid of 0.1 units for x from -6 to 6. At 12 pixels per unit a
        /// step is a little over one pixel, so the result is close to a pixel count. Only the red
        /// channel is tested, which is enough in a scene with nothing but red particles.
        /// </summary>
        private static int RedPixels(byte[] pixels, float zMin, float zMax)
        {
            int red = 0;
            for (float z = zMin; z <= zMax; z += 0.1f)
            {
                for (float x = -6f; x <= 6f; x += 0.1f)
                {
                    if (PixelAt(pixels, x, z).R > 100) red++;
                }
            }
            return red;
        }

        [DisplayFact]
        public void A_particle_system_draws_its_particles_above_the_emitter_and_nothing_once_cleared()
        {
            byte[] pixels = Run("families-particles.png", 3, _ => HundredParticles());
            // The band from 1.5 to 4.5 is centred on the expected height of 3. The next check
            // wants nothing at or below the emitter, so particles flying the wrong way are caught
            // as well.
            Assert.True(RedPixels(pixels, 1.5f, 4.5f) > 200, RedPixels(pixels, 1.5f, 4.5f).ToString());
            Assert.Equal(0, RedPixels(pixels, -6f, 0f));
            // Clears the system after the particles have been emitted and moved, then searches the
            // whole height, so a particle left anywhere in that area fails the test.
            byte[] cleared = Run("families-particles-cleared.png", 3, _ => HundredParticles().Clear());
            Assert.Equal(0, RedPixels(cleared, -6f, 6f));
        }

        /// <summary>A sprite of a 2 × 2 texture (red, green over blue, white) lying face up, 8 units square, its top towards +Z.</summary>
        private static SpriteRenderer FourColourSprite()
        {
            // Four bytes per pixel, row by row from the top: red, green, then blue, white. With
            // four different colours any mirroring or turning shows in at least one quarter.
            byte[] rgba = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 };
            var texture = new Texture2D("four", 2, 2, rgba);
            var quad = new SceneObject("Sprite");
            quad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            // A sprite 2 pixels wide becomes 8 units at a scale of 400, which is 100 pixels to a
            // unit before scaling.
            quad.Transform.LocalScale = new Vector3(400f);
            SpriteRenderer sprite = quad.AddComponent<SpriteRenderer>();
            sprite.sprite = new Sprite(texture);
            return sprite;
        }

        [DisplayFact]
        public void A_sprite_shows_its_texture_unmirrored_and_its_fill_shows_the_lower_part()
        {
            // Each quarter is sampled at its centre, 2 units from both axes. Swapped sides would
            // exchange red and green, a sprite upside down red and blue. The last sample at x = 6
            // is past the edge at 4.
            byte[] pixels = Run("families-sprite.png", 3, _ => FourColourSprite());
            Assert.Equal((255, 0, 0), PixelAt(pixels, -2f, 2f));
            Assert.Equal((0, 255, 0), PixelAt(pixels, 2f, 2f));
            Assert.Equal((0, 0, 255), PixelAt(pixels, -2f, -2f));
            Assert.Equal((255, 255, 255), PixelAt(pixels, 2f, -2f));
            Assert.Equal((0, 0, 0), PixelAt(pixels, 6f, 0f));

            byte[] half = Run("families-sprite-fill.png", 3, _ =>
            {
                SpriteRenderer sprite = FourColourSprite();
                // A material of its own, built on the default sprite shader, keeps the fill away
                // from the shared default material.
                var liquid = new Material("Liquid", SpriteRenderer.DefaultMaterial.Shader) { DoubleSided = true, RenderQueue = 3000 };
                sprite.sharedMaterial = liquid;
                FillAmountSetter fill = sprite.SceneObject.AddComponent<FillAmountSetter>();
                fill.fillAmount = 0.5f;
                // The setter and the sprite must hold the same material object, or the fill amount
                // would be set on a material that is not drawn.
                fill.liquidMaterial = liquid;
            });
            // Half a fill keeps z from -4 to 0: the red quarter disappears while blue and white
            // stay as they were.
            Assert.Equal((0, 0, 0), PixelAt(half, -2f, 2f));
            Assert.Equal((0, 0, 255), PixelAt(half, -2f, -2f));
            Assert.Equal((255, 255, 255), PixelAt(half, 2f, -2f));
        }

        [DisplayFact]
        public void A_strip_of_more_than_65536_vertices_draws_to_its_far_end()
        {
            // The zigzag band lies face up from x −12 to 12 and z 0 to 0.5; its last vertices (past 65,536) are at the right.
            Mesh strip = StripMeshBuilder.BuildStripMesh(StripMeshBuilderTests.Zigzag(1800))!;
            // Makes sure that the mesh really has more vertices than a 16-bit index can address;
            // with fewer the test would pass without touching that case.
            Assert.True(strip.Positions.Length > 70_000, strip.Positions.Length.ToString());
            byte[] pixels = Run("families-strip-70k.png", 3, _ =>
            {
                var band = new SceneObject("Strip");
                // The strip starts at its local x = 0, so moving it by -12 centres its 24 units on
                // the screen. The turn about X lays its height along +Z.
                band.Transform.Position = new Vector3(-12f, 0f, 0f);
                band.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                band.AddComponent<MeshFilter>().sharedMesh = strip;
                var material = new Material("Strip", FamilyShaders.CreateMesh()) { DoubleSided = true };
                material.SetColor("_BaseColor", new Nimbo.Engine.Color(0f, 1f, 1f, 1f));
                band.AddComponent<MeshRenderer>().sharedMaterial = material;
            });
            // Counts lit samples in a rectangle at steps of 0.08 units, about one pixel. A
            // rectangle is used because single pixels of so thin and jagged a band could fall into
            // a gap.
            int Lit(float x0, float x1, float z0, float z1)
            {
                int lit = 0;
                for (float x = x0; x <= x1; x += 0.08f)
                {
                    for (float z = z0; z <= z1; z += 0.08f)
                    {
                        if (PixelAt(pixels, x, z).G > 60) lit++;
                    }
                }
                return lit;
            }
            // The rectangle holds about 29 columns of 5 or 6 samples, so more than 40 lit ones is
            // roughly a quarter of it. The same demand on the near end shows that the strip is
            // drawn at both ends.
            Assert.True(Lit(9.5f, 11.8f, 0.05f, 0.45f) > 40, "far end " + Lit(9.5f, 11.8f, 0.05f, 0.45f));
            Assert.True(Lit(-11.8f, -9.5f, 0.05f, 0.45f) > 40, "near end " + Lit(-11.8f, -9.5f, 0.05f, 0.45f));
            Assert.Equal(0, Lit(-11f, 11f, 2f, 4f));
        }

        [DisplayFact]
        public void A_skinned_arm_bent_by_90_degrees_draws_its_hand_where_the_bone_matrix_puts_it()
        {
            // Filled in by the setup and read after the run, so the pixel to sample comes from the
            // same matrices the renderer holds.
            Vector3 hand = default;
            byte[] pixels = Run("families-skinned-arm.png", 3, _ =>
            {
                var material = new Material("Arm", FamilyShaders.CreateMesh());
                material.SetColor("_BaseColor", new Nimbo.Engine.Color(1f, 1f, 0f, 1f));
                SkinnedMeshRenderer arm = SkinnedArm.Create(new Vector3(-4f, 0f, 2f), 90f, material);
                // The order matters: bone 1's skin matrix first bends the point within the arm's
                // own space, then the arm's transform takes it into the world.
                hand = Vector3.Transform(Vector3.Transform(SkinnedArm.Hand, arm.GetSkinMatrix(1)), arm.Transform.LocalToWorldMatrix);
            });
            // Checks the CPU result against a position worked out by hand: from the shoulder at
            // (-4, 2) the arm runs 2 units along +X, then 2.5 towards -Z. This keeps a wrong
            // matrix from moving the sample along with the picture.
            Assert.True(Vector3.Distance(new Vector3(-2f, 0f, -0.5f), hand) < 1e-3f, hand.ToString());
            (int r, int g, int b) bent = PixelAt(pixels, hand.X, hand.Z);
            Assert.True(bent.r > 150 && bent.g > 150 && bent.b < 40, "hand " + bent);
            // This point lies between shoulder and elbow, the part that the bend must leave in
            // place.
            Assert.True(PixelAt(pixels, -3f, 2f).R > 150, "upper arm");
            // Unskinned, the hand would lie along +X from the shoulder.
            Assert.Equal((0, 0, 0), PixelAt(pixels, 0.5f, 2f));
        }

        [DisplayFact]
        public void A_ribbon_covers_a_pixel_between_two_of_its_points()
        {
            byte[] pixels = Run("families-trail.png", 3, driver =>
            {
                var material = new Material("Trail", FamilyShaders.CreateTrail()) { DoubleSided = true };
                BRG_Trail_Render trails = new SceneObject("Trails").AddComponent<BRG_Trail_Render>();
                trails.defaultMaterial = material;
                driver.Update = () =>
                {
                    // The slot is looked up on each update, and a negative result means there is
                    // none to write to yet, so the frame is skipped.
                    int kind = BRG_Trail_Render.ResolveSlot(null, true);
                    if (kind < 0) return;
                    trails.SetinstanceCountByVisibleCount(kind, 1);
                    BRGBufferView view = trails.GetUnitsBuffer()[kind];
                    StandInWriter.Vector(view, 0, BRG_Trail.BaseColorBlock, new Vector4(0f, 0f, 1f, 1f));
                    StandInWriter.Vector(view, 0, BRG_Trail.TrailParamBlock, new Vector4(1f, 2f, 0.1f, 0f));
                    // Each point has a block of its own after the first one. The points lie one
                    // unit apart along X, starting at -7.5.
                    for (int p = 0; p < BRG_Trail.PointCount; p++) StandInWriter.Vector(view, 0, BRG_Trail.FirstOffsetBlock + p, new Vector4(-7.5f + p, 0f, 0f, 1f));
                };
            });
            // The sample at x = 0.3 falls between the points at -0.5 and 0.5, and a little off the
            // centre line, so only a surface spanned between them can cover it. The other two
            // samples lie beside the ribbon and past its end.
            Assert.Equal((0, 0, 255), PixelAt(pixels, 0.3f, 0.3f));
            Assert.Equal((0, 0, 0), PixelAt(pixels, 0.3f, 3f));
            Assert.Equal((0, 0, 0), PixelAt(pixels, 9f, 0f));
        }
    }
}
