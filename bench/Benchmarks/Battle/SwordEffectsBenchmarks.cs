using BenchmarkDotNet.Attributes;
using FECS.Game;
using Nimbo.Engine;

namespace Benchmarks.Battle
{
    /// <summary>
    /// One frame of the sword and effect systems at battle proportions: 500 swords (400 orbiting eight players, 100
    /// attacking in all four modes), 200 login swords, 1,000 death particles, 200 lightning bolts, 200 circle regions
    /// and 500 item drops, through the world's update with jobs inline on one thread or on the workers; against the
    /// same per-row bodies run over managed struct arrays on one thread. Targets: inline at most 1.5x the plain
    /// loop, workers at least 3x faster than inline on an eight-core machine, 0 B per frame.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class SwordEffectsBenchmarks
    {
        private const float Dt = 1f / 60f;

        private GameWorld _world = null!;
        private SwordEffectsRows _rows = null!;

        [GlobalSetup]
        public void Setup()
        {
            EngineState.ResetForTests();
            FrameTime.SetPendingDelta(Dt);
            FrameTime.BeginFrame();
            _world = BattleBenchWorld.Create(SwordEffectsRows.AddSystems);
            _rows = new SwordEffectsRows(_world);
            _rows.Populate();
            JobScheduler.InlineMode = false;
            for (int i = 0; i < 3; i++) _world.Update();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _world.Dispose();
            SceneWorld.DestroyAll();
            JobScheduler.InlineMode = false;
        }

        [Benchmark(Baseline = true)]
        public void PlainLoop() => _rows.Step();

        [Benchmark]
        public void Inline()
        {
            JobScheduler.InlineMode = true;
            _world.Update();
        }

        [Benchmark]
        public void Workers()
        {
            JobScheduler.InlineMode = false;
            _world.Update();
        }
    }
}
