using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// What a pass sees while it runs: its camera, the camera target and its shape, the temporary targets of the
    /// frame and the operations passes issue (command buffers, renderer draws by shader tag, procedural draws,
    /// kernel dispatches). Every operation is appended to <see cref="Records"/>; in a window it is also drawn.
    /// One context per camera pipeline, reset at the start of each camera frame. Main thread only.
    /// </summary>
    public sealed unsafe class RenderContext
    {
        private readonly List<RenderRecord> m_Records = new List<RenderRecord>(32);
        private readonly Dictionary<int, TemporaryTarget> m_Temporary = new Dictionary<int, TemporaryTarget>();
        private readonly List<(BatchGroupHost Host, nint Output)> m_Views = new List<(BatchGroupHost, nint)>(4);
        private readonly List<int> m_TemporaryGlobals = new List<int>(4);

        internal sealed class TemporaryTarget
        {
            public RenderTextureDescriptor Descriptor;
            public bool InUse;
            public GlTarget? Gpu;
        }

        /// <summary>The camera being rendered.</summary>
        public Camera Camera { get; internal set; } = null!;

        /// <summary>The camera target, null headless.</summary>
        public RenderTarget? Target { get; internal set; }

        /// <summary>Shape of the camera's colour target (its size also headless).</summary>
        public RenderTextureDescriptor CameraTargetDescriptor { get; set; } = new RenderTextureDescriptor(1, 1, RenderTextureFormat.ARGB32, 24);

        /// <summary>The colour target's dynamic-resolution scale, or null when the target is not scaled.</summary>
        public Vector2? CameraTargetScale { get; set; }

        /// <summary>The operations issued since the camera frame began.</summary>
        public IReadOnlyList<RenderRecord> Records => m_Records;

        /// <summary>The target draws go to: the camera target unless a pass set another.</summary>
        public RenderTargetIdentifier CurrentTarget { get; private set; } = RenderTargetIdentifier.CameraTarget;

        /// <summary>Descriptors of the temporary targets held now, by property id.</summary>
        public bool TryGetTemporaryRT(int nameID, out RenderTextureDescriptor descriptor)
        {
            if (m_Temporary.TryGetValue(nameID, out TemporaryTarget? target) && target.InUse)
            {
                descriptor = target.Descriptor;
                return true;
            }
            descriptor = default;
            return false;
        }

        internal bool Draws => Target != null && Graphics.Backend.Draws;

        internal void BeginCamera(Camera camera, RenderTarget? target, int width, int height)
        {
            Camera = camera;
            Target = target;
            m_Records.Clear();
            m_Views.Clear();
            CurrentTarget = RenderTargetIdentifier.CameraTarget;
            CameraTargetDescriptor = new RenderTextureDescriptor(Math.Max(1, width), Math.Max(1, height), RenderTextureFormat.ARGB32, 24);
            GlPassOps.BeginCamera(this);
        }

        /// <summary>Keeps a culling view's output for renderer draws of later passes (valid until the camera frame ends).</summary>
        internal void AddView(BatchGroupHost host, DrawCommandsOutput* output) => m_Views.Add((host, (nint)output));

        internal void EndCamera()
        {
            // Targets a pass forgot to release go back to the pool with the frame.
            foreach (TemporaryTarget target in m_Temporary.Values) target.InUse = false;
            m_Views.Clear();
            // A temporary target lives for one frame: a global bound to it must not show a stale frame once the
            // pass that fills it stops running (a switched-off reflection would otherwise stay on the water).
            foreach (int nameID in m_TemporaryGlobals) ShaderGlobals.SetTextureId(nameID, 0);
            m_TemporaryGlobals.Clear();
        }

        public void ExecuteCommandBuffer(CommandBuffer buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            buffer.Apply(this);
        }

        /// <summary>
        /// Draws again the renderers of this frame's camera views with their pass tagged <paramref name="shaderTag"/>
        /// (those without one are skipped), filtered by render queue and layers, under <paramref name="state"/>'s stencil.
        /// </summary>
        public void DrawRenderers(string shaderTag, SortingCriteria sorting, in FilteringSettings filter, in RenderStateBlock state)
        {
            ArgumentNullException.ThrowIfNull(shaderTag);
            m_Records.Add(new RenderRecord(RenderRecordKind.DrawRenderers, shaderTag, -1, -1, 0, 0, 0, state.stencilState, default));
            IGraphicsBackend backend = Graphics.Backend;
            Matrix4x4 gl = Camera.ToGlClip(Camera.ViewProjectionMatrix);
            if (Draws) GlPassOps.BeginRendererDraw(this, state.stencilState);
            try
            {
                foreach ((BatchGroupHost host, nint output) in m_Views)
                {
                    if (host.IsDisposed) continue;
                    BatchDrawExecutor.Draw(host, host.Context, (DrawCommandsOutput*)output, backend, gl, shaderTag, filter, state.stencilState);
                }
            }
            finally
            {
                if (Draws) GlPassOps.EndRendererDraw(this, state.stencilState);
            }
        }

        /// <summary>The frame's views drawn again with <paramref name="tag"/> and no stencil (the transparent step).</summary>
        internal void DrawViews(IGraphicsBackend backend, in Matrix4x4 gl, string tag, in FilteringSettings filter)
        {
            foreach ((BatchGroupHost host, nint output) in m_Views)
            {
                if (!host.IsDisposed) BatchDrawExecutor.Draw(host, host.Context, (DrawCommandsOutput*)output, backend, gl, tag, filter, default);
            }
        }

        internal void SetRenderTarget(RenderTargetIdentifier target)
        {
            CurrentTarget = target;
            m_Records.Add(new RenderRecord(RenderRecordKind.SetRenderTarget, string.Empty, target.NameID, (int)target.Type, 0, 0, 0, default, default));
        }

        internal void SetGlobalTexture(int nameID, RenderTargetIdentifier target)
        {
            m_Records.Add(new RenderRecord(RenderRecordKind.SetGlobalTexture, ShaderProps.IdToName(nameID) ?? string.Empty, nameID, (int)target.Type, target.NameID, 0, 0, default, default));
            uint texture = Draws ? TextureOf(target) : 0;
            if (texture == 0) return;
            ShaderGlobals.SetTextureId(nameID, texture);
            if (target.Type == BuiltinRenderTextureType.PropertyName && !m_TemporaryGlobals.Contains(nameID)) m_TemporaryGlobals.Add(nameID);
        }

        internal void DrawProcedural(in Matrix4x4 matrix, Material material, int pass, int vertexCount, int instanceCount)
        {
            m_Records.Add(new RenderRecord(RenderRecordKind.DrawProcedural, material.Name, -1, pass, vertexCount, instanceCount, 0, default, default));
            if (Draws) GlPassOps.DrawProcedural(this, material, pass, vertexCount, instanceCount);
        }

        internal void GetTemporaryRT(int nameID, in RenderTextureDescriptor descriptor)
        {
            var d = descriptor with { width = Math.Max(1, descriptor.width), height = Math.Max(1, descriptor.height) };
            if (!m_Temporary.TryGetValue(nameID, out TemporaryTarget? target))
            {
                target = new TemporaryTarget();
                m_Temporary.Add(nameID, target);
            }
            target.Descriptor = d;
            target.InUse = true;
            m_Records.Add(new RenderRecord(RenderRecordKind.GetTemporaryRT, ShaderProps.IdToName(nameID) ?? string.Empty, nameID, -1, d.width, d.height, 0, default, d));
            if (Draws) GlPassOps.EnsureTemporary(target);
        }

        internal void ReleaseTemporaryRT(int nameID)
        {
            // The GPU texture stays pooled under its id: materials drawn later this frame may still sample it.
            if (m_Temporary.TryGetValue(nameID, out TemporaryTarget? target)) target.InUse = false;
            m_Records.Add(new RenderRecord(RenderRecordKind.ReleaseTemporaryRT, ShaderProps.IdToName(nameID) ?? string.Empty, nameID, -1, 0, 0, 0, default, default));
        }

        internal void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
        {
            ComputeKernel k = shader.Kernel(kernel);
            m_Records.Add(new RenderRecord(RenderRecordKind.Dispatch, k.Name, -1, kernel, groupsX, groupsY, groupsZ, default, default));
            if (Draws && groupsX > 0 && groupsY > 0 && groupsZ > 0) GlPassOps.Dispatch(this, shader, kernel, groupsX, groupsY);
        }

        /// <summary>The GL texture of <paramref name="target"/> in this frame, or 0.</summary>
        internal uint TextureOf(RenderTargetIdentifier target)
        {
            switch (target.Type)
            {
                case BuiltinRenderTextureType.CameraTarget: return Target?.ColorTexture ?? 0;
                case BuiltinRenderTextureType.Depth: return Target?.DepthTexture ?? 0;
                default:
                    return m_Temporary.TryGetValue(target.NameID, out TemporaryTarget? t) && t.Gpu != null ? t.Gpu.Color : 0;
            }
        }

        internal TemporaryTarget? Temporary(int nameID) => m_Temporary.TryGetValue(nameID, out TemporaryTarget? t) ? t : null;

        internal void DisposeTargets()
        {
            foreach (TemporaryTarget target in m_Temporary.Values) target.Gpu?.Dispose();
            m_Temporary.Clear();
            GlPassOps.DisposeContext(this);
        }
    }
}
