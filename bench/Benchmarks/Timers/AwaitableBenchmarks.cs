using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using DelayQueue;
using Nimbo.Engine.Async;
using NimboGameFramework.Extension;

namespace Benchmarks.Timers;

/// <summary>
/// One await of a pending awaitable that is completed afterwards (the continuation runs inline) inside an async method
/// whose own task is then read, per op: the engine's pooled source (awaited, or forgotten), a timing-wheel wait, and a
/// BCL task completion source with an async Task method as the baseline.
/// </summary>
[MemoryDiagnoser]
public class AwaitableBenchmarks
{
    private const long Start = 1_700_000_000_000;

    private sealed class BenchContext : SynchronizationContext
    {
    }

    private readonly BenchContext m_Context = new BenchContext();
    private TimingWheelTimer m_Timer = null!;
    private long m_Now;
    private int m_Count;

    [GlobalSetup]
    public void Setup()
    {
        WallClock.SetForTests(() => Volatile.Read(ref m_Now));
        m_Now = Start;
        m_Timer = new TimingWheelTimer(100, 100, Start);
        EnsureMainThread();
    }

    [GlobalCleanup]
    public void Cleanup() => WallClock.ResetForTests();

    [Benchmark(Baseline = true)]
    public int TaskCompletionSource()
    {
        var source = new TaskCompletionSource<int>();
        Task awaiting = AwaitTask(source.Task);
        source.SetResult(1);
        awaiting.GetAwaiter().GetResult();
        return m_Count;
    }

    [Benchmark]
    public int PooledSource()
    {
        NimboTaskCompletionSource<int> source = NimboTaskCompletionSource<int>.Create();
        NimboTask awaiting = AwaitNimbo(source.Task);
        source.TrySetResult(1);
        awaiting.GetAwaiter().GetResult();
        return m_Count;
    }

    [Benchmark]
    public int TimingWheelWait()
    {
        EnsureMainThread();
        NimboTask awaiting = AwaitWheel();
        m_Now += 200;
        m_Timer.ProcessDueBuckets();
        awaiting.GetAwaiter().GetResult();
        return m_Count;
    }

    [Benchmark]
    public int PooledSourceForgotten()
    {
        NimboTaskCompletionSource<int> source = NimboTaskCompletionSource<int>.Create();
        AwaitNimbo(source.Task).Forget();
        source.TrySetResult(1);
        return m_Count;
    }

    private async Task AwaitTask(Task<int> task) => m_Count += await task;

    private async NimboTask AwaitNimbo(NimboTask<int> task) => m_Count += await task;

    private async NimboTask AwaitWheel()
    {
        if (await m_Timer.AddTask(m_Now + 150))
        {
            m_Count++;
        }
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
