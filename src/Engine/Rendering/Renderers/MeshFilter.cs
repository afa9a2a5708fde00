namespace Nimbo.Engine.Rendering
{
    /// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same scene object draws.</summary>
    public sealed class MeshFilter : Component
    {
        /// <summary>The mesh to draw (not owned).</summary>
        public Mesh? sharedMesh;
    }
}
