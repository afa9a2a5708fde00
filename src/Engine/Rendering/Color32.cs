/*
 * Holds a colour as four bytes fixed at construction and compared by value; Color converts to and
 * from it with implicit operators, clamping and rounding each channel on the way in.
 */
using System;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Nimbo.Engine
{
    /// <summary>A colour of four byte channels, laid out R, G, B, A as in RGBA32 pixel data.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct Color32 : IEquatable<Color32>
    {
        public readonly byte R;
        public readonly byte G;
        public readonly byte B;
        public readonly byte A;

        public Color32(byte r, byte g, byte b, byte a)
        {
            R = r;
            G = g;
            B = b;
            A = a;
        }

        public static bool operator ==(Color32 left, Color32 right) => left.Equals(right);

        public static bool operator !=(Color32 left, Color32 right) => !left.Equals(right);

        public bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

        public override bool Equals(object? obj) => obj is Color32 other && Equals(other);

        /// <summary>
        /// Each channel gets its own byte of the int, R lowest, so different colours never share a
        /// hash: (1, 2, 3, 0) gives 1 + 512 + 196608 = 197121.
        /// </summary>
        public override int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", R, G, B, A);
    }
}
