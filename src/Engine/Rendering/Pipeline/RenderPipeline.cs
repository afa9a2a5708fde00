/*
 * Draws the enabled cameras one after another, lowest Depth first, each into its own off-screen
 * target that is then drawn to the screen. CameraRendering.Render sorts the cameras, calls Render
 * on the RenderPipeline kept for each, and finally disposes pipelines whose cameras are no longer
 * enabled. Within a frame the shadow map comes first, then pass collection, opaques, transparents
 * and the blit, with queued passes run in between. DrawOpaques hands its culling outputs to
 * m_Context, where later passes and DrawTransparents replay them, so their memory must outlive
 * every pass. Shader globals and the view serial are shared by the pipelines, so each camera sets
 * its own values again.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// One camera's frame: callbacks, the target cleared to the sky colour, passes before the opaques, the batch
    /// groups' culling views drawn, passes before the sky and the transparents, passes after them, then the target
    /// shown on screen (the overlay: canvases and the debugger draw after all cameras). Headless every culling view
    /// still runs against the null backend. Main thread only.
    /// </summary>
    public sealed unsafe class RenderPipeline : IDisposable
    {
        private static readonly ProfilerMarker s_CameraMarker = new ProfilerMarker("Render.Camera");
        private static readonly ProfilerMarker s_CullMarker = new ProfilerMarker("Render.Culling");
        /// <summary>
        /// Filled and sorted by CollectPasses, walked once by RunPasses and again by CleanupPasses.
        /// It keeps its passes after the frame, until the next CollectPasses clears it.
        /// </summary>
        private readonly List<RenderPass> m_Queue = new List<RenderPass>();
        private readonly RenderContext m_Context = new RenderContext();
        private readonly RenderTarget m_Target = new RenderTarget();
        /// <summary>
        /// Shared by all pipelines and raised before each cull, so no two views get the same number
        /// in a row of frames. With two hosts and a shadowed main light, a first camera frame uses
        /// 1 and 2 for the light and 3 and 4 for the camera.
        /// </summary>
        private static int s_ViewSerial;
        private readonly RenderTarget m_ShadowTarget = new RenderTarget();
        /// <summary>
        /// Stays -1 until the first DrawMainLightShadow, which looks up this id and the four below
        /// together. Only this one is tested, so an id added to the group must be set in that same
        /// block.
        /// </summary>
        private static int s_ShadowMatrixId = -1;
        private static int s_ShadowMapId = -1;
        private static int s_ShadowEnabledId = -1;
        private static int s_MainLightDirectionId = -1;
        private static int s_MainLightColorId = -1;
        private static readonly int s_CameraDepthTextureId = ShaderProps.PropertyToId("_CameraDepthTexture");
        private static readonly int s_ScreenParamsId = ShaderProps.PropertyToId("_ScreenParams");
        private static readonly int s_ProjectionParamsId = ShaderProps.PropertyToId("_ProjectionParams");
        private static readonly int s_CameraRightId = ShaderProps.PropertyToId("_CameraRight");
        private static readonly int s_CameraUpId = ShaderProps.PropertyToId("_CameraUp");

        /// <summary>Side of the main light's square shadow map in texels.</summary>
        public const int ShadowMapSize = 2048;

        /// <summary>How far from the camera the main light's shadow reaches, in world units.</summary>
        public static float ShadowDistance { get; set; } = 120f;

        internal RenderPipeline(Camera camera)
        {
            Camera = camera;
        }

        /// <summary>Raised before a camera renders.</summary>
        public static event Action<Camera>? BeginCameraRendering;

        /// <summary>Raised after a camera rendered.</summary>
        public static event Action<Camera>? EndCameraRendering;

        public Camera Camera { get; }

        /// <summary>The camera's off-screen target (window only; not valid headless).</summary>
        public RenderTarget Target => m_Target;

        /// <summary>Draw ranges, commands and visible instances of the last culling view of this camera's frame.</summary>
        public (int Ranges, int Commands, int Visible) LastViewCounts { get; private set; }

        /// <summary>The passes enqueued for the current or last frame, by event.</summary>
        internal IReadOnlyList<RenderPass> Queue => m_Queue;

        /// <summary>Asks every active feature for its passes for this camera (what a frame does first).</summary>
        internal void CollectPassesForTests() => CollectPasses();

        /// <summary>Adds a pass to this frame (from <see cref="RendererFeature.AddRenderPasses"/>).</summary>
        public void EnqueuePass(RenderPass pass)
        {
            // Meant to be reached from AddRenderPasses, while CollectPasses is filling the queue.
            // A pass added before that, for instance from BeginCameraRendering, is lost when the
            // queue is cleared; one added after it sits at the end unsorted.
            ArgumentNullException.ThrowIfNull(pass);
            m_Queue.Add(pass);
        }

        /// <summary>
        /// Runs the whole frame in a fixed order: matrices first, since culling, lights and shadow
        /// fitting read them, then the shadow map, the passes and the draws. The size is in pixels
        /// and sets both the target and the aspect ratio.
        /// </summary>
        internal void Render(int width, int height)
        {
            using ProfilerMarker.Scope scope = s_CameraMarker.Auto();
            IGraphicsBackend backend = Graphics.Backend;
            // The aspect is width over height, 1920 by 1080 giving about 1.78; a zero height keeps
            // the camera's present aspect and avoids the division.
            Camera.UpdateMatrices(height > 0 ? width / (float)height : Camera.Aspect);
            BeginCameraRendering?.Invoke(Camera);
            Camera.CollectVisibleLights();
            // Must come before the camera's target is bound and its views are culled: it binds and
            // unbinds a framebuffer of its own, and it frees the temporary job memory in which
            // camera views would otherwise already be waiting.
            DrawMainLightShadow(backend);
            CollectPasses();
            // False headless or when Ensure fails. The context then gets a null target, so
            // operations are still recorded and views still culled, but the framebuffer steps here
            // and the blit are skipped.
            bool target = backend.Draws && m_Target.Ensure(width, height);
            m_Context.BeginCamera(Camera, target ? m_Target : null, width, height);
            // Unbinds the depth texture, which may still be the one from the last frame or another
            // camera. BeforeOpaques passes therefore see no camera depth; it is bound once the
            // opaques are drawn.
            ShaderGlobals.SetTextureId(s_CameraDepthTextureId, 0);
            // Z and W hold one plus the size of a texel, so a shader gets 1/width as z - 1. For a
            // width of 1000, z is 1.001.
            ShaderGlobals.SetVectorArray(s_ScreenParamsId, stackalloc Vector4[] { new Vector4(width, height, 1f + 1f / width, 1f + 1f / height) });
            ShaderGlobals.SetVectorArray(s_ProjectionParamsId, stackalloc Vector4[] { new Vector4(1f, Camera.NearClipPlane, Camera.FarClipPlane, 1f / Camera.FarClipPlane) });
            // Camera-facing quads (particles) spread along these.
            Quaternion facing = Camera.Transform.Rotation;
            ShaderGlobals.SetVectorArray(s_CameraRightId, stackalloc Vector4[] { new Vector4(Vector3.Transform(Vector3.UnitX, facing), 0f) });
            ShaderGlobals.SetVectorArray(s_CameraUpId, stackalloc Vector4[] { new Vector4(Vector3.Transform(Vector3.UnitY, facing), 0f) });
            if (target)
            {
                // Raylib batches its quads, and the blit of the camera before this one may still
                // be pending. Flushing here sends it to the screen; after the framebuffer switch
                // it would land in this camera's target.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(m_Target.Framebuffer);
                Rlgl.Viewport(0, 0, width, height);
                // The sky: a clear to the background colour.
                Color sky = Camera.BackgroundColor;
                Rlgl.ClearColor(ToByte(sky.R), ToByte(sky.G), ToByte(sky.B), ToByte(sky.A));
                // A clear writes depth only while the depth mask is on, so it is enabled first in
                // case an earlier draw left it off.
                Rlgl.EnableDepthMask();
                Rlgl.ClearScreenBuffers();
            }
            try
            {
                int next = 0;
                // Each call returns the index of the first pass not yet run, and the next call
                // goes on from there. The limits are inclusive: an event of 300 is passed over
                // here and runs with the BeforeSky group.
                next = RunPasses(next, RenderPassEvent.BeforeOpaques);
                DrawOpaques(backend);
                // From here on passes and transparent materials can sample the depth of the
                // opaques.
                if (target) ShaderGlobals.SetTextureId(s_CameraDepthTextureId, m_Target.DepthTexture);
                next = RunPasses(next, RenderPassEvent.BeforeSky);
                // Nothing is drawn between this group and the one before, because the sky is
                // already there from the clear. The two calls only keep the events in order.
                next = RunPasses(next, RenderPassEvent.BeforeTransparents);
                // Transparent materials draw after the passes that feed them (the reflection), in command order.
                DrawTransparents(backend);
                // The highest possible value takes everything left in the queue, including custom
                // events above AfterTransparents. An event of 460 also runs here, after the
                // transparents and not before them.
                RunPasses(next, (RenderPassEvent)int.MaxValue);
            }
            finally
            {
                // Order matters: the cleanup buffers still run against the context, EndCamera then
                // drops the pointers to the culling outputs, and only after that is the memory
                // behind them freed. Being in a finally block, this also happens when a pass
                // throws.
                CleanupPasses();
                m_Context.EndCamera();
                // The views' draw memory lives until the passes that replay them have run.
                TempJobAllocator.FreeAll();
            }
            if (target)
            {
                // Flushes what passes drew through raylib into the camera's target before it is
                // unbound. The viewport then goes back to the window's render size, which can
                // differ from the screen size on high-density displays.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableFramebuffer();
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Blit(width, height);
            }
            EndCameraRendering?.Invoke(Camera);
        }

        /// <summary>
        /// Rebuilds the queue from the active features, creating each on its first use, then sorts
        /// it by event. RunPasses stops at the first pass beyond its limit, so it depends on this
        /// order.
        /// </summary>
        private void CollectPasses()
        {
            m_Queue.Clear();
            List<RendererFeature> features = RenderPipelineAsset.Current.Renderer.Features;
            for (int i = 0; i < features.Count; i++)
            {
                if (!features[i].isActive) continue;
                features[i].EnsureCreated();
                features[i].AddRenderPasses(this, Camera);
            }
            // Stable insertion sort by event (few passes; no allocation).
            for (int i = 1; i < m_Queue.Count; i++)
            {
                RenderPass pass = m_Queue[i];
                int j = i - 1;
                // The strict comparison leaves passes of equal event in the order they were
                // enqueued. Events 500, 250, 500 become 250, then the first 500, then the second.
                while (j >= 0 && m_Queue[j].renderPassEvent > pass.renderPassEvent)
                {
                    m_Queue[j + 1] = m_Queue[j];
                    j--;
                }
                m_Queue[j + 1] = pass;
            }
        }

        /// <summary>
        /// Runs passes from index next while their event is at most upTo, and returns where it
        /// stopped. Configure and Execute of one pass finish before the next pass is configured, so
        /// a pass can use what earlier ones produced.
        /// </summary>
        private int RunPasses(int next, RenderPassEvent upTo)
        {
            while (next < m_Queue.Count && m_Queue[next].renderPassEvent <= upTo)
            {
                RenderPass pass = m_Queue[next];
                CommandBuffer cmd = CommandBufferPool.Get("Configure");
                try
                {
                    pass.Configure(cmd, m_Context.CameraTargetDescriptor);
                    // Applied before Execute, so the temporary targets requested in Configure
                    // exist when the pass runs.
                    m_Context.ExecuteCommandBuffer(cmd);
                }
                finally
                {
                    CommandBufferPool.Release(cmd);
                }
                pass.Execute(m_Context);
                next++;
            }
            return next;
        }

        /// <summary>
        /// Goes over the whole queue, not just the passes that ran. If an earlier pass threw,
        /// FrameCleanup is called on passes whose Configure never was, so it must cope with having
        /// nothing to release.
        /// </summary>
        private void CleanupPasses()
        {
            for (int i = 0; i < m_Queue.Count; i++)
            {
                CommandBuffer cmd = CommandBufferPool.Get("FrameCleanup");
                try
                {
                    m_Queue[i].FrameCleanup(cmd);
                    m_Context.ExecuteCommandBuffer(cmd);
                }
                finally
                {
                    CommandBufferPool.Release(cmd);
                }
            }
        }

        /// <summary>
        /// Culls each live host once for the camera and draws the opaque queue range. The same
        /// output serves later draws, which filter it by another range or shader tag without
        /// culling again.
        /// </summary>
        private void DrawOpaques(IGraphicsBackend backend)
        {
            List<BatchGroupHost> hosts = BatchGroupHost.Live;
            Matrix4x4 gl = Camera.ToGlClip(Camera.ViewProjectionMatrix);
            for (int i = 0; i < hosts.Count; i++)
            {
                BatchGroupHost host = hosts[i];
                DrawCommandsOutput* output;
                using (s_CullMarker.Auto()) output = host.Cull(CullingViewType.Camera, Camera, (uint)Camera.CullingMask, ++s_ViewSerial);
                // Overwritten for each host, so after the loop it holds the counts of the last
                // host and not a sum.
                LastViewCounts = (output->drawRangeCount, output->drawCommandCount, output->visibleInstanceCount);
                // The context keeps only the pointer. The output must stay allocated until
                // EndCamera, which is why the memory is not freed in this loop as it is for light
                // views.
                m_Context.AddView(host, output);
                BatchDrawExecutor.Draw(host, host.Context, output, backend, gl, Shader.ForwardTag, FilteringSettings.Everything(RenderQueueRange.opaque), default);
            }
        }

        private void DrawTransparents(IGraphicsBackend backend)
        {
            Matrix4x4 gl = Camera.ToGlClip(Camera.ViewProjectionMatrix);
            m_Context.DrawViews(backend, gl, Shader.ForwardTag, FilteringSettings.Everything(RenderQueueRange.transparent));
        }

        /// <summary>What the camera's passes issued in its last frame (both backends).</summary>
        public RenderContext Context => m_Context;

        /// <summary>
        /// The main light's shadow view: one split, orthographic along the light over a sphere around the camera's
        /// view (up to <see cref="ShadowDistance"/>), culled as a light view and drawn with the shadow-caster passes
        /// into the depth texture the camera's shaders sample as "_ShadowMap" through "_ShadowMatrix".
        /// </summary>
        private void DrawMainLightShadow(IGraphicsBackend backend)
        {
            if (s_ShadowMatrixId < 0)
            {
                s_ShadowMatrixId = ShaderProps.PropertyToId("_ShadowMatrix");
                s_ShadowMapId = ShaderProps.PropertyToId("_ShadowMap");
                s_ShadowEnabledId = ShaderProps.PropertyToId("_ShadowEnabled");
                s_MainLightDirectionId = ShaderProps.PropertyToId("_MainLightDirection");
                s_MainLightColorId = ShaderProps.PropertyToId("_MainLightColor");
            }
            // Shadows start switched off and are turned on only at the very end, once the map and
            // matrix are set. Every early return thus leaves shaders without a shadow rather than
            // with one from another camera.
            ShaderGlobals.SetInt(s_ShadowEnabledId, 0);
            int main = Camera.MainLightIndex;
            if (main < 0)
            {
                ShaderGlobals.SetVectorArray(s_MainLightDirectionId, stackalloc Vector4[] { Vector4.Zero });
                ShaderGlobals.SetVectorArray(s_MainLightColorId, stackalloc Vector4[] { Vector4.Zero });
                return;
            }
            VisibleLight light = Camera.VisibleLights[main];
            // A light direction of almost no length cannot be normalized, so straight down is used
            // in its place.
            Vector3 forward = light.Forward.LengthSquared() > 1e-10f ? Vector3.Normalize(light.Forward) : -Vector3.UnitY;
            // Shaders get the direction towards the light, hence the minus sign. W is 1 with a
            // main light and 0 without one, as the zero vector above shows.
            ShaderGlobals.SetVectorArray(s_MainLightDirectionId, stackalloc Vector4[] { new Vector4(-forward, 1f) });
            ShaderGlobals.SetVectorArray(s_MainLightColorId, stackalloc Vector4[] { light.finalColor });
            // Direction and colour are already set, so a light without shadows still lights the
            // scene.
            if (light.light == null || !light.light.Shadows) return;

            Matrix4x4 lightViewProjection = ShadowViewProjection(Camera, forward, ShadowDistance);
            Span<Plane> planes = stackalloc Plane[6];
            // The culling planes come from the same matrix the casters are drawn with, before its
            // conversion to GL clip space, so culling and drawing cover the same box.
            Camera.FrustumPlanes(lightViewProjection, planes);
            bool target = backend.Draws && m_ShadowTarget.Ensure(ShadowMapSize, ShadowMapSize);
            if (target)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(m_ShadowTarget.Framebuffer);
                Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
                Rlgl.ClearColor(255, 255, 255, 255);
                Rlgl.EnableDepthMask();
                Rlgl.ClearScreenBuffers();
            }
            Matrix4x4 gl = Camera.ToGlClip(lightViewProjection);
            List<BatchGroupHost> hosts = BatchGroupHost.Live;
            for (int i = 0; i < hosts.Count; i++)
            {
                BatchGroupHost host = hosts[i];
                try
                {
                    DrawCommandsOutput* output;
                    using (s_CullMarker.Auto()) output = host.CullLight(Camera, planes, uint.MaxValue, ++s_ViewSerial);
                    BatchDrawExecutor.Draw(host, host.Context, output, backend, gl);
                }
                finally
                {
                    // Light views are not replayed by later passes, so their memory can go after
                    // each host, even when the draw throws.
                    TempJobAllocator.FreeAll();
                }
            }
            if (!target) return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            // Each vector is a column of the row-vector matrix, so a shader gets clip x as the dot
            // product of the first vector and the position, clip y from the second, and so on.
            ShaderGlobals.SetVectorArray(s_ShadowMatrixId, stackalloc Vector4[]
            {
                new Vector4(gl.M11, gl.M21, gl.M31, gl.M41),
                new Vector4(gl.M12, gl.M22, gl.M32, gl.M42),
                new Vector4(gl.M13, gl.M23, gl.M33, gl.M43),
                new Vector4(gl.M14, gl.M24, gl.M34, gl.M44),
            });
            ShaderGlobals.SetTextureId(s_ShadowMapId, m_ShadowTarget.DepthTexture);
            ShaderGlobals.SetInt(s_ShadowEnabledId, 1);
        }

        /// <summary>An orthographic view along <paramref name="forward"/> holding the sphere around the camera's view up to <paramref name="distance"/>.</summary>
        internal static Matrix4x4 ShadowViewProjection(Camera camera, Vector3 forward, float distance)
        {
            // The inverse takes the corners of the clip box back to world space. Depth runs from 0
            // at the near plane to 1 at the far plane, so corners 0 to 3 are near, 4 to 7 far, and
            // corner i lies on the same edge as i - 4.
            Matrix4x4.Invert(camera.ViewProjectionMatrix, out Matrix4x4 inverse);
            Span<Vector3> corners = stackalloc Vector3[8];
            int k = 0;
            for (int z = 0; z <= 1; z++)
            {
                for (int y = -1; y <= 1; y += 2)
                {
                    for (int x = -1; x <= 1; x += 2)
                    {
                        Vector4 p = Vector4.Transform(new Vector4(x, y, z, 1f), inverse);
                        corners[k++] = new Vector3(p.X, p.Y, p.Z) / (MathF.Abs(p.W) > 1e-12f ? p.W : 1f);
                    }
                }
            }
            Vector3 eye = camera.Position;
            // Far corners beyond the shadow distance are pulled in along their edge.
            for (int i = 4; i < 8; i++)
            {
                Vector3 near = corners[i - 4];
                Vector3 edge = corners[i] - near;
                float length = edge.Length();
                // What is left of the distance after the step from the eye to the near corner, so
                // the moved corner ends no farther than distance from the eye. With distance 120,
                // a near corner 0.5 away and an edge of 478, the edge is scaled by 119.5 / 478 =
                // 0.25. A negative reach collapses the edge onto the near corner.
                float reach = distance - Vector3.Distance(eye, near);
                if (length > reach && length > 1e-6f) corners[i] = near + edge * (MathF.Max(reach, 0f) / length);
            }
            Vector3 centre = Vector3.Zero;
            for (int i = 0; i < 8; i++) centre += corners[i];
            centre /= 8f;
            float radius = 1f;
            // The sphere takes the farthest corner from the centre, and at least 1 so the
            // projection cannot become empty. Turning the camera does not change the radius, so
            // the area covered by a shadow texel stays the same.
            for (int i = 0; i < 8; i++) radius = MathF.Max(radius, Vector3.Distance(centre, corners[i]));
            // A look-at view needs an up vector that is not parallel to its direction; within
            // about 8 degrees of vertical, Z takes the place of Y.
            Vector3 up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            Vector3 from = centre - forward * (radius * 2f);
            Matrix4x4 view = Matrix4x4.CreateLookAtLeftHanded(from, centre, up);
            // With radius 60 the view starts 120 before the centre, so the sphere spans depths 60
            // to 180 within a range of 0.01 to 240. The room in front lets casters outside the
            // sphere throw shadows into it. The box is 120 wide, about 0.06 units per shadow
            // texel.
            Matrix4x4 projection = Matrix4x4.CreateOrthographicLeftHanded(2f * radius, 2f * radius, 0.01f, radius * 4f);
            return view * projection;
        }

        /// <summary>
        /// Only queues a quad in raylib's batch; it reaches the screen at the next flush. It must
        /// therefore be called after the camera's framebuffer is unbound.
        /// </summary>
        private void Blit(int width, int height)
        {
            var texture = new Raylib_cs.Texture2D { Id = m_Target.ColorTexture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Render textures are stored bottom-up: flip the source.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        }

        /// <summary>
        /// Rounds to the nearest step and clamps, so 0.5 gives 128 and an overbright 1.2 gives 255
        /// instead of wrapping round.
        /// </summary>
        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        public void Dispose()
        {
            m_Context.DisposeTargets();
            m_Target.Dispose();
            m_ShadowTarget.Dispose();
        }
    }

    /// <summary>Renders the enabled cameras by depth, once per frame, before the canvases.</summary>
    public static class CameraRendering
    {
        private static readonly List<Camera> s_Sorted = new List<Camera>();
        private static readonly Dictionary<Camera, RenderPipeline> s_Pipelines = new Dictionary<Camera, RenderPipeline>();
        private static readonly List<Camera> s_Gone = new List<Camera>();

        /// <summary>The pipeline of <paramref name="camera"/>, made on first use.</summary>
        public static RenderPipeline GetPipeline(Camera camera)
        {
            ArgumentNullException.ThrowIfNull(camera);
            if (!s_Pipelines.TryGetValue(camera, out RenderPipeline? pipeline))
            {
                pipeline = new RenderPipeline(camera);
                s_Pipelines.Add(camera, pipeline);
            }
            return pipeline;
        }

        /// <summary>
        /// Sorts by insertion into s_Sorted, with equal depths kept in the order of AllEnabled:
        /// depths 0, 2, 1 render as 0, 1, 2, the last on top. Working on a copy, the loop is not
        /// disturbed when a callback enables or disables a camera.
        /// </summary>
        internal static void Render()
        {
            s_Sorted.Clear();
            IReadOnlyList<Camera> cameras = Camera.AllEnabled;
            for (int i = 0; i < cameras.Count; i++)
            {
                Camera camera = cameras[i];
                int j = s_Sorted.Count;
                s_Sorted.Add(camera);
                while (j > 0 && s_Sorted[j - 1].Depth > camera.Depth)
                {
                    s_Sorted[j] = s_Sorted[j - 1];
                    j--;
                }
                s_Sorted[j] = camera;
            }
            // At least 1 by 1, so a window of no size cannot cause a division by zero in the
            // screen parameters.
            int width = Math.Max(1, Screen.Width);
            int height = Math.Max(1, Screen.Height);
            for (int i = 0; i < s_Sorted.Count; i++) GetPipeline(s_Sorted[i]).Render(width, height);
            DropDisabled();
        }

        private static void DropDisabled()
        {
            // Each sorted camera has a pipeline by now, so equal counts mean there are no others
            // and the scan can be skipped. A camera disabled during this frame is still in
            // s_Sorted and may be dropped only on the next one.
            if (s_Pipelines.Count == s_Sorted.Count) return;
            s_Gone.Clear();
            foreach (KeyValuePair<Camera, RenderPipeline> pair in s_Pipelines)
            {
                if (!pair.Key.IsActiveAndEnabled) s_Gone.Add(pair.Key);
            }
            // Removal is a second step, so the dictionary is not changed while it is being
            // enumerated. A camera enabled again later gets a new pipeline from GetPipeline.
            foreach (Camera camera in s_Gone)
            {
                s_Pipelines[camera].Dispose();
                s_Pipelines.Remove(camera);
            }
        }

        internal static void ResetForTests()
        {
            // Disposes before clearing, since the dictionary holds the references through which
            // the render targets are released.
            foreach (RenderPipeline pipeline in s_Pipelines.Values) pipeline.Dispose();
            s_Pipelines.Clear();
            s_Sorted.Clear();
        }
    }
}
