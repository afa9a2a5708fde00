/*
 * Compares fetching and recycling a small object through ObjectPool with constructing a new one,
 * on the benchmark thread and on eight workers at once. Setup starts the workers, which park on
 * the m_Start barrier. Each threaded benchmark sets m_Construct, passes m_Start to release one
 * round and waits on m_Done until the workers finish it. Cleanup uses the same start barrier with
 * m_Stop set to end them.
 */
using System.Threading;
using BenchmarkDotNet.Attributes;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>Fetch + Recycle in steady state against plain construction, one thread and 8 contending: target 0 B per pair.</summary>
    [MemoryDiagnoser]
    public class ObjectPoolBenchmarks
    {
        private const int PairsPerThread = 100_000;
        private const int ThreadCount = 8;

        private ObjectPool m_Pool = null!;
        private Thread[] m_Threads = System.Array.Empty<Thread>();
        private Barrier? m_Start;
        private Barrier? m_Done;
        private volatile bool m_Stop;
        private volatile bool m_Construct;

        private sealed class Pooled : IPool
        {
            public bool IsFromPool { get; set; }

            public int Value;
        }

        [GlobalSetup]
        public void Setup()
        {
            TempoStatics.ResetForTests();
            m_Pool = World.Instance.AddSingleton<ObjectPool>();
            // Creates one object and returns it before timing starts, so that first construction
            // falls outside the measurement.
            m_Pool.Recycle(m_Pool.Fetch<Pooled>());

            // Long-lived workers released by a barrier, so thread start-up is neither timed nor counted as allocation.
            m_Stop = false;
            // Nine participants: the eight workers and the thread running the benchmark or
            // Cleanup.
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
            // Must be set before the signal, since workers check it only after passing m_Start.
            // They then exit without reaching m_Done, so Cleanup joins them instead, and disposes
            // the barriers only afterwards.
            m_Stop = true;
            m_Start!.SignalAndWait();
            foreach (Thread thread in m_Threads)
            {
                thread.Join();
            }

            m_Start.Dispose();
            m_Done!.Dispose();
            World.Instance.Dispose();
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = PairsPerThread)]
        public int New()
        {
            int sum = 0;
            for (int i = 0; i < PairsPerThread; i++)
            {
                Pooled pooled = new Pooled { Value = i };
                // Adds the low bit of each value, so the sum is 50,000 for 100,000 pairs and
                // cannot overflow. Returning it keeps the work observable.
                sum += Consume(pooled);
            }

            return sum;
        }

        [Benchmark(OperationsPerInvoke = PairsPerThread)]
        public int SingleThread()
        {
            int sum = 0;
            for (int i = 0; i < PairsPerThread; i++)
            {
                Pooled pooled = m_Pool.Fetch<Pooled>();
                pooled.Value = i;
                sum += Consume(pooled);
                m_Pool.Recycle(pooled);
            }

            return sum;
        }

        /// <summary>Reported per pair across all threads.</summary>
        [Benchmark(OperationsPerInvoke = PairsPerThread * ThreadCount)]
        public void EightThreads()
        {
            // Written before the barrier so that the workers see it when they start the round.
            m_Construct = false;
            m_Start!.SignalAndWait();
            m_Done!.SignalAndWait();
        }

        /// <summary>The same 8 threads constructing instead of pooling, for comparison.</summary>
        [Benchmark(OperationsPerInvoke = PairsPerThread * ThreadCount)]
        public void EightThreadsNew()
        {
            m_Construct = true;
            m_Start!.SignalAndWait();
            m_Done!.SignalAndWait();
        }

        /// <summary>
        /// Kept out of line so the JIT must really create the object and pass it, and cannot
        /// optimise the allocation away.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static int Consume(Pooled pooled) => pooled.Value & 1;

        private void Worker()
        {
            while (true)
            {
                m_Start!.SignalAndWait();
                if (m_Stop)
                {
                    return;
                }

                // Read once per round, which keeps a volatile read out of the timed loop.
                bool construct = m_Construct;
                for (int i = 0; i < PairsPerThread; i++)
                {
                    if (construct)
                    {
                        Consume(new Pooled { Value = i });
                        continue;
                    }

                    Pooled pooled = m_Pool.Fetch<Pooled>();
                    pooled.Value = i;
                    Consume(pooled);
                    m_Pool.Recycle(pooled);
                }

                // The last arrival releases the benchmark thread; the workers then loop back to
                // m_Start and block until the next round.
                m_Done!.SignalAndWait();
            }
        }
    }
}
