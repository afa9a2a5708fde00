using System.Collections.Generic;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// Merges the active skinned renderers below the object into the object's own skinned renderer: one sub-mesh
    /// per source sub-mesh (no transform applied), their bones and materials in order; the sources are disabled.
    /// <see cref="Revert"/> enables them again; it also runs when the object is destroyed.
    /// </summary>
    public sealed class SkinMeshCombiner : Component
    {
        public Transform? rootBone;

        public List<SkinnedMeshRenderer> allSubMeshRenderers = new List<SkinnedMeshRenderer>();

        /// <summary>The renderer whose mesh <see cref="Revert"/> destroys (set in the editor).</summary>
        public SkinnedMeshRenderer? combinedMeshRenderer;

        public List<Transform> bindBones = new List<Transform>();

        private Mesh? m_Combined;

        public void CombineSubMeshes()
        {
            Revert();
            bindBones.Clear();
            SkinnedMeshRenderer own = SceneObject.GetComponent<SkinnedMeshRenderer>() ?? SceneObject.AddComponent<SkinnedMeshRenderer>();
            foreach (SkinnedMeshRenderer renderer in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(false))
            {
                if (!ReferenceEquals(renderer, own) && renderer.Enabled) allSubMeshRenderers.Add(renderer);
            }
            var entries = new List<CombineInstance>();
            var materials = new List<Material?>();
            foreach (SkinnedMeshRenderer renderer in allSubMeshRenderers)
            {
                Mesh? mesh = renderer.sharedMesh;
                if (IsAlive(mesh))
                {
                    for (int s = 0; s < mesh!.SubMeshCount; s++) entries.Add(new CombineInstance { mesh = mesh, subMeshIndex = s, transform = System.Numerics.Matrix4x4.Identity });
                }
                bindBones.AddRange(renderer.bones);
                materials.Add(renderer.sharedMaterial);
                renderer.Enabled = false;
            }
            own.rootBone = rootBone;
            own.bones = bindBones.ToArray();
            m_Combined = Mesh.Combine("Combined_" + SceneObject.Name, entries, mergeSubMeshes: false, useMatrices: false);
            m_Combined.RecalculateNormals();
            m_Combined.RecalculateBounds();
            CarryBones(m_Combined);
            own.sharedMesh = m_Combined;
            own.sharedMaterials = materials.ToArray();
        }

        /// <summary>
        /// Gives the combined mesh the sources' bone streams, so it draws skinned against <see cref="bindBones"/>: each
        /// source's bone indices move past the bones of the renderers before it, and the bind poses follow in that order.
        /// Nothing when a source mesh has no bone streams.
        /// </summary>
        private void CarryBones(Mesh combined)
        {
            foreach (SkinnedMeshRenderer renderer in allSubMeshRenderers)
            {
                if (IsAlive(renderer.sharedMesh) && !renderer.sharedMesh!.IsSkinned) return;
            }
            var indices = new System.Numerics.Vector4[combined.Positions.Length];
            var weights = new System.Numerics.Vector4[combined.Positions.Length];
            var poses = new List<System.Numerics.Matrix4x4>(bindBones.Count);
            int vertexBase = 0, boneBase = 0;
            foreach (SkinnedMeshRenderer renderer in allSubMeshRenderers)
            {
                Mesh? mesh = renderer.sharedMesh;
                if (IsAlive(mesh))
                {
                    // The combine took the whole vertex list once per sub-mesh.
                    for (int s = 0; s < mesh!.SubMeshCount; s++, vertexBase += mesh.Positions.Length)
                    {
                        for (int v = 0; v < mesh.Positions.Length; v++)
                        {
                            indices[vertexBase + v] = mesh.BoneIndices![v] + new System.Numerics.Vector4(boneBase);
                            weights[vertexBase + v] = mesh.BoneWeights![v];
                        }
                    }
                }
                for (int b = 0; b < renderer.bones.Length; b++)
                {
                    poses.Add(IsAlive(mesh) && mesh!.BindPoses != null && b < mesh.BindPoses.Length ? mesh.BindPoses[b] : System.Numerics.Matrix4x4.Identity);
                }
                boneBase += renderer.bones.Length;
            }
            combined.BoneIndices = indices;
            combined.BoneWeights = weights;
            combined.BindPoses = poses.ToArray();
        }

        public void Revert()
        {
            foreach (SkinnedMeshRenderer renderer in allSubMeshRenderers)
            {
                if (IsAlive(renderer)) renderer.Enabled = true;
            }
            allSubMeshRenderers.Clear();
            if (IsAlive(combinedMeshRenderer) && IsAlive(combinedMeshRenderer!.sharedMesh)) combinedMeshRenderer.sharedMesh!.Destroy();
            // The mesh this component made goes too, even when the editor named another renderer: each combine would leak one otherwise.
            if (IsAlive(m_Combined)) m_Combined!.Destroy();
            m_Combined = null;
        }

        protected override void OnDestroyed() => Revert();
    }
}
