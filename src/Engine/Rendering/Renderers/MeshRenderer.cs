using System;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// Draws its scene object's <see cref="MeshFilter"/> mesh with its materials (sub-mesh i with material i, the
    /// last material for the rest) at the object's transform: one instance per sub-mesh through the same draw path
    /// as the batches, the object-to-world and world-to-object matrices written as the instance's data every frame.
    /// Main thread only.
    /// </summary>
    public sealed class MeshRenderer : Component
    {
        /// <summary>The materials (not owned).</summary>
        public Material?[] sharedMaterials = Array.Empty<Material?>();

        /// <summary>Also drawn into shadow views.</summary>
        public bool castShadows = true;

        private MaterialOverrides? m_Overrides;
        private MeshFilter? m_Filter;
        private uint m_Instance;

        /// <summary>The first material, or null.</summary>
        public Material? sharedMaterial
        {
            get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
            set => sharedMaterials = new[] { value };
        }

        /// <summary>The per-renderer values (null: the materials' own).</summary>
        public MaterialOverrides? GetPropertyBlock() => m_Overrides;

        /// <summary>Sets the per-renderer values (kept, not copied; null clears them).</summary>
        public void SetPropertyBlock(MaterialOverrides? overrides) => m_Overrides = overrides;

        internal MaterialOverrides? Overrides => m_Overrides;

        /// <summary>The mesh of the filter on the same object.</summary>
        internal Mesh? Mesh
        {
            get
            {
                if (!IsAlive(m_Filter) && SceneObject != null) m_Filter = SceneObject.GetComponent<MeshFilter>();
                return IsAlive(m_Filter) && IsAlive(m_Filter!.sharedMesh) ? m_Filter.sharedMesh : null;
            }
        }

        /// <summary>Id of this renderer's data among the ordinary renderers.</summary>
        internal uint InstanceSlot
        {
            get => m_Instance;
            set => m_Instance = value;
        }

        internal Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;

        protected override void OnEnabled() => OrdinaryRenderers.Add(this);

        protected override void OnDisabled() => OrdinaryRenderers.Remove(this);

        protected override void OnDestroyed() => OrdinaryRenderers.Remove(this);
    }
}
