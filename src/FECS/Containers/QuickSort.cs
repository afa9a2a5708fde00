using System;
using System.Collections.Generic;

namespace FECS
{
    internal interface IElementComparer<T>
    {
        int Compare(in T a, in T b);
    }

    internal readonly struct DelegateComparer<T> : IElementComparer<T>
    {
        private readonly Comparison<T> _comparison;

        internal DelegateComparer(Comparison<T> comparison) => _comparison = comparison;

        public int Compare(in T a, in T b) => _comparison(a, b);
    }

    internal readonly struct DefaultComparer<T> : IElementComparer<T>
    {
        public int Compare(in T a, in T b) => Comparer<T>.Default.Compare(a, b);
    }

    /// <summary>
    /// The lists' quicksort: Lomuto partition around the last element, elements equal to the pivot going left.
    /// It recurses into the smaller side and loops over the larger, which gives the same order as always
    /// recursing left first (the two sides are disjoint) with a stack depth of at most log2(count).
    /// </summary>
    internal static unsafe class QuickSort
    {
        internal static void Sort<T, TComparer>(T* items, int count, TComparer comparer)
            where T : unmanaged
            where TComparer : struct, IElementComparer<T>
        {
            Sort(items, 0, count - 1, ref comparer);
        }

        private static void Sort<T, TComparer>(T* items, int left, int right, ref TComparer comparer)
            where T : unmanaged
            where TComparer : struct, IElementComparer<T>
        {
            while (left < right)
            {
                int p = Partition(items, left, right, ref comparer);
                if (p - left < right - p)
                {
                    Sort(items, left, p - 1, ref comparer);
                    left = p + 1;
                }
                else
                {
                    Sort(items, p + 1, right, ref comparer);
                    right = p - 1;
                }
            }
        }

        private static int Partition<T, TComparer>(T* items, int left, int right, ref TComparer comparer)
            where T : unmanaged
            where TComparer : struct, IElementComparer<T>
        {
            T pivot = items[right];
            int i = left - 1;
            for (int j = left; j < right; j++)
            {
                if (comparer.Compare(in items[j], in pivot) <= 0)
                {
                    i++;
                    (items[i], items[j]) = (items[j], items[i]);
                }
            }
            (items[i + 1], items[right]) = (items[right], items[i + 1]);
            return i + 1;
        }
    }
}
