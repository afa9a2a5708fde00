using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// The view of one scene transform that a transform job gets. Writes land on the transform itself.
    /// Jobs running side by side must not write one transform's ancestors while reading its world values.
    /// </summary>
    public readonly struct TransformAccess
    {
        private readonly Transform m_Transform;

        internal TransformAccess(Transform transform)
        {
            m_Transform = transform;
        }

        public Vector3 Position { get => m_Transform.Position; set => m_Transform.Position = value; }

        public Quaternion Rotation { get => m_Transform.Rotation; set => m_Transform.Rotation = value; }

        public Vector3 LocalPosition { get => m_Transform.LocalPosition; set => m_Transform.LocalPosition = value; }

        public Quaternion LocalRotation { get => m_Transform.LocalRotation; set => m_Transform.LocalRotation = value; }

        public Vector3 LocalScale { get => m_Transform.LocalScale; set => m_Transform.LocalScale = value; }

        public Matrix4x4 LocalToWorldMatrix => m_Transform.LocalToWorldMatrix;
    }
}
