using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// Position, rotation and scale of a scene object, optionally under a parent.
    /// Left-handed, Y up, X-Z the ground plane, Z forward. Local values are stored; world values are derived.
    /// </summary>
    public sealed class Transform
    {
        private Vector3 m_LocalPosition;
        private Quaternion m_LocalRotation = Quaternion.Identity;
        private Vector3 m_LocalScale = Vector3.One;
        private Transform? m_Parent;

        /// <summary>The scene object this transform belongs to; null for a free-standing transform.</summary>
        public SceneObject? SceneObject { get; internal set; }

        public Vector3 LocalPosition { get => m_LocalPosition; set => m_LocalPosition = value; }

        public Quaternion LocalRotation { get => m_LocalRotation; set => m_LocalRotation = value; }

        public Vector3 LocalScale { get => m_LocalScale; set => m_LocalScale = value; }

        public Transform? Parent
        {
            get => m_Parent;
            set
            {
                for (Transform? t = value; t != null; t = t.m_Parent)
                {
                    if (ReferenceEquals(t, this)) throw new System.InvalidOperationException("A transform cannot be its own ancestor.");
                }
                m_Parent = value;
            }
        }

        /// <summary>World position.</summary>
        public Vector3 Position
        {
            get => m_Parent == null ? m_LocalPosition : Vector3.Transform(m_LocalPosition, m_Parent.LocalToWorldMatrix);
            set
            {
                if (m_Parent == null) { m_LocalPosition = value; return; }
                Matrix4x4.Invert(m_Parent.LocalToWorldMatrix, out Matrix4x4 inverse);
                m_LocalPosition = Vector3.Transform(value, inverse);
            }
        }

        /// <summary>World rotation.</summary>
        public Quaternion Rotation
        {
            get => m_Parent == null ? m_LocalRotation : Quaternion.Normalize(m_Parent.Rotation * m_LocalRotation);
            set => m_LocalRotation = m_Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(m_Parent.Rotation) * value);
        }

        /// <summary>Scale, rotation, then translation, composed with the parent's matrix.</summary>
        public Matrix4x4 LocalToWorldMatrix
        {
            get
            {
                Matrix4x4 local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
                return m_Parent == null ? local : local * m_Parent.LocalToWorldMatrix;
            }
        }
    }
}
