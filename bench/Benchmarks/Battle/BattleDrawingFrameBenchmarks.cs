using Battle.Fixtures.HotFix;
using BenchmarkDotNet.Attributes;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Benchmarks.Battle
{
    /// <summary>
    /// One battle drawing frame over 10,000 moving, animated units of one model: transform sync, camera culling, frame
    /// ticking and the unit writer, through the world's update, with jobs inline on one thread or on the workers;
    /// against a plain loop over managed arrays doing the same math on one thread (move and turn towards the target,
    /// depth test and level of detail, frame step, matrix and inverse, nine float4 written by the window arithmetic).
    /// Targets: inline at most 1.5x the plain loop, workers at least 3x faster than inline on an eight-core machine,
    /// 0 B per frame.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class BattleDrawingFrameBenchmarks
    {
        private const int Count = 10_000;
        private const float Dt = 1f / 60f;

        private GameWorld _world = null!;
        private UnitFrameRows _rows = null!;

        [GlobalSetup]
        public void Setup()
        {
            (Camera eye, int model) = UnitFrameRows.HeadlessScene(Dt);

            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(typeof(EnemyAliveGroup).Assembly, typeof(GameWorld).Assembly);
            _world = new GameWorld { Camera = eye };
            _world.AddSystem<TransSyncSystem>();
            _world.AddSystem<CameraCullingSystem>();
            _world.AddSystem<AnimSystem>();
            _world.AddSystem<AnimRendererSystem>();
            _world.AddSystem<HUDSpawnerSystem>();
            _world.AddSystemLogic<LinkUpdateSystem>();
            _world.Start();

            _rows = new UnitFrameRows(Count);
            _rows.Populate(_world.EntityDB.GetBucket(GroupCache<PlayerAliveGroup>.ID), model);
            // Warm the job pools and let the families grow to the visible count.
            JobScheduler.InlineMode = false;
            for (int i = 0; i < 3; i++) _world.Update();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _world.Dispose();
            UnitFrameRows.TearDownScene();
        }

        [Benchmark(Baseline = true)]
        public void PlainLoop() => _rows.Step(Dt);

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
