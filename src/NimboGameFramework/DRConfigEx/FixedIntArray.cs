using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using NimboGameFramework.Runtime;

namespace HotFix.Game
{
    /// <summary>
    /// Up to 16 int values held inline, without a heap object, so the array can be copied by value, compared,
    /// hashed and placed inside other value records. Conversion from an int array keeps the first 16 values and
    /// drops the rest; reading outside the length throws. The default value is the empty array. Copying copies
    /// the whole 68-byte value.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct FixedIntArray : IEquatable<FixedIntArray>, IEnumerable<int>
    {
        /// <summary>The most values an array holds.</summary>
        public const int MaxCapacity = 16;

        private int m_Length;
        private Buffer m_Data;

        /// <summary>Number of values in use, 0 to <see cref="MaxCapacity"/>.</summary>
        public readonly int Length => m_Length;

        /// <summary>The value at <paramref name="index"/>.</summary>
        public readonly int this[int index]
        {
            get
            {
                if ((uint)index >= (uint)m_Length)
                {
                    ThrowHelper.ThrowIndex(index, m_Length);
                }

                return m_Data[index];
            }
        }

        /// <summary>The first <see cref="MaxCapacity"/> values of <paramref name="values"/>; null gives the empty array.</summary>
        public static FixedIntArray FromArray(int[]? values) => FromSpan(values);

        /// <summary>Same as <see cref="FromArray"/>.</summary>
        public static implicit operator FixedIntArray(int[]? values) => FromArray(values);

        internal static FixedIntArray FromSpan(ReadOnlySpan<int> values)
        {
            FixedIntArray result = default;
            int count = Math.Min(values.Length, MaxCapacity);
            values.Slice(0, count).CopyTo(result.m_Data);
            result.m_Length = count;
            return result;
        }

        [UnscopedRef]
        private readonly ReadOnlySpan<int> Values => ((ReadOnlySpan<int>)m_Data).Slice(0, m_Length);

        /// <summary>A new array of the values in use.</summary>
        public readonly int[] ToArray() => Values.ToArray();

        /// <summary>True only for a boxed equal <see cref="FixedIntArray"/>.</summary>
        public override readonly bool Equals(object? obj) => obj is FixedIntArray other && Equals(other);

        /// <summary>h = length, then h = h * 31 + value for each value (wrapping).</summary>
        public override readonly int GetHashCode()
        {
            int hash = m_Length;
            foreach (int value in Values)
            {
                hash = unchecked(hash * 31 + value);
            }

            return hash;
        }

        /// <summary>"[]" when empty, otherwise the values in decimal, e.g. "[1, 2, 3]".</summary>
        public override readonly string ToString() => Format(Values);

        /// <summary>Same length and the same values.</summary>
        public readonly bool Equals(FixedIntArray other) => Values.SequenceEqual(other.Values);

        /// <summary>Enumerates a copy taken now; later changes to this value are not seen.</summary>
        public readonly Enumerator GetEnumerator() => new Enumerator(this);

        readonly IEnumerator<int> IEnumerable<int>.GetEnumerator() => GetEnumerator();

        readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        internal static string Format(ReadOnlySpan<int> values)
        {
            if (values.IsEmpty)
            {
                return "[]";
            }

            StringBuilder text = new StringBuilder("[");
            AppendValues(text, values);
            return text.Append(']').ToString();
        }

        internal static void AppendValues(StringBuilder text, ReadOnlySpan<int> values)
        {
            for (int i = 0; i < values.Length; i++)
            {
                if (i > 0)
                {
                    text.Append(", ");
                }

                text.Append(values[i].ToString(CultureInfo.InvariantCulture));
            }
        }

        /// <summary>
        /// Enumerator over a private copy of the array. Resetting is not supported.
        /// </summary>
        public struct Enumerator : IEnumerator<int>
        {
            private readonly FixedIntArray m_Array;
            private int m_Index;

            internal Enumerator(FixedIntArray array)
            {
                m_Array = array;
                m_Index = -1;
            }

            /// <inheritdoc/>
            public readonly int Current => m_Array.m_Data[m_Index];

            readonly object IEnumerator.Current => Current;

            /// <inheritdoc/>
            public bool MoveNext()
            {
                if (m_Index + 1 < m_Array.m_Length)
                {
                    m_Index++;
                    return true;
                }

                m_Index = m_Array.m_Length;
                return false;
            }

            /// <summary>Not supported.</summary>
            public void Reset() => throw new NotSupportedException();

            /// <inheritdoc/>
            public readonly void Dispose()
            {
            }
        }

        [InlineArray(MaxCapacity)]
        private struct Buffer
        {
            private int m_Element0;
        }
    }
}
