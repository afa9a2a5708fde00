using System.Numerics;
using BenchmarkDotNet.Attributes;
using FECS;
using FECS.Game;

namespace Benchmarks.Battle
{
    /// <summary>
    /// One frame of 256 hits (normal, critical, heal, absorb and dodge in turn) through <see cref="HUDHelper.CreateDamageHUD"/>,
    /// the spawner's layout job and <see cref="HUDSpawnerSystem.Create"/>; the created numbers are cleared after each
    /// frame. Target: 0 B per hit. Divide the mean by 256 for the cost of one hit.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class HudNumberBenchmarks
    {
        private const int Hits = 256;

        private GameWorld _world = null!;
        private HUDSpawnerSystem _spawner = null!;
        private EntitySet _numbers = null!;

        [Params(false, true)]
        public bool LongForm;

        [GlobalSetup]
        public void Setup()
        {
            _world = BattleBenchWorld.Create();
            _spawner = _world.GetSystem<HUDSpawnerSystem>()!;
            _numbers = _world.EntityDB.GetBucket(HudNumberGroup.ID);
            HUDHelper.ApplyFontSet(LongForm ? 5 : 2);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _world.Dispose();
            HUDHelper.ResetForTests();
        }

        [Benchmark]
        public int Frame256Hits()
        {
            for (int i = 0; i < Hits; i++) HUDHelper.CreateDamageHUD(_spawner, i % 5, 0, 1000L + i * 7919L, new Vector3(i, 0f, 0f));
            _spawner.CreateJobs(default).Complete();
            _spawner.Create();
            int made = _numbers.Count;
            _numbers.Clear();
            return made;
        }
    }
}
