/*
 * Compares adding to and walking through two lists of the integers 0 to 9,999. The add benchmarks
 * build their own list on each call, while the iterate ones share the two lists filled in setup
 * and must leave them unchanged. Each category has its own baseline, so ratios are to be read
 * within a category only.
 */
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using FECS;

namespace Benchmarks.FECS
{
    /// <summary>The unmanaged list against <see cref="List{T}"/>: add from empty, and iterate. Target: ratio ≤ 1.0.</summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public class FListBenchmarks
    {
        private const int Count = 10_000;

        private FList<int> m_List;
        private List<int> m_Managed = new List<int>();

        [GlobalSetup]
        public void Setup()
        {
            m_List = new FList<int>(0);
            m_Managed = new List<int>();
            for (int i = 0; i < Count; i++)
            {
                m_List.AddCopy(i);
                m_Managed.Add(i);
            }
        }

        /// <summary>
        /// The list's memory is unmanaged, so the garbage collector does not free it.
        /// </summary>
        [GlobalCleanup]
        public void Cleanup() => m_List.Dispose();

        [Benchmark(Baseline = true), BenchmarkCategory("Add")]
        public int List_add()
        {
            // With no capacity given, the list grows by doubling from 4 to 16,384, and that
            // copying is part of the figure.
            var list = new List<int>();
            for (int i = 0; i < Count; i++) list.Add(i);
            return list.Count;
        }

        [Benchmark, BenchmarkCategory("Add")]
        public int FList_add()
        {
            var list = new FList<int>(0);
            for (int i = 0; i < Count; i++) list.AddCopy(i);
            // The count is read before Dispose gives the memory back.
            int count = list.Count;
            list.Dispose();
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Iterate")]
        public long List_iterate()
        {
            // The sum of 0 to 9,999 is 49,995,000, the same for the three iterate benchmarks.
            long sum = 0;
            foreach (int item in m_Managed) sum += item;
            return sum;
        }

        [Benchmark, BenchmarkCategory("Iterate")]
        public long FList_iterate()
        {
            long sum = 0;
            foreach (int item in m_List.AsSpan()) sum += item;
            return sum;
        }

        [Benchmark, BenchmarkCategory("Iterate")]
        public long FList_index()
        {
            long sum = 0;
            // Reading the count once keeps it out of the loop, leaving the indexer as the cost per
            // element.
            int count = m_List.Count;
            for (int i = 0; i < count; i++) sum += m_List[i];
            return sum;
        }
    }
}
