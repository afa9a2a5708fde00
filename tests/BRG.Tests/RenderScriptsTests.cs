/*
 * Checks the logic behind the render scripts without drawing to a window: renderer feature lookup,
 * grass placement and culling, the choice of material for a fill amount, its tween, and the text
 * of the counter report. The grass tests call the jobs directly and compare them with a second
 * calculation or with planes simple enough to work out by hand. The component tests build scene
 * objects and advance a HeadlessRunner one step at a time. Logged errors are read from Errors and
 * compared as a complete list, so one extra line fails a test.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using UFramework.Runtime;

namespace BRG.Tests
{
    public sealed unsafe class RenderScriptsTests : BrgTest
    {
        /// <summary>
        /// URPHelper holds its cache, read counter and replaceable hooks in statics. xUnit builds a
        /// new instance for each test, so resetting here keeps a broken hook or an earlier count
        /// from leaking into the next one.
        /// </summary>
        public RenderScriptsTests() => URPHelper.ResetForTests();

        // ---- pipeline lookup ----

        [Fact]
        public void Features_are_found_by_type_and_name_and_read_by_reflection_once_per_asset()
        {
            var outline = new CharacterOutlineRendererFeature { name = "Outline" };
            var reflection = new PlanarReflectionRendererFeature { name = "Reflection" };
            RenderPipelineAsset.Current.Renderer.AddFeature(outline);
            RenderPipelineAsset.Current.Renderer.AddFeature(reflection);

            Assert.Same(RenderPipelineAsset.Current, URPHelper.GetURPAsset());
            Assert.Same(reflection, URPHelper.GetRendererFeature<PlanarReflectionRendererFeature>());
            Assert.Same(outline, URPHelper.GetRendererFeatureByName("Outline"));
            // Names match by exact case. A miss returns null without logging, as the empty Errors
            // below confirms.
            Assert.Null(URPHelper.GetRendererFeatureByName("outline"));
            Assert.Null(URPHelper.GetRendererFeature<ScreenSpaceOutlineRendererFeature>());
            // The four feature lookups above, hits and misses alike, share a single reflection
            // read.
            Assert.Equal(1, URPHelper.ReflectionReads);
            // The cached list is the renderer's own: a feature added later shows.
            var edges = new ScreenSpaceOutlineRendererFeature();
            RenderPipelineAsset.Current.Renderer.AddFeature(edges);
            Assert.Same(edges, URPHelper.GetRendererFeature<ScreenSpaceOutlineRendererFeature>());
            Assert.Equal(1, URPHelper.ReflectionReads);
            Assert.Empty(Errors);

            // The cached list belongs to one asset: a new current asset forces a second read. Its
            // list comes back empty rather than null, because null is the answer for a failed
            // lookup.
            RenderPipelineAsset.Current = new RenderPipelineAsset();
            Assert.Empty(URPHelper.GetRendererFeatures()!);
            Assert.Equal(2, URPHelper.ReflectionReads);
        }

        [Theory]
        [InlineData("pipeline", "[URPHelper]GetRenderFeature<T> 当前渲染管线不是 URP。")]
        [InlineData("renderer", "[URPHelper]GetRenderFeature<T> 没有找到标准渲染器。")]
        [InlineData("field", "[URPHelper]GetRenderFeature<T> 无法获取 rendererFeatures 字段。")]
        public void Each_failure_has_its_error_line_and_the_lookups_add_theirs(string broken, string error)
        {
            // Each case breaks one step of the chain from pipeline to renderer to field and leaves
            // the others intact, so the error names the step that failed.
            if (broken == "pipeline") URPHelper.CurrentPipeline = () => new object();
            if (broken == "renderer") URPHelper.DefaultRenderer = _ => new object();
            if (broken == "field") URPHelper.FieldName = "m_Missing";

            Assert.Null(URPHelper.GetRendererFeatures());
            Assert.Null(URPHelper.GetRendererFeature<CharacterOutlineRendererFeature>());
            Assert.Null(URPHelper.GetRendererFeatureByName("x"));
            // The list lookup logs the cause alone. Each of the two feature lookups logs the cause
            // again and then its own line, giving 1 + 2 + 2 = 5 entries in call order; a failure
            // is therefore not cached.
            Assert.Equal(new[] { error, error, "[URPHelper]GetRenderFeature<T> rendererFeatures is null。", error, "[URPHelper]GetRenderFeatureByName rendererFeatures is null。" }, Errors);
            if (broken == "pipeline") Assert.Null(URPHelper.GetURPAsset());
        }

        // ---- grass jobs ----

        [Theory]
        [InlineData(7u, 64)]
        [InlineData(7u, 5)]
        [InlineData(123456u, 1)]
        public void Grass_positions_follow_the_seed_and_the_batches_and_stay_in_the_square(uint seed, int batch)
        {
            // With 40 positions, a batch size of 64 gives one batch, 5 gives eight, and 1 restarts
            // the sequence at every index.
            const int Count = 40;
            var positions = new Vector3[Count];
            bool inline = JobScheduler.InlineMode;
            // InlineMode is static, so the old value is put back in the finally block even when
            // the job throws.
            JobScheduler.InlineMode = true;
            try
            {
                // Complete must run inside the fixed statement: the job writes through a raw
                // pointer that is valid only while the array is pinned.
                fixed (Vector3* p = positions) JobScheduler.ScheduleParallelFor(new GrassPositionJob { Positions = p, RandomSeed = seed }, Count, batch).Complete();
            }
            finally
            {
                JobScheduler.InlineMode = inline;
            }
            for (int start = 0; start < Count; start += batch)
            {
                // Each batch starts from the seed and keeps the running sum of its indices.
                uint s = seed;
                for (int i = start; i < Math.Min(start + batch, Count); i++)
                {
                    // The index is added to the sum, not to the seed. With seed 7 and batch 5, the
                    // batch starting at 5 uses 12, then 18, then 25, so changing the batch size
                    // changes the positions.
                    s += (uint)i;
                    uint state = s;
                    state ^= state << 13; state ^= state >> 17; state ^= state << 5;
                    // The top 23 bits become the mantissa of a float in [1, 2), and subtracting 1
                    // gives [0, 1). The second shuffle continues from the same state, so x must be
                    // drawn before z.
                    float u1 = BitConverter.UInt32BitsToSingle(0x3F800000u | (state >> 9)) - 1f;
                    state ^= state << 13; state ^= state >> 17; state ^= state << 5;
                    float u2 = BitConverter.UInt32BitsToSingle(0x3F800000u | (state >> 9)) - 1f;
                    Assert.Equal(new Vector3(100f * u1 - 50f, 0f, 100f * u2 - 50f), positions[i]);
                    // The random factor stays below 1, so a coordinate can equal -50 but not 50.
                    Assert.InRange(positions[i].X, -50f, 49.99999f);
                    Assert.InRange(positions[i].Z, -50f, 49.99999f);
                }
            }
        }

        [Fact]
        public void Cells_are_culled_by_their_reach_toward_each_plane_even_for_oblique_planes()
        {
            // With no planes nothing can reject the box, however far away it is.
            Assert.True(GrassViewUpdateJob.IsBoundsInFrustum(ReadOnlySpan<Plane>.Empty, new Bounds(new Vector3(1e6f), Vector3.One)));
            // A diagonal plane x + z ≥ 0 and a unit box at (−0.9, 0, −0.9): its corner (0.1, ·, 0.1) crosses the plane.
            var oblique = new[] { new Plane(Vector3.Normalize(new Vector3(1f, 0f, 1f)), 0f) };
            Assert.True(GrassViewUpdateJob.IsBoundsInFrustum(oblique, new Bounds(new Vector3(-0.9f, 0f, -0.9f), new Vector3(1f))));
            // The centre is at -2.2/√2 ≈ -1.56 and the reach toward the plane is 2/√2 ≈ 1.41, so
            // the box ends short of it. At -0.9 the centre is at about -1.27 and the same reach
            // crosses.
            Assert.False(GrassViewUpdateJob.IsBoundsInFrustum(oblique, new Bounds(new Vector3(-1.1f, 0f, -1.1f), new Vector3(1f))));
            // Touching the plane exactly (value 0) counts as outside.
            var floor = new[] { new Plane(Vector3.UnitY, 0f) };
            Assert.False(GrassViewUpdateJob.IsBoundsInFrustum(floor, new Bounds(new Vector3(0f, -1f, 0f), new Vector3(1f))));

            // Both cells have zero size. The first sits on the plane x = 0 and would be outside by
            // the touching rule, so it depends on the job's Position and sizeWS to become visible;
            // the second stays behind even when moved by 3 and widened by 2.
            var cells = new[] { new Bounds(new Vector3(0f, 0f, 0f), Vector3.Zero), new Bounds(new Vector3(-10f, 0f, 0f), Vector3.Zero) };
            var visible = new int[2];
            var planes = new[] { new Plane(Vector3.UnitX, 0f) };
            fixed (Bounds* c = cells)
            fixed (int* v = visible)
            fixed (Plane* p = planes)
            {
                var job = new GrassViewUpdateJob { cellPosRectList = c, visibleCellIDListJob = v, cameraFrustumPlanes = p, cameraFrustumPlaneCount = 1, Position = new Vector3(3f, 0f, 0f), sizeWS = new Vector3(2f) };
                job.Execute(0);
                job.Execute(1);
            }
            Assert.Equal(new[] { 1, 0 }, visible);
        }

        // ---- fill amount ----

        [Theory]
        [InlineData(true, true, true, "liquid")]
        [InlineData(false, true, true, "sprite")]
        [InlineData(false, true, false, "image")]
        [InlineData(false, false, false, "none")]
        public void The_fill_amount_goes_to_the_set_material_else_the_sprite_renderers_else_the_images(bool liquid, bool image, bool sprite, string expected)
        {
            // Every row offers more than one candidate or none, so the order of preference
            // decides, and the last row checks that nothing is written without a target.
            var runner = new HeadlessRunner();
            runner.Start();
            var shader = new Shader("S", "void main(){}", "void main(){}");
            var materials = new Dictionary<string, Material> { ["liquid"] = new Material("liquid", shader), ["image"] = new Material("image", shader), ["sprite"] = new Material("sprite", shader) };
            var o = new SceneObject("Bottle");
            if (image) o.AddComponent<UiImage>().Material = materials["image"];
            if (sprite) o.AddComponent<SpriteRenderer>().sharedMaterial = materials["sprite"];
            FillAmountSetter setter = o.AddComponent<FillAmountSetter>();
            setter.fillAmount = 0.25f;
            if (liquid) setter.liquidMaterial = materials["liquid"];
            runner.Step();
            runner.Step();

            foreach ((string name, Material material) in materials)
            {
                bool set = material.TryGetFloat("Fill_Amount", out float value);
                // The materials that were not chosen must lack the property altogether, which also
                // catches a setter that writes to several targets.
                Assert.Equal(name == expected, set);
                if (set) Assert.Equal(0.25f, value);
            }
        }

        [Fact]
        public void DOValue_tweens_the_fill_amount_and_stops_when_its_target_is_killed()
        {
            // Each step lasts 0.25 s, so the one-second tween from 0 to 10 is a quarter done after
            // one step.
            var runner = new HeadlessRunner(0.25f);
            runner.Start();
            FillAmountSetter setter = new SceneObject("Bar").AddComponent<FillAmountSetter>();
            setter.fillAmount = 0f;
            Tween tween = setter.DOValue(10f, 1f, snapping: true);
            runner.Step();
            // The midpoint snaps upward; rounding to the nearest even number would give 2.
            Assert.Equal(3f, setter.fillAmount);   // 2.5 snapped
            Assert.Same(setter, tween.Target);
            // Kill finds tweens by their target and returns how many it stopped. The value then
            // stays at 3, and a killed tween does not count as complete.
            Assert.Equal(1, Tween.Kill(setter));
            runner.Step();
            runner.Step();
            Assert.Equal(3f, setter.fillAmount);
            Assert.False(tween.IsComplete);
        }

        [Fact]
        public void The_profiler_sums_the_counters_over_its_interval()
        {
            var runner = new HeadlessRunner(0.25f);
            runner.Start();
            SRPBatcherProfiler profiler = new SceneObject("Profiler").AddComponent<SRPBatcherProfiler>();
            for (int i = 0; i < 5; i++) runner.Step();
            // The report covers four frames of 0.25 s although five were stepped. Only the heading
            // is compared, so the counter values after it are free to vary.
            Assert.StartsWith("Accumulated over 1.00 s, per frame (4 frames):", profiler.Text);
        }
    }
}
