/*
 * Tests the rendering layer without a GPU: the constructor installs a NullGraphicsBackend, and the
 * tests of buffers and batch drawing read back the uploads and draws it recorded. Others check
 * plain results, such as texel rectangles, temporary memory, camera matrices, preprocessed shader
 * text and command buffers. One test runs a whole headless frame, in which RecordingFeature queues
 * RecordingPass objects that write to a log shared with the culling callback, so the log shows how
 * passes and culling interleave. xUnit builds a new instance for each case, so the backend's
 * records start empty.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering
{
    public sealed unsafe class RenderHostTests : EngineTest
    {
        private readonly NullGraphicsBackend m_Backend = new NullGraphicsBackend();

        public RenderHostTests()
        {
            Graphics.SetBackend(m_Backend);
        }

        /// <summary>
        /// Each expected array lists rectangles as x, y, width, height on rows of 1024 texels: the
        /// rest of the first row, then whole rows as one block, then the remainder. For start 1000
        /// and count 3100 that is 24 texels in row 0, three full rows (3072) from row 1 and 4
        /// texels in row 4. Parts that would be empty are left out, so a count of 0 gives no
        /// rectangle.
        /// </summary>
        [Theory]
        [InlineData(0, 5, new[] { 0, 0, 5, 1 })]
        [InlineData(1020, 10, new[] { 1020, 0, 4, 1, 0, 1, 6, 1 })]
        [InlineData(0, 1024, new[] { 0, 0, 1024, 1 })]
        [InlineData(0, 3000, new[] { 0, 0, 1024, 2, 0, 2, 952, 1 })]
        [InlineData(1000, 3100, new[] { 1000, 0, 24, 1, 0, 1, 1024, 3, 0, 4, 4, 1 })]
        [InlineData(2048, 0, new int[0])]
        public void A_float4_range_is_at_most_three_texel_rectangles(int start, int count, int[] expected)
        {
            Span<(int, int, int, int)> rects = stackalloc (int, int, int, int)[3];
            int n = GlGraphicsBackend.SplitRows(start, count, rects);
            Assert.Equal(expected, rects.Slice(0, n).ToArray().SelectMany(r => new[] { r.Item1, r.Item2, r.Item3, r.Item4 }));
            Assert.Equal(count, rects.Slice(0, n).ToArray().Sum(r => r.Item3 * r.Item4));
        }

        /// <summary>
        /// 100 elements of 4 bytes are 400 bytes, or 25 float4 values of 16 bytes. SetData takes
        /// source start, destination start and count in float4 units, and each range has to fit its
        /// own side.
        /// </summary>
        [Fact]
        public void A_buffer_records_its_uploads_and_refuses_ranges_outside_itself()
        {
            using var buffer = new GpuBuffer(GpuBufferTarget.Raw, 100, 4);
            Assert.Equal(25, buffer.Float4Count);
            Assert.Equal(1, m_Backend.LiveBuffers);
            var data = new Vector4[25];
            buffer.SetData(data, 3, 10, 5);
            Assert.Equal(new[] { new NullGraphicsBackend.Upload(buffer.Handle, 10, 5) }, m_Backend.Uploads);
            Assert.Equal(80, m_Backend.UploadedBytes);
            // The first two calls each reach 21 + 5 = 26, one past the 25 values: first in the
            // buffer, then in the source array. The third has a negative source start.
            Assert.Throws<ArgumentOutOfRangeException>(() => buffer.SetData(data, 0, 21, 5));
            Assert.Throws<ArgumentOutOfRangeException>(() => buffer.SetData(data, 21, 0, 5));
            Assert.Throws<ArgumentOutOfRangeException>(() => buffer.SetData(data, -1, 0, 1));
            buffer.Dispose();
            buffer.Dispose();
            Assert.Equal(0, m_Backend.LiveBuffers);
            Assert.Throws<ObjectDisposedException>(() => buffer.SetData(data, 0, 0, 1));
        }

        /// <summary>
        /// FreeAll ends the life of earlier allocations but keeps the ordinary block for the next
        /// round, which is why the same address comes back. An allocation of 1 &lt;&lt; 20 bytes
        /// needs one more block, and the next FreeAll gives that one up.
        /// </summary>
        [Fact]
        public void The_temporary_allocator_aligns_zero_fills_and_reuses_its_blocks()
        {
            TempJobAllocator.FreeAll();
            byte* a = (byte*)TempJobAllocator.Allocate(3, 1);
            byte* b = (byte*)TempJobAllocator.Allocate(64, 16);
            Assert.Equal(0, (long)b % 16);
            Assert.True(b >= a + 3);
            // Dirty the byte, so that the zero read after reuse proves that Allocate clears memory
            // rather than finding it clean.
            a[0] = 7;
            long blocks = UnmanagedMemory.LiveBlocks;
            TempJobAllocator.FreeAll();
            byte* again = (byte*)TempJobAllocator.Allocate(3, 1);
            Assert.True(again == a);
            Assert.Equal(0, again[0]);
            byte* large = (byte*)TempJobAllocator.Allocate(1 << 20, 64);
            Assert.Equal(blocks + 1, UnmanagedMemory.LiveBlocks);
            large[(1 << 20) - 1] = 1;
            TempJobAllocator.FreeAll();
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }

        /// <summary>
        /// The quarter turn about X takes the camera's forward +Z to -Y and its up +Y to +Z, so
        /// from height 10 it looks straight down with +Z at the top of the view. W after projection
        /// is the distance along the view direction, hence 10 for a point at y = 0.
        /// </summary>
        [Fact]
        public void A_camera_looking_down_with_plus_z_up_sees_plus_x_on_the_right_and_its_planes_bound_the_view()
        {
            Camera camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 10f, 0f);
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            camera.NearClipPlane = 1f;
            camera.FarClipPlane = 100f;
            camera.UpdateMatrices(2f);
            Assert.Equal(2f, camera.Aspect);

            Vector4 right = Vector4.Transform(new Vector4(1f, 0f, 0f, 1f), camera.ViewProjectionMatrix);
            Vector4 up = Vector4.Transform(new Vector4(0f, 0f, 1f, 1f), camera.ViewProjectionMatrix);
            Assert.True(right.X / right.W > 0f && MathF.Abs(right.Y / right.W) < 1e-5f);
            Assert.True(up.Y / up.W > 0f && MathF.Abs(up.X / up.W) < 1e-5f);
            Assert.Equal(10f, right.W, 4);

            var planes = new Plane[6];
            camera.CalculateFrustumPlanes(planes);
            bool Inside(Vector3 p)
            {
                foreach (Plane plane in planes)
                {
                    if (Plane.DotCoordinate(plane, p) < 0f) return false;
                }
                return true;
            }
            Assert.True(Inside(Vector3.Zero));
            // These three points fail for different reasons: y = 11 lies behind the camera, y =
            // -95 is 105 units away and past the far plane at 100, and x = 30 is too far to the
            // side at depth 10.
            Assert.False(Inside(new Vector3(0f, 11f, 0f)));
            Assert.False(Inside(new Vector3(0f, -95f, 0f)));
            Assert.False(Inside(new Vector3(30f, 0f, 0f)));
            Assert.Equal(1f, planes[4].Normal.Length(), 4);

            // GL clip: the near plane at -w, the far plane at +w.
            Matrix4x4 gl = Camera.ToGlClip(camera.ViewProjectionMatrix);
            Vector4 near = Vector4.Transform(new Vector4(0f, 9f, 0f, 1f), gl);
            Vector4 far = Vector4.Transform(new Vector4(0f, -90f, 0f, 1f), gl);
            Assert.Equal(-1f, near.Z / near.W, 3);
            Assert.Equal(1f, far.Z / far.W, 3);
        }

        /// <summary>
        /// GLSL accepts only comments and white space before #version, so the defines must go in
        /// after that line and ahead of the included text, which may test them.
        /// </summary>
        [Fact]
        public void Keywords_become_defines_after_the_version_line_and_includes_are_expanded()
        {
            ShaderIncludes.Register("test.glsl", "float testValue() { return 1.0; }");
            string source = Shader.Preprocess("#version 330\n#include \"test.glsl\"\nvoid main() {}", new[] { "A", "B_ON" });
            Assert.StartsWith("#version 330\n#define A\n#define B_ON\nfloat testValue()", source, StringComparison.Ordinal);
            Assert.Contains("vec4 fetch(int i)", Shader.Preprocess("#include \"" + ShaderIncludes.InstancingName + "\"", Array.Empty<string>()), StringComparison.Ordinal);
            Assert.Throws<InvalidOperationException>(() => Shader.Preprocess("#include \"missing.glsl\"", Array.Empty<string>()));

            var shader = new Shader("Two", new[] { new ShaderPass("Main", "Forward", "v", "f"), new ShaderPass("Shadow", "ShadowCaster", "v2", "f2") });
            var material = new Material("M", shader);
            // FindPass looks a pass up by its tag, not its name, and returns its index, or -1 when
            // no pass has the tag.
            Assert.Equal((0, 1, -1), (material.FindPass("Forward"), material.FindPass("ShadowCaster"), material.FindPass("Outline")));
            Assert.Equal(Shader.ForwardTag, new Shader("One", "v", "f").Passes.Single().Tag);
            material.EnableKeyword("X");
            Assert.True(material.IsKeywordEnabled("X"));
            Assert.Equal(ShaderProps.PropertyToId("_Color"), ShaderProps.PropertyToId("_Color"));
            Assert.Equal("_Color", ShaderProps.IdToName(ShaderProps.PropertyToId("_Color")));
        }

        /// <summary>
        /// Recording changes no global state; that happens in ExecuteCommandBuffer, in recording
        /// order, so of the two values for _Count the later 2 remains.
        /// </summary>
        [Fact]
        public void A_pooled_command_buffer_applies_its_commands_in_order_and_comes_back_empty()
        {
            int count = ShaderProps.PropertyToId("_Count");
            int lights = ShaderProps.PropertyToId("_Lights");
            CommandBuffer buffer = CommandBufferPool.Get("Lights");
            var values = new[] { new Vector4(1f), new Vector4(2f) };
            buffer.EnableKeyword("LIGHTS_ON");
            buffer.SetGlobalInt(count, 3);
            buffer.SetGlobalInt(count, 2);
            buffer.SetGlobalVectorArray(lights, values);
            // Changing the caller's array after recording must not show up in the result, so the
            // buffer has to hold its own copy of the values.
            values[0] = Vector4.Zero;
            Assert.False(ShaderGlobals.IsKeywordEnabled("LIGHTS_ON"));
            new RenderContext().ExecuteCommandBuffer(buffer);
            Assert.True(ShaderGlobals.IsKeywordEnabled("LIGHTS_ON"));
            Assert.Equal(2, ShaderGlobals.GetInt(count));
            Assert.Equal(new[] { new Vector4(1f), new Vector4(2f) }, ShaderGlobals.GetVectorArray(lights).ToArray());
            CommandBufferPool.Release(buffer);
            // Release puts the buffer back for reuse: the next Get returns the same instance,
            // emptied, so a caller must not go on using a buffer it has released.
            Assert.Same(buffer, CommandBufferPool.Get());
            Assert.Equal(0, buffer.Count);
        }

        /// <summary>
        /// Leaves a trace of each execution as name@camera; renderPassEvent, set in the
        /// constructor, decides where in the frame it runs.
        /// </summary>
        private sealed class RecordingPass : RenderPass
        {
            private readonly List<string> m_Log;
            private readonly string m_Name;

            public RecordingPass(List<string> log, string name, RenderPassEvent when)
            {
                m_Log = log;
                m_Name = name;
                renderPassEvent = when;
            }

            public override void Execute(RenderContext context) => m_Log.Add(m_Name + "@" + context.Camera.SceneObject.Name);
        }

        /// <summary>
        /// Queues its passes out of event order, so that the expected log comes out only if the
        /// pipeline sorts them; the two BeforeOpaques passes must keep the order in which they were
        /// queued.
        /// </summary>
        private sealed class RecordingFeature : RendererFeature
        {
            public readonly List<string> Log = new List<string>();
            public int Created;

            public override void Create() => Created++;

            public override void AddRenderPasses(RenderPipeline renderer, Camera camera)
            {
                renderer.EnqueuePass(new RecordingPass(Log, "transparent", RenderPassEvent.AfterTransparents));
                renderer.EnqueuePass(new RecordingPass(Log, "opaque", RenderPassEvent.BeforeOpaques));
                renderer.EnqueuePass(new RecordingPass(Log, "sky", RenderPassEvent.BeforeSky));
                renderer.EnqueuePass(new RecordingPass(Log, "opaque2", RenderPassEvent.BeforeOpaques));
            }
        }

        /// <summary>
        /// Cameras render by ascending Depth, so Front at -1 precedes Back at 5 although it was
        /// created later. Within a camera, the culling callback comes after the BeforeOpaques
        /// passes and before the BeforeSky one.
        /// </summary>
        [Fact]
        public void Headless_each_camera_runs_its_culling_views_and_passes_in_depth_then_event_order()
        {
            var feature = new RecordingFeature();
            RenderPipelineAsset.Current.Renderer.AddFeature(feature);
            var views = new List<string>();
            using var host = new BatchGroupHost((group, context, output, user) =>
            {
                views.Add(context.viewType + ":" + context.camera!.SceneObject.Name + ":" + context.cullingLayerMask.ToString("X", System.Globalization.CultureInfo.InvariantCulture));
                feature.Log.Add("cull@" + context.camera.SceneObject.Name);
                return default;
            }, IntPtr.Zero);
            Camera back = new SceneObject("Back").AddComponent<Camera>();
            back.Depth = 5f;
            back.CullingMask = 0x3;
            new SceneObject("Front").AddComponent<Camera>().Depth = -1f;

            var runner = new HeadlessRunner();
            runner.Run(1);

            Assert.Equal(new[] { "Camera:Front:FFFFFFFF", "Camera:Back:3" }, views);
            Assert.Equal(new[] { "opaque@Front", "opaque2@Front", "cull@Front", "sky@Front", "transparent@Front", "opaque@Back", "opaque2@Back", "cull@Back", "sky@Back", "transparent@Back" }, feature.Log);
            Assert.Equal(1, feature.Created);
            Assert.Equal(0, TempJobAllocator.BytesInUse);
        }

        /// <summary>
        /// A range is drawn only if its layer's bit is in cullingLayerMask and its shadow mode
        /// suits the view: ShadowsOnly is left out of camera views and Off out of light views. The
        /// mask here is 0x1, so layer 0 passes and layer 4, bit 0x10, does not.
        /// </summary>
        [Theory]
        [InlineData(CullingViewType.Camera, ShadowCastingMode.Off, 0, true)]
        [InlineData(CullingViewType.Camera, ShadowCastingMode.On, 0, true)]
        [InlineData(CullingViewType.Camera, ShadowCastingMode.ShadowsOnly, 0, false)]
        [InlineData(CullingViewType.Light, ShadowCastingMode.Off, 0, false)]
        [InlineData(CullingViewType.Light, ShadowCastingMode.On, 0, true)]
        [InlineData(CullingViewType.Camera, ShadowCastingMode.Off, 4, false)]
        public void The_executor_draws_a_range_in_the_views_its_shadow_mode_and_layer_allow(CullingViewType view, ShadowCastingMode mode, byte layer, bool drawn)
        {
            var shader = new Shader("S", new[] { new ShaderPass("F", Shader.ForwardTag, "v", "f"), new ShaderPass("C", "ShadowCaster", "v", "f") });
            var material = new Material("M", shader);
            using var buffer = new GpuBuffer(GpuBufferTarget.Raw, 256, 4);
            using var host = new BatchGroupHost((group, context, output, user) => default, IntPtr.Zero);
            uint mesh = host.RegisterMesh(Mesh.CreateCube());
            uint mat = host.RegisterMaterial(material);
            uint batch = host.AddBatch(null, 0, buffer, 0, 0);
            // visibleOffset 1 and visibleCount 2 pick 5 and 6 from this array; the recorded draw
            // ends with 5, the first index picked. The slice ends exactly at visibleInstanceCount
            // (1 + 2 = 3), which is still allowed.
            int* visible = stackalloc int[] { 4, 5, 6 };
            var range = new DrawRange { drawCommandsBegin = 0, drawCommandsCount = 1, filterSettings = new DrawFilter { shadowCastingMode = mode, layer = layer } };
            var command = new DrawCommand { batchID = batch, meshID = mesh, materialID = mat, visibleOffset = 1, visibleCount = 2, flags = DrawCommandFlags.FlipWinding };
            var output = new DrawCommandsOutput { drawRanges = &range, drawRangeCount = 1, drawCommands = &command, drawCommandCount = 1, visibleInstances = visible, visibleInstanceCount = 3 };
            host.Context.viewType = view;
            host.Context.cullingLayerMask = 0x1;

            BatchDrawExecutor.Draw(host, host.Context, &output, m_Backend, Matrix4x4.Identity);

            Assert.Equal(drawn ? new[] { new NullGraphicsBackend.Draw(1, batch, 1, 2, true, 5) } : Array.Empty<NullGraphicsBackend.Draw>(), m_Backend.DrawList);
        }

        /// <summary>
        /// A bad command is skipped on its own and does not stop the ones after it, so only the
        /// third of the three is drawn.
        /// </summary>
        [Fact]
        public void Commands_naming_unknown_batches_or_visible_indices_past_the_array_are_skipped()
        {
            var material = new Material("M", new Shader("S", "v", "f"));
            using var buffer = new GpuBuffer(GpuBufferTarget.Raw, 256, 4);
            using var host = new BatchGroupHost((group, context, output, user) => default, IntPtr.Zero);
            uint mesh = host.RegisterMesh(Mesh.CreateCube());
            uint mat = host.RegisterMaterial(material);
            uint batch = host.AddBatch(null, 0, buffer, 0, 0);
            int* visible = stackalloc int[] { 0, 1 };
            // The range claims 5 commands while the output holds 3, so the executor must stop at
            // drawCommandCount and not read past the array.
            var range = new DrawRange { drawCommandsBegin = 0, drawCommandsCount = 5 };
            DrawCommand* commands = stackalloc DrawCommand[3];
            commands[0] = new DrawCommand { batchID = 99, meshID = mesh, materialID = mat, visibleCount = 1 };
            // Offset 1 plus count 2 ends at 3, past the 2 visible indices; the command after it
            // ends at 2 and just fits.
            commands[1] = new DrawCommand { batchID = batch, meshID = mesh, materialID = mat, visibleOffset = 1, visibleCount = 2 };
            commands[2] = new DrawCommand { batchID = batch, meshID = mesh, materialID = mat, visibleOffset = 0, visibleCount = 2 };
            var output = new DrawCommandsOutput { drawRanges = &range, drawRangeCount = 1, drawCommands = commands, drawCommandCount = 3, visibleInstances = visible, visibleInstanceCount = 2 };
            BatchDrawExecutor.Draw(host, host.Context, &output, m_Backend, Matrix4x4.Identity);
            Assert.Equal(new[] { new NullGraphicsBackend.Draw(1, batch, 0, 2, false, 0) }, m_Backend.DrawList);
        }
    }
}
