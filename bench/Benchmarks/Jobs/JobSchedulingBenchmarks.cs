/*
 * Compares the engine's job scheduler with the task library in two categories: the bare cost of
 * scheduling an empty job, and a loop over a million floats. The loop benchmarks share one input
 * array, which is only read, and one output array, which each run overwrites with the same values.
 * Every benchmark waits for its work to end, so no job runs on into the next measurement.
 */
using System;
using System.Collections.Concurrent;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Nimbo.Engine;

namespace Benchmarks.Jobs
{
    /// <summary>
    /// Schedule and complete of the engine job system against the task library doing the same work.
    /// Targets: ratio ≤ 1.0 against each baseline, 0 B allocated per schedule.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public unsafe class JobSchedulingBenchmarks
    {
        private const int Length = 1_000_000;
        /// <summary>
        /// Splits the million indices into 245 ranges: 244 full ones and a last one of 576.
        /// </summary>
        private const int BatchSize = 4096;

        private float[] m_Input = Array.Empty<float>();
        private float[] m_Output = Array.Empty<float>();

        private struct EmptyJob : ISingleJob
        {
            public void Execute()
            {
            }
        }

        private struct ScaleJob : IParallelForJob
        {
            /// <summary>
            /// Copying the struct copies only the array references, so results land in the
            /// benchmark's own output array.
            /// </summary>
            public float[] Input;
            public float[] Output;

            /// <summary>
            /// Each index writes only its own element, so batches can run in any order without
            /// locks. Index 4 with input 4 gives 2 * 1.5 + 4 = 7.
            /// </summary>
            public void Execute(int index) => Output[index] = MathF.Sqrt(Input[index]) * 1.5f + index;
        }

        [GlobalSetup]
        public void Setup()
        {
            m_Input = new float[Length];
            m_Output = new float[Length];
            for (int i = 0; i < Length; i++) m_Input[i] = i;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Empty job")]
        public void TaskRun_empty() => Task.Run(static () => { }).Wait();

        [Benchmark, BenchmarkCategory("Empty job")]
        public void JobScheduler_empty() => JobScheduler.Schedule(default(EmptyJob)).Complete();

        [Benchmark(Baseline = true), BenchmarkCategory("Parallel-for 1M")]
        public void ParallelFor_per_index()
        {
            float[] input = m_Input, output = m_Output;
            // Calls the delegate once per index, unlike the range version below, which calls it
            // once per batch.
            Parallel.For(0, Length, i => output[i] = MathF.Sqrt(input[i]) * 1.5f + i);
        }

        [Benchmark, BenchmarkCategory("Parallel-for 1M")]
        public void ParallelForEach_ranges()
        {
            float[] input = m_Input, output = m_Output;
            Parallel.ForEach(Partitioner.Create(0, Length, BatchSize), range =>
            {
                for (int i = range.Item1; i < range.Item2; i++) output[i] = MathF.Sqrt(input[i]) * 1.5f + i;
            });
        }

        [Benchmark, BenchmarkCategory("Parallel-for 1M")]
        public void JobScheduler_parallel_for() =>
            JobScheduler.ScheduleParallelFor(new ScaleJob { Input = m_Input, Output = m_Output }, Length, BatchSize).Complete();
    }
}
