/*
 * Measures what RemoveSystem.Update costs when it finds nothing to remove, next to a loop over
 * managed arrays that makes the same checks. Setup fills the world with swords, movements that
 * target them, trails and bars, then mirrors the movement and sword data into arrays. Since no row
 * is in a finished state, neither benchmark shrinks its data, and repeated calls keep doing equal
 * work.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using FECS;
using FECS.Game;

namespace Benchmarks.Battle
{
    /// <summary>
    /// The removal pass over a full movement group (2,048, its maximum), 2,000 trails and 2,000 blood bars, nothing
    /// finished, against a plain loop over managed arrays making the same tests and the same sword re-resolution.
    /// Target: within 1.5x of the plain loop, no allocation.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class RemoveSystemBenchmarks
    {
        private const int Movements = 2048;
        private const int Trails = 2000;
        private const int Bars = 2000;

        private GameWorld _world = null!;
        private RemoveSystem _remove = null!;

        private int[] _trailState = null!;
        private int[] _barState = null!;
        private byte[] _moveState = null!;
        private byte[] _moveDestroy = null!;
        private uint[] _moveTarget = null!;
        private int[] _moveTrans = null!;
        private uint[] _swordDense = null!;
        private int[] _swordSparse = null!;

        [GlobalSetup]
        public void Setup()
        {
            _world = BattleBenchWorld.Create();
            _world.InBattle = true;
            _remove = _world.GetSystem<RemoveSystem>()!;
            EntitySet swords = _world.EntityDB.GetBucket(SwordGroup.ID);
            EntitySet movements = _world.EntityDB.GetBucket(MovementGroup.ID);
            EntitySet trails = _world.EntityDB.GetBucket(TrailGroup.ID);
            EntitySet bars = _world.EntityDB.GetBucket(HudBloodGroup.ID);
            // Swords come first and in the same number as the movements, because the movements
            // below take their targets and transform pointers from them.
            for (int i = 0; i < Movements; i++) swords.CreateEntity();
            for (int i = 0; i < Trails; i++) trails.CreateEntity();
            for (int i = 0; i < Bars; i++) bars.CreateEntity();
            QuerySword sword = _world.QV.Sword;
            for (int i = 0; i < Movements; i++)
            {
                EID id = movements.CreateEntity();
                ref MovementComponent m = ref _world.QV.Movement.Movement_Get(id);
                m.state = 1;
                m.destroyOnComplete = 1;
                // 7 and 2048 share no factor, so the movements hit each sword exactly once but out
                // of row order: movement 300 takes sword 2100 % 2048 = 52.
                m.target = sword.EIDs[(i * 7) % Movements];
                m.targetTrans = (TransComponent*)Unsafe.AsPointer(ref sword.Trans_Get(m.target));
            }

            _trailState = new int[Trails];
            _barState = new int[Bars];
            _moveState = new byte[Movements];
            _moveDestroy = new byte[Movements];
            _moveTarget = new uint[Movements];
            _moveTrans = new int[Movements];
            _swordDense = new uint[Movements];
            // Indexed by EntityID and not by row, so it is sized by the set's capacity. Unfilled
            // entries stay 0 and point at row 0, which the id comparison in PlainArrays rejects.
            _swordSparse = new int[swords.Capacity];
            for (int i = 0; i < Movements; i++)
            {
                _swordDense[i] = sword.EIDs[i];
                _swordSparse[sword.EIDs[i].EntityID] = i;
                _moveState[i] = 1;
                _moveDestroy[i] = 1;
                _moveTarget[i] = sword.EIDs[(i * 7) % Movements];
                _moveTrans[i] = (i * 7) % Movements;
            }
        }

        [GlobalCleanup]
        public void Cleanup() => _world.Dispose();

        [Benchmark(Baseline = true)]
        public int PlainArrays()
        {
            int queued = 0;
            int[] trail = _trailState;
            for (int i = 0; i < trail.Length; i++) if (trail[i] == 1) queued++;
            int[] bar = _barState;
            for (int i = 0; i < bar.Length; i++) if (bar[i] == 1) queued++;
            byte[] state = _moveState;
            int[] trans = _moveTrans;
            for (int i = 0; i < state.Length; i++)
            {
                // A running movement (state 1) with a resolved target row is skipped; with this
                // data that is the case for all of them.
                if (state[i] <= 1 && trans[i] >= 0) continue;
                // A finished movement would count twice, once for its target when
                // destroyOnComplete is set and once for itself.
                if (_moveDestroy[i] == 1 && _moveTarget[i] != 0) queued++;
                queued++;
            }
            uint[] dense = _swordDense;
            int[] sparse = _swordSparse;
            for (int i = 0; i < state.Length; i++)
            {
                if (state[i] != 1) continue;
                uint target = _moveTarget[i];
                int resolved = -1;
                // The upper 16 bits of an id are its slot in the sparse table: 0x00050001 gives
                // slot 5.
                int slot = (int)(target >> 16);
                if (target != 0 && slot < sparse.Length)
                {
                    int row = sparse[slot];
                    // Comparing the whole id, not just the slot, turns away an id whose slot now
                    // belongs to another entity.
                    if (row >= 0 && row < dense.Length && dense[row] == target) resolved = row;
                }
                // The row is written back for the next call's first loop; a -1 here would make
                // that loop count the movement as finished.
                trans[i] = resolved;
            }
            // Stays 0 with this data; returning it keeps the loops from being removed as dead
            // code.
            return queued;
        }

        [Benchmark]
        public void RemoveSystemUpdate() => _remove.Update();
    }
}
