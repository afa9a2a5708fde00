/*
 * Provides a four-word value for tests that need items wider than a primitive, with equality, hash
 * and order all taken from the same four fields.
 */
using System;
using System.Runtime.InteropServices;

namespace NativeCollection.Tests.Fixtures
{
    /// <summary>A 32-byte plain value with typed equality, an order (A, then B, C, D) and a hash over all four words.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct Payload32 : IEquatable<Payload32>, IComparable<Payload32>
    {
        public readonly long A;
        public readonly long B;
        public readonly long C;
        public readonly long D;

        /// <summary>
        /// The defaults let a test write only the first word, so new Payload32(5) is (5, 0, 0, 0).
        /// </summary>
        public Payload32(long a, long b = 0, long c = 0, long d = 0)
        {
            A = a;
            B = b;
            C = c;
            D = d;
        }

        public bool Equals(Payload32 other) => A == other.A && B == other.B && C == other.C && D == other.D;

        public override bool Equals(object? obj) => obj is Payload32 other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(A, B, C, D);

        /// <summary>
        /// The first differing word decides: (1, 2, 0, 0) sorts before (1, 3, 0, 0) on B, and C and
        /// D are not compared. The result is 0 exactly when Equals is true.
        /// </summary>
        public int CompareTo(Payload32 other)
        {
            int order = A.CompareTo(other.A);
            if (order != 0) return order;
            order = B.CompareTo(other.B);
            if (order != 0) return order;
            order = C.CompareTo(other.C);
            return order != 0 ? order : D.CompareTo(other.D);
        }

        public override string ToString() => $"({A}, {B}, {C}, {D})";
    }
}
