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

        /// <summary>
        /// HSV to RGB: hue in turns (wrapped into [0, 1)), saturation and value as given. With <paramref name="hdr"/>
        /// the result is not clamped, so a value above 1 gives channels above 1; otherwise each channel is clamped to 0–1.
        /// Alpha is 1.
        /// </summary>
        public static Color HSVToRGB(float h, float s, float v, bool hdr = true)
        {
            if (s == 0f) return Finish(v, v, v);
            if (v == 0f) return new Color(0f, 0f, 0f, 1f);
            float hue = (h - MathF.Floor(h)) * 6f;
            int sector = (int)MathF.Floor(hue);
            float f = hue - sector;
            float p = v * (1f - s);
            float q = v * (1f - s * f);
            float t = v * (1f - s * (1f - f));
            return (sector % 6) switch
            {
                0 => Finish(v, t, p),
                1 => Finish(q, v, p),
                2 => Finish(p, v, t),
                3 => Finish(p, q, v),
                4 => Finish(t, p, v),
                _ => Finish(v, p, q),
            };

            Color Finish(float r, float g, float b) =>
                hdr ? new Color(r, g, b, 1f) : new Color(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(b, 0f, 1f), 1f);
        }

        /// <summary>Channel-wise interpolation, <paramref name="t"/> clamped to 0–1.</summary>
        public static Color Lerp(Color a, Color b, float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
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
