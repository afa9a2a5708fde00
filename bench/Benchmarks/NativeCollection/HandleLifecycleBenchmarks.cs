/*
 * Measures what native collection handles cost over their life and what they cost the garbage
 * collector, each beside its managed counterpart. The construct and drop benchmarks make their own
 * objects and need no setup. Each full-collection benchmark has a targeted setup that fills one of
 * the four array fields, and those fields keep the containers reachable while the collection is
 * timed. One Cleanup serves all benchmarks and disposes whatever native handles were built.
 * Unqualified List, Stack and Queue are the NativeCollection types; the managed ones are written
 * with their full namespace.
 */
using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    /// <summary>
    /// What a handle's life costs. "Construct and Dispose": one list, stack or queue handle built and released,
    /// against <c>new</c> of the managed collection with the same capacity (10). "Dropped": 10,000 list handles left
    /// undisposed, then a full collection with finalizers waited for, against 10,000 managed lists.
    /// "Full collection, 1M held": one blocking, compacting full collection while lists or queues of 1M items in all
    /// are alive, native handles against managed collections, the items spread over 1,000 containers of 1,000 so that
    /// the managed arrays are small objects the collector marks and compacts (one array of 1M would sit in the
    /// large-object heap, left alone by compaction, and the row would time an almost empty collection); each benchmark
    /// sets up only its own containers. Target: the native collection is faster ("Ratio").
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public unsafe class HandleLifecycleBenchmarks
    {
        /// <summary>
        /// With a capacity of 10 each, the dropped lists add up to a returned total of 10,000 × 10
        /// = 100,000.
        /// </summary>
        private const int Dropped = 10_000;
        private const int Containers = 1_000;
        /// <summary>
        /// Bounded by the large-object threshold of 85,000 bytes: PerContainer times the element
        /// size has to stay below it, or the managed arrays leave the small-object heap. To change
        /// the total held, change Containers instead.
        /// </summary>
        private const int PerContainer = 1_000;

        /// <summary>
        /// The four arrays start empty rather than null, so Cleanup can walk the native ones even
        /// when the running benchmark's setup never filled them.
        /// </summary>
        private System.Collections.Generic.List<Payload32>[] m_ManagedLists = Array.Empty<System.Collections.Generic.List<Payload32>>();
        private System.Collections.Generic.Queue<Payload32>[] m_ManagedQueues = Array.Empty<System.Collections.Generic.Queue<Payload32>>();
        private List<Payload32>[] m_NativeLists = Array.Empty<List<Payload32>>();
        private Queue<Payload32>[] m_NativeQueues = Array.Empty<Queue<Payload32>>();

        [Benchmark(Baseline = true), BenchmarkCategory("Construct and Dispose, list")]
        public int Managed_list_new() => new System.Collections.Generic.List<int>(10).Capacity;

        [Benchmark, BenchmarkCategory("Construct and Dispose, list")]
        public int Handle_list_new_dispose()
        {
            var list = new List<int>();
            // Read before Dispose, while the list still has its storage; returning it keeps the
            // construction from being optimised away.
            int capacity = list.Capacity;
            list.Dispose();
            return capacity;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Construct and Dispose, stack")]
        public int Managed_stack_new() => new System.Collections.Generic.Stack<int>(10).Count;

        [Benchmark, BenchmarkCategory("Construct and Dispose, stack")]
        public int Handle_stack_new_dispose()
        {
            var stack = new Stack<int>();
            int count = stack.Count;
            stack.Dispose();
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Construct and Dispose, queue")]
        public int Managed_queue_new() => new System.Collections.Generic.Queue<int>(10).Count;

        [Benchmark, BenchmarkCategory("Construct and Dispose, queue")]
        public int Handle_queue_new_dispose()
        {
            var queue = new Queue<int>();
            int count = queue.Count;
            queue.Dispose();
            return count;
        }

        /// <summary>
        /// Managed lists have no finalizer, so the wait has little to do here; it is kept so that
        /// both rows in the category perform the same steps.
        /// </summary>
        [Benchmark(Baseline = true), BenchmarkCategory("Dropped 10k, full collection")]
        public int Managed_lists_dropped()
        {
            int capacity = 0;
            for (int i = 0; i < Dropped; i++) capacity += new System.Collections.Generic.List<int>(10).Capacity;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return capacity;
        }

        [Benchmark, BenchmarkCategory("Dropped 10k, full collection")]
        public int Handle_lists_dropped()
        {
            int capacity = 0;
            // No reference to a handle outlives its iteration, and none is disposed, so their
            // release is left to finalization.
            for (int i = 0; i < Dropped; i++) capacity += new List<int>().Capacity;
            GC.Collect();
            // Collect only queues finalizable objects; their finalizers run on another thread.
            // Without this wait the method could return before the handles' native memory is
            // released, and that cost would fall outside the measurement.
            GC.WaitForPendingFinalizers();
            return capacity;
        }

        [GlobalSetup(Target = nameof(Managed_list_full_collection))]
        public void SetupManagedList()
        {
            m_ManagedLists = new System.Collections.Generic.List<Payload32>[Containers];
            for (int c = 0; c < Containers; c++)
            {
                var list = new System.Collections.Generic.List<Payload32>(PerContainer);
                // Numbers the items across all containers: container 2, item 5 gives 2 × 1,000 + 5
                // = 2005, and the last one is 999,999, well within int.
                for (int i = 0; i < PerContainer; i++) list.Add(new Payload32(c * PerContainer + i));
                m_ManagedLists[c] = list;
            }
        }

        [GlobalSetup(Target = nameof(Native_list_full_collection))]
        public void SetupNativeList()
        {
            m_NativeLists = new List<Payload32>[Containers];
            for (int c = 0; c < Containers; c++)
            {
                // The capacity is given up front, as for the managed list, so filling needs no
                // growth and leaves no outgrown buffers behind.
                var list = new List<Payload32>(PerContainer);
                for (int i = 0; i < PerContainer; i++) list.Add(new Payload32(c * PerContainer + i));
                m_NativeLists[c] = list;
            }
        }

        [GlobalSetup(Target = nameof(Managed_queue_full_collection))]
        public void SetupManagedQueue()
        {
            m_ManagedQueues = new System.Collections.Generic.Queue<Payload32>[Containers];
            for (int c = 0; c < Containers; c++)
            {
                var queue = new System.Collections.Generic.Queue<Payload32>(PerContainer);
                for (int i = 0; i < PerContainer; i++) queue.Enqueue(new Payload32(c * PerContainer + i));
                m_ManagedQueues[c] = queue;
            }
        }

        [GlobalSetup(Target = nameof(Native_queue_full_collection))]
        public void SetupNativeQueue()
        {
            m_NativeQueues = new Queue<Payload32>[Containers];
            for (int c = 0; c < Containers; c++)
            {
                var queue = new Queue<Payload32>(PerContainer);
                for (int i = 0; i < PerContainer; i++)
                {
                    // Enqueue takes its argument by ref, so the item needs a local variable; the
                    // managed queue takes it by value.
                    var item = new Payload32(c * PerContainer + i);
                    queue.Enqueue(ref item);
                }
                m_NativeQueues[c] = queue;
            }
        }

        /// <summary>
        /// Has no target, so it also runs after benchmarks that built no native containers, where
        /// both loops see empty arrays. Managed containers need no release.
        /// </summary>
        [GlobalCleanup]
        public void Cleanup()
        {
            foreach (List<Payload32> list in m_NativeLists) list.Dispose();
            foreach (Queue<Payload32> queue in m_NativeQueues) queue.Dispose();
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Full collection, 1M held, list")]
        public int Managed_list_full_collection()
        {
            // Generation 2 is required because containers that survive a collection are promoted,
            // and a younger collection would then pass them over. Blocking makes the call return
            // only when the collection is done, so all of it is timed.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            // Reads 1,000 from the last container. The arrays are held by fields of the benchmark
            // instance, so the collection has to keep every container.
            return m_ManagedLists[^1].Count;
        }

        [Benchmark, BenchmarkCategory("Full collection, 1M held, list")]
        public int Native_list_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            // The handles themselves are managed objects, so the collector still visits the array
            // and its 1,000 handles, but not the items behind them.
            return m_NativeLists[^1].Count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Full collection, 1M held, queue")]
        public int Managed_queue_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return m_ManagedQueues[^1].Count;
        }

        [Benchmark, BenchmarkCategory("Full collection, 1M held, queue")]
        public int Native_queue_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return m_NativeQueues[^1].Count;
        }
    }
}
