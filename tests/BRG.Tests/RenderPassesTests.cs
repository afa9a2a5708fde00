/*
 * Checks three renderer features, the character outline, the screen-space outline and the planar
 * reflection, by reading what they leave behind: queued passes, context records, shader globals
 * and material values. Enqueue rules are tested through the pipeline with Enqueued, while the
 * drawing itself is tested by calling a pass directly on a context from Context. The last test
 * runs a whole headless frame with the three together. The runtime switches are static members of
 * the features, so a test sets them before it collects or executes.
 */
using System.Linq;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG.Tests
{
    public sealed class RenderPassesTests : BrgTest
    {
        /// <summary>
        /// The default tag matters to the reflection pass, which does its work for a camera tagged
        /// MainCamera and skips an untagged one.
        /// </summary>
        private static Camera NewCamera(string tag = "MainCamera")
        {
            Camera camera = new SceneObject("Cam").AddComponent<Camera>();
            camera.Tag = tag;
            return camera;
        }

        private static RenderContext Context(Camera camera, int width = 1280, int height = 720, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        {
            var context = new RenderContext();
            context.BeginCamera(camera, null, width, height);
            // The size comes from BeginCamera; here the descriptor is copied with just its colour
            // format changed, which lets the reflection tests ask for a wide camera target.
            context.CameraTargetDescriptor = context.CameraTargetDescriptor with { colorFormat = format };
            return context;
        }

        /// <summary>
        /// Collects the passes without executing them, so the result reflects the enqueue rules
        /// alone. The feature stays with the current renderer afterwards, and a test can collect
        /// again after changing a switch.
        /// </summary>
        private static int Enqueued<T>(Camera camera, T feature) where T : RendererFeature
        {
            RenderPipelineAsset.Current.Renderer.AddFeature(feature);
            RenderPipeline pipeline = CameraRendering.GetPipeline(camera);
            pipeline.CollectPassesForTests();
            return pipeline.Queue.Count;
        }

        // ---- character outline ----

        [Theory]
        [InlineData(true, true, 1f, CameraKind.Game, true, false, true, 1)]
        [InlineData(true, false, 0f, CameraKind.Game, true, false, true, 0)]   // the default statics
        [InlineData(true, true, 0.001f, CameraKind.Game, true, false, true, 0)]
        [InlineData(true, true, 0.0011f, CameraKind.Game, true, false, true, 1)]
        [InlineData(false, true, 1f, CameraKind.Game, true, false, true, 0)]
        [InlineData(true, true, 1f, CameraKind.Preview, true, false, true, 0)]
        [InlineData(true, true, 1f, CameraKind.SceneView, true, false, true, 0)]
        [InlineData(true, true, 1f, CameraKind.Game, false, false, true, 0)]
        [InlineData(true, true, 1f, CameraKind.Game, true, true, false, 0)]    // into a texture, component disabled
        [InlineData(true, true, 1f, CameraKind.Game, true, true, true, 1)]
        [InlineData(true, true, 1f, CameraKind.Game, true, false, false, 1)]   // disabled but no target texture
        public void Character_outline_is_enqueued_only_when_every_rule_holds(bool enabled, bool overrideOn, float opacity, CameraKind kind, bool final, bool texture, bool cameraEnabled, int expected)
        {
            // The cases vary one condition at a time around a passing set. Opacity must lie above
            // 0.001: 0.001 itself is refused and 0.0011 is accepted. A disabled camera component
            // blocks the pass when the camera has a target texture, but not without one.
            Camera camera = NewCamera();
            camera.Kind = kind;
            camera.RendersToFinalTarget = final;
            if (texture) camera.TargetTexture = new RenderTarget();
            camera.Enabled = cameraEnabled;
            CharacterOutlineRendererFeature.RuntimeEnableOverride = overrideOn;
            CharacterOutlineRendererFeature.RuntimeOpacity = opacity;
            var feature = new CharacterOutlineRendererFeature();
            feature.Settings.Enabled = enabled;

            Assert.Equal(expected, Enqueued(camera, feature));
            // Checked in the refused cases too: the feature registers itself as Instance whether
            // or not its pass is queued.
            Assert.Same(feature, CharacterOutlineRendererFeature.Instance);
            if (expected == 1) Assert.Equal((int)RenderPassEvent.AfterTransparents, (int)CameraRendering.GetPipeline(camera).Queue[0].renderPassEvent);
        }

        [Theory]
        [InlineData(1.5f, null, 3f)]     // opacity clamped to 1
        [InlineData(0.5f, 2f, 1f)]       // thickness override 2 × opacity 0.5
        [InlineData(0.25f, null, 0.75f)]
        public void Character_outline_width_is_opacity_times_thickness(float opacity, float? thickness, float width)
        {
            CharacterOutlineRendererFeature.RuntimeEnableOverride = true;
            CharacterOutlineRendererFeature.RuntimeOpacity = opacity;
            CharacterOutlineRendererFeature.RuntimeThicknessOverride = thickness;
            var feature = new CharacterOutlineRendererFeature();
            // Create builds the pass, which is then executed directly and so skips the enqueue
            // rules. Without an override the thickness is 3: opacity 1.5 is clamped to 1 and gives
            // 3, and 0.25 × 3 gives 0.75.
            feature.Create();
            Camera camera = NewCamera();
            feature._pass!.Execute(Context(camera));

            Assert.Equal(width, ShaderGlobals.GetFloat(CharacterOutlineRendererFeature.CharacterOutlinePass.OutlineWidthId), 5);
        }

        /// <summary>
        /// Each category owns one stencil bit, 64 for bosses and 32 for players. The mask draw
        /// writes the bit over the character, and the rim draw then passes where the bit is
        /// missing, so the rim shows outside the silhouette. The mask has to come first, or the rim
        /// would have nothing to be cut against.
        /// </summary>
        [Fact]
        public void Bosses_draw_before_players_each_with_a_mask_then_a_rim_under_the_two_stencil_states()
        {
            CharacterOutlineRendererFeature.RuntimeEnableOverride = true;
            CharacterOutlineRendererFeature.RuntimeOpacity = 0.5f;
            var feature = new CharacterOutlineRendererFeature();
            feature.Create();
            RenderContext context = Context(NewCamera());
            feature._pass!.Execute(context);

            RenderRecord[] draws = context.Records.Where(r => r.Kind == RenderRecordKind.DrawRenderers).ToArray();
            Assert.Equal(new[] { "CharacterOutlineMask", "CharacterOutline", "CharacterOutlineMask", "CharacterOutline" }, draws.Select(d => d.Name));
            Assert.Equal(new StencilState(true, 64, 64, 64, CompareFunction.Always, StencilOp.Replace, StencilOp.Keep, StencilOp.Keep), draws[0].Stencil);
            // The write mask is 0 and the operations are Keep, so the rim reads the bit and leaves
            // the stencil unchanged. NotEqual rejects the pixels the mask has marked.
            Assert.Equal(new StencilState(true, 64, 64, 0, CompareFunction.NotEqual, StencilOp.Keep, StencilOp.Keep, StencilOp.Keep), draws[1].Stencil);
            Assert.Equal(32, draws[2].Stencil.Reference);
            Assert.Equal(32, draws[3].Stencil.ReadMask);
            Assert.True(draws[0].Stencil.WritesMask && draws[1].Stencil.TestsMask);
            // The player category is drawn last: its category and colour (alpha × opacity) stay in the globals.
            Assert.Equal(1f, ShaderGlobals.GetFloat(CharacterOutlineRendererFeature.CharacterOutlinePass.ActiveCategoryId));
            // The alpha is the player colour's 1 times the opacity 0.5; red, green and blue are
            // not scaled.
            Assert.Equal(new Vector4(0f, 0f, 0f, 0.5f), ShaderGlobals.GetVectorArray(CharacterOutlineRendererFeature.CharacterOutlinePass.OutlineColorId)[0]);
        }

        [Fact]
        public void The_colour_override_replaces_only_the_player_colour_and_a_non_game_camera_draws_nothing()
        {
            CharacterOutlineRendererFeature.RuntimeOpacity = 1f;
            CharacterOutlineRendererFeature.RuntimeColorOverride = new Color(0f, 1f, 0f, 1f);
            var settings = new CharacterOutlineRendererFeature.OutlineSettings();
            (_, Color boss, Color player) = CharacterOutlineRendererFeature.CharacterOutlinePass.Resolve(settings);
            Assert.Equal(new Color(1f, 0f, 0f, 1f), boss);
            Assert.Equal(new Color(0f, 1f, 0f, 1f), player);

            Camera preview = NewCamera();
            preview.Kind = CameraKind.Preview;
            RenderContext context = Context(preview);
            new CharacterOutlineRendererFeature.CharacterOutlinePass(settings).Execute(context);
            // Execute is called directly here, so the empty list shows that the pass itself leaves
            // no record, not even a change of render target.
            Assert.Empty(context.Records);
        }

        // ---- screen-space outline ----

        [Fact]
        public void Screen_space_outline_waits_for_the_shader_and_the_override_then_enqueues_at_350_asking_for_depth()
        {
            Camera camera = NewCamera();
            var feature = new ScreenSpaceOutlineRendererFeature();
            ScreenSpaceOutlineRendererFeature.RuntimeEnableOverride = true;
            // The override is already on, so the missing shader is what holds the pass back, and
            // no material is made.
            Assert.Equal(0, Enqueued(camera, feature));
            Assert.Null(feature._material);

            ScreenSpaceOutlineRendererFeature.OutlineShader = ScreenSpaceOutlineShader.Create();
            // The same feature is collected a second time: it picks up the shader once it is set
            // and needs no new instance.
            RenderPipeline pipeline = CameraRendering.GetPipeline(camera);
            pipeline.CollectPassesForTests();
            RenderPass pass = Assert.Single(pipeline.Queue);
            // The event is compared as a number because the place in the frame depends on it:
            // passes run in event order, and this one comes ahead of the transparents.
            Assert.Equal(350, (int)pass.renderPassEvent);
            Assert.Equal(RenderPassInput.Depth, pass.Input);

            feature.Dispose();
            Assert.Null(feature._pass);
        }

        /// <summary>
        /// The shader pass is 0 for High and 1 for Fast, plus 2 when the camera clears with the
        /// sky. The runtime override wins over the setting: High forced to Fast with sky gives 1 +
        /// 2 = 3.
        /// </summary>
        [Theory]
        [InlineData(ScreenSpaceOutlineRendererFeature.OutlineQuality.High, null, false, 0)]
        [InlineData(ScreenSpaceOutlineRendererFeature.OutlineQuality.Fast, null, false, 1)]
        [InlineData(ScreenSpaceOutlineRendererFeature.OutlineQuality.High, null, true, 2)]
        [InlineData(ScreenSpaceOutlineRendererFeature.OutlineQuality.Fast, null, true, 3)]
        [InlineData(ScreenSpaceOutlineRendererFeature.OutlineQuality.High, ScreenSpaceOutlineRendererFeature.OutlineQuality.Fast, true, 3)]
        public void Screen_space_outline_draws_one_triangle_with_the_pass_of_quality_and_sky(ScreenSpaceOutlineRendererFeature.OutlineQuality quality, ScreenSpaceOutlineRendererFeature.OutlineQuality? forced, bool sky, int pass)
        {
            Camera camera = NewCamera();
            camera.ClearsWithSky = sky;
            ScreenSpaceOutlineRendererFeature.RuntimeQualityOverride = forced;
            var settings = new ScreenSpaceOutlineRendererFeature.OutlineSettings { Quality = quality };
            using var material = new MaterialScope();
            RenderContext context = Context(camera);
            new ScreenSpaceOutlineRendererFeature.ScreenSpaceOutlinePass(settings, material.Material).Execute(context);

            RenderRecord draw = Assert.Single(context.Records, r => r.Kind == RenderRecordKind.DrawProcedural);
            // The record carries the vertex count in X and the instance count in Y: three vertices
            // drawn once, with no mesh.
            Assert.Equal((pass, 3, 1), (draw.Pass, draw.X, draw.Y));
            // For a SetRenderTarget record the Pass field holds the built-in target type, not a
            // shader pass.
            Assert.Contains(context.Records, r => r.Kind == RenderRecordKind.SetRenderTarget && r.Pass == (int)BuiltinRenderTextureType.CameraTarget);
        }

        /// <summary>
        /// Ties the material to a using declaration, so it is destroyed at the end of the test even
        /// when an assert throws.
        /// </summary>
        private sealed class MaterialScope : System.IDisposable
        {
            public Material Material { get; } = new Material("Outline", ScreenSpaceOutlineShader.Create());

            public void Dispose() => Material.Destroy();
        }

        [Fact]
        public void Screen_space_outline_values_equal_distances_a_one_pixel_target_and_the_scale()
        {
            // The values are picked for their edges: equal distances make a range of zero, and a
            // Threshold below NearThreshold turns the usual order of the two around.
            var settings = new ScreenSpaceOutlineRendererFeature.OutlineSettings { ThresholdStartDistance = 20f, ThresholdEndDistance = 20f, Thickness = 2f, NearThreshold = 0.5f, Threshold = 0.3f };
            using var material = new MaterialScope();
            RenderContext context = Context(NewCamera(), 1, 400);
            context.CameraTargetScale = new Vector2(0.5f, 0.5f);
            new ScreenSpaceOutlineRendererFeature.ScreenSpaceOutlinePass(settings, material.Material).Execute(context);

            Assert.True(material.Material.TryGetFloat("_InvThresholdDistanceRange", out float inv));
            // The inverse of a zero range stays finite at 10000, which is 1 / 0.0001, so no
            // infinity reaches the shader.
            Assert.Equal(10000f, inv, 1);
            Assert.True(material.Material.TryGetVector("_OutlineTexelSize", out Vector4 texel));
            // Each axis is target scale × thickness / size: 0.5 × 2 / 1 = 1 across and 0.5 × 2 /
            // 400 = 0.0025 down.
            Assert.Equal(new Vector4(0.5f * 2f / 1f, 0.5f * 2f / 400f, 0f, 0f), texel);
            Assert.True(material.Material.TryGetFloat("_MinEdgeThreshold", out float min));
            // The minimum is the smaller of the two thresholds, here 0.3 against 0.5.
            Assert.Equal(0.3f, min);
            // The target scale goes into x and y of the blit vector, and the bias in z and w is
            // zero.
            Assert.Equal(new Vector4(0.5f, 0.5f, 0f, 0f), ShaderGlobals.GetVectorArray(ShaderProps.PropertyToId("_BlitScaleBias"))[0]);
        }

        /// <summary>
        /// The pass remembers what it sent and sends a value again when it is no longer
        /// approximately equal. The deltas build on a threshold of 0.08: half a millionth of it is
        /// ignored and two millionths are sent. Taking off 0.075 leaves 0.005, which lies below the
        /// near threshold, so the minimum changes too and two values go out.
        /// </summary>
        [Theory]
        [InlineData(0f, 0)]
        [InlineData(0.08f * 0.0000005f, 0)]    // below the relative step: approximately equal
        [InlineData(0.08f * 0.000002f, 1)]
        [InlineData(-0.075f, 2)]                // below the near threshold: the minimum follows
        public void From_the_second_unchanged_frame_on_nothing_is_sent_and_a_change_sends_only_what_moved(float delta, int sends)
        {
            var settings = new ScreenSpaceOutlineRendererFeature.OutlineSettings();
            using var material = new MaterialScope();
            var pass = new ScreenSpaceOutlineRendererFeature.ScreenSpaceOutlinePass(settings, material.Material);
            Camera camera = NewCamera();
            pass.Execute(Context(camera));
            // The first execution has nothing to compare with and sends all ten values; the
            // second, with the same settings and target size, adds none.
            Assert.Equal(10, pass.SendCount);
            pass.Execute(Context(camera));
            Assert.Equal(10, pass.SendCount);

            // The pass keeps the settings object it was given, so a change made here is seen by
            // its next execution.
            settings.Threshold += delta;
            pass.Execute(Context(camera));
            Assert.Equal(10 + sends, pass.SendCount);
        }

        [Fact]
        public void The_approximate_equality_rule_has_a_relative_and_an_absolute_part()
        {
            // Near zero the limit is absolute and strict: a difference of 7 epsilons passes and
            // one of 8 does not. For larger numbers it is about a millionth of the value, so at
            // 1000 a difference of 0.0005 passes and one of 0.002 fails.
            Assert.True(ScreenSpaceOutlineRendererFeature.ScreenSpaceOutlinePass.Approximately(0f, float.Epsilon * 7f));
            Assert.False(ScreenSpaceOutlineRendererFeature.ScreenSpaceOutlinePass.Approximately(0f, float.Epsilon * 8f));
            Assert.True(ScreenSpaceOutlineRendererFeature.ScreenSpaceOutlinePass.Approximately(1000f, 1000.0005f));
            Assert.False(ScreenSpaceOutlineRendererFeature.ScreenSpaceOutlinePass.Approximately(1000f, 1000.002f));
        }

        // ---- planar reflection ----

        [Theory]
        [InlineData(512, 1920, 1080, 912, 512)]
        [InlineData(512, 1280, 720, 912, 512)]
        [InlineData(500, 1920, 1080, 896, 504)]
        [InlineData(512, 0, 0, 512, 512)]      // the viewport is at least 1 × 1
        [InlineData(512, 720, 1280, 288, 512)]
        public void Reflection_targets_are_sized_in_multiples_of_eight(int rtHeight, int w, int h, int width, int height)
        {
            // The height is rounded up to a multiple of 8, so 500 becomes 504. The width follows
            // the viewport's aspect and is rounded up as well: 512 × 1920 / 1080 is about 910.2
            // and becomes 912. A 0 × 0 viewport counts as 1 × 1, so its aspect is 1 and the target
            // is square.
            var pass = new PlanarReflectionRendererFeature.CustomRenderPass(new PlanarReflectionRendererFeature.PassSettings { RT_height = rtHeight });
            pass.SetViewportSize(w, h);
            Assert.Equal((width, height), (pass.GetRTWidth(), pass.GetRTHeight()));
        }

        private static (RenderContext Context, PlanarReflectionRendererFeature.CustomRenderPass Pass) RunReflection(PlanarReflectionRendererFeature.PassSettings settings, string tag = "MainCamera", RenderTextureFormat format = RenderTextureFormat.ARGB32)
        {
            var feature = new PlanarReflectionRendererFeature { Settings = settings };
            feature.Create();
            Camera camera = NewCamera(tag);
            RenderContext context = Context(camera, 1280, 720, format);
            PlanarReflectionRendererFeature.CustomRenderPass pass = feature.m_ScriptablePass!;
            CommandBuffer cmd = CommandBufferPool.Get();
            // Configure only records its commands. The buffer has to be executed before the pass
            // runs, so that the temporary targets exist when the kernels bind them.
            pass.Configure(cmd, context.CameraTargetDescriptor);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            pass.Execute(context);
            // FrameCleanup is left to the caller, so the temporary targets can still be inspected
            // in the returned context.
            return (context, pass);
        }

        [Fact]
        public void The_main_camera_gets_both_kernels_with_their_groups_bindings_and_the_global_texture()
        {
            (RenderContext context, PlanarReflectionRendererFeature.CustomRenderPass pass) = RunReflection(new PlanarReflectionRendererFeature.PassSettings());

            string[] kernels = context.Records.Where(r => r.Kind == RenderRecordKind.Dispatch).Select(r => r.Name + ":" + r.X + "x" + r.Y + "x" + r.Z).ToArray();
            // The first kernel gets one group per 8 × 8 pixels: 912 / 8 = 114 and 512 / 8 = 64.
            // FillHoles gets one per 16 × 16: 57 and 32. Rounding the size to multiples of eight
            // keeps the first division exact.
            Assert.Equal(new[] { "MobilePathSinglePassColorRTDirectResolve:114x64x1", "FillHoles:57x32x1" }, kernels);
            Assert.True(context.TryGetTemporaryRT(ShaderProps.PropertyToId("_PlanarReflection_ColorRT"), out RenderTextureDescriptor color));
            // Random write has to be on because compute kernels write into this target.
            Assert.Equal(new RenderTextureDescriptor(912, 512, RenderTextureFormat.ARGB32, 0) { enableRandomWrite = true }, color);
            Assert.True(context.TryGetTemporaryRT(ShaderProps.PropertyToId("_PlanarReflection_PosWSyRT"), out RenderTextureDescriptor height));
            Assert.Equal(RenderTextureFormat.RFloat, height.colorFormat);
            Assert.Contains(context.Records, r => r.Kind == RenderRecordKind.SetGlobalTexture && r.Name == "_PlanarReflection_ColorRT");

            ComputeShader cs = pass.Compute!;
            int direct = cs.FindKernel("MobilePathSinglePassColorRTDirectResolve");
            // The kernel reads the camera's own colour target under the opaque texture name, with
            // no separate copy in between.
            Assert.Equal(RenderTargetIdentifier.CameraTarget, cs.GetTexture(direct, "_CameraOpaqueTexture"));
            Assert.Equal(RenderTargetIdentifier.CameraDepth, cs.GetTexture(direct, "_CameraDepthTexture"));
            // The shader's name for the texture differs from the name of the temporary target, so
            // the two are joined by this binding.
            Assert.Equal((RenderTargetIdentifier)ShaderProps.PropertyToId("_PlanarReflection_PackedDataRT"), cs.GetTexture(cs.FindKernel("FillHoles"), "PackedDataRT"));
            Assert.True(cs.TryGetVector(ShaderProps.PropertyToId("_RTSize"), out Vector4 size));
            Assert.Equal(new Vector4(912, 512, 0, 0), size);
            Assert.True(cs.TryGetFloat(ShaderProps.PropertyToId("_HorizontalPlaneHeightWS"), out float plane));
            Assert.Equal(0.01f, plane);
            Assert.True(pass.ShouldUseSinglePassUnsafeAllowFlickeringDirectResolve());

            CommandBuffer cleanup = CommandBufferPool.Get();
            pass.FrameCleanup(cleanup);
            // As with Configure, the releases take effect when the buffer is executed, not when
            // FrameCleanup records them.
            context.ExecuteCommandBuffer(cleanup);
            CommandBufferPool.Release(cleanup);
            Assert.False(context.TryGetTemporaryRT(ShaderProps.PropertyToId("_PlanarReflection_ColorRT"), out _));
            Assert.False(context.TryGetTemporaryRT(ShaderProps.PropertyToId("_PlanarReflection_PosWSyRT"), out _));
        }

        /// <summary>
        /// A wrong tag or a cleared switch stops the work and the global texture together. Leaving
        /// out the fill drops one of the two dispatches, and the reflection is still published.
        /// </summary>
        [Theory]
        [InlineData("Untagged", true, true, 0, false)]
        [InlineData("MainCamera", false, true, 1, true)]
        [InlineData("MainCamera", true, false, 0, false)]
        public void Reflection_needs_the_main_camera_and_the_switch_and_may_skip_the_fill(string tag, bool fill, bool render, int dispatches, bool global)
        {
            (RenderContext context, _) = RunReflection(new PlanarReflectionRendererFeature.PassSettings { ApplyFillHoleFix = fill, ShouldRenderSSPR = render }, tag);
            Assert.Equal(dispatches, context.Records.Count(r => r.Kind == RenderRecordKind.Dispatch));
            Assert.Equal(global, context.Records.Any(r => r.Kind == RenderRecordKind.SetGlobalTexture));
        }

        [Theory]
        [InlineData(RenderTextureFormat.ARGB32, true, RenderTextureFormat.ARGB32)]
        [InlineData(RenderTextureFormat.ARGBHalf, true, RenderTextureFormat.ARGBHalf)]
        [InlineData(RenderTextureFormat.ARGBHalf, false, RenderTextureFormat.ARGB32)]
        public void The_colour_target_is_half_float_only_for_a_wide_camera_target_with_hdr(RenderTextureFormat camera, bool hdr, RenderTextureFormat expected)
        {
            (RenderContext context, _) = RunReflection(new PlanarReflectionRendererFeature.PassSettings { UseHDR = hdr }, "MainCamera", camera);
            Assert.True(context.TryGetTemporaryRT(ShaderProps.PropertyToId("_PlanarReflection_ColorRT"), out RenderTextureDescriptor color));
            Assert.Equal(expected, color.colorFormat);
        }

        [Fact]
        public void A_headless_frame_runs_the_passes_by_event_and_releases_the_targets()
        {
            var runner = new HeadlessRunner();
            runner.Start();
            Camera camera = NewCamera();
            CharacterOutlineRendererFeature.RuntimeEnableOverride = true;
            CharacterOutlineRendererFeature.RuntimeOpacity = 1f;
            ScreenSpaceOutlineRendererFeature.RuntimeEnableOverride = true;
            ScreenSpaceOutlineRendererFeature.OutlineShader = ScreenSpaceOutlineShader.Create();
            // The features are added in a different order from the one expected below, so the
            // result shows that the passes are sorted by event.
            RenderPipelineAsset.Current.Renderer.AddFeature(new CharacterOutlineRendererFeature());
            RenderPipelineAsset.Current.Renderer.AddFeature(new PlanarReflectionRendererFeature());
            RenderPipelineAsset.Current.Renderer.AddFeature(new ScreenSpaceOutlineRendererFeature());
            runner.Step();

            // Distinct keeps the first occurrence of each kind, so the array shows when each kind
            // first appears and hides repeats.
            RenderRecordKind[] kinds = CameraRendering.GetPipeline(camera).Context.Records.Select(r => r.Kind).Distinct().ToArray();
            // The screen-space outline comes first with its target and triangle, then the
            // reflection with its targets, dispatches and global texture, then the character
            // outline's renderer draws. The temporary targets are released last, after the passes
            // have run.
            Assert.Equal(new[] { RenderRecordKind.SetRenderTarget, RenderRecordKind.DrawProcedural, RenderRecordKind.GetTemporaryRT, RenderRecordKind.Dispatch, RenderRecordKind.SetGlobalTexture, RenderRecordKind.DrawRenderers, RenderRecordKind.ReleaseTemporaryRT }, kinds);
        }
    }
}
