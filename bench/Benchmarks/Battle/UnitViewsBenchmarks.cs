using System.Numerics;
using BenchmarkDotNet.Attributes;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Benchmarks.Battle
{
    /// <summary>
    /// One projectile frame over 2,000 remote projectiles of all five kinds, all mid-flight: the system over the
    /// projectile group's columns (on the workers, and its job body on one thread) against a plain loop over managed
    /// arrays doing the same per-projectile math. Target: within 1.5x of the plain loop, 0 B per frame.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class ProjectileSyncBenchmarks
    {
        private const int Projectiles = 2000;
        private const float Dt = 1f / 60f;

        private GameWorld _world = null!;
        private ProjSyncSystem _system = null!;
        private TransComponent[] _trans = null!;
        private ProjSyncComponent[] _sync = null!;

        [GlobalSetup]
        public void Setup()
        {
            _world = BattleBenchWorld.Create(w => w.AddSystem<ProjSyncSystem>());
            _system = _world.GetSystem<ProjSyncSystem>()!;
            _trans = new TransComponent[Projectiles];
            _sync = new ProjSyncComponent[Projectiles];
            EntitySet set = _world.EntityDB.GetBucket(GroupCache<ProjectileGroup>.ID);
            for (int i = 0; i < Projectiles; i++)
            {
                _sync[i] = Leg(i);
                _trans[i] = new TransComponent { position = _sync[i].lastPosition, rotation = Quaternion.Identity, scale = Vector3.One };
                EID id = set.CreateEntity();
                _world.QV.VProjectile.ProjSync_Get(id) = _sync[i];
                _world.QV.VProjectile.Trans_Get(id) = _trans[i];
            }
        }

        // Long flights started half-way and far targets: no projectile arrives during a run, so every frame does full work.
        internal static ProjSyncComponent Leg(int i)
        {
            var kind = (RemoteProjectileMoveType)(i % 5);
            var sync = new ProjSyncComponent
            {
                moveType = kind,
                lastPosition = new Vector3(i, 0, 0),
                targetPosition = new Vector3(i + 1e6f, 0, 3e5f),
                rotateStart = Quaternion.Identity,
                rotateTarget = kind == RemoteProjectileMoveType.Scattered ? new Quaternion(2, 1, 3, 0.5f) : Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f),
                rotateOffset = new Vector3(0, 15, 0),
                lifeTime = 1e4f,
                time = 5e3f,
                parabolaHeight = 4f,
                selfRotate = i % 2 == 0 ? new Vector3(0, 6.2831855f, 0) : Vector3.Zero,
                isUpdateTargetPosition = true,
            };
            if (kind == RemoteProjectileMoveType.Ground) sync.time = 10f;
            return sync;
        }

        [GlobalCleanup]
        public void Cleanup() => _world.Dispose();

        [Benchmark(Baseline = true)]
        public void PlainLoop()
        {
            TransComponent[] trans = _trans;
            ProjSyncComponent[] sync = _sync;
            for (int i = 0; i < trans.Length; i++) VProjSyncSystemJob.Step(ref trans[i], ref sync[i], Dt);
        }

        [Benchmark]
        public void JobBodyOneThread()
        {
            QueryVProjectile query = _world.QV.VProjectile;
            var job = new VProjSyncSystemJob { _dt = Dt, Trans = query.Trans, ProjSync = query.ProjSync };
            for (int i = 0; i < Projectiles; i++) job.Execute(i);
        }

        [Benchmark]
        public void SystemOnWorkers() => _system.Execute(default, Dt).Complete();
    }

    /// <summary>
    /// 1,000 transforms bound to enemies by position, rotation and scale through the bind system's transform job:
    /// on the workers against inline on the calling thread. 0 B per frame expected.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class BindTransformBenchmarks
    {
        private const int Bindings = 1000;

        private GameWorld _world = null!;
        private BindSystem _system = null!;

        [GlobalSetup]
        public void Setup()
        {
            _world = BattleBenchWorld.Create(w => w.AddSystem<BindSystem>());
            _system = _world.GetSystem<BindSystem>()!;
            EntitySet enemies = _world.EntityDB.GetBucket(GroupCache<EnemyAliveGroup>.ID);
            for (int i = 0; i < Bindings; i++)
            {
                EID enemy = enemies.CreateEntity();
                _world.QV.VEnemyAlive.Trans_Get(enemy) = new TransComponent { position = new Vector3(i, 0, -i), scale = Vector3.One, rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f) };
                _system.RegisterTransform(enemy, new SceneObject("Bound" + i).Transform, (int)(BindType.Position_Rotate | BindType.Scale), new Vector3(0, 1, 0));
            }
        }

        [GlobalCleanup]
        public void Cleanup() => _world.Dispose();

        [Benchmark(Baseline = true)]
        public void Inline()
        {
            JobScheduler.InlineMode = true;
            _system.Execute(default).Complete();
            JobScheduler.InlineMode = false;
        }

        [Benchmark]
        public void Threaded() => _system.Execute(default).Complete();
    }
}
