using System;
using BenchmarkDotNet.Attributes;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using global::NativeCollection.UnsafeType;

    /// <summary>
    /// One full blocking collection while a stack of 1M items is alive: the unmanaged stack against
    /// <see cref="System.Collections.Generic.Stack{T}"/>. Each benchmark sets up only its own container, so the other
    /// is not on the heap. Target: the native stack's collection is faster.
    /// </summary>
    [MemoryDiagnoser]
    public unsafe class GcWithStackBenchmarks
    {
        private const int Count = 1_000_000;

        private System.Collections.Generic.Stack<Payload32>? m_Managed;
        private Stack<Payload32>* m_Native;

        [GlobalSetup(Target = nameof(Managed_stack_full_collection))]
        public void SetupManaged()
        {
            m_Managed = new System.Collections.Generic.Stack<Payload32>();
            for (int i = 0; i < Count; i++) m_Managed.Push(new Payload32(i));
        }

        [GlobalSetup(Target = nameof(Native_stack_full_collection))]
        public void SetupNative()
        {
            m_Native = Stack<Payload32>.Create();
            for (int i = 0; i < Count; i++)
            {
                var item = new Payload32(i);
                m_Native->Push(ref item);
            }
        }

        [GlobalCleanup(Target = nameof(Native_stack_full_collection))]
        public void CleanupNative()
        {
            m_Native->Dispose();
            NativeMemoryHelper.Free(m_Native);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Stack<Payload32>));
        }

        [Benchmark(Baseline = true)]
        public int Managed_stack_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return m_Managed!.Count;
        }

        [Benchmark]
        public int Native_stack_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return m_Native->Count;
        }
    }
}
