using System;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>
    /// Demonstration only, not used by the game: draws 32 × 32 copies of one baked model instanced around its scene
    /// object, each with its own <see cref="AnimationTicker"/> started at a random normalized time. The rows reach the
    /// shader as three per-instance arrays "_AnimFrameBegin", "_AnimFrameEnd" and "_AnimFrameInterpolate" (x of one
    /// float4 each) beside the packed matrices, all in one small buffer of its own. Main thread only.
    /// </summary>
    public sealed unsafe class GPUAnimationGridDemo : Component
    {
        public const int Side = 32;
        public const int Count = Side * Side;

        // Float4 blocks of the buffer: two packed matrices (three float4 each), then the three one-float4 arrays.
        internal const int ObjectToWorldBlock = 0;
        internal const int WorldToObjectBlock = 3 * Count;
        internal const int FrameBeginBlock = 6 * Count;
        internal const int FrameEndBlock = 7 * Count;
        internal const int FrameInterpolateBlock = 8 * Count;
        internal const int Float4Count = 9 * Count;

        private static readonly string[] s_NotPerInstance = { "_BaseColor", "_AnimFrame", "_Data" };

        /// <summary>The baked model (set in the scene).</summary>
        public GPUAnimationData? m_Data;

        /// <summary>The material, of the unit shader (set in the scene); its "_AnimTex" is set to the bake.</summary>
        public Material? m_Material;

        /// <summary>The clip slot every copy plays.</summary>
        public int m_AnimIndex;

        /// <summary>World units between neighbouring copies.</summary>
        public float m_Spacing = 2f;

        /// <summary>Seed of the start times.</summary>
        public int m_Seed = 1;

        private readonly AnimationTicker[] m_Tickers = new AnimationTicker[Count];
        private readonly Vector4[] m_Scratch = new Vector4[Float4Count];
        private GpuBuffer? m_Buffer;
        private BatchGroupHost? m_Host;
        private uint m_Batch, m_MeshId, m_MaterialId;
        private Mesh? m_Mesh;
        private bool m_MatricesWritten;
        private Matrix4x4 m_Parent;

        /// <summary>The rows of copy <paramref name="index"/> at the last update.</summary>
        public AnimationTickerOutput GetOutput(int index) => new AnimationTickerOutput((int)m_Scratch[FrameBeginBlock + index].X, (int)m_Scratch[FrameEndBlock + index].X, m_Scratch[FrameInterpolateBlock + index].X);

        /// <summary>The tickers, one per copy (row-major from the grid's −X, −Z corner).</summary>
        public ReadOnlySpan<AnimationTicker> Tickers => m_Host == null ? ReadOnlySpan<AnimationTicker>.Empty : m_Tickers;

        /// <summary>Whether the grid is set up and drawing.</summary>
        public bool IsDrawing => m_Host != null;

        protected override void OnUpdate()
        {
            if (m_Host == null && !Setup()) return;
            for (int i = 0; i < Count; i++)
            {
                m_Tickers[i].Tick(FrameTime.DeltaTime, out AnimationTickerOutput output);
                m_Scratch[FrameBeginBlock + i] = new Vector4(output.cur, 0f, 0f, 0f);
                m_Scratch[FrameEndBlock + i] = new Vector4(output.next, 0f, 0f, 0f);
                m_Scratch[FrameInterpolateBlock + i] = new Vector4(output.interpolate, 0f, 0f, 0f);
            }
            Matrix4x4 parent = Transform.LocalToWorldMatrix;
            if (!m_MatricesWritten || parent != m_Parent)
            {
                m_Parent = parent;
                WriteMatrices(parent);
                m_Buffer!.SetData(m_Scratch, 0, 0, Float4Count);
                m_MatricesWritten = true;
            }
            else
            {
                m_Buffer!.SetData(m_Scratch, FrameBeginBlock, FrameBeginBlock, 3 * Count);
            }
        }

        private bool Setup()
        {
            if (m_Data == null || m_Material == null) return false;
            m_Mesh = m_Data.m_BakedMesh;
            if (!IsAlive(m_Mesh)) return false;
            UGPUAnimation.ApplyMaterial(m_Data, m_Material);
            var random = new Random(m_Seed);
            for (int i = 0; i < Count; i++)
            {
                m_Tickers[i] = new AnimationTicker();
                m_Tickers[i].Setup(m_Data.m_AnimationClips);
                m_Tickers[i].SetAnimation(m_AnimIndex);
                m_Tickers[i].SetNormalizedTime((float)random.NextDouble());
            }
            m_Buffer = new GpuBuffer(GpuBufferTarget.Raw, Float4Count * 4, 4);
            m_Host = new BatchGroupHost(Cull, IntPtr.Zero);
            m_MeshId = m_Host.RegisterMesh(m_Mesh!);
            m_MaterialId = m_Host.RegisterMaterial(m_Material);
            MetadataValue* metadata = stackalloc MetadataValue[5 + s_NotPerInstance.Length];
            metadata[0] = new MetadataValue(ShaderProps.PropertyToId("_ObjectToWorld"), 0x8000_0000u | (uint)(ObjectToWorldBlock * 16));
            metadata[1] = new MetadataValue(ShaderProps.PropertyToId("_WorldToObject"), 0x8000_0000u | (uint)(WorldToObjectBlock * 16));
            metadata[2] = new MetadataValue(ShaderProps.PropertyToId("_AnimFrameBegin"), 0x8000_0000u | (uint)(FrameBeginBlock * 16));
            metadata[3] = new MetadataValue(ShaderProps.PropertyToId("_AnimFrameEnd"), 0x8000_0000u | (uint)(FrameEndBlock * 16));
            metadata[4] = new MetadataValue(ShaderProps.PropertyToId("_AnimFrameInterpolate"), 0x8000_0000u | (uint)(FrameInterpolateBlock * 16));
            // Blocks the unit shader also knows are marked absent so it takes the material's values.
            for (int i = 0; i < s_NotPerInstance.Length; i++) metadata[5 + i] = new MetadataValue(ShaderProps.PropertyToId(s_NotPerInstance[i]), 0u);
            m_Batch = m_Host.AddBatch(metadata, 5 + s_NotPerInstance.Length, m_Buffer, 0, 0);
            m_MatricesWritten = false;
            return true;
        }

        private void WriteMatrices(in Matrix4x4 parent)
        {
            float half = (Side - 1) * 0.5f;
            for (int i = 0; i < Count; i++)
            {
                var local = new Vector3((i % Side - half) * m_Spacing, 0f, (i / Side - half) * m_Spacing);
                Matrix4x4 m = Matrix4x4.CreateTranslation(local) * parent;
                Matrix4x4.Invert(m, out Matrix4x4 inverse);
                Pack(m, ObjectToWorldBlock + 3 * i);
                Pack(inverse, WorldToObjectBlock + 3 * i);
            }
        }

        /// <summary>Columns of the column-vector form are the rows of the row-vector matrix.</summary>
        private void Pack(in Matrix4x4 m, int at)
        {
            m_Scratch[at] = new Vector4(m.M11, m.M12, m.M13, m.M21);
            m_Scratch[at + 1] = new Vector4(m.M22, m.M23, m.M31, m.M32);
            m_Scratch[at + 2] = new Vector4(m.M33, m.M41, m.M42, m.M43);
        }

        private JobHandle Cull(BatchGroupHost host, CullingContext context, CullingOutput output, IntPtr userContext)
        {
            if (!IsActiveAndEnabled || m_Mesh == null) return default;
            int subMeshes = m_Mesh.SubMeshCount;
            var range = (DrawRange*)TempJobAllocator.Allocate((nuint)sizeof(DrawRange), 16);
            var commands = (DrawCommand*)TempJobAllocator.Allocate((nuint)(subMeshes * sizeof(DrawCommand)), 16);
            var visible = (int*)TempJobAllocator.Allocate((nuint)(Count * sizeof(int)), 16);
            for (int i = 0; i < Count; i++) visible[i] = i;
            range[0] = new DrawRange
            {
                drawCommandsBegin = 0,
                drawCommandsCount = (uint)subMeshes,
                filterSettings = new DrawFilter { renderingLayerMask = 1, layer = (byte)SceneObject.Layer, shadowCastingMode = ShadowCastingMode.On, receiveShadows = true },
            };
            for (int s = 0; s < subMeshes; s++)
            {
                commands[s] = new DrawCommand { visibleOffset = 0, visibleCount = Count, batchID = m_Batch, materialID = m_MaterialId, meshID = m_MeshId, submeshIndex = (ushort)s, splitVisibilityMask = 0xFF };
            }
            output.drawCommands[0] = new DrawCommandsOutput { drawCommands = commands, visibleInstances = visible, drawRanges = range, drawCommandCount = subMeshes, visibleInstanceCount = Count, drawRangeCount = 1 };
            return default;
        }

        protected override void OnDestroyed()
        {
            m_Host?.Dispose();
            m_Host = null;
            m_Buffer?.Dispose();
            m_Buffer = null;
        }
    }
}
