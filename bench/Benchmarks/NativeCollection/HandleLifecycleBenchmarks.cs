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
    /// "Full collection, 1M held": one blocking full collection while a list or queue of 1M items is alive, native
    /// against managed; each benchmark sets up only its own container. Target: the native collection is faster.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public unsafe class HandleLifecycleBenchmarks
    {
        private const int Dropped = 10_000;
        private const int Held = 1_000_000;

        private System.Collections.Generic.List<Payload32>? m_ManagedList;
        private System.Collections.Generic.Queue<Payload32>? m_ManagedQueue;
        private List<Payload32>? m_NativeList;
        private Queue<Payload32>? m_NativeQueue;

        [Benchmark(Baseline = true), BenchmarkCategory("Construct and Dispose, list")]
        public int Managed_list_new() => new System.Collections.Generic.List<int>(10).Capacity;

        [Benchmark, BenchmarkCategory("Construct and Dispose, list")]
        public int Handle_list_new_dispose()
        {
            var list = new List<int>();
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
            for (int i = 0; i < Dropped; i++) capacity += new List<int>().Capacity;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return capacity;
        }

        [GlobalSetup(Target = nameof(Managed_list_full_collection))]
        public void SetupManagedList()
        {
            m_ManagedList = new System.Collections.Generic.List<Payload32>(Held);
            for (int i = 0; i < Held; i++) m_ManagedList.Add(new Payload32(i));
        }

        [GlobalSetup(Target = nameof(Native_list_full_collection))]
        public void SetupNativeList()
        {
            m_NativeList = new List<Payload32>(Held);
            for (int i = 0; i < Held; i++) m_NativeList.Add(new Payload32(i));
        }

        [GlobalSetup(Target = nameof(Managed_queue_full_collection))]
        public void SetupManagedQueue()
        {
            m_ManagedQueue = new System.Collections.Generic.Queue<Payload32>(Held);
            for (int i = 0; i < Held; i++) m_ManagedQueue.Enqueue(new Payload32(i));
        }

        [GlobalSetup(Target = nameof(Native_queue_full_collection))]
        public void SetupNativeQueue()
        {
            m_NativeQueue = new Queue<Payload32>(Held);
            for (int i = 0; i < Held; i++)
            {
                var item = new Payload32(i);
                m_NativeQueue.Enqueue(ref item);
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_NativeList?.Dispose();
            m_NativeQueue?.Dispose();
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Full collection, 1M held, list")]
        public int Managed_list_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return m_ManagedList!.Count;
        }

        [Benchmark, BenchmarkCategory("Full collection, 1M held, list")]
        public int Native_list_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return m_NativeList!.Count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Full collection, 1M held, queue")]
        public int Managed_queue_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return m_ManagedQueue!.Count;
        }

        [Benchmark, BenchmarkCategory("Full collection, 1M held, queue")]
        public int Native_queue_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return m_NativeQueue!.Count;
        }
    }
}
