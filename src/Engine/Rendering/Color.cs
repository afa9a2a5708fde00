using System;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Nimbo.Engine
{
    /// <summary>A colour of four floating-point channels, 0 to 1 in normal use (values beyond are kept, for HDR).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct Color : IEquatable<Color>
    {
        public readonly float R;
        public readonly float G;
        public readonly float B;
        public readonly float A;

        public Color(float r, float g, float b, float a = 1f)
        {
            R = r;
            G = g;
            B = b;
            A = a;
        }

        public static Color White => new Color(1f, 1f, 1f, 1f);

        public static Color Black => new Color(0f, 0f, 0f, 1f);

        public static Color Clear => new Color(0f, 0f, 0f, 0f);

        /// <summary>Each channel clamped to 0–1 and rounded to a byte.</summary>
        public static implicit operator Color32(Color color) => new Color32(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

        public static implicit operator Color(Color32 color) => new Color(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);

        public static bool operator ==(Color left, Color right) => left.Equals(right);

        public static bool operator !=(Color left, Color right) => !left.Equals(right);

        public bool Equals(Color other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

        public override bool Equals(object? obj) => obj is Color other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(R, G, B, A);

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);

        private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
    }
}
