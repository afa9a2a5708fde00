namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// Draws its scene object's <see cref="MeshFilter"/> mesh with its materials (sub-mesh i with material i, the
    /// last material for the rest) at the object's transform: one instance per sub-mesh through the same draw path
    /// as the batches, the object-to-world and world-to-object matrices written as the instance's data every frame.
    /// Main thread only.
    /// </summary>
    public sealed class MeshRenderer : Renderer
    {
        private MeshFilter? m_Filter;
        private uint m_Instance;

        /// <summary>The mesh of the filter on the same object.</summary>
        internal Mesh? Mesh
        {
            get
            {
                if (!IsAlive(m_Filter) && SceneObject != null) m_Filter = SceneObject.GetComponent<MeshFilter>();
                return IsAlive(m_Filter) && IsAlive(m_Filter!.sharedMesh) ? m_Filter.sharedMesh : null;
            }
        }

        internal override Mesh? DrawMesh => Mesh;

        /// <summary>Id of this renderer's data among the ordinary renderers.</summary>
        internal uint InstanceSlot
        {
            get => m_Instance;
            set => m_Instance = value;
        }
    }
}
