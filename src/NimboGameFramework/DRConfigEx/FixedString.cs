using System;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NimboGameFramework.Runtime;

namespace HotFix.Game
{
    /// <summary>
    /// A string of at most 64 UTF-16 code units held inline, without a heap object, so it can be copied by value,
    /// compared, hashed and placed inside other value records. Conversions and concatenation silently drop what
    /// does not fit (a surrogate pair may be cut at unit 64); reading outside the length throws. The default value
    /// is the empty string. Copying copies the whole 132-byte value.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct FixedString : IEquatable<FixedString>, IEquatable<string>, IComparable<FixedString>, IComparable<string>
    {
        /// <summary>The most code units a value holds.</summary>
        public const int MaxCapacity = 64;

        private int m_Length;
        // Units beyond m_Length stay zero: values only ever grow, from the all-zero default.
        private Buffer m_Buffer;

        /// <summary>Number of code units in use, 0 to <see cref="MaxCapacity"/>.</summary>
        public readonly int Length => m_Length;

        /// <summary>The code unit at <paramref name="index"/>.</summary>
        public readonly char this[int index]
        {
            get
            {
                if ((uint)index >= (uint)m_Length)
                {
                    ThrowHelper.ThrowIndex(index, m_Length);
                }

                return m_Buffer[index];
            }
        }

        /// <summary>The first <see cref="MaxCapacity"/> code units of <paramref name="value"/>; null gives the empty value.</summary>
        public static FixedString FromString(string? value)
        {
            FixedString result = default;
            result.Append(value.AsSpan());
            return result;
        }

        /// <summary>Same as <see cref="FromString"/>.</summary>
        public static implicit operator FixedString(string? value) => FromString(value);

        /// <summary>Same as <see cref="ToString"/>.</summary>
        public static implicit operator string(FixedString value) => value.ToString();

        /// <summary>Both values' units, the right one cut at the capacity.</summary>
        public static FixedString operator +(FixedString left, FixedString right)
        {
            left.Append(right.Units);
            return left;
        }

        /// <summary>The value followed by the string's units, cut at the capacity; null or empty changes nothing.</summary>
        public static FixedString operator +(FixedString left, string? right)
        {
            left.Append(right.AsSpan());
            return left;
        }

        /// <summary>Same length and units.</summary>
        public static bool operator ==(FixedString left, FixedString right) => left.Equals(right);

        /// <summary>Different length or units.</summary>
        public static bool operator !=(FixedString left, FixedString right) => !left.Equals(right);

        /// <summary>As <see cref="Equals(string)"/>.</summary>
        public static bool operator ==(FixedString left, string? right) => left.Equals(right);

        /// <summary>As the negated <see cref="Equals(string)"/>.</summary>
        public static bool operator !=(FixedString left, string? right) => !left.Equals(right);

        /// <summary>As <see cref="Equals(string)"/>.</summary>
        public static bool operator ==(string? left, FixedString right) => right.Equals(left);

        /// <summary>As the negated <see cref="Equals(string)"/>.</summary>
        public static bool operator !=(string? left, FixedString right) => !right.Equals(left);

        [UnscopedRef]
        private readonly ReadOnlySpan<char> Units => ((ReadOnlySpan<char>)m_Buffer).Slice(0, m_Length);

        /// <summary>A boxed equal <see cref="FixedString"/>, or a string equal by <see cref="Equals(string)"/>.</summary>
        public override readonly bool Equals(object? obj)
        {
            return obj switch
            {
                FixedString other => Equals(other),
                string text => Equals(text),
                _ => false,
            };
        }

        /// <summary>h = length, then h = h * 31 + unit for each unit (wrapping).</summary>
        public override readonly int GetHashCode()
        {
            int hash = m_Length;
            foreach (char unit in Units)
            {
                hash = unchecked(hash * 31 + unit);
            }

            return hash;
        }

        /// <summary>A new string of the units in use; the empty string when there are none.</summary>
        public override readonly string ToString() => m_Length == 0 ? string.Empty : new string(Units);

        /// <summary>Same length and the same units.</summary>
        public readonly bool Equals(FixedString other) => Units.SequenceEqual(other.Units);

        /// <summary>Ordinal equality; a null string equals only the empty value.</summary>
        public readonly bool Equals(string? other)
        {
            if (other == null)
            {
                return m_Length == 0;
            }

            return Units.SequenceEqual(other.AsSpan());
        }

        /// <summary>The difference of the first differing units, else the order of the lengths (-1, 0, 1).</summary>
        public readonly int CompareTo(FixedString other) => Compare(Units, other.Units);

        /// <summary>As <see cref="CompareTo(FixedString)"/>; a null string gives 0 for the empty value and 1 otherwise.</summary>
        public readonly int CompareTo(string? other)
        {
            if (other == null)
            {
                return m_Length == 0 ? 0 : 1;
            }

            return Compare(Units, other.AsSpan());
        }

        private static int Compare(ReadOnlySpan<char> left, ReadOnlySpan<char> right)
        {
            int shorter = Math.Min(left.Length, right.Length);
            for (int i = 0; i < shorter; i++)
            {
                if (left[i] != right[i])
                {
                    return left[i] - right[i];
                }
            }

            return left.Length.CompareTo(right.Length);
        }

        private void Append(ReadOnlySpan<char> units)
        {
            int count = Math.Min(units.Length, MaxCapacity - m_Length);
            if (count <= 0)
            {
                return;
            }

            units.Slice(0, count).CopyTo(((Span<char>)m_Buffer).Slice(m_Length));
            m_Length += count;
        }

        [InlineArray(MaxCapacity)]
        private struct Buffer
        {
            private char m_Element0;
        }
    }
}
