using System;
using System.Runtime.InteropServices;

namespace Benchmarks.NativeCollection
{
    /// <summary>
    /// A 32-byte plain value with typed equality and an order by its first word, the item of the container benchmarks
    /// beside <c>int</c>. Its equality compares every word, so it declares itself bitwise-equatable.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct Payload32 : global::NativeCollection.IBitwiseEquatable<Payload32>, IComparable<Payload32>
    {
        public readonly long A;
        public readonly long B;
        public readonly long C;
        public readonly long D;

        public Payload32(long a)
        {
            A = a;
            B = a * 3;
            C = ~a;
            D = a ^ 0x5555;
        }

        public bool Equals(Payload32 other) => A == other.A && B == other.B && C == other.C && D == other.D;

        public override bool Equals(object? obj) => obj is Payload32 other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(A, B, C, D);

        // The other words follow from the first, so it alone decides the order.
        public int CompareTo(Payload32 other) => A.CompareTo(other.A);
    }
}
