using System;

namespace NativeCollection.Tests.Fixtures
{
    /// <summary>
    /// Equality that is not symmetric: a wildcard equals every key, but a plain key equals only the same plain key.
    /// It shows which side of a comparison a container asks.
    /// </summary>
    public readonly struct OneWayKey : IEquatable<OneWayKey>
    {
        public readonly int Key;
        public readonly bool Wildcard;

        public OneWayKey(int key, bool wildcard = false)
        {
            Key = key;
            Wildcard = wildcard;
        }

        public bool Equals(OneWayKey other) => Wildcard || (!other.Wildcard && Key == other.Key);

        public override bool Equals(object? obj) => obj is OneWayKey other && Equals(other);

        public override int GetHashCode() => 0;
    }
}
