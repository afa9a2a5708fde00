/*
 * Measures the round trip of a pooled event: acquired, filled, queued by Fire, then handed to the
 * handler when the pool is updated. The handler adds to a field that the benchmark returns, so the
 * dispatch has a visible result. It runs once with the reference pool's strict check off and once
 * with it on.
 */
using System;
using BenchmarkDotNet.Attributes;
using GameFramework;
using GameFramework.Event;

namespace Benchmarks.Framework
{
    /// <summary>Fire of a pooled event and its dispatch by the next update, in steady state: no allocation per event.</summary>
    [MemoryDiagnoser]
    public class EventDispatchBenchmarks
    {
        private const int EventsPerUpdate = 16;

        private readonly EventPool<GameEventArgs> m_Pool = new EventPool<GameEventArgs>(EventPoolMode.AllowNoHandler | EventPoolMode.AllowMultiHandler);
        /// <summary>
        /// Keeps growing across invocations, so its value has no meaning beyond using the handler's
        /// work.
        /// </summary>
        private int m_Sum;

        private sealed class BenchEventArgs : GameEventArgs
        {
            public static readonly int EventId = NewEventId();

            public int Value;

            public override int Id => EventId;

            /// <summary>
            /// Wipes the value so that a reused instance does not carry the last event's data.
            /// </summary>
            public override void Clear() => Value = 0;
        }

        [Params(false, true)]
        public bool StrictCheck { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            ReferencePool.ClearAll();
            ReferencePool.EnableStrictCheck = StrictCheck;
            EventHandler<GameEventArgs> handler = OnEvent;
            m_Pool.Subscribe(BenchEventArgs.EventId, handler);
            m_Pool.Subscribe(BenchEventArgs.EventId, handler);
            // Ten untimed rounds of 16 events let the pools fill, so first-time allocations are
            // not counted.
            for (int i = 0; i < 10; i++)
            {
                FireAndDispatch();
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_Pool.Shutdown();
            ReferencePool.ClearAll();
        }

        [Benchmark(OperationsPerInvoke = EventsPerUpdate)]
        public int FireAndDispatch()
        {
            for (int i = 0; i < EventsPerUpdate; i++)
            {
                BenchEventArgs e = ReferencePool.Acquire<BenchEventArgs>();
                e.Value = i;
                m_Pool.Fire(this, e);
            }

            m_Pool.Update(0f, 0f);
            return m_Sum;
        }

        private void OnEvent(object? sender, GameEventArgs e) => m_Sum += ((BenchEventArgs)e).Value;
    }
}
