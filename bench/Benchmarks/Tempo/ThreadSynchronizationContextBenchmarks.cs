using System;
using System.Collections.Concurrent;
using System.Linq;
using BenchmarkDotNet.Attributes;
using Nimbo.Engine;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>
    /// One <see cref="ThreadSynchronizationContext.Update"/> draining a full budget of 8192 posted actions (posting
    /// included, the budget's warning line formatted but written nowhere), against the bare concurrent queue enqueuing and dequeuing-and-running the same actions.
    /// </summary>
    [MemoryDiagnoser]
    public class ThreadSynchronizationContextBenchmarks
    {
        private const int Budget = 8192;

        private readonly ThreadSynchronizationContext m_Context = new ThreadSynchronizationContext();
        private readonly ConcurrentQueue<Action> m_Queue = new ConcurrentQueue<Action>();
        private Action m_Action = null!;
        private int m_Ran;

        private ILogSink[] m_Sinks = Array.Empty<ILogSink>();

        [GlobalSetup]
        public void Setup()
        {
            m_Action = () => m_Ran++;

            // A full budget ends with the warning line; it is formatted but not written to the console, whose
            // speed is not what this measures.
            m_Sinks = EngineLog.Sinks.ToArray();
            foreach (ILogSink sink in m_Sinks) EngineLog.RemoveSink(sink);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            foreach (ILogSink sink in m_Sinks) EngineLog.AddSink(sink);
        }

        [Benchmark(Baseline = true)]
        public int BareQueue8192()
        {
            for (int i = 0; i < Budget; i++)
            {
                m_Queue.Enqueue(m_Action);
            }

            while (m_Queue.TryDequeue(out Action? action))
            {
                action();
            }

            return m_Ran;
        }

        [Benchmark]
        public int UpdateDrains8192()
        {
            for (int i = 0; i < Budget; i++)
            {
                m_Context.Post(m_Action);
            }

            m_Context.Update();
            return m_Ran;
        }
    }
}
