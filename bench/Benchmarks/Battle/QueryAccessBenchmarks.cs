/*
 * Compares two ways of getting from an entity id to its transform: the query's Trans_Get, and a
 * hand-written lookup through the sparse table into a managed array. Setup creates entities,
 * removes some at random, then copies the surviving row order into the array and draws the ids to
 * read. Both benchmarks walk the same id list and return the sum, which keeps the reads from being
 * optimised away.
 */
using System;
using BenchmarkDotNet.Attributes;
using FECS;
using FECS.Game;

namespace Benchmarks.Battle
{
    /// <summary>
    /// One million random accessor reads of transforms by id against a managed array of the same records indexed
    /// through the same sparse table. Target: within 1.2x.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class QueryAccessBenchmarks
    {
        private const int Entities = 50_000;
        private const int Reads = 1_000_000;

        private GameWorld _world = null!;
        private QueryHudNumber _query = null!;
        private EID[] _ids = null!;
        private TransComponent[] _plain = null!;
        private int* _sparse;

        [GlobalSetup]
        public void Setup()
        {
            _world = BattleBenchWorld.Create();
            EntitySet set = _world.EntityDB.GetBucket(HudNumberGroup.ID);
            var created = new EID[Entities];
            for (int i = 0; i < Entities; i++) created[i] = set.CreateEntity();
            // The fixed seed repeats the same removals and the same read order in each run.
            var random = new Random(7);
            // Scatter the sparse table as removals do in play.
            for (int i = 0; i < Entities / 10; i++) set.Remove(created[random.Next(Entities)]);
            _query = _world.QV.HudNumber;
            // Draws can repeat, so the count is read back instead of computed; with at most 5,000
            // distinct picks, at least 45,000 rows remain.
            int count = set.Count;
            _plain = new TransComponent[count];
            for (int i = 0; i < count; i++)
            {
                _query.Trans[i].position.X = i;
                _plain[i].position.X = i;
            }
            // Taken after the last removal; the benchmarks only read, so the table keeps matching
            // the rows of _plain.
            _sparse = set.GetSparsePtr();
            _ids = new EID[Reads];
            for (int i = 0; i < Reads; i++) _ids[i] = _query.EIDs[random.Next(count)];
        }

        [GlobalCleanup]
        public void Cleanup() => _world.Dispose();

        [Benchmark(Baseline = true)]
        public float PlainArray()
        {
            float sum = 0f;
            EID[] ids = _ids;
            TransComponent[] plain = _plain;
            int* sparse = _sparse;
            // The id's EntityID picks a sparse entry, and that entry is the row in the dense
            // array.
            for (int i = 0; i < ids.Length; i++) sum += plain[sparse[ids[i].EntityID]].position.X;
            return sum;
        }

        [Benchmark]
        public float TransGet()
        {
            float sum = 0f;
            EID[] ids = _ids;
            QueryHudNumber query = _query;
            for (int i = 0; i < ids.Length; i++) sum += query.Trans_Get(ids[i]).position.X;
            return sum;
        }
    }
}
