using System;
using System.Collections.Generic;

namespace Nimbo.Engine.Rendering
{
    /// <summary>Where in a camera's frame a pass runs: passes of one event run in the order they were enqueued.</summary>
    public enum RenderPassEvent
    {
        /// <summary>After the target is cleared, before the opaque batches.</summary>
        BeforeOpaques = 250,

        /// <summary>After the opaque batches, before the sky.</summary>
        BeforeSky = 350,

        /// <summary>After the sky, before the transparent objects.</summary>
        BeforeTransparents = 450,

        /// <summary>After the transparent objects, before the target is shown.</summary>
        AfterTransparents = 500,
    }

    /// <summary>Camera textures a pass asks the pipeline to provide.</summary>
    [Flags]
    public enum RenderPassInput
    {
        None = 0,
        Depth = 1,
        Color = 2,
    }

    /// <summary>
    /// A step a renderer feature adds to a camera's frame. Per frame the pipeline calls <see cref="Configure"/> before
    /// the pass's event, <see cref="Execute"/> at it, and <see cref="FrameCleanup"/> once the camera's frame is done;
    /// the command buffers of the two hooks are executed right after them.
    /// </summary>
    public abstract class RenderPass
    {
        public RenderPassEvent renderPassEvent { get; set; } = RenderPassEvent.AfterTransparents;

        /// <summary>The camera textures this pass reads (our pipeline always keeps the depth texture).</summary>
        public RenderPassInput Input { get; private set; }

        public void ConfigureInput(RenderPassInput input) => Input = input;

        /// <summary>Before the pass runs: get temporary targets and the like, with the camera target's shape.</summary>
        public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
        {
        }

        public abstract void Execute(RenderContext context);

        /// <summary>After the camera's frame: release what <see cref="Configure"/> took.</summary>
        public virtual void FrameCleanup(CommandBuffer cmd)
        {
        }
    }

    /// <summary>Adds render passes to every camera frame while active.</summary>
    public abstract class RendererFeature
    {
        private bool m_Created;

        public string name { get; set; } = string.Empty;

        public bool isActive { get; private set; } = true;

        public void SetActive(bool active) => isActive = active;

        /// <summary>Called once before the feature first adds passes.</summary>
        public abstract void Create();

        /// <summary>Called for each camera frame: enqueue passes with <see cref="RenderPipeline.EnqueuePass"/>.</summary>
        public abstract void AddRenderPasses(RenderPipeline renderer, Camera camera);

        internal void EnsureCreated()
        {
            if (m_Created) return;
            m_Created = true;
            Create();
        }
    }

    /// <summary>The renderer of a pipeline asset: its features are kept in a non-public list.</summary>
    public sealed class RendererData
    {
        private readonly List<RendererFeature> m_RendererFeatures = new List<RendererFeature>();

        public void AddFeature(RendererFeature feature)
        {
            ArgumentNullException.ThrowIfNull(feature);
            if (!m_RendererFeatures.Contains(feature)) m_RendererFeatures.Add(feature);
        }

        public bool RemoveFeature(RendererFeature feature) => m_RendererFeatures.Remove(feature);

        internal List<RendererFeature> Features => m_RendererFeatures;
    }

    /// <summary>The render-pipeline settings in force: one renderer with its features.</summary>
    public sealed class RenderPipelineAsset
    {
        private static RenderPipelineAsset s_Current = new RenderPipelineAsset();

        public static RenderPipelineAsset Current
        {
            get => s_Current;
            set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
        }

        public RendererData Renderer { get; } = new RendererData();

        internal static void ResetForTests() => s_Current = new RenderPipelineAsset();
    }
}
