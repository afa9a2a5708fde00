using BenchmarkDotNet.Attributes;
using FECS;

namespace Benchmarks.ECS
{
    /// <summary>
    /// One <c>FWorld.Update</c> with 33 small systems (main-thread steps, chained job steps and parallel runs) over 1000
    /// entities. The frame itself must allocate nothing: see the Allocated column.
    /// </summary>
    [MemoryDiagnoser]
    public class EcsWorldUpdateBenchmarks
    {
        private BenchWorld _world = null!;

        [GlobalSetup]
        public void Setup()
        {
            BenchWorld.UseBenchModule();
            _world = new BenchWorld();
            for (int i = 0; i < 1000; i++) _world.EntityDB.CreateEntity<BenchMoverGroup>().With(new BenchVelocity { X = 1 }).End();
            // 8 rounds of: main-thread step, chained job, two parallel neighbours; then one more chained job (33 systems).
            for (int round = 0; round < 8; round++)
            {
                _world.Add<BenchMainSystem>();
                _world.Add<BenchJobSystem>();
                _world.Add<BenchParallelSystem>();
                _world.Add<BenchParallelSystem>();
            }
            _world.Add<BenchJobSystem>();
            _world.Start();
            for (int i = 0; i < 100; i++) _world.Update();
        }

        [GlobalCleanup]
        public void Cleanup() => _world.Dispose();

        [Benchmark]
        public void Update33Systems() => _world.Update();
    }
}
