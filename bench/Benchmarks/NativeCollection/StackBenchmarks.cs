using System;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using global::NativeCollection.UnsafeType;

    /// <summary>
    /// The unmanaged stack against <see cref="System.Collections.Generic.Stack{T}"/>. Target: ratio ≤ 1.0 and 0 B per op.
    /// "Push" starts from an empty stack of default capacity (so growth is included) and releases it; "Pop" pushes
    /// and pops N items on a warm stack, both sides folding the first four bytes of every popped item into the
    /// result (with a discarded item the managed pop lets the JIT skip reading its array at all, which no caller
    /// that pops for the item does); "Peak and Contains" looks at the top and searches for the bottom item
    /// (the whole stack) on a stack of N items.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
    [CategoriesColumn]
    [GenericTypeArguments(typeof(int))]
    [GenericTypeArguments(typeof(Payload32))]
    public unsafe class StackBenchmarks<T> where T : unmanaged, IEquatable<T>
    {
        [Params(1_000, 100_000, 1_000_000)]
        public int N;

        private T[] m_Items = Array.Empty<T>();
        private System.Collections.Generic.Stack<T> m_Managed = new System.Collections.Generic.Stack<T>();
        private Stack<T>* m_Native;

        private static T Make(int i)
        {
            if (typeof(T) == typeof(int)) return Unsafe.As<int, T>(ref i);
            var payload = new Payload32(i);
            return Unsafe.As<Payload32, T>(ref payload);
        }

        [GlobalSetup]
        public void Setup()
        {
            m_Items = new T[N];
            for (int i = 0; i < N; i++) m_Items[i] = Make(i);
            m_Managed = new System.Collections.Generic.Stack<T>(N);
            m_Native = Stack<T>.Create(N);
            for (int i = 0; i < N; i++)
            {
                m_Managed.Push(m_Items[i]);
                m_Native->Push(ref m_Items[i]);
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_Native->Dispose();
            NativeMemoryHelper.Free(m_Native);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Stack<T>));
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Push")]
        public int Managed_push()
        {
            var stack = new System.Collections.Generic.Stack<T>();
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) stack.Push(items[i]);
            return stack.Count;
        }

        [Benchmark, BenchmarkCategory("Push")]
        public int Native_push()
        {
            Stack<T>* stack = Stack<T>.Create();
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) stack->Push(ref items[i]);
            int count = stack->Count;
            stack->Dispose();
            NativeMemoryHelper.Free(stack);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Stack<T>));
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Pop")]
        public int Managed_push_pop()
        {
            var stack = m_Managed;
            stack.Clear();
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) stack.Push(items[i]);
            int popped = 0;
            while (stack.TryPop(out T item)) popped += Unsafe.As<T, int>(ref item);
            return popped;
        }

        [Benchmark, BenchmarkCategory("Pop")]
        public int Native_push_pop()
        {
            Stack<T>* stack = m_Native;
            stack->Clear();
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) stack->Push(ref items[i]);
            int popped = 0;
            T item = default;
            while (stack->TryPop(ref item)) popped += Unsafe.As<T, int>(ref item);
            return popped;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Peak and Contains")]
        public bool Managed_peek_contains()
        {
            var stack = m_Managed;
            return stack.Peek().Equals(m_Items[^1]) && stack.Contains(m_Items[0]);
        }

        [Benchmark, BenchmarkCategory("Peak and Contains")]
        public bool Native_peak_contains()
        {
            Stack<T>* stack = m_Native;
            return stack->Peak().Equals(m_Items[^1]) && stack->Contains(ref m_Items[0]);
        }
    }
}
