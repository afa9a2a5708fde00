/*
 * Prepares the HUD strip kinds for batch drawing and hands the shader the camera axes the strips
 * are turned by. StartFamily, reached through OnFirstFrame, builds the lookup texture first and
 * adds kinds only if that worked, finishing with CheckBuff. Separately, FaceCamera answers the
 * pipeline's camera event from OnCreate until OnDestroyed. Clear and OnDestroyed share
 * DestroyStep, but only OnDestroyed ends the subscription and destroys the cached meshes.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// The family of HUD strips: kind i draws i + 1 quad cells, all with one material, which reads each cell's
    /// sprite rectangle from the one-row lookup texture "_HUDUVAtlas" made from <see cref="atlasInfo"/>. After
    /// <see cref="Clear"/> the family has no kinds and <see cref="Instance"/> is null, as after its destruction.
    /// Main thread only.
    /// </summary>
    public sealed class BRG_HUD_Render : BRG_ManagerBase
    {
        public static BRG_HUD_Render? Instance;
        public static readonly int HudUvAtlasId = ShaderProps.PropertyToId("_HUDUVAtlas");

        public Material? m_material;
        public int CellMaxCount = 8;
        public AtlasInfo? atlasInfo;
        /// <summary>
        /// Instance capacity by kind: entry i belongs to strips of i + 1 cells, so 256 is for
        /// three-cell strips.
        /// </summary>
        public int[] MaxCount = { 4, 12, 256, 32, 32, 16, 4, 4 };

        public Texture2D? m_HudUvAtlas;
        /// <summary>
        /// Keyed by cell count. Clear leaves the meshes here, so CreateQuadMesh can hand them out
        /// again.
        /// </summary>
        public readonly Dictionary<int, Mesh> m_MeshCache = new Dictionary<int, Mesh>();

        private static readonly int s_CameraRightId = ShaderProps.PropertyToId("_HUDCameraRight");
        private static readonly int s_CameraUpId = ShaderProps.PropertyToId("_HUDCameraUp");
        private readonly Vector4[] m_Axis = new Vector4[1];

        protected override void OnCreate()
        {
            base.OnCreate();
            Instance = this;
            // The event keeps a reference to this object until OnDestroyed removes the handler;
            // Clear does not, so the axes are still set after it.
            RenderPipeline.BeginCameraRendering += FaceCamera;
        }

        /// <summary>The strips face the camera: its right and up axes for the HUD shader.</summary>
        private void FaceCamera(Camera camera)
        {
            Quaternion rotation = camera.Transform.Rotation;
            // Rotating unit X gives the camera's right axis in world space: identity gives (1, 0,
            // 0), a quarter turn about +Y gives (0, 0, -1).
            m_Axis[0] = new Vector4(Vector3.Transform(Vector3.UnitX, rotation), 0f);
            ShaderGlobals.SetVectorArray(s_CameraRightId, m_Axis);
            m_Axis[0] = new Vector4(Vector3.Transform(Vector3.UnitY, rotation), 0f);
            ShaderGlobals.SetVectorArray(s_CameraUpId, m_Axis);
        }

        protected override void OnFirstFrame() => StartFamily();

        /// <summary>The start before the first frame: the lookup texture, the eight kinds, the views.</summary>
        internal void StartFamily()
        {
            if (atlasInfo == null)
            {
                EngineLog.Error("AtlasInfo is not assigned!");
                return;
            }
            if (m_material == null)
            {
                EngineLog.Error("[BRG_HUD] m_material 未赋值，无法绑定 _HUDUVAtlas");
                return;
            }
            BuildHudUvAtlas(atlasInfo.uvData);
            // Still null when the uv data was null or empty; no kind is added then.
            if (m_HudUvAtlas == null) return;
            for (int i = 0; i < CellMaxCount; i++)
            {
                // Kinds beyond the table get capacity 1: with CellMaxCount 10 and the default
                // eight entries, that is i = 8 and 9.
                int capacity = MaxCount != null && i < MaxCount.Length ? MaxCount[i] : 1;
                AddUnit(new BRG_HUD("BRG_HUD_" + (i + 1), CreateQuadMesh(i + 1), m_material, false, capacity));
            }
            CheckBuff(true);
        }

        protected override void OnDestroyed()
        {
            RenderPipeline.BeginCameraRendering -= FaceCamera;
            DestroyStep();
            // The kinds were built on these meshes, so they go only after DestroyStep has run the
            // base teardown.
            foreach (Mesh mesh in m_MeshCache.Values) mesh.Destroy();
            m_MeshCache.Clear();
        }

        public void Clear() => DestroyStep();

        /// <summary>
        /// Can run twice, by Clear and then by destruction, so each step added here must tolerate
        /// repetition.
        /// </summary>
        private void DestroyStep()
        {
            ReleaseHudUvAtlas();
            // A later instance may have replaced this one in OnCreate; its reference is kept.
            if (ReferenceEquals(Instance, this)) Instance = null;
            base.OnDestroyed();
        }

        /// <summary>
        /// The lookup texture, one texel per sprite: half floats while every value is exact in half precision, else
        /// full floats (a rounded rectangle would sample its neighbour's pixels).
        /// </summary>
        public unsafe void BuildHudUvAtlas(Vector4[]? uvData)
        {
            // Releasing first frees the previous texture on a rebuild and leaves the field null if
            // the data turns out empty, which StartFamily checks.
            ReleaseHudUvAtlas();
            if (uvData == null || uvData.Length == 0)
            {
                EngineLog.Error("[BRG_HUD] Atlas UV 数据为空，无法生成 _HUDUVAtlas");
                return;
            }
            bool exact = true;
            foreach (Vector4 v in uvData)
            {
                // Round trip through Half: 0.25 comes back unchanged, 0.1 comes back as about
                // 0.09998. One inexact component switches the whole texture to full floats, and so
                // does NaN, which never equals itself.
                if ((float)(Half)v.X != v.X || (float)(Half)v.Y != v.Y || (float)(Half)v.Z != v.Z || (float)(Half)v.W != v.W) exact = false;
            }
            byte[] data;
            TextureFormat format;
            if (exact)
            {
                format = TextureFormat.RGBAHalf;
                // Four two-byte halves per texel, against 16 bytes in the full-float branch: 100
                // sprites take 800 or 1600 bytes.
                data = new byte[uvData.Length * 8];
                fixed (byte* bytes = data)
                {
                    var halves = (Half*)bytes;
                    for (int i = 0; i < uvData.Length; i++)
                    {
                        halves[i * 4] = (Half)uvData[i].X;
                        halves[i * 4 + 1] = (Half)uvData[i].Y;
                        halves[i * 4 + 2] = (Half)uvData[i].Z;
                        halves[i * 4 + 3] = (Half)uvData[i].W;
                    }
                }
            }
            else
            {
                format = TextureFormat.RGBAFloat;
                data = new byte[uvData.Length * 16];
                // Vector4 is four consecutive floats, the RGBAFloat texel layout, so the array is
                // copied whole.
                fixed (byte* bytes = data) uvData.AsSpan().CopyTo(new Span<Vector4>(bytes, uvData.Length));
            }
            // Sprite s is texel s of the single row. Point filtering keeps neighbouring rectangles
            // from being blended into one.
            m_HudUvAtlas = new Texture2D("HUDUVAtlas", uvData.Length, 1, format, data, readable: false) { PointFilter = true };
            m_material?.SetTexture("_HUDUVAtlas", m_HudUvAtlas);
        }

        public void ReleaseHudUvAtlas()
        {
            if (m_HudUvAtlas == null) return;
            // Unbound before Destroy so that the material is not left pointing at a destroyed
            // texture.
            m_material?.SetTexture("_HUDUVAtlas", null);
            m_HudUvAtlas.Destroy();
            m_HudUvAtlas = null;
        }

        /// <summary>"HUD_Quad_n": n unit quads on top of each other (the shader places cell c); cached per count.</summary>
        public Mesh CreateQuadMesh(int cellCount)
        {
            // A cached mesh that was destroyed elsewhere is rebuilt, and its entry is overwritten
            // below.
            if (m_MeshCache.TryGetValue(cellCount, out Mesh? cached) && !cached.IsDestroyed) return cached;
            var positions = new Vector3[cellCount * 4];
            var normals = new Vector3[cellCount * 4];
            var uv = new Vector2[cellCount * 4];
            var indices = new ushort[cellCount * 6];
            for (int c = 0; c < cellCount; c++)
            {
                // Four vertices and six indices per cell: cell 2 starts at vertex 8 and index 12.
                // The ushort indices limit a mesh to 16384 cells.
                int v = c * 4;
                positions[v] = new Vector3(-0.5f, -0.5f, 0f);
                positions[v + 1] = new Vector3(0.5f, -0.5f, 0f);
                positions[v + 2] = new Vector3(-0.5f, 0.5f, 0f);
                positions[v + 3] = new Vector3(0.5f, 0.5f, 0f);
                uv[v] = new Vector2(0f, 0f);
                uv[v + 1] = new Vector2(1f, 0f);
                uv[v + 2] = new Vector2(0f, 1f);
                uv[v + 3] = new Vector2(1f, 1f);
                for (int k = 0; k < 4; k++) normals[v + k] = -Vector3.UnitZ;
                int i = c * 6;
                // Triangles (0, 2, 1) and (2, 3, 1) share the diagonal and wind the same way,
                // facing -Z like the normals; reordering one would turn it away.
                indices[i] = (ushort)v;
                indices[i + 1] = (ushort)(v + 2);
                indices[i + 2] = (ushort)(v + 1);
                indices[i + 3] = (ushort)(v + 2);
                indices[i + 4] = (ushort)(v + 3);
                indices[i + 5] = (ushort)(v + 1);
            }
            var mesh = new Mesh("HUD_Quad_" + cellCount, positions, normals, indices) { UV = uv };
            m_MeshCache[cellCount] = mesh;
            return mesh;
        }
    }
}
