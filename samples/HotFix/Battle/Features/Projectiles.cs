/*
 * Fires projectiles and retires them when their time is up. Each shot is an entity in the
 * projectile group plus a Shot record in m_Shots: the record keeps the final target and the age,
 * while the entity's sync component holds the leg being flown. LogicStep first ages, removes or
 * re-aims the existing shots and only then lets players and enemies fire, so a new shot is first
 * aged on the following step. Fire fills in the components for all kinds, and NextLeg rewrites the
 * sync component for ground and line shots. RegisterKinds and Start must come before the first
 * LogicStep.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using FECS;
using FECS.Game;
using HotFix.Game.Battle.Layout;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// Players and fighting enemies shoot remote projectiles of all five path kinds across the front. The logic writes
    /// the legs: ground and line shots get a new leg every logic step, the others one flight from shooter to target.
    /// </summary>
    public sealed class Projectiles : BattleFeature
    {
        private const int ModelId = 70101;
        /// <summary>
        /// Both the capacity given to the batch and the limit Fire checks, so the two stay equal.
        /// </summary>
        private const int MaxLive = 400;
        /// <summary>
        /// The farthest a ground or line shot's target moves in one logic step.
        /// </summary>
        private const float LegLength = 1.6f;

        /// <summary>
        /// To is the final target, whereas the component's targetPosition is only the end of the
        /// current leg for ground and line shots. As a struct in a list, a changed copy must be
        /// written back.
        /// </summary>
        private struct Shot
        {
            public EID Id;
            public RemoteProjectileMoveType Kind;
            public Vector3 From;
            public Vector3 To;
            public float Age;
            public float Life;
        }

        private readonly List<Shot> m_Shots = new List<Shot>();
        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        private Mesh? m_Mesh;
        private Material? m_Material;
        private int m_Batch = -1;
        /// <summary>
        /// Shared by players and enemies, so the five kinds take turns over all shots fired, not
        /// per shooter.
        /// </summary>
        private int m_NextKind;

        public override void RegisterKinds(BattleDemo demo)
        {
            m_Mesh = Mesh.CreateCube("Battle/Bolt");
            m_Material = new Material("Battle/Bolt", demo.MeshShader);
            m_Batch = demo.Meshes.Regis("Bolt", m_Material, m_Mesh, MaxLive, Vector3.Zero, true, ModelId);
        }

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
        }

        public override void LogicStep(float step)
        {
            GameWorld world = m_World!;
            QueryVProjectile q = world.QV.VProjectile;
            // Backwards, so that RemoveAt does not shift entries still to be visited.
            for (int i = m_Shots.Count - 1; i >= 0; i--)
            {
                Shot s = m_Shots[i];
                s.Age += step;
                // A shot gets 0.2 s beyond its planned life: one planned for 1 s goes at the first
                // step where its age is 1.2 s or more. If the entity is already missing, only the
                // record is dropped.
                if (q.GetEntityIndex(s.Id) < 0 || s.Age >= s.Life + 0.2f)
                {
                    if (q.GetEntityIndex(s.Id) >= 0) q.set.__DestroyEntity(s.Id);
                    m_Shots.RemoveAt(i);
                    continue;
                }
                // Reached only while the entity exists, which NextLeg relies on when it reads the
                // components.
                if (s.Kind == RemoteProjectileMoveType.Ground || s.Kind == RemoteProjectileMoveType.Line) NextLeg(q, ref s);
                m_Shots[i] = s;
            }

            BattleDemo demo = m_Demo!;
            ref XorShift32 random = ref demo.Random;
            QueryVPlayerAlive players = world.QV.VPlayerAlive;
            for (int p = 0; p < demo.PlayerCount; p++)
            {
                EID id = demo.PlayerId(p);
                // A player who is not alive is skipped before the roll and uses up no random
                // number.
                if (players.GetEntityIndex(id) < 0 || random.NextFloat() > 0.5f) continue;
                Vector3 from = players.Trans_Get(id).position + new Vector3(0f, 1.5f, 0f);
                Fire(q, from, TargetNear(from, ref random));
            }

            QueryVEnemyAlive enemies = world.QV.VEnemyAlive;
            // Three picks, not three shots: a soldier who is not fighting or not alive is passed
            // over without a replacement, and the same one can be picked twice.
            for (int k = 0; k < 3 && demo.SoldierCount > 0; k++)
            {
                int soldier = random.NextInt(0, demo.SoldierCount);
                EID id = demo.SoldierId(soldier);
                if (!demo.SoldierFighting(soldier) || enemies.GetEntityIndex(id) < 0) continue;
                Vector3 from = enemies.Trans_Get(id).position + new Vector3(0f, 1.2f, 0f);
                // Over the front into the other army.
                Vector3 to = new Vector3(from.X + random.NextFloat(-3f, 3f), 0.3f, -from.Z * random.NextFloat(1.5f, 3f));
                // Negating z puts the target across z = 0: a shooter at z = -6 with a factor of 2
                // aims at z = 12.
                Fire(q, from, to);
            }
        }

        /// <summary>
        /// Draws x towards the middle and spreads it by 8 either way, so a shooter at x = 10 aims
        /// between -4 and 12. The target's z does not depend on the shooter.
        /// </summary>
        private static Vector3 TargetNear(Vector3 from, ref XorShift32 random) =>
            new Vector3(from.X * 0.4f + random.NextFloat(-8f, 8f), 0.3f, random.NextFloat(2f, 16f));

        /// <summary>
        /// At the limit the shot is dropped silently, before the kind counter moves; the caller's
        /// random draws for the target are already spent.
        /// </summary>
        private void Fire(QueryVProjectile q, Vector3 from, Vector3 to)
        {
            if (m_Shots.Count >= MaxLive) return;
            var kind = (RemoteProjectileMoveType)(m_NextKind++ % 5);
            ref XorShift32 random = ref m_Demo!.Random;
            EID id = m_World!.EntityDB.GetBucket(GroupCache<ProjectileGroup>.ID).CreateEntity();
            float distance = Vector3.Distance(from, to);
            // Flies 14 units a second, but for no less than 0.4 s: 28 units take 2 s, while 2.8
            // units would take 0.2 s and get 0.4 s.
            var shot = new Shot { Id = id, Kind = kind, From = from, To = to, Life = Math.Max(0.4f, distance / 14f) };
            Quaternion facing = MathHelpers.LookRotationSafe(to - from, Vector3.UnitY);
            q.Trans_Get(id) = new TransComponent { position = from, rotation = facing, scale = new Vector3(0.35f, 0.35f, 0.9f) };
            ref BRGComponent rend = ref q.BRG_Get(id);
            rend = default;
            rend.SetBatchIndex(m_Batch);
            q.Mesh_Get(id) = new MeshComponent { color = Colour(kind), time = 0f, data = Vector4.Zero, uv = Vector4.Zero };
            ref ProjSyncComponent sync = ref q.ProjSync_Get(id);
            // These values describe one whole flight from shooter to target; the switch below
            // changes what a kind needs otherwise.
            sync = new ProjSyncComponent
            {
                moveType = kind,
                lastPosition = from,
                targetPosition = to,
                rotateStart = facing,
                rotateTarget = facing,
                lifeTime = shot.Life,
                time = 0f,
                isUpdateTargetPosition = true,
            };
            switch (kind)
            {
                case RemoteProjectileMoveType.Parabola:
                    // The arc rises with range: 20 units give 2 + 3 = 5.
                    sync.parabolaHeight = 2f + distance * 0.15f;
                    break;
                case RemoteProjectileMoveType.Scattered:
                    // A burst outwards (x, y, z of the spread) for the first share (w) of the flight, then home in.
                    sync.rotateTarget = new Quaternion(random.NextFloat(-3f, 3f), random.NextFloat(1.5f, 3f), random.NextFloat(-1f, 1f), 0.4f);
                    sync.selfRotate = new Vector3(0f, MathF.Tau, 0f);
                    break;
                case RemoteProjectileMoveType.StraightLine:
                    // A short wait before it leaves.
                    sync.time = -0.1f;
                    break;
                case RemoteProjectileMoveType.Ground:
                case RemoteProjectileMoveType.Line:
                    sync.lifeTime = 0f;
                    // NextLeg starts from the previous target, so the shooter's position is put
                    // there to make the first leg begin at the shooter. It also reads the entity's
                    // transform, which must be set by now.
                    sync.targetPosition = from;
                    NextLeg(q, ref shot);
                    break;
            }
            m_Shots.Add(shot);
        }

        /// <summary>The next leg of a ground or line shot, as the network would send it: a step along the line to the target.</summary>
        private static void NextLeg(QueryVProjectile q, ref Shot s)
        {
            ref ProjSyncComponent sync = ref q.ProjSync_Get(s.Id);
            // Continues from the end of the last leg, not from where the projectile is, so a
            // lagging projectile does not hold back the path.
            Vector3 at = sync.targetPosition;
            Vector3 rest = s.To - at;
            float length = rest.Length();
            // The last leg ends exactly on the target: 4 units are covered as 1.6, 1.6 and 0.8.
            // Taking this branch at length 0 also avoids a division by zero once the shot has
            // arrived.
            Vector3 next = length <= LegLength ? s.To : at + rest * (LegLength / length);
            if (s.Kind == RemoteProjectileMoveType.Ground) next.Y = 0.3f;
            // The new leg starts at the projectile's current place and rotation, so it does not
            // jump if the last leg was unfinished.
            sync.lastPosition = q.Trans_Get(s.Id).position;
            sync.targetPosition = next;
            sync.rotateStart = q.Trans_Get(s.Id).rotation;
            sync.rotateTarget = MathHelpers.LookRotationSafe(next - sync.lastPosition, Vector3.UnitY);
            sync.time = 0f;
            sync.isUpdateTargetPosition = true;
        }

        /// <summary>
        /// StraightLine has no arm of its own and takes the default colour.
        /// </summary>
        private static Vector4 Colour(RemoteProjectileMoveType kind) => kind switch
        {
            RemoteProjectileMoveType.Ground => new Vector4(0.9f, 0.6f, 0.2f, 1f),
            RemoteProjectileMoveType.Parabola => new Vector4(0.3f, 1f, 0.3f, 1f),
            RemoteProjectileMoveType.Line => new Vector4(1f, 1f, 0.3f, 1f),
            RemoteProjectileMoveType.Scattered => new Vector4(1f, 0.3f, 1f, 1f),
            _ => new Vector4(0.3f, 1f, 1f, 1f),
        };

        public override unsafe void Hash(ref BattleHash hash)
        {
            QueryVProjectile q = m_World!.QV.VProjectile;
            for (int i = 0, n = q.Count; i < n; i++)
            {
                hash.Add(q.Trans[i].position);
                hash.Add(q.Trans[i].rotation);
                hash.Add(q.ProjSync[i].time);
                hash.Add(q.ProjSync[i].lifeTime);
                // The flag is hashed as a byte, 1 or 0.
                hash.Add((byte)(q.ProjSync[i].isUpdateTargetPosition ? 1 : 0));
            }
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" projectiles={m_World!.QV.VProjectile.Count}");

        public override void Dispose()
        {
            // Null if RegisterKinds never ran.
            m_Material?.Destroy();
            m_Mesh?.Destroy();
        }
    }
}
