using System;

namespace ShareMain
{
    /// <summary>
    /// Two <see cref="FP"/> coordinates (<see cref="X"/> then <see cref="Y"/>). Arrays of them describe the closed
    /// polygons of a movement grid and the end points of doors.
    /// </summary>
    public struct FVector2 : IEquatable<FVector2>
    {
        /// <summary>The first coordinate.</summary>
        public FP X;
        /// <summary>The second coordinate.</summary>
        public FP Y;

        /// <summary>Creates the vector (x, y).</summary>
        /// <param name="x">The first coordinate.</param>
        /// <param name="y">The second coordinate.</param>
        public FVector2(FP x, FP y)
        {
            X = x;
            Y = y;
        }

        /// <summary>Both coordinates equal.</summary>
        /// <param name="other">The vector to compare with.</param>
        /// <returns>Whether the raw coordinates are equal.</returns>
        public readonly bool Equals(FVector2 other) => X.RawValue == other.X.RawValue && Y.RawValue == other.Y.RawValue;

        /// <summary>Equal to an <see cref="FVector2"/> with the same raw coordinates.</summary>
        /// <param name="obj">The object to compare with.</param>
        /// <returns>Whether <paramref name="obj"/> is an equal vector.</returns>
        public override readonly bool Equals(object? obj) => obj is FVector2 other && Equals(other);

        /// <summary>A hash of both raw coordinates.</summary>
        /// <returns>The hash.</returns>
        public override readonly int GetHashCode() => HashCode.Combine(X.RawValue, Y.RawValue);

        /// <summary>The coordinates as text, for display only.</summary>
        /// <returns>The text.</returns>
        public override readonly string ToString() => "(" + X.ToString() + ", " + Y.ToString() + ")";

        /// <summary>Component-wise sum, wrapping.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>a + b.</returns>
        public static FVector2 operator +(FVector2 a, FVector2 b) => new FVector2(a.X + b.X, a.Y + b.Y);

        /// <summary>Component-wise difference, wrapping.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>a − b.</returns>
        public static FVector2 operator -(FVector2 a, FVector2 b) => new FVector2(a.X - b.X, a.Y - b.Y);

        /// <summary>Both coordinates equal.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>Whether a = b.</returns>
        public static bool operator ==(FVector2 a, FVector2 b) => a.Equals(b);

        /// <summary>Some coordinate differs.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>Whether a ≠ b.</returns>
        public static bool operator !=(FVector2 a, FVector2 b) => !a.Equals(b);
    }
}
