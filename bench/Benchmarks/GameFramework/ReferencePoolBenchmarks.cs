/*
 * Measures acquire and release pairs on the static reference pool, from one thread and from eight
 * at once. The eight workers live from setup to cleanup and wait at a start barrier; each
 * EightThreads call lets them run one round and then waits for them at a done barrier. Cleanup
 * uses the same start barrier to wake them one last time and end them.
 */
using System.Threading;
using BenchmarkDotNet.Attributes;
using GameFramework;

namespace Benchmarks.GameFramework
{
    /// <summary>Acquire/release pairs in steady state: no allocation per pair, single-thread and 8-thread throughput.</summary>
    [MemoryDiagnoser]
    public class ReferencePoolBenchmarks
    {
        private const int PairsPerThread = 100_000;
        private const int ThreadCount = 8;

        private Thread[] m_Threads = System.Array.Empty<Thread>();
        private Barrier? m_Start;
        private Barrier? m_Done;
        /// <summary>
        /// Written by the cleanup thread and read by the workers after the start barrier.
        /// </summary>
        private volatile bool m_Stop;

        private sealed class Pooled : IReference
        {
            public int Value;

            public void Clear() => Value = 0;
        }

        [Params(false, true)]
        public bool StrictCheck { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            ReferencePool.ClearAll();
            ReferencePool.EnableStrictCheck = StrictCheck;
            // Stocks 16 instances; a thread holds one at a time, so eight threads need no more
            // than 8.
            ReferencePool.Add<Pooled>(ThreadCount * 2);

            // Long-lived workers released by a barrier, so thread start-up is neither timed nor counted as allocation.
            m_Stop = false;
            // Nine participants: the eight workers and the thread that runs the benchmark.
            m_Start = new Barrier(ThreadCount + 1);
            m_Done = new Barrier(ThreadCount + 1);
            m_Threads = new Thread[ThreadCount];
            for (int t = 0; t < ThreadCount; t++)
            {
                m_Threads[t] = new Thread(Worker) { IsBackground = true };
                m_Threads[t].Start();
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // The flag is set before the barrier opens. In the other order a worker could miss it,
            // run another round and wait forever at the done barrier, which nobody else would
            // reach.
            m_Stop = true;
            m_Start!.SignalAndWait();
            foreach (Thread thread in m_Threads)
            {
                thread.Join();
            }

            // The barriers are disposed only after the joins, when no worker can still be using
            // them.
            m_Start.Dispose();
            m_Done!.Dispose();
            ReferencePool.ClearAll();
            ReferencePool.EnableStrictCheck = false;
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = PairsPerThread)]
        public void SingleThread()
        {
            for (int i = 0; i < PairsPerThread; i++)
            {
                Pooled pooled = ReferencePool.Acquire<Pooled>();
                pooled.Value = i;
                ReferencePool.Release(pooled);
            }
        }

        /// <summary>Reported per pair across all threads: lower than single-thread means the pool scales.</summary>
        [Benchmark(OperationsPerInvoke = PairsPerThread * ThreadCount)]
        public void EightThreads()
        {
            // The ninth signal releases the workers, and the second wait returns when all 800,000
            // pairs are done.
            m_Start!.SignalAndWait();
            m_Done!.SignalAndWait();
        }

        private void Worker()
        {
            while (true)
            {
                m_Start!.SignalAndWait();
                if (m_Stop)
                {
                    return;
                }

                for (int i = 0; i < PairsPerThread; i++)
                {
                    Pooled pooled = ReferencePool.Acquire<Pooled>();
                    pooled.Value = i;
                    ReferencePool.Release(pooled);
                }

                m_Done!.SignalAndWait();
            }
        }
    }
}
