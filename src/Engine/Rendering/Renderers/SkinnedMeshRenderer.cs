using System;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// A renderer of a skinned mesh with its bones and root bone. We have no skinning: the mesh is drawn unskinned
    /// at the scene object's transform through the ordinary renderers' batch group. Main thread only.
    /// </summary>
    public sealed class SkinnedMeshRenderer : Renderer
    {
        /// <summary>The mesh (not owned).</summary>
        public Mesh? sharedMesh;

        public Transform[] bones = Array.Empty<Transform>();

        public Transform? rootBone;

        internal override Mesh? DrawMesh => IsAlive(sharedMesh) ? sharedMesh : null;
    }
}
