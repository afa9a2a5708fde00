using System;
using System.Collections.Generic;
using System.Threading;
using BenchmarkDotNet.Attributes;
using DelayQueue;
using NimboGameFramework.Extension;

namespace Benchmarks.Timers;

/// <summary>
/// Scheduling and firing 100,000 time tasks spread over the first level of a 100 ms × 100 wheel, turned on the
/// benchmark thread against a fake clock (the thread is the dispatcher's main thread, so due tasks run inline),
/// against a binary heap keyed by due time as the baseline. Allocated bytes per op / 100,000 = bytes per task.
/// </summary>
[MemoryDiagnoser]
public class TimingWheelBenchmarks
{
    private const int TaskCount = 100_000;
    private const long Start = 1_700_000_000_000;

    private sealed class BenchContext : SynchronizationContext
    {
    }

    private readonly BenchContext m_Context = new BenchContext();
    private readonly PriorityQueue<Action<bool>, long> m_Heap = new PriorityQueue<Action<bool>, long>(TaskCount);
    private long[] m_Offsets = Array.Empty<long>();
    private TimingWheelTimer m_Timer = null!;
    private Action<bool> m_Callback = null!;
    private long m_Now;
    private long m_Fired;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        m_Offsets = new long[TaskCount];
        for (int i = 0; i < TaskCount; i++)
        {
            m_Offsets[i] = random.NextInt64(100, 10_000);
        }

        WallClock.SetForTests(() => Volatile.Read(ref m_Now));
        m_Callback = _ => m_Fired++;
        EnsureMainThread();
        m_Now = Start;
        m_Timer = new TimingWheelTimer(100, 100, Start);
    }

    [GlobalCleanup]
    public void Cleanup() => WallClock.ResetForTests();

    [Benchmark(Baseline = true)]
    public long BinaryHeap()
    {
        long now = m_Now;
        for (int i = 0; i < TaskCount; i++)
        {
            m_Heap.Enqueue(m_Callback, now + m_Offsets[i]);
        }

        long end = now + 10_000;
        while (m_Heap.TryPeek(out _, out long due) && due <= end)
        {
            m_Heap.Dequeue()(true);
        }

        m_Now = end;
        return m_Fired;
    }

    [Benchmark]
    public long TimingWheel()
    {
        EnsureMainThread();
        long now = m_Now;
        for (int i = 0; i < TaskCount; i++)
        {
            m_Timer.AddTask(now + m_Offsets[i], m_Callback);
        }

        // Turn bucket by bucket, as the worker does when each bucket expires.
        long end = now + 10_000;
        while (m_Now < end)
        {
            m_Now += 100;
            m_Timer.ProcessDueBuckets();
        }

        return m_Fired;
    }

    private void EnsureMainThread()
    {
        if (!ReferenceEquals(SynchronizationContext.Current, m_Context))
        {
            SynchronizationContext.SetSynchronizationContext(m_Context);
            Loom.Install();
        }
    }
}
