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
        private readonly List<RenderPass> m_Queue = new List<RenderPass>();
        private readonly RenderContext m_Context = new RenderContext();
        private readonly RenderTarget m_Target = new RenderTarget();
        private static int s_ViewSerial;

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

        /// <summary>Adds a pass to this frame (from <see cref="RendererFeature.AddRenderPasses"/>).</summary>
        public void EnqueuePass(RenderPass pass)
        {
            ArgumentNullException.ThrowIfNull(pass);
            m_Queue.Add(pass);
        }

        internal void Render(int width, int height)
        {
            using ProfilerMarker.Scope scope = s_CameraMarker.Auto();
            IGraphicsBackend backend = Graphics.Backend;
            Camera.UpdateMatrices(height > 0 ? width / (float)height : Camera.Aspect);
            BeginCameraRendering?.Invoke(Camera);
            CollectPasses();
            bool target = backend.Draws && m_Target.Ensure(width, height);
            m_Context.Camera = Camera;
            m_Context.Target = target ? m_Target : null;
            if (target)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(m_Target.Framebuffer);
                Rlgl.Viewport(0, 0, width, height);
                // The sky: a clear to the background colour.
                Color sky = Camera.BackgroundColor;
                Rlgl.ClearColor(ToByte(sky.R), ToByte(sky.G), ToByte(sky.B), ToByte(sky.A));
                Rlgl.EnableDepthMask();
                Rlgl.ClearScreenBuffers();
            }
            int next = 0;
            next = RunPasses(next, RenderPassEvent.BeforeOpaques);
            DrawOpaques(backend);
            next = RunPasses(next, RenderPassEvent.BeforeSky);
            next = RunPasses(next, RenderPassEvent.BeforeTransparents);
            // Transparent batches are not sorted yet; the batch groups draw in the opaque step.
            RunPasses(next, (RenderPassEvent)int.MaxValue);
            if (target)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableFramebuffer();
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Blit(width, height);
            }
            EndCameraRendering?.Invoke(Camera);
        }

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
                while (j >= 0 && m_Queue[j].renderPassEvent > pass.renderPassEvent)
                {
                    m_Queue[j + 1] = m_Queue[j];
                    j--;
                }
                m_Queue[j + 1] = pass;
            }
        }

        private int RunPasses(int next, RenderPassEvent upTo)
        {
            while (next < m_Queue.Count && m_Queue[next].renderPassEvent <= upTo)
            {
                m_Queue[next].Execute(m_Context);
                next++;
            }
            return next;
        }

        private void DrawOpaques(IGraphicsBackend backend)
        {
            List<BatchGroupHost> hosts = BatchGroupHost.Live;
            Matrix4x4 gl = Camera.ToGlClip(Camera.ViewProjectionMatrix);
            for (int i = 0; i < hosts.Count; i++)
            {
                BatchGroupHost host = hosts[i];
                try
                {
                    DrawCommandsOutput* output;
                    using (s_CullMarker.Auto()) output = host.Cull(CullingViewType.Camera, Camera, (uint)Camera.CullingMask, ++s_ViewSerial);
                    LastViewCounts = (output->drawRangeCount, output->drawCommandCount, output->visibleInstanceCount);
                    BatchDrawExecutor.Draw(host, host.Context, output, backend, gl);
                }
                finally
                {
                    // The view's draw memory lives until the view is drawn.
                    TempJobAllocator.FreeAll();
                }
            }
        }

        private void Blit(int width, int height)
        {
            var texture = new Raylib_cs.Texture2D { Id = m_Target.ColorTexture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Render textures are stored bottom-up: flip the source.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        }

        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        public void Dispose() => m_Target.Dispose();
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
            int width = Math.Max(1, Screen.Width);
            int height = Math.Max(1, Screen.Height);
            for (int i = 0; i < s_Sorted.Count; i++) GetPipeline(s_Sorted[i]).Render(width, height);
            DropDisabled();
        }

        private static void DropDisabled()
        {
            if (s_Pipelines.Count == s_Sorted.Count) return;
            s_Gone.Clear();
            foreach (KeyValuePair<Camera, RenderPipeline> pair in s_Pipelines)
            {
                if (!pair.Key.IsActiveAndEnabled) s_Gone.Add(pair.Key);
            }
            foreach (Camera camera in s_Gone)
            {
                s_Pipelines[camera].Dispose();
                s_Pipelines.Remove(camera);
            }
        }

        internal static void ResetForTests()
        {
            foreach (RenderPipeline pipeline in s_Pipelines.Values) pipeline.Dispose();
            s_Pipelines.Clear();
            s_Sorted.Clear();
        }
    }
}
