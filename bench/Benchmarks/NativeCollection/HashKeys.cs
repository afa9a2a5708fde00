using System;
using System.Runtime.CompilerServices;

namespace Benchmarks.NativeCollection
{
    /// <summary>The order in which the hash benchmarks' keys are made.</summary>
    public enum KeyOrder
    {
        /// <summary>0, 1, 2, …: ints hash to themselves, so they fill the buckets in turn.</summary>
        Sequential,

        /// <summary>Distinct random values in random order.</summary>
        Random,
    }

    /// <summary>N distinct present keys and N absent ones for the hash benchmarks, from a fixed seed.</summary>
    internal static class HashKeys
    {
        public static (T[] Present, T[] Absent) Build<T>(int n, KeyOrder order) where T : unmanaged
        {
            var present = new T[n];
            var absent = new T[n];
            var random = new Random(37);
            var seen = new System.Collections.Generic.HashSet<int>();
            for (int i = 0; i < n; i++)
            {
                int p, a;
                if (order == KeyOrder.Sequential)
                {
                    p = i;
                    a = n + i;
                }
                else
                {
                    do p = random.Next(); while (!seen.Add(p));
                    do a = random.Next(); while (!seen.Add(a));
                }
                present[i] = Make<T>(p);
                absent[i] = Make<T>(a);
            }
            return (present, absent);
        }

        private static T Make<T>(int i) where T : unmanaged
        {
            if (typeof(T) == typeof(int)) return Unsafe.As<int, T>(ref i);
            var payload = new Payload32(i);
            return Unsafe.As<Payload32, T>(ref payload);
        }
    }
}
