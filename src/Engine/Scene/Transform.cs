using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// Position, rotation and scale of a scene object, and its place in the hierarchy: an optional parent and the
    /// children in sibling order (later siblings draw on top in the UI). Left-handed, Y up, X-Z the ground plane,
    /// Z forward. Local values are stored; world values are derived. An object's activity, destruction and layer
    /// reach its children through this tree. Main thread only.
    /// </summary>
    public sealed class Transform
    {
        private Vector3 m_LocalPosition;
        private Quaternion m_LocalRotation = Quaternion.Identity;
        private Vector3 m_LocalScale = Vector3.One;
        private Transform? m_Parent;
        private readonly List<Transform> m_Children = new List<Transform>();

        /// <summary>The scene object this transform belongs to; null for a free-standing transform.</summary>
        public SceneObject? SceneObject { get; internal set; }

        public Vector3 LocalPosition { get => m_LocalPosition; set => m_LocalPosition = value; }

        public Quaternion LocalRotation { get => m_LocalRotation; set => m_LocalRotation = value; }

        public Vector3 LocalScale { get => m_LocalScale; set => m_LocalScale = value; }

        /// <summary>The parent; setting it keeps the local values (as <see cref="SetParent(Transform?, bool)"/> with false) and makes this the last child.</summary>
        public Transform? Parent
        {
            get => m_Parent;
            set => SetParent(value, false);
        }

        /// <summary>The topmost ancestor, or this transform when it has no parent.</summary>
        public Transform Root
        {
            get
            {
                Transform t = this;
                while (t.m_Parent != null) t = t.m_Parent;
                return t;
            }
        }

        public int ChildCount => m_Children.Count;

        internal List<Transform> ChildList => m_Children;

        /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
        public Transform GetChild(int index)
        {
            if ((uint)index >= (uint)m_Children.Count) ThrowHelper.ThrowChildIndex(nameof(index), index, m_Children.Count);
            return m_Children[index];
        }

        /// <summary>
        /// Moves this transform under <paramref name="parent"/> (null: to the top level) as its last child. With
        /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept by changing the local
        /// values; without, the local values are kept. A destroyed parent, or one inside this subtree, is refused.
        /// </summary>
        public void SetParent(Transform? parent, bool worldPositionStays)
        {
            for (Transform? t = parent; t != null; t = t.m_Parent)
            {
                if (ReferenceEquals(t, this)) ThrowHelper.ThrowInvalidOperation(ThrowHelper.OwnAncestor);
            }
            if (parent?.SceneObject != null && parent.SceneObject.m_Destroyed) ThrowHelper.ThrowParentDestroyed(parent.SceneObject.Name);
            if (ReferenceEquals(parent, m_Parent))
            {
                if (parent != null) SetAsLastSibling();
                return;
            }
            // An object taken out to the top level stays in the scene it was in.
            if (parent == null && SceneObject != null) SceneObject.m_Scene = SceneObject.Scene;
            Vector3 position = default;
            Quaternion rotation = default;
            Vector3 scale = default;
            if (worldPositionStays)
            {
                position = Position;
                rotation = Rotation;
                scale = LossyScale;
            }
            m_Parent?.m_Children.Remove(this);
            m_Parent = parent;
            parent?.m_Children.Add(this);
            if (worldPositionStays)
            {
                Position = position;
                Rotation = rotation;
                Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
                m_LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
            }
            SceneObject?.OnParentChanged();
        }

        /// <summary>The index among the parent's children; 0 for a transform without parent.</summary>
        public int GetSiblingIndex() => m_Parent == null ? 0 : m_Parent.m_Children.IndexOf(this);

        /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the sibling range).</summary>
        public void SetSiblingIndex(int index)
        {
            if (m_Parent == null) return;
            List<Transform> siblings = m_Parent.m_Children;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        }

        public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

        public void SetAsFirstSibling() => SetSiblingIndex(0);

        /// <summary>
        /// The descendant at a path of child names separated by '/' ("Panel/Text"), first match in sibling order at
        /// each step, destroyed objects skipped; null when there is none. An empty path is this transform.
        /// </summary>
        public Transform? Find(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            Transform? current = this;
            int start = 0;
            while (current != null && start < path.Length)
            {
                int slash = path.IndexOf('/', start);
                int end = slash < 0 ? path.Length : slash;
                ReadOnlySpan<char> name = path.AsSpan(start, end - start);
                start = end + 1;
                if (name.Length == 0) continue;
                Transform? next = null;
                foreach (Transform child in current.m_Children)
                {
                    if (child.SceneObject is { m_Destroyed: false } o && name.SequenceEqual(o.Name)) { next = child; break; }
                }
                current = next;
            }
            return current;
        }

        /// <summary>Whether <paramref name="ancestor"/> is this transform or one of its ancestors.</summary>
        public bool IsChildOf(Transform ancestor)
        {
            for (Transform? t = this; t != null; t = t.m_Parent)
            {
                if (ReferenceEquals(t, ancestor)) return true;
            }
            return false;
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

        /// <summary>World +Z of the transform (where it looks).</summary>
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

        /// <summary>World +X of the transform.</summary>
        public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

        /// <summary>World +Y of the transform.</summary>
        public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

        /// <summary>The product of the local scales up the hierarchy (exact without rotations).</summary>
        public Vector3 LossyScale => m_Parent == null ? m_LocalScale : m_LocalScale * m_Parent.LossyScale;

        /// <summary>Scale, rotation, then translation, composed with the parent's matrix.</summary>
        public Matrix4x4 LocalToWorldMatrix
        {
            get
            {
                Matrix4x4 local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
                return m_Parent == null ? local : local * m_Parent.LocalToWorldMatrix;
            }
        }

        /// <summary>Detaches from the parent without any hook (the object is being destroyed).</summary>
        internal void DetachForDestroy()
        {
            m_Parent?.m_Children.Remove(this);
            m_Parent = null;
        }

        private static float Divide(float value, float by) => by == 0f ? value : value / by;
    }
}
