using System;
using BenchmarkDotNet.Attributes;
using SccReplay;
using ShareMain;

namespace Benchmarks.ShareMain
{
    /// <summary>
    /// One tick of N circles (door-aware Move, 64 doors of which half are enabled) on a pillar field with about one
    /// edge per circle, against the naive all-edges reference. Targets: at least 10× faster at 1,000 circles and 50×
    /// at 10,000; no allocation per tick.
    /// </summary>
    [MemoryDiagnoser]
    public class SccTickBenchmarks
    {
        private PillarField _field = null!;
        private NaiveScc _naive = null!;
        private FVector2[] _start = null!, _work = null!, _vel = null!;

        [Params(1000, 10000)]
        public int Circles;

        [GlobalSetup]
        public void Setup()
        {
            _field = new PillarField(pillars: Circles / 4, circles: Circles, doors: 64, seed: 42);
            _naive = new NaiveScc(_field.Grid);
            _start = (FVector2[])_field.Positions.Clone();
            _work = new FVector2[Circles];
            _vel = new FVector2[Circles];
            for (int i = 0; i < Circles; i++) _vel[i] = _field.NextVelocity(FP.ONE / 2);
        }

        [Benchmark(Baseline = true)]
        public void TickNaive()
        {
            Array.Copy(_start, _work, Circles);
            for (int i = 0; i < Circles; i++) _naive.Move(ref _work[i], _vel[i], _field.Radii[i], _field.Door, _field.State, 4);
        }

        [Benchmark]
        public void TickGrid()
        {
            Array.Copy(_start, _work, Circles);
            for (int i = 0; i < Circles; i++) SCC.Move(ref _work[i], _vel[i], _field.Radii[i], _field.Grid, _field.Door, _field.State, 4);
        }
    }

    /// <summary>A move far from every door against the wall-only move (target: within 1.2×).</summary>
    [MemoryDiagnoser]
    public class SccFarFromDoorsBenchmarks
    {
        private const int N = 1024;
        private SCC.Grid _grid = null!;
        private SCC.Door _door = null!;
        private SCC.DoorState _state;
        private FVector2[] _start = null!, _work = null!, _vel = null!;
        private FP[] _radii = null!;

        [GlobalSetup]
        public void Setup()
        {
            var field = new PillarField(pillars: 400, circles: N, doors: 0, seed: 7);
            _grid = field.Grid;
            // All 64 doors in a far corner outside the field, half of them enabled.
            _door = new SCC.Door(SCC.MAX_DOORS);
            for (int d = 0; d < SCC.MAX_DOORS; d++)
            {
                _door.Add(new FVector2(new FP(-200 - d), new FP(-200)), new FVector2(new FP(-200 - d), new FP(-197)), FP.One);
            }
            _door.Finalize(new FP(2));
            _state.Init();
            for (int d = 0; d < SCC.MAX_DOORS; d += 2) _state.Enable(d);
            _start = field.Positions;
            _radii = field.Radii;
            _work = new FVector2[N];
            _vel = new FVector2[N];
            for (int i = 0; i < N; i++) _vel[i] = field.NextVelocity(FP.ONE / 2);
        }

        [Benchmark(Baseline = true)]
        public void WallOnly()
        {
            Array.Copy(_start, _work, N);
            for (int i = 0; i < N; i++) SCC.Move(ref _work[i], _vel[i], _radii[i], _grid, 4);
        }

        [Benchmark]
        public void WithDoorsFarAway()
        {
            Array.Copy(_start, _work, N);
            for (int i = 0; i < N; i++) SCC.Move(ref _work[i], _vel[i], _radii[i], _grid, _door, _state, 4);
        }
    }
}
