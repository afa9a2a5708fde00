using System;
using System.Globalization;

namespace Nimbo.Engine
{
    /// <summary>
    /// A linear RGBA colour with float channels, nominally 0 to 1 (values outside are kept, not clamped).
    /// Equality compares the four channels exactly.
    /// </summary>
    public struct Color : IEquatable<Color>
    {
        public float R;
        public float G;
        public float B;
        public float A;

        public Color(float r, float g, float b, float a = 1f)
        {
            R = r;
            G = g;
            B = b;
            A = a;
        }

        public readonly bool Equals(Color other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

        public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

        public static bool operator ==(Color left, Color right) => left.Equals(right);

        public static bool operator !=(Color left, Color right) => !left.Equals(right);

        /// <summary>"RGBA(r, g, b, a)" with three decimals, in the invariant culture.</summary>
        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);
    }
}
