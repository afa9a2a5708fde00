using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>One instanced draw of a batch command, resolved by the draw executor.</summary>
    public unsafe struct InstancedDraw
    {
        public Mesh Mesh;
        public int SubMesh;
        public Material Material;
        public int Pass;
        public GpuBuffer Buffer;

        /// <summary>The batch's window start in bytes inside <see cref="Buffer"/>.</summary>
        public uint WindowOffset;

        public MetadataValue[] Metadata;
        public uint BatchID;
        public uint VisibleOffset;
        public uint VisibleCount;
        public bool FlipWinding;

        /// <summary>The batch's values on top of the material, or null.</summary>
        public MaterialOverrides? Overrides;

        /// <summary>A stencil override of a renderer draw (disabled for ordinary view draws).</summary>
        public StencilState Stencil;
    }

    /// <summary>
    /// What the render host asks of the graphics device: instance buffers, one view's visible indices, instanced
    /// draws. The GL backend draws in the window; the null backend only records.
    /// </summary>
    public unsafe interface IGraphicsBackend
    {
        /// <summary>Whether draws reach a screen.</summary>
        bool Draws { get; }

        void CreateBuffer(GpuBuffer buffer);

        void ReleaseBuffer(GpuBuffer buffer);

        /// <summary>Writes <paramref name="count"/> float4 from <paramref name="source"/> at float4 <paramref name="start"/> of the buffer.</summary>
        void UploadBuffer(GpuBuffer buffer, int start, int count, Vector4* source);

        /// <summary>Opens one culling view: its GL clip-space view-projection (row-vector form) and visible indices.</summary>
        void BeginView(CullingContext context, in Matrix4x4 viewProjection, int* visibleInstances, int visibleCount);

        void DrawInstanced(in InstancedDraw draw);

        void EndView();
    }
}
