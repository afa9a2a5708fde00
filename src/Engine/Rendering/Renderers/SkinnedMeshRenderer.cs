using System;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// A renderer of a skinned mesh with its bones and root bone. Each frame it draws, it hands the skinning shader
    /// one matrix per bone (up to <see cref="SkinningShader.MaxBones"/>): bind pose × the bone's object-to-world ×
    /// the renderer's world-to-object, so the mesh's vertices follow their weighted bones and the renderer's own
    /// transform then places them as for any mesh. A mesh without bone streams, or a renderer without bones, draws as
    /// it is. Drawn through the ordinary renderers' batch group. Main thread only.
    /// </summary>
    public sealed class SkinnedMeshRenderer : Renderer
    {
        /// <summary>The mesh (not owned).</summary>
        public Mesh? sharedMesh;

        public Transform[] bones = Array.Empty<Transform>();

        public Transform? rootBone;

        private readonly MaterialOverrides m_Values = new MaterialOverrides();
        private Vector4[] m_Palette = Array.Empty<Vector4>();

        internal override Mesh? DrawMesh => IsAlive(sharedMesh) ? sharedMesh : null;

        internal override MaterialOverrides? DrawOverrides
        {
            get
            {
                MaterialOverrides? own = GetPropertyBlock();
                Mesh? mesh = DrawMesh;
                if (mesh == null || !mesh.IsSkinned || bones.Length == 0) return own;
                m_Values.Clear();
                if (own != null) m_Values.CopyFrom(own);
                int count = FillPalette(mesh);
                m_Values.BonePalette = m_Palette;
                m_Values.BoneCount = count;
                return m_Values;
            }
        }

        /// <summary>
        /// The skinning matrix of each bone for this frame, as the shader applies it to a vertex of the mesh (row
        /// vectors): bind pose × bone's object-to-world × the renderer's world-to-object. A missing bone holds still
        /// at the renderer (the bind pose alone).
        /// </summary>
        public Matrix4x4 GetSkinMatrix(int bone)
        {
            Mesh? mesh = DrawMesh;
            Matrix4x4 bind = mesh?.BindPoses != null && (uint)bone < (uint)mesh.BindPoses.Length ? mesh.BindPoses[bone] : Matrix4x4.Identity;
            if ((uint)bone >= (uint)bones.Length || bones[bone] == null) return bind;
            Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 worldToObject);
            return bind * bones[bone].LocalToWorldMatrix * worldToObject;
        }

        private int FillPalette(Mesh mesh)
        {
            int count = Math.Min(bones.Length, SkinningShader.MaxBones);
            if (m_Palette.Length < count * 3) m_Palette = new Vector4[SkinningShader.MaxBones * 3];
            Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 worldToObject);
            for (int b = 0; b < count; b++)
            {
                Matrix4x4 bind = mesh.BindPoses != null && b < mesh.BindPoses.Length ? mesh.BindPoses[b] : Matrix4x4.Identity;
                Matrix4x4 m = bones[b] == null ? bind : bind * bones[b].LocalToWorldMatrix * worldToObject;
                // Rows of the column-vector form are the columns of the row-vector matrix.
                m_Palette[3 * b] = new Vector4(m.M11, m.M21, m.M31, m.M41);
                m_Palette[3 * b + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
                m_Palette[3 * b + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            }
            return count;
        }
    }
}
