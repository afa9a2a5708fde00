using System;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>
    /// One baked model: mesh, clip table and the half-float bake texture (rows = frames), plus an unmanaged float
    /// copy of the exposed bones' matrices that jobs read through <see cref="m_TextureDataPtr"/>. The copy lives
    /// from the first <see cref="InitializeTextureData"/> until the asset is destroyed or finalized; jobs holding
    /// its address must end before then.
    /// </summary>
    public sealed unsafe class GPUAnimationData : DataAsset
    {
        public int IdleIndex;
        public int MoveIndex = 1;
        public int AttackIndex = 2;
        public int DeathIndex = 3;
        public EGPUAnimationMode m_Mode = EGPUAnimationMode._ANIM_BONE;
        public Mesh? m_BakedMesh;

        /// <summary>Reduced-detail meshes; the first is drawn by the unit family.</summary>
        public Mesh[]? m_BakedMeshs;

        public SubMeshData[]? m_SubMeshDatas;

        /// <summary>RGBA half texels, rows = frames; readable by the CPU for the exposed-bone copy.</summary>
        public Texture2D? m_BakeTexture;

        public string[] m_AnimationClipNames = Array.Empty<string>();
        public AnimationTickerClip[] m_AnimationClips = Array.Empty<AnimationTickerClip>();
        public GPUAnimationExposeBone[] m_ExposeTransforms = Array.Empty<GPUAnimationExposeBone>();

        /// <summary>The exposed-bone copy, 16-byte aligned: entry (e × H + y) × 3 + k is row k of exposed bone e in frame y.</summary>
        public Vector4* m_TextureDataPtr;

        public void* m_RawAllocPtr;

        /// <summary>Float4 entries of the copy.</summary>
        public int m_TextureDataSize;

        ~GPUAnimationData()
        {
            ReleaseTextureData();
        }

        /// <summary>Texture rows (frames), 0 without a texture.</summary>
        public int FrameRows => m_BakeTexture?.Height ?? 0;

        /// <summary>
        /// Builds the exposed-bone copy once (needs the texture and at least one exposed bone). A bone whose texels lie
        /// beyond the texture's width is reported and left as zeros: reading it would run past the texel rows.
        /// </summary>
        public void InitializeTextureData()
        {
            if (m_RawAllocPtr != null || m_BakeTexture == null || m_ExposeTransforms == null || m_ExposeTransforms.Length == 0) return;
            Texture2D texture = m_BakeTexture;
            ReadOnlySpan<byte> raw = texture.GetRawTextureData();
            int w = texture.Width, h = texture.Height;
            if (texture.Format != TextureFormat.RGBAHalf || raw.Length != w * h * 8)
            {
                EngineLog.Error("[GPUAnimationData] bake texture '" + texture.Name + "' must be readable RGBA half texels (" + texture.Format + ", " + raw.Length + " bytes).");
                return;
            }
            int size = checked(h * 3 * m_ExposeTransforms.Length);
            m_RawAllocPtr = UnmanagedMemory.AllocateZeroed((nuint)size * 16 + 16, 16);
            m_TextureDataPtr = (Vector4*)(((nuint)m_RawAllocPtr + 15) & ~(nuint)15);
            m_TextureDataSize = size;
            fixed (byte* bytes = raw)
            {
                var halves = (Half*)bytes;
                for (int e = 0; e < m_ExposeTransforms.Length; e++)
                {
                    int index = m_ExposeTransforms[e].index;
                    if (index < 0 || (long)index * 3 + 2 >= w)
                    {
                        EngineLog.Error("[GPUAnimationData] exposed bone '" + m_ExposeTransforms[e].name + "' (index " + index + ") lies beyond the bake texture's " + w + " texels; skipped.");
                        continue;
                    }
                    for (int y = 0; y < h; y++)
                    {
                        for (int k = 0; k < 3; k++) m_TextureDataPtr[(e * h + y) * 3 + k] = ConvertHalf4ToFloat4(halves + ((long)y * w + index * 3 + k) * 4);
                    }
                }
            }
        }

        /// <summary>The copy's address (built first when missing), null when there is none.</summary>
        public Vector4* GetTextureDataPtr()
        {
            InitializeTextureData();
            return m_TextureDataPtr;
        }

        /// <summary>
        /// The blended matrix of exposed bone <paramref name="boneIndex"/> at <paramref name="output"/>, in the row-vector
        /// form of <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>; identity when the bone is not exposed or there is
        /// no copy. Rows outside the texture are clamped to it (asset data would otherwise read past the copy).
        /// </summary>
        public Matrix4x4 GetBoneMatrix(int boneIndex, in AnimationTickerOutput output)
        {
            InitializeTextureData();
            int h = FrameRows;
            if (m_TextureDataPtr == null || h <= 0) return Matrix4x4.Identity;
            int e = -1;
            for (int i = 0; i < m_ExposeTransforms.Length; i++)
            {
                if (m_ExposeTransforms[i].index == boneIndex)
                {
                    e = i;
                    break;
                }
            }
            if (e < 0) return Matrix4x4.Identity;
            float t = Math.Clamp(output.interpolate, 0f, 1f);
            int cur = Math.Clamp(output.cur, 0, h - 1);
            int next = Math.Clamp(output.next, 0, h - 1);
            Vector4* a = m_TextureDataPtr + (e * h + cur) * 3;
            Vector4* b = m_TextureDataPtr + (e * h + next) * 3;
            return FromRows(Vector4.Lerp(a[0], b[0], t), Vector4.Lerp(a[1], b[1], t), Vector4.Lerp(a[2], b[2], t));
        }

        /// <summary>The row-vector matrix of the 3×4 rows <paramref name="r0"/> to <paramref name="r2"/> (last row 0, 0, 0, 1).</summary>
        public static Matrix4x4 FromRows(Vector4 r0, Vector4 r1, Vector4 r2)
            => new Matrix4x4(r0.X, r1.X, r2.X, 0f, r0.Y, r1.Y, r2.Y, 0f, r0.Z, r1.Z, r2.Z, 0f, r0.W, r1.W, r2.W, 1f);

        public void ReleaseTextureData()
        {
            if (m_RawAllocPtr != null) UnmanagedMemory.Free(m_RawAllocPtr);
            m_RawAllocPtr = null;
            m_TextureDataPtr = null;
            m_TextureDataSize = 0;
        }

        /// <summary>Four halves to four floats (subnormals, infinities and NaN kept).</summary>
        public static Vector4 ConvertHalf4ToFloat4(Half* halves) => new Vector4((float)halves[0], (float)halves[1], (float)halves[2], (float)halves[3]);

        protected override void OnDestroy()
        {
            ReleaseTextureData();
            GC.SuppressFinalize(this);
        }
    }
}
