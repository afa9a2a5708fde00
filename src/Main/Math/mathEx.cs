using System;
using System.Globalization;
using System.Numerics;
using Nimbo.Engine;
using ShareMain;

namespace HotFix.Game
{
    /// <summary>
    /// Conversions between colours, fixed-point vectors and float vectors, and frame-rate independent smoothing
    /// toward a target.
    /// </summary>
    public static class mathEx
    {
        private const string InvalidColorFormat = "无效的颜色格式: ";
        private const string RgbaPrefix = "RGBA(";

        /// <summary>The colour shown for a text that names none.</summary>
        private static readonly Color s_InvalidColor = new Color(1f, 0f, 1f, 1f);

        public static Vector4 ToFloat4(this Color color) => new Vector4(color.R, color.G, color.B, color.A);

        /// <summary>Each channel × 255 truncated toward zero, as two (or more) upper-case hex digits: (1, 0.5, 0, 1) gives "FF7F00FF".</summary>
        public static string ToXString(this Color color)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}",
                (int)(color.R * 255f), (int)(color.G * 255f), (int)(color.B * 255f), (int)(color.A * 255f));
        }

        /// <summary>
        /// "RRGGBBAA" or "RRGGBB" (hex bytes over 255; alpha 1 when absent), or "RGBA(r, g, b, a)" with the channels
        /// as they stand, in the invariant culture. Anything else logs an error and gives magenta (1, 0, 1, 1).
        /// </summary>
        /// <exception cref="FormatException">A hex pair or an RGBA channel is not a number.</exception>
        public static Color ToColor(this string hexString)
        {
            ArgumentNullException.ThrowIfNull(hexString);
            if (hexString.Length == 8)
            {
                return new Color(HexByte(hexString, 0), HexByte(hexString, 2), HexByte(hexString, 4), HexByte(hexString, 6));
            }

            if (hexString.Length == 6)
            {
                return new Color(HexByte(hexString, 0), HexByte(hexString, 2), HexByte(hexString, 4), 1f);
            }

            if (hexString.StartsWith(RgbaPrefix, StringComparison.Ordinal) && hexString.EndsWith(')'))
            {
                string[] parts = hexString.Substring(RgbaPrefix.Length, hexString.Length - RgbaPrefix.Length - 1).Split(',');
                if (parts.Length < 4)
                {
                    return s_InvalidColor;
                }

                // Invariant: in a comma-decimal culture "0.5" would read as 5.
                return new Color(Channel(parts[0]), Channel(parts[1]), Channel(parts[2]), Channel(parts[3]));
            }

            EngineLog.Error(InvalidColorFormat + hexString);
            return s_InvalidColor;
        }

        /// <summary>(X, 0, Y) as floats: the ground plane point of a fixed-point position.</summary>
        public static Vector3 ToFloat3(this FVector2 vector) => new Vector3((float)vector.X, 0f, (float)vector.Y);

        /// <summary>(X, <paramref name="y"/>, Y) as floats.</summary>
        public static Vector3 ToFloat3(this FVector2 vector, float y) => new Vector3((float)vector.X, y, (float)vector.Y);

        /// <summary>Lifts the position just above the ground (y = 0.1) and returns the same reference.</summary>
        public static ref Vector3 OffsetGround(ref this Vector3 position)
        {
            position.Y = 0.1f;
            return ref position;
        }

        /// <summary>
        /// An offset on the ground: sideways across the facing direction <paramref name="eulerY"/> (radians), centred
        /// at <paramref name="ratio"/> 0.5 and spanning <paramref name="radius"/>, and <paramref name="backwardOffset"/>
        /// back along it.
        /// </summary>
        public static Vector3 GetHorizontalOffsetPosition(this float eulerY, float radius, float ratio, float backwardOffset)
        {
            float across = eulerY + 1.5707964f;
            float sinAcross = (float)Math.Sin(across);
            float cosAcross = (float)Math.Cos(across);
            float sin = (float)Math.Sin(eulerY);
            float cos = (float)Math.Cos(eulerY);
            float side = ratio - 0.5f;
            float x = side * sinAcross * radius - sin * backwardOffset;
            float z = side * cosAcross * radius - cos * backwardOffset;
            return new Vector3(x, 0f, z);
        }

        /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by 1 − e^(−smoothTime·dt) of the way, dt the frame's delta time.</summary>
        public static float SmoothLerp(ref this float current, float target, float smoothTime) =>
            SmoothLerp(ref current, target, smoothTime, FrameTime.DeltaTime);

        /// <summary>As the frame-time form, with <paramref name="dt"/> in place of the frame's delta time.</summary>
        public static float SmoothLerp(ref this float current, float target, float smoothTime, float dt)
        {
            current += (target - current) * Factor(smoothTime, dt);
            return current;
        }

        public static Vector3 SmoothLerp(ref this Vector3 current, Vector3 target, float smoothTime) =>
            SmoothLerp(ref current, target, smoothTime, FrameTime.DeltaTime);

        /// <summary>Per component; <paramref name="dt"/> replaces the frame's delta time.</summary>
        public static Vector3 SmoothLerp(ref this Vector3 current, Vector3 target, float smoothTime, float dt)
        {
            current += (target - current) * Factor(smoothTime, dt);
            return current;
        }

        public static Quaternion SmoothLerp(ref this Quaternion current, Quaternion target, float smoothTime) =>
            SmoothLerp(ref current, target, smoothTime, FrameTime.DeltaTime);

        /// <summary>Spherical interpolation along the shorter arc; <paramref name="dt"/> replaces the frame's delta time.</summary>
        public static Quaternion SmoothLerp(ref this Quaternion current, Quaternion target, float smoothTime, float dt)
        {
            current = Quaternion.Slerp(current, target, Factor(smoothTime, dt));
            return current;
        }

        private static float Factor(float smoothTime, float dt) => 1f - MathF.Exp(-smoothTime * dt);

        private static float HexByte(string text, int start) =>
            int.Parse(text.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;

        private static float Channel(string part) => float.Parse(part.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
    }
}
