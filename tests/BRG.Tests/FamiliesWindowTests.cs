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
            public Action? Update;

            protected override void OnUpdate() => Update?.Invoke();
        }

        private static byte[] Run(string shot, int frames, Action<Driver> setup)
        {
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
                    if (i == frames - 1 && !string.IsNullOrEmpty(folder)) runner.QueueScreenshot(Path.Combine(folder, shot));
                    Assert.True(runner.Step());
                    pixels = CameraRendering.GetPipeline(camera).Target.ReadPixels();
                }
                return pixels;
            }
            finally
            {
                runner.Stop();
                ProcessStatics.ResetAll();
                BRGRetireList.FreeAll();
            }
        }

        /// <summary>One green figure at the origin, scale 4, facing +Z, showing bake row <paramref name="row"/> with dissolve <paramref name="dissolve"/>.</summary>
        private static void OneUnit(Driver driver, GPUAnimationData figure, int row, float dissolve)
        {
            var material = new Material("Unit", FamilyShaders.CreateUnit());
            UGPUAnimation.ApplyMaterial(figure, material);
            BRG_Anim_Render units = new SceneObject("Units").AddComponent<BRG_Anim_Render>();
            int kind = units.Regis(material, figure, 5, true);
            driver.Update = () =>
            {
                units.SetinstanceCountByVisibleCount(kind, 1);
                BRGBufferView view = units.GetUnitsBuffer()[kind];
                StandInWriter.Trs(view, 0, BRG_Anim.ObjectToWorldBlock, Vector3.Zero, Quaternion.Identity, new Vector3(4f));
                StandInWriter.Vector(view, 0, BRG_Anim.BaseColorBlock, new Vector4(0f, 1f, 0f, 1f));
                StandInWriter.Vector(view, 0, BRG_Anim.AnimFrameBlock, new Vector4(row, row, 0f, 0f));
                StandInWriter.Vector(view, 0, BRG_Anim.DataBlock, new Vector4(dissolve, 0f, 0f, 0f));
            };
        }

        [DisplayFact]
        public void A_unit_shows_its_tint_at_its_projected_centre()
        {
            byte[] pixels = Run("families-unit.png", 3, d => OneUnit(d, DemoFigure.Load(), 0, 0f));
            (int r, int g, int b) = PixelAt(pixels, 0f, 0f);
            Assert.True(g > 150 && r < 40 && b < 40, (r, g, b).ToString());
            Assert.Equal((0, 0, 0), PixelAt(pixels, 6f, 6f));
        }

        [DisplayFact]
        public void The_hand_moves_between_two_attack_rows()
        {
            GPUAnimationData figure = DemoFigure.Load();
            // Where the hand is at the swing's peak (row 60), seen from above.
            Vector3 peak = Vector3.Transform(BoxFigure.HandPosition, figure.GetBoneMatrix(BoxFigure.HandBone, new AnimationTickerOutput(60, 60, 0f))) * 4f;
            Assert.True(MathF.Abs(peak.Z) > 1.5f, peak.ToString());
            byte[] start = Run("families-hand-rest.png", 3, d => OneUnit(d, DemoFigure.Load(), 50, 0f));
            byte[] swing = Run("families-hand-peak.png", 3, d => OneUnit(d, DemoFigure.Load(), 60, 0f));
            Assert.Equal((0, 0, 0), PixelAt(start, peak.X, peak.Z));
            Assert.True(PixelAt(swing, peak.X, peak.Z).G > 100, PixelAt(swing, peak.X, peak.Z).ToString());
        }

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
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
                ground.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
                var material = new Material("Ground", StaticMapBRGShaders.Create());
                material.SetColor("_BaseColor", new Nimbo.Engine.Color(1f, 1f, 1f, 1f));
                ground.AddComponent<MeshRenderer>().sharedMaterial = material;
                var sun = new SceneObject("Sun");
                sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0.9f, 0f);
                Light light = sun.AddComponent<Light>();
                light.Type = LightType.Directional;
                light.Shadows = true;
            });
            int shadowed = PixelAt(pixels, 4f, 0f).R;
            int open = PixelAt(pixels, 4f, 5f).R;
            Assert.True(shadowed < open - 40, "shadowed " + shadowed + " against open " + open);
        }

        [DisplayFact]
        public void The_demonstration_grid_draws_every_copy_from_its_own_ticker()
        {
            GPUAnimationGridDemo? grid = null;
            GPUAnimationData figure = DemoFigure.Load();
            byte[] pixels = Run("families-grid.png", 3, driver =>
            {
                var material = new Material("Grid", FamilyShaders.CreateUnit());
                material.SetColor("_BaseColor", new Nimbo.Engine.Color(0f, 1f, 0f, 1f));
                grid = new SceneObject("Grid").AddComponent<GPUAnimationGridDemo>();
                grid.m_Data = figure;
                grid.m_Material = material;
                grid.m_Spacing = 1f;
            });
            // Copies stand at odd multiples of 0.5; the gaps between rows stay clear.
            (int r, int g, int b) = PixelAt(pixels, 0.5f, 0.5f);
            Assert.True(g > 150 && r < 40 && b < 40, (r, g, b).ToString());
            Assert.True(PixelAt(pixels, -7.5f, -3.5f).G > 150);
            Assert.Equal((0, 0, 0), PixelAt(pixels, 1f, 1f));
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

        [DisplayFact]
        public void A_bar_cell_has_its_colour_and_a_digit_shows_inside_its_box()
        {
            byte[] pixels = Run("families-hud.png", 3, driver =>
            {
                Dictionary<string, byte[]> files = DemoContentBuilder.BuildAll().ToDictionary(f => f.Name, f => f.Bytes);
                Texture2D atlasTexture = Texture2D.Decode("atlas", files[DemoContentBuilder.AtlasPng]);
                atlasTexture.PointFilter = true;
                AtlasInfo atlas = UnitsDemoContent.ParseAtlas(files[DemoContentBuilder.AtlasJson]);
                var material = new Material("HUD", FamilyShaders.CreateHud()) { DoubleSided = true };
                material.SetTexture("_MainTex", atlasTexture);
                // Half a world unit per atlas pixel: a cell is 4 units wide.
                material.SetFloat("_HUDScale", 0.5f);
                BRG_HUD_Render hud = new SceneObject("HUD").AddComponent<BRG_HUD_Render>();
                hud.m_material = material;
                hud.atlasInfo = atlas;
                float half = -atlas.uvData![0].X * 0.5f;
                driver.Update = () =>
                {
                    if (hud.GetBatchCount() == 0) return;
                    hud.SetinstanceCountByVisibleCount(0, 2);
                    BRGBufferView view = hud.GetUnitsBuffer()[0];
                    StandInWriter.Vector(view, 0, BRG_HUD.WorldPosBlock, new Vector4(-5f, 0f, 0f, 1f));
                    StandInWriter.Vector(view, 0, BRG_HUD.BaseColorBlock, new Vector4(1f, 0f, 0f, 1f));
                    StandInWriter.Vector(view, 0, BRG_HUD.GroupInfo0Block, new Vector4(atlas.spriteOffset[(int)AtlasType.ab] + HudAtlas.BarGlyph));
                    StandInWriter.Vector(view, 0, BRG_HUD.Offset0Block, new Vector4(half));
                    StandInWriter.Vector(view, 1, BRG_HUD.WorldPosBlock, new Vector4(5f, 0f, 0f, 1f));
                    StandInWriter.Vector(view, 1, BRG_HUD.BaseColorBlock, new Vector4(1f, 1f, 1f, 1f));
                    StandInWriter.Vector(view, 1, BRG_HUD.GroupInfo0Block, new Vector4(atlas.spriteOffset[(int)AtlasType.pg] + 1));
                    StandInWriter.Vector(view, 1, BRG_HUD.Offset0Block, new Vector4(half));
                };
            });
            Assert.Equal((255, 0, 0), PixelAt(pixels, -5f, 0f));
            // Atlas pixel (x, y) of the cell centred on (5, 0) sits at world (5 + (x + 0.5 - 4) / 2, (4 - y - 0.5) / 2).
            static (float, float) Cell(int x, int y) => (5f + (x + 0.5f - 4f) * 0.5f, (4f - y - 0.5f) * 0.5f);
            Assert.True(HudAtlas.IsSet(0, 1, 3, 3) && !HudAtlas.IsSet(0, 1, 1, 3));
            (float sx, float sz) = Cell(3, 3);
            (float ux, float uz) = Cell(1, 3);
            Assert.Equal((255, 255, 255), PixelAt(pixels, sx, sz));
            Assert.Equal((0, 0, 0), PixelAt(pixels, ux, uz));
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
                    int kind = BRG_Trail_Render.ResolveSlot(null, true);
                    if (kind < 0) return;
                    trails.SetinstanceCountByVisibleCount(kind, 1);
                    BRGBufferView view = trails.GetUnitsBuffer()[kind];
                    StandInWriter.Vector(view, 0, BRG_Trail.BaseColorBlock, new Vector4(0f, 0f, 1f, 1f));
                    StandInWriter.Vector(view, 0, BRG_Trail.TrailParamBlock, new Vector4(1f, 2f, 0.1f, 0f));
                    for (int p = 0; p < BRG_Trail.PointCount; p++) StandInWriter.Vector(view, 0, BRG_Trail.FirstOffsetBlock + p, new Vector4(-7.5f + p, 0f, 0f, 1f));
                };
            });
            Assert.Equal((0, 0, 255), PixelAt(pixels, 0.3f, 0.3f));
            Assert.Equal((0, 0, 0), PixelAt(pixels, 0.3f, 3f));
            Assert.Equal((0, 0, 0), PixelAt(pixels, 9f, 0f));
        }
    }
}
