using System;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// One key-value entry of the native maps. Equality, order and hash are those of <see cref="Key"/> alone, so an
    /// ordered container finds and sorts pairs by key and a probe pair built with any value finds the stored one.
    /// The value is read through <see cref="Value"/>; only the containers of this library overwrite it in place.
    /// A plain value: copying it copies the key and the value.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MapPair<T, K> : IEquatable<MapPair<T, K>>, IComparable<MapPair<T, K>>
        where T : unmanaged, IEquatable<T>, IComparable<T>
        where K : unmanaged, IEquatable<K>
    {
        /// <summary>The key; fixed when the pair is made.</summary>
        public readonly T Key;

        internal K _value;

        /// <summary>A pair of <paramref name="key"/> and <paramref name="value"/> (all zero when left out).</summary>
        public MapPair(T key, K value = default)
        {
            Key = key;
            _value = value;
        }

        /// <summary>The value stored with the key.</summary>
        public readonly K Value => _value;

        /// <summary>The key's hash; the value takes no part.</summary>
        public override readonly int GetHashCode() => Key.GetHashCode();

        /// <summary>True when the keys are equal; the values take no part.</summary>
        public readonly bool Equals(MapPair<T, K> other) => Key.Equals(other.Key);

        /// <summary>This key's order against the other key; the values take no part.</summary>
        public readonly int CompareTo(MapPair<T, K> other) => Key.CompareTo(other.Key);

        /// <summary>True for a pair with an equal key.</summary>
        public override readonly bool Equals(object? obj) => obj is MapPair<T, K> other && Equals(other);
    }
}
