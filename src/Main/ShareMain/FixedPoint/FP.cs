using System;
using System.Globalization;
using System.Text.Json.Serialization;
using MongoDB.Bson.Serialization.Attributes;

namespace ShareMain
{
    /// <summary>
    /// The deterministic number of the simulation: a signed Q32.32 fixed-point value (the number times 2^32 in a
    /// signed 64-bit integer). Unlike <see cref="float"/> or <see cref="double"/>, every operation is defined on the
    /// integer representation, so the same inputs give the same bits on every device and runtime setting; unlike
    /// <see cref="decimal"/> it is a plain 64-bit value with wrapping or saturating rules instead of overflow errors.
    /// </summary>
    [JsonConverter(typeof(FPJsonConverter))]
    [BsonSerializer(typeof(FPBsonSerializer))]
    public readonly partial struct FP : IEquatable<FP>, IComparable<FP>
    {
        /// <summary>Raw value of 1.0.</summary>
        public const long ONE = 4294967296L;
        /// <summary>Number of fractional bits.</summary>
        public const int FRACTIONAL_PLACES = 32;
        /// <summary>Number of bits of the raw value.</summary>
        public const int NUM_BITS = 64;
        /// <summary>The first bit position of the long division.</summary>
        public const int NUM_BITS_2_1 = 33;
        /// <summary>Largest raw value.</summary>
        public const long MAX_VALUE = long.MaxValue;
        /// <summary>Smallest raw value.</summary>
        public const long MIN_VALUE = long.MinValue;

        private readonly long m_rawValue;

        /// <summary>Creates the value whose raw representation is <paramref name="rawValue"/>.</summary>
        /// <param name="rawValue">The number times 2^32.</param>
        public FP(long rawValue)
        {
            m_rawValue = rawValue;
        }

        /// <summary>Creates the value of a whole number (raw = value × 2^32, exact).</summary>
        /// <param name="value">The whole number.</param>
        public FP(int value)
        {
            m_rawValue = (long)value << FRACTIONAL_PLACES;
        }

        /// <summary>The number times 2^32.</summary>
        public long RawValue => m_rawValue;

        /// <summary>The value whose raw representation is <paramref name="rawValue"/>.</summary>
        /// <param name="rawValue">The number times 2^32.</param>
        /// <returns>The value.</returns>
        public static FP FromRaw(long rawValue) => new FP(rawValue);

        /// <summary>Raw 43, the smallest step the movement code treats as a number (about 1e-8).</summary>
        public static FP En8 => new FP(43L);
        /// <summary>Raw 43.</summary>
        public static FP Epsilon => new FP(43L);
        /// <summary>The largest value.</summary>
        public static FP MaxValue => new FP(MAX_VALUE);
        /// <summary>The smallest value.</summary>
        public static FP MinValue => new FP(MIN_VALUE);
        /// <summary>1.0.</summary>
        public static FP One => new FP(ONE);
        /// <summary>0.</summary>
        public static FP Zero => default;
        /// <summary>0 (lower-case spelling kept for callers that use it).</summary>
        public static FP zero => default;
        /// <summary>1.0 (lower-case spelling kept for callers that use it).</summary>
        public static FP one => new FP(ONE);

        /// <summary>Raw values equal.</summary>
        /// <param name="other">The value to compare with.</param>
        /// <returns>Whether the raw values are equal.</returns>
        public bool Equals(FP other) => m_rawValue == other.m_rawValue;

        /// <summary>Equal to another <see cref="FP"/> of the same raw value; any other object is unequal.</summary>
        /// <param name="obj">The object to compare with.</param>
        /// <returns>Whether <paramref name="obj"/> is an equal <see cref="FP"/>.</returns>
        public override bool Equals(object? obj) => obj is FP other && other.m_rawValue == m_rawValue;

        /// <summary>The standard hash of the raw value (low 32 bits XOR high 32 bits).</summary>
        /// <returns>The hash.</returns>
        public override int GetHashCode() => m_rawValue.GetHashCode();

        /// <summary>−1, 0 or 1 by signed comparison of the raw values.</summary>
        /// <param name="other">The value to compare with.</param>
        /// <returns>The sign of this − <paramref name="other"/>.</returns>
        public int CompareTo(FP other) => m_rawValue < other.m_rawValue ? -1 : (m_rawValue > other.m_rawValue ? 1 : 0);

        /// <summary>The value in the invariant culture, through <see cref="double"/> (for display only).</summary>
        /// <returns>The text.</returns>
        public override string ToString() => ((double)this).ToString(CultureInfo.InvariantCulture);

        /// <summary>−1 for negative, 0 for zero, 1 for positive.</summary>
        /// <param name="value">The value.</param>
        /// <returns>The sign.</returns>
        public static int Sign(FP value) => value.m_rawValue < 0 ? -1 : (value.m_rawValue > 0 ? 1 : 0);

        /// <summary>The larger of two values.</summary>
        /// <param name="a">The first value.</param>
        /// <param name="b">The second value.</param>
        /// <returns>The larger one.</returns>
        public static FP Max(FP a, FP b) => a.m_rawValue >= b.m_rawValue ? a : b;

        /// <summary>The smaller of two values.</summary>
        /// <param name="a">The first value.</param>
        /// <param name="b">The second value.</param>
        /// <returns>The smaller one.</returns>
        public static FP Min(FP a, FP b) => a.m_rawValue <= b.m_rawValue ? a : b;

        /// <summary>Rounds towards minus infinity (clears the fractional bits).</summary>
        /// <param name="value">The value.</param>
        /// <returns>The largest whole number not above <paramref name="value"/>.</returns>
        public static FP Floor(FP value) => new FP(value.m_rawValue & ~0xFFFF_FFFFL);

        /// <summary>The absolute value, wrapping: the absolute value of <see cref="MinValue"/> is <see cref="MinValue"/>.</summary>
        /// <param name="value">The value.</param>
        /// <returns>The absolute value.</returns>
        public static FP Abs(FP value) => new FP(value.m_rawValue < 0 ? unchecked(-value.m_rawValue) : value.m_rawValue);

        /// <summary>The same as <see cref="Abs"/> (kept for callers that use it).</summary>
        /// <param name="value">The value.</param>
        /// <returns>The absolute value.</returns>
        public static FP FastAbs(FP value) => new FP(value.m_rawValue < 0 ? unchecked(-value.m_rawValue) : value.m_rawValue);
    }
}
