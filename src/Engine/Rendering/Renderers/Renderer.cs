using System;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// Base of the components the ordinary renderers' batch group draws at their object's transform: materials
    /// (material i for sub-mesh i, the last for the rest), shadow casting and per-renderer values. Main thread only.
    /// </summary>
    public abstract class Renderer : Component, IOrdinaryRenderer
    {
        /// <summary>The materials (not owned).</summary>
        public Material?[] sharedMaterials = Array.Empty<Material?>();

        /// <summary>Also drawn into shadow views.</summary>
        public bool castShadows = true;

        private MaterialOverrides? m_Overrides;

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

        internal Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;

        /// <summary>The mesh drawn, or null.</summary>
        internal abstract Mesh? DrawMesh { get; }

        /// <summary>The materials drawn with (the renderer's own unless a kind of renderer brings a default).</summary>
        internal virtual Material?[] DrawMaterials => sharedMaterials;

        /// <summary>The per-renderer values drawn with.</summary>
        internal virtual MaterialOverrides? DrawOverrides => m_Overrides;

        Mesh? IOrdinaryRenderer.DrawMesh => DrawMesh;

        Material?[] IOrdinaryRenderer.Materials => DrawMaterials;

        Matrix4x4 IOrdinaryRenderer.LocalToWorld => LocalToWorld;

        bool IOrdinaryRenderer.CastsShadows => castShadows;

        int IOrdinaryRenderer.Layer => SceneObject.Layer;

        MaterialOverrides? IOrdinaryRenderer.Overrides => DrawOverrides;

        protected override void OnEnabled() => OrdinaryRenderers.Add(this);

        protected override void OnDisabled() => OrdinaryRenderers.Remove(this);

        protected override void OnDestroyed() => OrdinaryRenderers.Remove(this);
    }
}
