/*
 * Compares what it costs to complete a pending leaf that is awaited through two async methods,
 * once for each kind of awaitable. The three benchmarks share one loop: make an unfinished leaf,
 * pass it to an outer method that suspends on an inner one, complete the leaf with the loop index,
 * then read the outer result. Completion has to come after the outer call, or the awaits would
 * find a finished leaf and the suspend and resume path would not be measured.
 */
using System.Runtime.CompilerServices;
using System.Threading.Tasks;
using System.Threading.Tasks.Sources;
using BenchmarkDotNet.Attributes;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>
    /// One leaf completed by its producer and awaited two async levels deep: pooled TempoTask against the
    /// platform task over a completion source and a value task over a pooled source. Target: TempoTask 0 B per
    /// operation and no slower than the Task baseline.
    /// </summary>
    [MemoryDiagnoser]
    public class TempoTaskBenchmarks
    {
        /// <summary>
        /// Serves as both loop count and OperationsPerInvoke, so the reported figures are per leaf.
        /// Each pass adds i + 2, one for each async level, so a benchmark returns 499500 + 2000 =
        /// 501500.
        /// </summary>
        private const int Operations = 1000;

        private readonly PooledSource m_Source = new PooledSource();

        [Benchmark(Baseline = true, OperationsPerInvoke = Operations)]
        public int TaskCompletionSource()
        {
            int sum = 0;
            for (int i = 0; i < Operations; i++)
            {
                TaskCompletionSource<int> leaf = new TaskCompletionSource<int>();
                Task<int> outer = TaskOuter(leaf.Task);
                leaf.SetResult(i);
                // The source is created without asynchronous continuations, so SetResult has
                // already run both awaiting methods inline and this read does not block.
                sum += outer.GetAwaiter().GetResult();
            }

            return sum;
        }

        [Benchmark(OperationsPerInvoke = Operations)]
        public int ValueTaskPooledSource()
        {
            int sum = 0;
            for (int i = 0; i < Operations; i++)
            {
                // Start invalidates the previous pass's token, which is fine only because that
                // pass has already read its result.
                ValueTask<int> leaf = m_Source.Start();
                ValueTask<int> outer = ValueOuter(leaf);
                m_Source.Complete(i);
                sum += outer.GetAwaiter().GetResult();
            }

            return sum;
        }

        [Benchmark(OperationsPerInvoke = Operations)]
        public int PooledTempoTask()
        {
            int sum = 0;
            for (int i = 0; i < Operations; i++)
            {
                TempoTask<int> leaf = TempoTask<int>.Create(true);
                TempoTask<int> outer = TempoOuter(leaf);
                leaf.SetResult(i);
                sum += outer.GetResult();
            }

            return sum;
        }

        /// <summary>
        /// NoInlining on the helpers keeps the two await levels as separate calls in each variant.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static async TempoTask<int> TempoInner(TempoTask<int> leaf) => await leaf + 1;

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static async TempoTask<int> TempoOuter(TempoTask<int> leaf) => await TempoInner(leaf) + 1;

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static async Task<int> TaskInner(Task<int> leaf) => await leaf + 1;

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static async Task<int> TaskOuter(Task<int> leaf) => await TaskInner(leaf) + 1;

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static async ValueTask<int> ValueInner(ValueTask<int> leaf) => await leaf + 1;

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static async ValueTask<int> ValueOuter(ValueTask<int> leaf) => await ValueInner(leaf) + 1;

        /// <summary>One reusable value-task source, reset for every operation.</summary>
        private sealed class PooledSource : IValueTaskSource<int>
        {
            /// <summary>
            /// A mutable struct, so the field must not be readonly: Reset and SetResult would then
            /// change a copy.
            /// </summary>
            private ManualResetValueTaskSourceCore<int> m_Core;

            public ValueTask<int> Start()
            {
                m_Core.Reset();
                // The version ties the value task to this round; after the next Reset the core
                // rejects the old token.
                return new ValueTask<int>(this, m_Core.Version);
            }

            public void Complete(int value) => m_Core.SetResult(value);

            public int GetResult(short token) => m_Core.GetResult(token);

            public ValueTaskSourceStatus GetStatus(short token) => m_Core.GetStatus(token);

            public void OnCompleted(System.Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
                m_Core.OnCompleted(continuation, state, token, flags);
        }
    }
}
