/*
 * Times small allocations by three routes, managed objects, a slab pool and raw NativeMemory, and
 * adds a helper pair and a pool of stacks. Setup builds both pools and the shuffled index table
 * before measurement, and Cleanup disposes the pools. The benchmark methods for blocks only pick a
 * free order or byte count and hand it to a private worker. The looping workers fill every slot of
 * a shared array, then empty the slots in the order Slot gives. Values read back from the memory
 * are returned, so the JIT cannot discard the work as unused.
 */
using System;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using global::NativeCollection.UnsafeType;

    /// <summary>
    /// The native allocators against what a caller would otherwise use.
    /// "Pool, LIFO/FIFO/shuffled": 1024 blocks of 32 bytes taken from a slab pool (64 blocks a slab) and given back in
    /// that order, against <c>new</c> of a class with 32 bytes of fields (target: ratio ≤ 1.0, 0 B) and raw
    /// <see cref="NativeMemory"/>. "Helper N B": one <see cref="NativeMemoryHelper"/> block with its accounting
    /// against raw <see cref="NativeMemory"/>, which shows what the accounting costs. "Stack pool": a warm
    /// <see cref="NativeStackPool{T}"/> handing out and taking back one stack (target: 0 B).
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public unsafe class AllocatorBenchmarks
    {
        /// <summary>
        /// At 64 blocks a slab, 1024 live blocks need 16 slabs, so a pool run crosses slab borders
        /// instead of staying within one.
        /// </summary>
        private const int Blocks = 1024;

        /// <summary>
        /// Four longs give 4 × 8 = 32 bytes of fields, equal to the pool's block size; the object
        /// header and type pointer come on top.
        /// </summary>
        private sealed class Object32
        {
            public readonly long A;
            public readonly long B;
            public readonly long C;
            public readonly long D;

            public Object32(long a)
            {
                A = a;
                B = a;
                C = a;
                D = a;
            }
        }

        private FixedSizeMemoryPool* m_Pool;
        /// <summary>
        /// Holds block addresses as plain integers between the allocating and the freeing loop. The
        /// entries are stale once a run ends, and the next run overwrites all of them before
        /// reading any.
        /// </summary>
        private readonly nint[] m_Held = new nint[Blocks];
        private readonly object?[] m_Objects = new object?[Blocks];
        private int[] m_Shuffled = Array.Empty<int>();
        private NativeStackPool<Stack<int>>* m_StackPool;

        [GlobalSetup]
        public void Setup()
        {
            m_Pool = FixedSizeMemoryPool.Create(64, 32);
            // The table starts as 0 to 1023 and is only reordered, so it stays a permutation: each
            // slot is freed exactly once. A repeated index would free one block twice and leave
            // another allocated. The fixed seed gives the same order within a given runtime.
            m_Shuffled = new int[Blocks];
            for (int i = 0; i < Blocks; i++) m_Shuffled[i] = i;
            new Random(11).Shuffle(m_Shuffled);
            m_StackPool = NativeStackPool<Stack<int>>.Create(4);
            // Hands one ready stack to the pool, which owns it from here, so that the benchmark's
            // first Alloc finds the pool warm.
            m_StackPool->Return(Stack<int>.Create());
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_Pool->Dispose();
            m_StackPool->Dispose();
            // Dispose reads the pool struct, so it has to come before the struct's own memory is
            // freed. Free gets no size, hence the separate call that takes the struct's bytes off
            // the accounting.
            NativeMemoryHelper.Free(m_StackPool);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStackPool<Stack<int>>));
        }

        private long NewThenDrop(int order)
        {
            long sum = 0;
            object?[] objects = m_Objects;
            for (int i = 0; i < Blocks; i++)
            {
                var item = new Object32(i);
                objects[i] = item;
                sum += item.A;
            }
            // Clearing a slot only makes its object unreachable; the memory comes back when a
            // collection runs, not here. The array keeps all 1024 objects alive until this loop.
            for (int i = 0; i < Blocks; i++) objects[Slot(i, order)] = null;
            return sum;
        }

        /// <summary>
        /// Returns 0 + 1 + … + 1023 = 523,776 for any order, the same as the other two looping
        /// workers, because the sum is complete before the first block is freed.
        /// </summary>
        private long PoolAllocFree(int order)
        {
            long sum = 0;
            nint[] held = m_Held;
            FixedSizeMemoryPool* pool = m_Pool;
            for (int i = 0; i < Blocks; i++)
            {
                var block = (long*)pool->Alloc();
                *block = i;
                held[i] = (nint)block;
                sum += *block;
            }
            for (int i = 0; i < Blocks; i++) pool->Free((void*)held[Slot(i, order)]);
            return sum;
        }

        private long RawAllocFree(int order)
        {
            long sum = 0;
            nint[] held = m_Held;
            for (int i = 0; i < Blocks; i++)
            {
                var block = (long*)NativeMemory.Alloc(32);
                *block = i;
                held[i] = (nint)block;
                sum += *block;
            }
            for (int i = 0; i < Blocks; i++) NativeMemory.Free((void*)held[Slot(i, order)]);
            return sum;
        }

        // 0 LIFO, 1 FIFO, 2 shuffled.
        private int Slot(int i, int order) => order switch
        {
            0 => Blocks - 1 - i,
            1 => i,
            _ => m_Shuffled[i],
        };

        [Benchmark(Baseline = true), BenchmarkCategory("Pool, LIFO")]
        public long New_LIFO() => NewThenDrop(0);

        [Benchmark, BenchmarkCategory("Pool, LIFO")]
        public long Pool_LIFO() => PoolAllocFree(0);

        [Benchmark, BenchmarkCategory("Pool, LIFO")]
        public long NativeMemory_LIFO() => RawAllocFree(0);

        [Benchmark(Baseline = true), BenchmarkCategory("Pool, FIFO")]
        public long New_FIFO() => NewThenDrop(1);

        [Benchmark, BenchmarkCategory("Pool, FIFO")]
        public long Pool_FIFO() => PoolAllocFree(1);

        [Benchmark, BenchmarkCategory("Pool, FIFO")]
        public long NativeMemory_FIFO() => RawAllocFree(1);

        [Benchmark(Baseline = true), BenchmarkCategory("Pool, shuffled")]
        public long New_shuffled() => NewThenDrop(2);

        [Benchmark, BenchmarkCategory("Pool, shuffled")]
        public long Pool_shuffled() => PoolAllocFree(2);

        [Benchmark, BenchmarkCategory("Pool, shuffled")]
        public long NativeMemory_shuffled() => RawAllocFree(2);

        /// <summary>
        /// The block is written as a long, so bytes must be at least 8; the callers pass 16, 64 and
        /// 4096. The value is read before Free, and the count removed from the accounting must
        /// equal the count allocated.
        /// </summary>
        private static long Helper(int bytes)
        {
            var block = (long*)NativeMemoryHelper.Alloc((nuint)bytes);
            *block = bytes;
            long value = *block;
            NativeMemoryHelper.Free(block);
            NativeMemoryHelper.RemoveNativeMemoryByte(bytes);
            return value;
        }

        private static long Raw(int bytes)
        {
            var block = (long*)NativeMemory.Alloc((nuint)bytes);
            *block = bytes;
            long value = *block;
            NativeMemory.Free(block);
            return value;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Helper 16 B")]
        public long NativeMemory_16() => Raw(16);

        [Benchmark, BenchmarkCategory("Helper 16 B")]
        public long Helper_16() => Helper(16);

        [Benchmark(Baseline = true), BenchmarkCategory("Helper 64 B")]
        public long NativeMemory_64() => Raw(64);

        [Benchmark, BenchmarkCategory("Helper 64 B")]
        public long Helper_64() => Helper(64);

        [Benchmark(Baseline = true), BenchmarkCategory("Helper 4096 B")]
        public long NativeMemory_4096() => Raw(4096);

        [Benchmark, BenchmarkCategory("Helper 4096 B")]
        public long Helper_4096() => Helper(4096);

        [Benchmark(Baseline = true), BenchmarkCategory("Stack pool")]
        public int Stack_pool_alloc_return()
        {
            NativeStackPool<Stack<int>>* pool = m_StackPool;
            Stack<int>* stack = pool->Alloc();
            int item = 1;
            stack->Push(ref item);
            int count = stack->Count;
            // Count is read before this call because the stack belongs to the pool again
            // afterwards.
            pool->Return(stack);
            return count;
        }
    }
}
