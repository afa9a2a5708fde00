/*
 * Pairs a position with a stored object for the quadtree, which places an element by its position
 * and finds it again by equality, so removal needs both the position used at insertion and an
 * equal object.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace HotFix.Game
{
    /// <summary>An element of <see cref="QuadTreeGameObject{T}"/>: a ground position and the object stored there. Equal when both are.</summary>
    public struct TransformData<T> : IEquatable<TransformData<T>>
    {
        public Vector2 Position;

        public readonly T Obj;

        public TransformData(Vector2 position, T obj)
        {
            Position = position;
            Obj = obj;
        }

        /// <summary>
        /// The default comparer accepts a null Obj on either side and falls back to reference
        /// equality for classes that define none of their own.
        /// </summary>
        public readonly bool Equals(TransformData<T> other) => Position.Equals(other.Position) && EqualityComparer<T>.Default.Equals(Obj, other.Obj);

        public override readonly bool Equals(object? obj) => obj is TransformData<T> other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Position, Obj);

        public static bool operator ==(TransformData<T> left, TransformData<T> right) => left.Equals(right);

        public static bool operator !=(TransformData<T> left, TransformData<T> right) => !left.Equals(right);
    }
}
