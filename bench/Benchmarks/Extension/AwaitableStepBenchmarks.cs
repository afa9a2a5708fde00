/*
 * Times one pass of the static task loop with a fixed population of pending sources. The two
 * stepping benchmarks have the same body; what differs is what their targeted setup left in the
 * loop, so a change to one setup changes what its benchmark means. The loop and Awaitable hold
 * static state, so the setups begin with a reset and the cleanup resets both.
 */
using BenchmarkDotNet.Attributes;
using GameFramework;
using Nimbo.Engine.Async;
using NimboGameFramework.Extension;

namespace Benchmarks.Extension
{
    /// <summary>
    /// 1,000 pending framework awaitables (a dictionary read whose record never finishes) stepped over 100 frames at
    /// the last-update timing, per pending step, against polled sources whose step does nothing; and the whole life of
    /// one operation (start, finish, result read, give-back) for the bytes an operation start costs.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class AwaitableStepBenchmarks
    {
        private const int Pending = 1000;
        private const int FrameCount = 100;

        /// <summary>
        /// Returns true without touching the core, so a source built on it gets no result from its
        /// step.
        /// </summary>
        private static readonly NimboTaskStep<object?> s_EmptyStep = static (ref NimboTaskCompletionSourceCore<object?> core) => true;

        [GlobalSetup(Target = nameof(EmptySteps))]
        public void SetupEmpty()
        {
            NimboTaskLoop.ResetForTests();
            for (int i = 0; i < Pending; i++) NimboTaskPolledSource<object?>.Create(s_EmptyStep);
            // One untimed pass, so work done only on the first pass after queuing stays out of the
            // figures.
            NimboTaskLoop.RunLastUpdate();
        }

        [GlobalSetup(Target = nameof(PendingAwaitableSteps))]
        public void SetupPending()
        {
            NimboTaskLoop.ResetForTests();
            Awaitable.IsValid = true;
            for (int i = 0; i < Pending; i++)
            {
                Awaitable.ReadDataEventData data = ReferencePool.Acquire<Awaitable.ReadDataEventData>();
                // Nothing sets IsFinished on this data, so the delegate reports unfinished on each
                // poll.
                new Awaitable.FinishingOperation(data, () => (data.IsFinished, data.IsError, data.ErrorMessage)).Run();
            }

            NimboTaskLoop.RunLastUpdate();
        }

        [GlobalSetup(Target = nameof(OperationLifetime))]
        public void SetupLifetime()
        {
            NimboTaskLoop.ResetForTests();
            Awaitable.IsValid = true;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            NimboTaskLoop.ResetForTests();
            Awaitable.ResetForTests();
        }

        /// <summary>
        /// One invocation covers 1,000 sources times 100 passes, so 1 ms per invocation is reported
        /// as 10 ns per step.
        /// </summary>
        [Benchmark(Baseline = true, OperationsPerInvoke = Pending * FrameCount)]
        public void EmptySteps()
        {
            for (int i = 0; i < FrameCount; i++) NimboTaskLoop.RunLastUpdate();
        }

        [Benchmark(OperationsPerInvoke = Pending * FrameCount)]
        public void PendingAwaitableSteps()
        {
            for (int i = 0; i < FrameCount; i++) NimboTaskLoop.RunLastUpdate();
        }

        [Benchmark]
        public void OperationLifetime()
        {
            Awaitable.ReadDataEventData data = ReferencePool.Acquire<Awaitable.ReadDataEventData>();
            NimboTask<object?> task = new Awaitable.FinishingOperation(data, () => (data.IsFinished, data.IsError, data.ErrorMessage)).Run();
            // The flag must be set before the pass: the pass polls the delegate and finishes the
            // task, and only then can the result be read.
            data.IsFinished = true;
            NimboTaskLoop.RunLastUpdate();
            task.GetAwaiter().GetResult();
        }
    }
}
