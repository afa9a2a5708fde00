/*
 * Holds four floats fixed at construction and compares them by value; the object overload and both
 * operators go through the typed Equals.
 */
using System;
using System.Globalization;

namespace Nimbo.Engine
{
    /// <summary>An axis-aligned rectangle in pixels: origin at the top-left, width and height.</summary>
    public readonly struct Rect : IEquatable<Rect>
    {
        /// <summary>
        /// Stores the values as given, so a negative size is kept.
        /// </summary>
        public Rect(float x, float y, float width, float height)
        {
            X = x;
            Y = y;
            Width = width;
            Height = height;
        }

        public float X { get; }

        public float Y { get; }

        public float Width { get; }

        public float Height { get; }

        /// <summary>
        /// Exact, with no tolerance; float.Equals, unlike ==, matches NaN with NaN, so a rectangle
        /// holding NaN still equals itself.
        /// </summary>
        public bool Equals(Rect other) => X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);

        public override bool Equals(object? obj) => obj is Rect other && Equals(other);

        /// <summary>
        /// Must combine the same four values Equals compares, or equal rectangles could miss each
        /// other in a dictionary.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

        public static bool operator ==(Rect left, Rect right) => left.Equals(right);

        public static bool operator !=(Rect left, Rect right) => !left.Equals(right);

        /// <summary>
        /// The invariant culture keeps the decimal separator a dot, as in "(x:0.5, y:0, width:10,
        /// height:20)", whatever the system's language.
        /// </summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0}, y:{1}, width:{2}, height:{3})", X, Y, Width, Height);
    }
}
