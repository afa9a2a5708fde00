using System;
using System.Diagnostics;
using System.Threading;
using Benchmarks.Reporting;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Nimbo.Engine;

namespace Benchmarks.Battle
{
    /// <summary>
    /// A battle frame shaped like the game's: the world of <see cref="BattleFrameBenchmarks"/> with 1,000 units, its
    /// job chain run inline or on the workers, then idle until the next 60 Hz frame. One operation is one frame
    /// period, so the measured time is the period; the columns are the benchmark's own: the process's CPU time per
    /// frame (every thread, the idle part included, where workers that spin would show) and the frame's work time.
    /// Targets: threaded CPU at most 1.5x inline ("CPU ratio"), threaded work time at most inline's ("Work ratio").
    /// </summary>
    [Config(typeof(Columns))]
    [ShortRunJob]
    public class BattleFramePacingBenchmarks
    {
        private const int Units = 1_000;
        // Frames left out of the figures while the code of the chosen mode is still compiled to its final tier.
        private const int WarmFrames = 60;
        private static readonly long s_Period = Stopwatch.Frequency / 60;

        private BattleFrameBenchmarks _frame = null!;
        private long _deadline;
        private long _cpu;
        private long _work;
        private long _frames;
        private long _seen;
        private string? _method;

        private sealed class Columns : ManualConfig
        {
            public Columns()
            {
                AddColumn(new MetricColumn("cpu", "CPU/frame [us]", ratio: false), new MetricColumn("cpu", "CPU ratio", ratio: true));
                AddColumn(new MetricColumn("work", "Work/frame [us]", ratio: false), new MetricColumn("work", "Work ratio", ratio: true));
            }
        }

        [GlobalSetup]
        public void Setup()
        {
            _frame = new BattleFrameBenchmarks(Units);
            _frame.Setup();
            _deadline = 0;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            if (_frames > 0 && _method != null)
            {
                Metrics.Write(typeof(BattleFramePacingBenchmarks), _method, "cpu", (double)_cpu / _frames);
                Metrics.Write(typeof(BattleFramePacingBenchmarks), _method, "work", _work * 1e9 / Stopwatch.Frequency / _frames);
            }
            _frame.Cleanup();
        }

        [Benchmark(Baseline = true)]
        public void Inline()
        {
            JobScheduler.InlineMode = true;
            _method = nameof(Inline);
            PacedFrame();
        }

        [Benchmark]
        public void Threaded()
        {
            JobScheduler.InlineMode = false;
            _method = nameof(Threaded);
            PacedFrame();
        }

        private void PacedFrame()
        {
            long cpuStart = ProcessCpu.Nanoseconds();
            long start = Stopwatch.GetTimestamp();
            // Frames keep to a fixed 60 Hz grid; one that overran starts the grid again.
            if (_deadline < start) _deadline = start;
            _deadline += s_Period;
            _frame.Frame();
            long work = Stopwatch.GetTimestamp() - start;
            long left = _deadline - Stopwatch.GetTimestamp();
            if (left > 0) Thread.Sleep(TimeSpan.FromTicks(left * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            long cpu = ProcessCpu.Nanoseconds() - cpuStart;
            if (++_seen <= WarmFrames) return;
            _cpu += cpu;
            _work += work;
            _frames++;
        }
    }
}
