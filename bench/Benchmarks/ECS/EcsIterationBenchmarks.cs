using System;
using BenchmarkDotNet.Attributes;
using FECS;
using Nimbo.Engine;

namespace Benchmarks.ECS
{
    /// <summary>
    /// position += velocity × dt over 100k entities (two groups of 50k, a group holds at most 65535): a plain loop over a
    /// managed array of structs (baseline), the same through the queries' column pointers on one thread, and as one
    /// parallel-for job per query, combined and completed. Times are per entity. For comparison, the plain loop split into
    /// one chunk per processor on the runtime's own parallel loop: what this machine gives any parallel loop over the data.
    /// </summary>
    [MemoryDiagnoser]
    public unsafe class EcsIterationBenchmarks
    {
        private const int Entities = 100_000;
        private const float Dt = 0.016f;

        private struct Mover
        {
            public BenchPosition Position;
            public BenchVelocity Velocity;
        }

        private Mover[] _plain = null!;
        private EntityDB _db = null!;
        private BenchMoverQuery[] _queries = null!;
        private Action<int> _plainChunk = null!;
        private int _chunks;

        [GlobalSetup]
        public void Setup()
        {
            BenchWorld.UseBenchModule();
            GroupIdGenerator.Reset(true);
            _db = new EntityDB();
            _queries = new[]
            {
                new BenchMoverQuery(_db.GetBucket(GroupCache<BenchMoverGroup>.ID)),
                new BenchMoverQuery(_db.GetBucket(GroupCache<BenchMoverGroup2>.ID)),
            };
            _plain = new Mover[Entities];
            for (int i = 0; i < Entities; i++)
            {
                var velocity = new BenchVelocity { X = i % 7, Y = 1, Z = -(i % 3) };
                if (i % 2 == 0) _db.CreateEntity<BenchMoverGroup>().With(new BenchPosition()).With(velocity).End();
                else _db.CreateEntity<BenchMoverGroup2>().With(new BenchPosition()).With(velocity).End();
                _plain[i].Velocity = velocity;
            }
            _chunks = Environment.ProcessorCount;
            _plainChunk = MovePlainChunk;
        }

        [GlobalCleanup]
        public void Cleanup() => _db.Dispose();

        [Benchmark(Baseline = true, OperationsPerInvoke = Entities)]
        public void PlainArrayLoop()
        {
            Mover[] movers = _plain;
            for (int i = 0; i < movers.Length; i++)
            {
                ref Mover m = ref movers[i];
                m.Position.X += m.Velocity.X * Dt;
                m.Position.Y += m.Velocity.Y * Dt;
                m.Position.Z += m.Velocity.Z * Dt;
            }
        }

        [Benchmark(OperationsPerInvoke = Entities)]
        public void PlainArrayLoopParallel() => System.Threading.Tasks.Parallel.For(0, _chunks, _plainChunk);

        private void MovePlainChunk(int chunk)
        {
            Mover[] movers = _plain;
            int end = (int)((long)movers.Length * (chunk + 1) / _chunks);
            for (int i = (int)((long)movers.Length * chunk / _chunks); i < end; i++)
            {
                ref Mover m = ref movers[i];
                m.Position.X += m.Velocity.X * Dt;
                m.Position.Y += m.Velocity.Y * Dt;
                m.Position.Z += m.Velocity.Z * Dt;
            }
        }

        [Benchmark(OperationsPerInvoke = Entities)]
        public void QueryLoopSingleThread()
        {
            foreach (BenchMoverQuery query in _queries)
            {
                // Spans over the columns: a raw pointer indexed by an int makes the JIT sign-extend and rebuild both
                // addresses every row, which costs this store-bound loop about a tenth against the array loop.
                var positions = new Span<BenchPosition>(query.Positions, query.Count);
                var velocities = new ReadOnlySpan<BenchVelocity>(query.Velocities, positions.Length);
                for (int i = 0; i < positions.Length; i++)
                {
                    ref BenchPosition p = ref positions[i];
                    ref readonly BenchVelocity v = ref velocities[i];
                    p.X += v.X * Dt;
                    p.Y += v.Y * Dt;
                    p.Z += v.Z * Dt;
                }
            }
        }

        [Benchmark(OperationsPerInvoke = Entities)]
        public void QueryParallelForJob()
        {
            JobHandle all = default;
            foreach (BenchMoverQuery query in _queries)
            {
                var job = new BenchMoveJob { Positions = query.Positions, Velocities = query.Velocities, Dt = Dt };
                all = JobHandle.Combine(all, JobScheduler.ScheduleParallelFor(job, query.Count, 2048));
            }
            all.Complete();
        }
    }
}
