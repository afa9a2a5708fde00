/*
 * Builds one battle twice, as entities in a GameWorld and as managed struct arrays, so that the
 * world's update can be timed against a bare loop. AddSystems registers the systems, Populate
 * configures the login system and gives both copies equal starting rows, and Step advances only
 * the arrays by calling the job bodies one index at a time. After Populate the copies move on
 * separately, though Step still reads the login settings and the item targets' entity data from
 * the world. Populate must come before Step, since it allocates the arrays.
 */
using System.Numerics;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Benchmarks.Battle
{
    /// <summary>
    /// The sword and effect rows of a battle for the frame benchmarks: eight players, 500 swords (400 orbiting, 100
    /// attacking in all four modes), 200 login swords, 1,000 death particles, 200 lightning bolts, 200 circle regions
    /// and 500 item drops, as entities and, next to them, as managed struct arrays that <see cref="Step"/> runs the
    /// systems' per-row bodies over on one thread.
    /// </summary>
    internal sealed unsafe class SwordEffectsRows
    {
        internal const int Players = 8;
        internal const int Swords = 500;
        internal const int LoginSwords = 200;
        internal const int Particles = 1000;
        internal const int Bolts = 200;
        internal const int Regions = 200;
        internal const int Items = 500;
        /// <summary>
        /// Has to equal the frame delta the benchmark sets for the world, or the two sides would
        /// advance by different amounts.
        /// </summary>
        internal const float Dt = 1f / 60f;

        private readonly GameWorld _world;
        internal EID[] _players = null!;

        // The plain loop's rows.
        private TransComponent[] _playerTrans = null!;
        /// <summary>
        /// Kept in the same order as _playerTrans, because the orbit job receives both as parallel
        /// columns.
        /// </summary>
        private TransSyncComponent[] _playerSync = null!;
        internal TransComponent[] _swordTrans = null!;
        private MeshComponent[] _swordMesh = null!;
        private SwordComponent[] _sword = null!;
        private TransComponent[] _loginTrans = null!;
        private MeshComponent[] _loginMesh = null!;
        private TransComponent[] _particleTrans = null!;
        private MeshComponent[] _particleMesh = null!;
        private TransComponent[] _boltTrans = null!;
        private MeshComponent[] _boltMesh = null!;
        private LightningComponent[] _bolt = null!;
        private MeshComponent[] _regionMesh = null!;
        private CircleRegionComponent[] _region = null!;
        private TransComponent[] _itemTrans = null!;
        private MeshComponent[] _itemMesh = null!;
        private ItemDropComponent[] _item = null!;
        /// <summary>
        /// Random state carried from frame to frame. It must not start at 0, since a xorshift
        /// generator never leaves that value.
        /// </summary>
        private uint _random = 12345u;

        internal SwordEffectsRows(GameWorld world) => _world = world;

        /// <summary>The systems these rows need, in a frame order where no two jobs share a record.</summary>
        internal static void AddSystems(GameWorld w)
        {
            // Step runs its bodies in this same order; change both together, or the loop no longer
            // mirrors the world's frame.
            w.AddSystem<SwordAttackSystem>();
            w.AddSystem<SwordAroundSystem>();
            w.AddSystem<SwordLoginSystem>();
            w.AddSystem<LightningSystem>();
            w.AddSystem<CircleRegionSystem>();
            w.AddSystem<EnemyDeathParticleUpdateSystem>();
            w.AddSystem<ItemDropSystem>();
        }

        /// <summary>Sets the login formation and creates every row, in the world and in the arrays; call after the world started.</summary>
        internal void Populate()
        {
            // The login system must already be in the world, so AddSystems has to have run. Step
            // reads these values back from the same object, so both sides share one formation.
            SwordLoginSystem login = _world.GetSystem<SwordLoginSystem>()!;
            login.startPos = new Vector3(0, 0, -60);
            login.endPos = new Vector3(0, 12, 0);
            login.aroundRadius = 10f;
            login.maxTime = 6f;
            login.startWidth = 8f;
            login.aroundXAngle = 30f;
            login.colorFadeTime = 2f;
            login.initialColor = Vector4.One;
            login.endColor = new Vector4(1, 1, 1, 0);
            __QV q = _world.QV;

            // The ids are kept because item drops name their player by id, not by row.
            _players = new EID[Players];
            // Pinned for good: the plain loop's bolts keep pointers into it.
            _playerTrans = System.GC.AllocateArray<TransComponent>(Players, pinned: true);
            _playerSync = new TransSyncComponent[Players];
            // Players are created before the bolts and items, which need their transform rows and
            // ids.
            EntitySet players = _world.EntityDB.GetBucket(GroupCache<PlayerAliveGroup>.ID);
            for (int i = 0; i < Players; i++)
            {
                _players[i] = players.CreateEntity();
                _playerTrans[i] = new TransComponent { position = new Vector3(i * 20f, 0, 0), rotation = Quaternion.Identity, scale = Vector3.One };
                // Even players have the target flag set and odd ones do not, so the orbit job
                // meets both cases, four players each.
                _playerSync[i] = new TransSyncComponent { isUpdateTargetPosition = i % 2 == 0, lastPosition = Vector3.Zero, targetPosition = new Vector3(1, 0, 1) };
                q.VPlayerAlive.Trans_Get(_players[i]) = _playerTrans[i];
                q.VPlayerAlive.TransSync_Get(_players[i]) = _playerSync[i];
                // Has no array twin: of the jobs in Step only the item job is given the Anim
                // component id, and it gets the world's entity data.
                q.VPlayerAlive.Anim_Get(_players[i]) = new AnimComponent { points = new Vector4(0, 2, 0, 0) };
            }

            _swordTrans = new TransComponent[Swords];
            _swordMesh = new MeshComponent[Swords];
            _sword = new SwordComponent[Swords];
            EntitySet swords = _world.EntityDB.GetBucket(GroupCache<SwordGroup>.ID);
            for (int i = 0; i < Swords; i++)
            {
                // Every fifth sword attacks, 100 in all. Dividing the index by 5 before taking it
                // modulo 4 walks the modes evenly: swords 0, 5, 10 and 15 get modes 0, 1, 2 and 3,
                // so each mode has 25.
                bool attacking = i % 5 == 0;
                // A grid 40 wide: sword 85 stands at (5, 3, 2).
                _swordTrans[i] = new TransComponent { position = new Vector3(i % 40, 3, i / 40), rotation = Quaternion.Identity, scale = Vector3.One };
                // Attackers start at one of three times (0, 0.2 or 0.4) and orbiting swords 0.01
                // apart, so the rows are not all in the same phase.
                _swordMesh[i] = new MeshComponent { time = attacking ? i % 3 * 0.2f : i * 0.01f };
                // Far aim points: an attack runs to its time-out, waits out the end marker and starts over.
                _sword[i] = new SwordComponent
                {
                    state = attacking ? 1 : 0,
                    attackMode = i / 5 % 4,
                    swordID = i % 12,
                    playerIndex = i % Players,
                    targetPosition = new Vector3(5000f + i, 0, 8000f),
                    targetHitHeight = 2f,
                    spawnDelay = 0.1f,
                };
                EID id = swords.CreateEntity();
                // Component structs are copied by value, so the entity and the array row start
                // equal and share no memory afterwards.
                q.Sword.Trans_Get(id) = _swordTrans[i];
                q.Sword.Mesh_Get(id) = _swordMesh[i];
                q.Sword.Sword_Get(id) = _sword[i];
            }

            _loginTrans = new TransComponent[LoginSwords];
            _loginMesh = new MeshComponent[LoginSwords];
            EntitySet logins = _world.EntityDB.GetBucket(GroupCache<SwordLoginGroup>.ID);
            for (int i = 0; i < LoginSwords; i++)
            {
                // The position stays at zero here, unlike the other rows with a transform; the
                // formation's start and end points are settings of the login system.
                _loginTrans[i] = new TransComponent { rotation = Quaternion.Identity, scale = Vector3.One };
                // Start times run from 0 to 3.98, inside the maxTime of 6, which spreads the
                // swords along the whole entry.
                _loginMesh[i] = new MeshComponent { time = i * 0.02f };
                EID id = logins.CreateEntity();
                q.SwordLogin.Trans_Get(id) = _loginTrans[i];
                q.SwordLogin.Mesh_Get(id) = _loginMesh[i];
            }

            // Outside battle nothing removes a landed particle, so it is thrown again: a steady stream.
            _particleTrans = new TransComponent[Particles];
            // Left at its default, so both copies start from zeroed mesh data.
            _particleMesh = new MeshComponent[Particles];
            EntitySet particles = _world.EntityDB.GetBucket(GroupCache<EnemyDeathParticleGroup>.ID);
            for (int i = 0; i < Particles; i++)
            {
                // A grid 30 wide at height 2: particle 65 starts at (5, 2, 2).
                _particleTrans[i] = new TransComponent { position = new Vector3(i % 30, 2, i / 30), rotation = Quaternion.Identity, scale = Vector3.One };
                EID id = particles.CreateEntity();
                q.EnemyDeathParticle.Trans_Get(id) = _particleTrans[i];
                q.EnemyDeathParticle.Mesh_Get(id) = _particleMesh[i];
            }

            _boltTrans = new TransComponent[Bolts];
            _boltMesh = new MeshComponent[Bolts];
            _bolt = new LightningComponent[Bolts];
            EntitySet bolts = _world.EntityDB.GetBucket(GroupCache<LightningGroup>.ID);
            // Bolts hold raw pointers into this column, so it is read only after all players
            // exist; adding or removing players later could leave those pointers on the wrong row.
            TransComponent* playerColumn = q.VPlayerAlive.Trans;
            for (int i = 0; i < Bolts; i++)
            {
                _boltTrans[i] = new TransComponent { position = new Vector3(i, 1, 0), rotation = Quaternion.Identity, scale = Vector3.One };
                _boltMesh[i] = new MeshComponent { data = new Vector4(1e9f, 0, 0, 0) };
                // Bolt 5 runs from player row 5 to row (5 + 3) % 8 = 0. Each fourth bolt, 50 in
                // all, has no end transform, so the job's null case is covered as well.
                _bolt[i] = new LightningComponent { startTrans = playerColumn + i % Players, endTrans = i % 4 == 0 ? null : playerColumn + (i + 3) % Players, startYOffset = 1f, endYOffset = 1.5f };
                EID id = bolts.CreateEntity();
                q.Lightning.Trans_Get(id) = _boltTrans[i];
                q.Lightning.Mesh_Get(id) = _boltMesh[i];
                // The entity takes its copy while the pointers still lead into the world's column;
                // the loop below redirects only the array rows.
                q.Lightning.Lightning_Get(id) = _bolt[i];
            }
            // The plain loop's bolts follow its own player rows.
            fixed (TransComponent* own = _playerTrans)
            {
                for (int i = 0; i < Bolts; i++)
                {
                    // Takes the byte offset from the start of the world's column and applies it to
                    // the array, so a bolt on player row 5 lands on row 5 of _playerTrans. The
                    // pointer outlives the fixed block, which works only because that array was
                    // allocated pinned.
                    _bolt[i].startTrans = (TransComponent*)((byte*)_bolt[i].startTrans - (byte*)playerColumn + (byte*)own);
                    // Null has to stay null: rebasing it would give a non-null pointer to
                    // unrelated memory.
                    if (_bolt[i].endTrans != null) _bolt[i].endTrans = (TransComponent*)((byte*)_bolt[i].endTrans - (byte*)playerColumn + (byte*)own);
                }
            }

            _regionMesh = new MeshComponent[Regions];
            // The region rows stay at their default, so both copies begin with zeroed region data.
            _region = new CircleRegionComponent[Regions];
            EntitySet regions = _world.EntityDB.GetBucket(GroupCache<CircleRegionGroup>.ID);
            for (int i = 0; i < Regions; i++)
            {
                // Floats near 1e9 are 64 apart, so adding or subtracting a step of 1/60 is lost in
                // rounding and this value would not drift over a long run.
                _regionMesh[i] = new MeshComponent { time = 1e9f };
                EID id = regions.CreateEntity();
                q.CircleRegion.Mesh_Get(id) = _regionMesh[i];
                q.CircleRegion.CircleRegion_Get(id) = _region[i];
            }

            // Half the items arc and rest; the other half are on a flight so long it never arrives.
            _itemTrans = new TransComponent[Items];
            _itemMesh = new MeshComponent[Items];
            _item = new ItemDropComponent[Items];
            EntitySet items = _world.EntityDB.GetBucket(GroupCache<ItemPickedViewGroup>.ID);
            for (int i = 0; i < Items; i++)
            {
                // Even items fly and odd ones drop, 250 of each, interleaved so that the job
                // switches between the cases from row to row.
                bool flying = i % 2 == 0;
                _itemTrans[i] = new TransComponent { position = new Vector3(i % 25, 0, i / 25), rotation = Quaternion.Identity, scale = Vector3.One };
                // The X and Z here lie 3 and -2 from the item's own position: item 27 stands at
                // (2, 0, 1) and gets (5, 0, -1). The last component and the time are what set the
                // two halves apart.
                _itemMesh[i] = new MeshComponent { time = flying ? 11f : 0.01f, data = new Vector4(i % 25 + 3, 0, i / 25 - 2, flying ? 1e6f : 0f) };
                // Players are taken in turn by index, so the flying items, having even indices,
                // target only players 0, 2, 4 and 6.
                _item[i] = new ItemDropComponent { playerTarget = _players[i % Players], data2 = new Vector4(0, 0, 0.5f, 1f) };
                EID id = items.CreateEntity();
                q.ItemPickedView.Trans_Get(id) = _itemTrans[i];
                q.ItemPickedView.Mesh_Get(id) = _itemMesh[i];
                q.ItemPickedView.ItemDrop_Get(id) = _item[i];
            }
        }

        /// <summary>One frame of the per-row bodies over the arrays.</summary>
        internal void Step()
        {
            // The jobs hold raw pointers to these arrays, so the arrays stay fixed until the last
            // Execute has returned; no job may be kept or scheduled beyond this block.
            fixed (TransComponent* playerTrans = _playerTrans)
            fixed (TransSyncComponent* playerSync = _playerSync)
            fixed (TransComponent* swordTrans = _swordTrans)
            fixed (MeshComponent* swordMesh = _swordMesh)
            fixed (SwordComponent* sword = _sword)
            fixed (TransComponent* loginTrans = _loginTrans)
            fixed (MeshComponent* loginMesh = _loginMesh)
            fixed (TransComponent* particleTrans = _particleTrans)
            fixed (MeshComponent* particleMesh = _particleMesh)
            fixed (TransComponent* boltTrans = _boltTrans)
            fixed (MeshComponent* boltMesh = _boltMesh)
            fixed (LightningComponent* bolt = _bolt)
            fixed (MeshComponent* regionMesh = _regionMesh)
            fixed (CircleRegionComponent* region = _region)
            fixed (TransComponent* itemTrans = _itemTrans)
            fixed (MeshComponent* itemMesh = _itemMesh)
            fixed (ItemDropComponent* item = _item)
            {
                // The noise values are read from SwordAttackSystem and not repeated here, so a
                // change to them reaches the plain loop too.
                var attack = new SwordAttackSystemJob
                {
                    _dt = Dt,
                    _pxNoiseAmp1 = SwordAttackSystem.PoXiaoNoiseAmp1,
                    _pxNoiseAmp2 = SwordAttackSystem.PoXiaoNoiseAmp2,
                    _pxNoiseFreq1 = SwordAttackSystem.PoXiaoNoiseFreq1,
                    _pxNoiseFreq2 = SwordAttackSystem.PoXiaoNoiseFreq2,
                    _pxNoiseFadeDistance = SwordAttackSystem.PoXiaoNoiseFadeDistance,
                    _xtNoiseAmp1 = SwordAttackSystem.XuanTianNoiseAmp1,
                    _xtNoiseAmp2 = SwordAttackSystem.XuanTianNoiseAmp2,
                    _xtNoiseFreq1 = SwordAttackSystem.XuanTianNoiseFreq1,
                    _xtNoiseFreq2 = SwordAttackSystem.XuanTianNoiseFreq2,
                    _xtNoiseFadeDistance = SwordAttackSystem.XuanTianNoiseFadeDistance,
                    _trans = swordTrans,
                    _meshs = swordMesh,
                    _swords = sword,
                };
                // Visits all 500 swords, not only the 100 attackers. The orbit job then walks the
                // same three arrays, so it sees what this pass has written.
                for (int i = 0; i < Swords; i++) attack.Execute(i);
                var around = new SwordAroundSystem.SwordAroundSystemJob
                {
                    _transPlayer = playerTrans,
                    _transSyncPlayer = playerSync,
                    _trans = swordTrans,
                    _swordAround = swordMesh,
                    _sword = sword,
                    _dt = Dt,
                    _playerCount = Players,
                };
                for (int i = 0; i < Swords; i++) around.Execute(i);
                // Fetched once a frame, outside the per-row loops, so the lookup adds almost
                // nothing to the cost per row.
                SwordLoginSystem settings = _world.GetSystem<SwordLoginSystem>()!;
                var login = new SwordLoginSystem.SwordAroundSystemJob
                {
                    _trans = loginTrans,
                    _sword = loginMesh,
                    _dt = Dt,
                    _startPos = settings.startPos,
                    _endPos = settings.endPos,
                    _aroundRadius = settings.aroundRadius,
                    _maxTime = settings.maxTime,
                    _startWidth = settings.startWidth,
                    _aroundXAngle = settings.aroundXAngle,
                    _colorFadeTime = settings.colorFadeTime,
                    _initialColor = settings.initialColor,
                    _endColor = settings.endColor,
                };
                for (int i = 0; i < LoginSwords; i++) login.Execute(i);
                // These bolt rows point into _playerTrans, so the loop follows its own players and
                // never reads the world's transforms.
                var lightning = new LightningUpdateJob { _lightning = bolt, _trans = boltTrans, _mesh = boltMesh, _deltaTime = Dt, _cameraPos = LightningSystem.FallbackCameraPosition };
                for (int i = 0; i < Bolts; i++) lightning.Execute(i);
                for (int i = 0; i < Regions; i++) CircleRegionProgress.Advance(ref regionMesh[i], ref region[i], Dt);
                // Advanced once a frame before the particle job is built, so its rows share one
                // seed within a frame and get a new one in the next.
                _random = XorShift32.Step(_random);
                var particle = new ParticleUpdateJob
                {
                    _trans = particleTrans,
                    _mesh = particleMesh,
                    _dt = Dt,
                    _minExplosionForce = EnemyDeathParticleUpdateSystem.MinExplosionForce,
                    _maxExplosionForce = EnemyDeathParticleUpdateSystem.MaxExplosionForce,
                    _minSpeed = EnemyDeathParticleUpdateSystem.MinSpeed,
                    _maxSpeed = EnemyDeathParticleUpdateSystem.MaxSpeed,
                    _minMass = EnemyDeathParticleUpdateSystem.MinMass,
                    _maxMass = EnemyDeathParticleUpdateSystem.MaxMass,
                    _randomSeed = _random,
                };
                for (int i = 0; i < Particles; i++) particle.Execute(i);
                // Item rows carry player ids, so this job gets the world's entity data and
                // component ids to look their targets up. It is the one body here that reads
                // entities and not just the arrays, so the world must still be alive when Step
                // runs.
                var drop = new ItemDropSystemJob
                {
                    _fallbackGroundHeight = playerTrans[0].position.Y,
                    _jdata = _world.EntityDB.GetJobData(),
                    _groupCount = _world.EntityDB.BucketCount,
                    _compIdx = new ItemDropSystemJob.ComponentIds { Trans = ComponentCache<TransComponent>.ID, Anim = ComponentCache<AnimComponent>.ID },
                    _trans = itemTrans,
                    _mesh = itemMesh,
                    _itemDrop = item,
                    _dt = Dt,
                };
                // Comes last, as ItemDropSystem does in AddSystems, and goes over resting and
                // flying items alike.
                for (int i = 0; i < Items; i++) drop.Execute(i);
            }
        }
    }
}
