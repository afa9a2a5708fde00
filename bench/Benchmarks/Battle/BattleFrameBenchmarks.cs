using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Battle.Fixtures.HotFix;
using BenchmarkDotNet.Attributes;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Benchmarks.Battle
{
    /// <summary>
    /// One complete battle frame on the headless backend, every view system of the battle in the world: 10,000 moving,
    /// animated units, 2,000 blood bars following them, eight players with 500 swords (orbiting and attacking, each
    /// with a trail) and 250 more flying scripted clips, 200 login swords, 1,000 remote projectiles, 500 damage
    /// numbers, 500 shadow clones, and the effects (200 lightning bolts, 200 circle regions, 1,000 death particles,
    /// 500 item drops) and a particle system holding about 600 particles (600 a second for a second), in battle. One
    /// world update and the particles' step, jobs inline on one thread or on the workers, against a plain
    /// loop doing the same per-row math over managed struct arrays on one thread. Targets: inline at most 1.5x the
    /// plain loop, workers at least 3x faster than inline on an eight-core machine, 0 B per frame.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class BattleFrameBenchmarks
    {
        private readonly int _unitCount;
        private readonly int _barCount;
        private const int FlyingSwords = 250;
        private const int Projectiles = 1_000;
        private const int Numbers = 500;
        private const int Shadows = 500;
        private const float ParticleRate = 600f;
        private const float Dt = 1f / 60f;
        private static readonly Vector3 BarOffset = new(0f, 2.5f, 0f);

        private GameWorld _world = null!;
        private UnitFrameRows _units = null!;
        private SwordEffectsRows _effects = null!;
        private MotionConfig* _clip;
        private ShadowConfigData* _shadowConfig;
        private ParticleSystem _particles = null!;
        private ParticleSystem _plainParticles = null!;

        // The plain loop's rows beyond the shared unit and effect rows.
        private Vector3[] _barParent = null!;
        private TransComponent[] _barTrans = null!;
        private HudComponent[] _bars = null!;
        private Vector4[] _trailPoints = null!;
        private Vector3[] _trailHeads = null!;
        private float[] _trailRates = null!;
        private TransComponent[] _flyingTrans = null!;
        private MovementComponent[] _movements = null!;
        private TransComponent[] _projectileTrans = null!;
        private ProjSyncComponent[] _projectiles = null!;
        private TransComponent[] _numberTrans = null!;
        private HudComponent[] _numbers = null!;
        private TransComponent[] _shadowTrans = null!;
        private ShadowComponent[] _shadows = null!;
        private AnimComponent[] _shadowAnim = null!;

        /// <summary>
        /// The frame order. Systems whose jobs start without waiting for earlier ones go first, each on records no other
        /// of them touches; main-thread passes run before any job; the barrier then lets the second group read the
        /// players, units and swords the first group wrote; everything after it waits for the jobs before it.
        /// </summary>
        public BattleFrameBenchmarks()
            : this(10_000)
        {
        }

        /// <summary>The same world with <paramref name="units"/> units, for the frame-paced benchmark.</summary>
        internal BattleFrameBenchmarks(int units)
        {
            _unitCount = units;
            _barCount = units / 5;
        }

        private static void AddSystems(GameWorld w)
        {
            // Main thread, before any job of the frame.
            w.AddSystem<RemoveSystem>();
            w.AddSystem<EnemyDeathMotionSystem>();
            w.AddSystem<TrailRegisFlushSystem>();
            w.AddSystem<HUDSpawnerSystem>();
            // Unit transforms; unit, player and clone animation; projectiles; login swords; particles; regions; numbers; bars; bones.
            w.AddSystem<TransSyncSystem>();
            w.AddSystem<AnimSystem>();
            w.AddSystem<AnimSubSystem>();
            w.AddSystem<ProjSyncSystem>();
            w.AddSystem<SwordLoginSystem>();
            w.AddSystem<EnemyDeathParticleUpdateSystem>();
            w.AddSystem<CircleRegionSystem>();
            w.AddSystem<HUDNumberSystem>();
            w.AddSystem<HUDBloodSystem>();
            w.AddSystem<BoneAnimSystem>();
            w.AddSystem<FrameBarrierSystem>();
            // Readers of the players and units: orbiting swords, bolts, items, name plates; then the waiting chain.
            w.AddSystem<SwordAroundSystem>();
            w.AddSystem<LightningSystem>();
            w.AddSystem<ItemDropSystem>();
            w.AddSystem<NPCHudSystem>();
            w.AddSystem<SwordAttackSystem>();
            w.AddSystem<MovementSystem>();
            w.AddSystem<ShadowSystem>();
            w.AddSystem<TerrainHeightSyncSystem>();
            w.AddSystem<BindSystem>();
            w.AddSystem<BoneBindSystem>();
            w.AddSystem<LinkUpdateSystem>();
            w.AddSystem<TrailUpdateSystem>();
            w.AddSystem<RopeUpdateSystem>();
            w.AddSystem<CameraCullingSystem>();
            w.AddSystem<PostProcessSystem>();
            w.AddSystem<AnimRendererSystem>();
            w.AddSystem<MeshRendererSystem>();
            w.AddSystem<HUDRendererSystem>();
            w.AddSystem<TrailRendererSystem>();
        }

        [GlobalSetup]
        public void Setup()
        {
            (Camera eye, int model) = UnitFrameRows.HeadlessScene(Dt);
            _world = BattleBenchWorld.CreateOrdered(eye, AddSystems);
            _world.InBattle = true;
            __QV q = _world.QV;

            _units = new UnitFrameRows(_unitCount);
            // The fixture module keeps its enemy group small for the growth tests; the allied group has no such cap.
            EntitySet units = _world.EntityDB.GetBucket(GroupCache<SummonAliveGroup>.ID);
            _units.Populate(units, model);
            _effects = new SwordEffectsRows(_world);
            _effects.Populate();

            // Bars on every fifth unit, their trailing part still easing down.
            _barParent = new Vector3[_barCount];
            _barTrans = new TransComponent[_barCount];
            _bars = new HudComponent[_barCount];
            EntitySet bars = _world.EntityDB.GetBucket(GroupCache<HudBloodGroup>.ID);
            for (int i = 0; i < _barCount; i++)
            {
                EID unit = units.GetDensePtr()[i * 5];
                EID bar = bars.CreateEntity();
                var hud = new HudComponent { color = Vector4.One };
                hud.data.c1 = new Vector4(0f, 0.5f, 1f, 1f);
                q.HudBlood.Hud_Get(bar) = hud;
                q.HudBlood.Trans_Get(bar) = new TransComponent { position = units.GetComponent<TransComponent>(unit).position + BarOffset, rotation = Quaternion.Identity, scale = Vector3.One };
                q.HudBlood.Link_Get(bar) = new LinkComponent { eid = unit, localPosition = BarOffset };
                _barParent[i] = units.GetComponent<TransComponent>(unit).position;
                _barTrans[i] = q.HudBlood.Trans_Get(bar);
                _bars[i] = hud;
            }

            // A trail behind each of the scene's swords.
            QuerySword swords = q.Sword;
            for (int i = 0; i < SwordEffectsRows.Swords; i++) TrailHelper.CreateTrail(_world, swords.EIDs[i], swords.Trans[i].position, Vector3.Zero, 12f, Vector4.One, 0.2f, null);
            _trailPoints = new Vector4[SwordEffectsRows.Swords * 16];
            _trailHeads = new Vector3[SwordEffectsRows.Swords];
            _trailRates = new float[SwordEffectsRows.Swords];
            Array.Fill(_trailRates, 12f);
            Array.Fill(_trailPoints, new Vector4(0f, 0f, 0f, 1f));

            // Swords on a long four-plan clip: neither orbiting nor attacking, only the motion moves them.
            _clip = MovementJobBenchmarks.NewClip(1e6f, (7, new float[] { 0, 0, 0, 3, 360 }), (14, new float[] { 0, 1, 1 }), (9, new float[] { 8, 0, 0, 0, 1, 2 }), (2, new float[] { 1, 0, 0, 0, 0, 0, 1 }));
            MovementSystem movement = _world.GetSystem<MovementSystem>()!;
            EntitySet swordSet = swords.set;
            _flyingTrans = GC.AllocateArray<TransComponent>(FlyingSwords, pinned: true);
            _movements = new MovementComponent[FlyingSwords];
            var flying = new EID[FlyingSwords];
            for (int i = 0; i < FlyingSwords; i++)
            {
                flying[i] = swordSet.CreateEntity();
                _flyingTrans[i] = new TransComponent { position = new Vector3(i % 20, 4, i / 20), rotation = Quaternion.Identity, scale = Vector3.One };
                q.Sword.Trans_Get(flying[i]) = _flyingTrans[i];
                q.Sword.Sword_Get(flying[i]) = new SwordComponent { state = 2, playerIndex = i % SwordEffectsRows.Players, swordID = i % 12 };
            }
            for (int i = 0; i < FlyingSwords; i++)
            {
                EID m = movement.Register(flying[i], _clip, Quaternion.Identity);
                _movements[i] = q.Movement.Movement_Get(m);
                fixed (TransComponent* own = _flyingTrans) _movements[i].targetTrans = own + i;
            }

            _projectileTrans = new TransComponent[Projectiles];
            _projectiles = new ProjSyncComponent[Projectiles];
            EntitySet projectiles = _world.EntityDB.GetBucket(GroupCache<ProjectileGroup>.ID);
            for (int i = 0; i < Projectiles; i++)
            {
                _projectiles[i] = ProjectileSyncBenchmarks.Leg(i);
                _projectileTrans[i] = new TransComponent { position = _projectiles[i].lastPosition, rotation = Quaternion.Identity, scale = Vector3.One };
                EID id = projectiles.CreateEntity();
                q.VProjectile.ProjSync_Get(id) = _projectiles[i];
                q.VProjectile.Trans_Get(id) = _projectileTrans[i];
            }

            // Numbers still growing in: a life that never runs out during a run.
            _numberTrans = new TransComponent[Numbers];
            _numbers = new HudComponent[Numbers];
            EntitySet numbers = _world.EntityDB.GetBucket(GroupCache<HudNumberGroup>.ID);
            for (int i = 0; i < Numbers; i++)
            {
                _numberTrans[i] = new TransComponent { position = new Vector3(i % 50, 3, i / 50), rotation = Quaternion.Identity, scale = Vector3.One };
                _numbers[i] = new HudComponent { color = Vector4.One, liftData = new Vector4(i % 3 - 1, 4f, 1e4f, 1f) };
                EID id = numbers.CreateEntity();
                q.HudNumber.Trans_Get(id) = _numberTrans[i];
                q.HudNumber.Hud_Get(id) = _numbers[i];
            }

            // Continuous clones gliding to their offset over a time longer than any run.
            _shadowConfig = (ShadowConfigData*)NativeMemory.AllocZeroed((nuint)sizeof(ShadowConfigData));
            *_shadowConfig = new ShadowConfigData
            {
                scaleMultiplier = 1.1f,
                positionOffset = new Vector3(0, 0, -1),
                rotationOffset = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f),
                useTransformAnimation = true,
                transformAnimationDuration = 1e6f,
                totalDuration = 2e6f,
                fadeOutDuration = 0.5f,
            };
            _shadowTrans = new TransComponent[Shadows];
            _shadows = new ShadowComponent[Shadows];
            _shadowAnim = new AnimComponent[Shadows];
            EntitySet shadows = _world.EntityDB.GetBucket(GroupCache<ShadowGroup>.ID);
            for (int i = 0; i < Shadows; i++)
            {
                EID id = shadows.CreateEntity();
                var position = new Vector3(i % 25 - 12, 0, i / 25 * 2f);
                q.Shadow.Trans_Get(id) = new TransComponent { position = position, rotation = Quaternion.Identity, scale = Vector3.One };
                q.Shadow.Shadow_Get(id).Initialize(_shadowConfig, position, Quaternion.Identity, Vector3.One);
                shadows.GetComponent<BRGComponent>(id).SetBatchIndex(model);
                ref AnimComponent anim = ref q.Shadow.Anim_Get(id);
                anim.CreateComponent(model, Vector4.Zero, Vector4.One, false, 0f);
                _shadowTrans[i] = q.Shadow.Trans_Get(id);
                _shadows[i] = q.Shadow.Shadow_Get(id);
                _shadowAnim[i] = anim;
            }

            // An effect's particle stream, and the same for the plain loop.
            _particles = Particles("Battle particles");
            _plainParticles = Particles("Plain particles");

            // Warm the job pools and let the families grow to the visible count; every group must keep its rows.
            JobScheduler.InlineMode = false;
            int[] before = Counts();
            Vector3[] first = Firsts();
            for (int i = 0; i < 120; i++) Frame();
            int[] after = Counts();
            for (int g = 0; g < before.Length; g++)
            {
                if (before[g] != after[g]) throw new InvalidOperationException($"group {g} went from {before[g]} to {after[g]} rows during the warm-up: the frame would not be steady");
            }
            // And each kind of row really moves, so no system idles through the run.
            Vector3[] later = Firsts();
            for (int k = 0; k < first.Length; k++)
            {
                if (first[k] == later[k]) throw new InvalidOperationException($"row kind {k} did not move during the warm-up");
            }
        }

        // The last row of each moving kind: unit, bar, orbiting, attacking and flying sword, login sword, trail,
        // projectile, number, clone, particle, bolt, item.
        private Vector3[] Firsts()
        {
            __QV q = _world.QV;
            return new[]
            {
                q.VSummonAlive.Trans[_unitCount - 1].position,
                q.HudBlood.Trans[_barCount - 1].position,
                q.Sword.Trans[1].position,
                q.Sword.Trans[0].position,
                q.Sword.Trans[q.Sword.Count - 1].position,
                q.SwordLogin.Trans[0].position,
                new Vector3(q.Trail.Trail[SwordEffectsRows.Swords - 1].offsetsData[60], q.Trail.Trail[SwordEffectsRows.Swords - 1].offsetsData[61], q.Trail.Trail[SwordEffectsRows.Swords - 1].offsetsData[62]),
                q.VProjectile.Trans[Projectiles - 1].position,
                q.HudNumber.Trans[0].position + new Vector3(q.HudNumber.Hud[0].liftData.Z),
                q.Shadow.Trans[Shadows - 1].position,
                q.EnemyDeathParticle.Trans[0].position,
                q.Lightning.Trans[0].position + q.Lightning.Trans[0].scale,
                q.ItemPickedView.Trans[0].position,
            };
        }

        private static ParticleSystem Particles(string name)
        {
            ParticleSystem ps = new SceneObject(name).AddComponent<ParticleSystem>();
            ps.emissionRate = ParticleRate;
            ps.startLifetime = 1f;
            ps.maxParticles = (int)ParticleRate + 64;
            return ps;
        }

        private int[] Counts()
        {
            var counts = new int[_world.EntityDB.BucketCount];
            for (int g = 0; g < counts.Length; g++) counts[g] = _world.EntityDB.GetBucket(g)?.Count ?? 0;
            return counts;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _world.Dispose();
            UnitFrameRows.TearDownScene();
            NativeMemory.Free(_clip);
            NativeMemory.Free(_shadowConfig);
        }

        // Out of battle a landed particle is thrown again; in battle it is removed at the next frame's start. Re-arming
        // the ended ones keeps the stream steady, as the plain loop's particles are.
        internal void Frame()
        {
            QueryEnemyDeathParticle particles = _world.QV.EnemyDeathParticle;
            MeshComponent* mesh = particles.Mesh;
            for (int i = 0, n = particles.Count; i < n; i++)
            {
                if (mesh[i].time < 0f) mesh[i].time = 0f;
            }
            _world.Update();
            _particles.Simulate(Dt);
        }

        [Benchmark(Baseline = true)]
        public void PlainLoop()
        {
            _units.Step(Dt);
            _effects.Step();
            _plainParticles.Simulate(Dt);

            // Bars: follow the parent, ease the trailing part.
            var blood = new HUDBloodSystemJob { rate = Dt * 10f };
            fixed (HudComponent* bars = _bars)
            {
                blood.Hud = bars;
                for (int i = 0; i < _barCount; i++)
                {
                    _barTrans[i].position = _barParent[i] + BarOffset;
                    blood.Execute(i);
                }
            }

            // Flying swords, then the trails behind the scene's swords.
            fixed (MovementComponent* records = _movements)
            {
                var job = new MovementSystem.MovementUpdateJob { _movement = records, _deltaTime = Dt, _count = FlyingSwords };
                for (int i = 0; i < FlyingSwords; i++) job.Execute(i);
            }
            TransComponent[] swordTrans = _effects._swordTrans;
            for (int i = 0; i < _trailHeads.Length; i++) _trailHeads[i] = swordTrans[i].position;
            PlainTrails.Step(_trailPoints, _trailHeads, _trailRates, _trailHeads.Length, Dt);

            for (int i = 0; i < Projectiles; i++) VProjSyncSystemJob.Step(ref _projectileTrans[i], ref _projectiles[i], Dt);

            fixed (TransComponent* trans = _numberTrans)
            fixed (HudComponent* hud = _numbers)
            {
                var job = new SimpleGravityJob { Trans = trans, Hud = hud, dt = Dt };
                for (int i = 0; i < Numbers; i++) job.Execute(i);
            }

            fixed (ShadowComponent* shadow = _shadows)
            fixed (TransComponent* trans = _shadowTrans)
            fixed (AnimComponent* anim = _shadowAnim)
            {
                var job = new ShadowUpdateJob { _shadow = shadow, _trans = trans, _anim = anim, _deltaTime = Dt };
                for (int i = 0; i < Shadows; i++) job.Execute(i);
            }
        }

        [Benchmark]
        public void Inline()
        {
            JobScheduler.InlineMode = true;
            Frame();
        }

        [Benchmark]
        public void Threaded()
        {
            JobScheduler.InlineMode = false;
            Frame();
        }

        /// <summary>Completes the frame's jobs so far, for the systems after it that read what those jobs wrote.</summary>
        private sealed class FrameBarrierSystem : GameSystemBase, IUpdate
        {
            public void Update() => FWorld.CompletePendingViewJobs();
        }
    }
}
