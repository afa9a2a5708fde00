using System;

namespace NativeCollection.Tests.Fixtures
{
    /// <summary>A key whose hash keeps only its two lowest bits, so that most keys share a chain with others.</summary>
    public readonly struct CollidingKey : IEquatable<CollidingKey>, IComparable<CollidingKey>
    {
        public readonly int Key;

        public CollidingKey(int key) => Key = key;

        public bool Equals(CollidingKey other) => Key == other.Key;

        public override bool Equals(object? obj) => obj is CollidingKey other && Equals(other);

        public override int GetHashCode() => Key & 3;

        public int CompareTo(CollidingKey other) => Key.CompareTo(other.Key);
    }
}
