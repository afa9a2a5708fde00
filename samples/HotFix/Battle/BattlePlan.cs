using System;
using System.Collections.Generic;
using System.Numerics;
using FECS;
using FECS.Game;
using HotFix.Game.Battle.Layout;
using Nimbo.Engine;
using Runtime.Optimize.GPUAnimation;

namespace HotFix.Game.Battle
{
    /// <summary>
    /// The seeded battle plan: two armies of enemies march at each other from both ends of the field and fight along
    /// the front, the players strafe on the flanks of the front. The logic writes sync targets, headings, clips and hits;
    /// the view systems do the rest. The same seed gives the same battle.
    /// </summary>
    public static class BattlePlan
    {
        public const int Columns = 60;
        public const float Spacing = 0.8f;
        public const float MarchSpeed = 2.4f;

        /// <summary>Scale of an enemy's figure: narrower than the spacing, so neighbours stand apart.</summary>
        public const float EnemyScale = 0.6f;

        /// <summary>Height of an enemy's head above its feet, where its bar and its hits' numbers start.</summary>
        public const float EnemyHeadHeight = 2f * EnemyScale;

        /// <summary>How far from the middle units may stand: the map is 64 units square, centred on the origin.</summary>
        public const float FieldHalfSide = 30f;

        /// <summary>Where an army's first row starts, from the middle.</summary>
        public const float StartDistance = 12f;

        /// <summary>Depth of the ground behind the front that the fighting rows fill.</summary>
        private const float FightingDepth = 20f;

        public static readonly Vector4[] ArmyTints =
        {
            new Vector4(0.95f, 0.3f, 0.25f, 1f),
            new Vector4(0.3f, 0.5f, 1f, 1f),
        };

        public static readonly Vector4 PlayerTint = new Vector4(1f, 0.85f, 0.3f, 1f);

        /// <summary>Rows of one army.</summary>
        public static int Rows(int enemies) => Math.Max(1, (enemies / 2 + Columns - 1) / Columns);

        /// <summary>How deep one army stands at the start, in units: its rows close up so the last stays on the map.</summary>
        public static float ArmyDepth(int enemies) => Rows(enemies) * RowStep(enemies);

        /// <summary>Distance between two rows at the start: 1.3 spacings, less for big armies.</summary>
        public static float RowStep(int enemies) => Math.Min(Spacing * 1.3f, (FieldHalfSide - 2f - StartDistance) / Rows(enemies));

        /// <summary>Distance between two rows once they fight.</summary>
        public static float FrontStep(int enemies) => Math.Min(Spacing * 0.85f, FightingDepth / Rows(enemies));

        /// <summary>
        /// The soldier who is the first army's boss: the middle of its front row (where the camera looks), or the first
        /// soldier of a small army.
        /// </summary>
        public static int BossSoldier(int enemies) => enemies > 2 * (Columns / 2 - 2) ? 2 * (Columns / 2 - 2) : 0;

        /// <summary>-1 for the first army (which starts at negative z), +1 for the second.</summary>
        public static float Side(int team) => team == 0 ? -1f : 1f;

        /// <summary>Heading of a unit of <paramref name="team"/> facing the enemy.</summary>
        public static float Facing(int team) => team == 0 ? 0f : MathF.PI;
    }

    public sealed unsafe partial class BattleDemo
    {
        private struct Soldier
        {
            public EID Id;
            public int Team;
            public Vector3 Target;
            public float HomeX;
            public float FrontZ;
            public float Weave;
            public bool Fighting;
        }

        private struct Hero
        {
            public EID Id;
            public Vector3 Target;
            public float Phase;
            public float Clock;
        }

        /// <summary>A hit the plan dealt in this logic step.</summary>
        internal struct HitEvent
        {
            public EID Target;
            public Vector3 Position;
            public int Kind;
            public long Amount;
            public float HealthRatio;
        }

        private readonly List<Soldier> m_Soldiers = new List<Soldier>();
        private readonly List<HitEvent> m_Hits = new List<HitEvent>();
        private Hero[] m_Heroes = Array.Empty<Hero>();
        private XorShift32 m_Random;
        private float m_PlanTime;

        /// <summary>The logic's seeded random numbers, shared by the features in one fixed order.</summary>
        internal ref XorShift32 Random => ref m_Random;

        /// <summary>Base batch of the unit kind.</summary>
        internal int UnitBatch => m_UnitBatch;

        /// <summary>Batch of the sword mesh.</summary>
        internal int SwordBatch => m_SwordBatch;

        internal BRG.BRG_Mesh_Render Meshes => m_Meshes;

        internal BRG.BRG_Trail_Render Trails => m_Trails;

        internal BRG.BRG_HUD_Render Hud => m_Hud;

        internal SceneObject Root => m_Root;

        /// <summary>The mesh family's shader, for the features' own mesh kinds.</summary>
        internal Nimbo.Engine.Rendering.Shader MeshShader => m_Shaders[2];

        internal BattleDemoContent Content => m_Content;

        internal Nimbo.Engine.Rendering.Material TrailMaterial => m_TrailMaterial;

        /// <summary>Time of the plan, in logic steps' seconds.</summary>
        internal float PlanTime => m_PlanTime;

        /// <summary>The players, in creation order.</summary>
        internal int PlayerCount => m_Heroes.Length;

        internal EID PlayerId(int index) => m_Heroes[index].Id;

        /// <summary>Each player dashes for 0.8 s of every 3 s, the players out of step.</summary>
        internal bool IsDashing(int index) => (m_PlanTime + index * 0.75f) % 3f < 0.8f;

        /// <summary>The hits of the current logic step, in plan order.</summary>
        internal IReadOnlyList<HitEvent> Hits => m_Hits;

        /// <summary>Enemies of the plan (alive ones keep their place; a re-created one gets its new id).</summary>
        internal int SoldierCount => m_Soldiers.Count;

        internal EID SoldierId(int index) => m_Soldiers[index].Id;

        internal bool SoldierFighting(int index) => m_Soldiers[index].Fighting;

        /// <summary>Puts a killed enemy back at the rear of its army as <paramref name="id"/>, marching again.</summary>
        internal void Reinforce(int index, EID id, Vector3 at)
        {
            Soldier s = m_Soldiers[index];
            s.Id = id;
            s.Target = at;
            s.Fighting = false;
            m_Soldiers[index] = s;
        }

        /// <summary>Where a reinforcement of <paramref name="index"/>'s army enters: behind the army's last row, in its own column.</summary>
        internal Vector3 RearOf(int index)
        {
            Soldier s = m_Soldiers[index];
            float side = BattlePlan.Side(s.Team);
            return new Vector3(s.HomeX, 0f, side * Math.Min(BattlePlan.StartDistance + BattlePlan.ArmyDepth(m_Options.EnemyCount), BattlePlan.FieldHalfSide));
        }

        /// <summary>Creates an alive enemy of <paramref name="index"/>'s army at <paramref name="at"/>.</summary>
        internal EID SpawnSoldier(int index, Vector3 at) =>
            SpawnEnemy(m_World!, m_World!.EntityDB.GetBucket(GroupCache<EnemyAliveGroup>.ID), at, m_Soldiers[index].Team, true);

        private void SpawnArmies(GameWorld world)
        {
            m_Random = new XorShift32(m_Options.Seed);
            int enemies = Math.Max(0, m_Options.EnemyCount);
            int rows = BattlePlan.Rows(enemies);
            EntitySet alive = world.EntityDB.GetBucket(GroupCache<EnemyAliveGroup>.ID);
            for (int i = 0; i < enemies; i++)
            {
                int team = i % 2;
                int rank = i / 2;
                int row = rank / BattlePlan.Columns;
                int column = rank % BattlePlan.Columns;
                float side = BattlePlan.Side(team);
                float x = (column - (BattlePlan.Columns - 1) * 0.5f) * BattlePlan.Spacing + (team == 0 ? 0f : BattlePlan.Spacing * 0.5f);
                var start = new Vector3(x, 0f, side * (BattlePlan.StartDistance + row * BattlePlan.RowStep(enemies)));
                var soldier = new Soldier
                {
                    Team = team,
                    Target = start,
                    HomeX = x,
                    FrontZ = side * (0.8f + row * BattlePlan.FrontStep(enemies)),
                    Weave = m_Random.NextFloat(0f, MathF.Tau),
                };
                soldier.Id = SpawnEnemy(world, alive, start, team, rows > 0);
                m_Soldiers.Add(soldier);
            }

            EntitySet players = world.EntityDB.GetBucket(GroupCache<PlayerAliveGroup>.ID);
            m_Heroes = new Hero[BattleDemoOptions.PlayerCount];
            for (int p = 0; p < m_Heroes.Length; p++)
            {
                var start = HeroHome(p);
                m_Heroes[p] = new Hero { Target = start, Phase = p * 1.7f, Id = SpawnPlayer(world, players, start) };
            }
        }

        private EID SpawnEnemy(GameWorld world, EntitySet set, Vector3 at, int team, bool hasLod)
        {
            EID id = set.CreateEntity();
            QueryVEnemyAlive q = world.QV.VEnemyAlive;
            InitUnit(ref q.Trans_Get(id), ref q.BRG_Get(id), ref q.Anim_Get(id), ref q.TransSync_Get(id), at, BattlePlan.Facing(team), BattlePlan.EnemyScale, BattlePlan.ArmyTints[team], hasLod);
            q.HealthView_Get(id) = new HealthViewComponent { currentHealth = 60, maxHealth = 60 };
            q.UnitChilds_Get(id) = default;
            q.Anim_Get(id).SetAnimIndex(AnimIndex.Move);
            foreach (BattleFeature feature in m_Features) feature.UnitSpawned(id, false);
            return id;
        }

        private EID SpawnPlayer(GameWorld world, EntitySet set, Vector3 at)
        {
            EID id = set.CreateEntity();
            QueryVPlayerAlive q = world.QV.VPlayerAlive;
            InitUnit(ref q.Trans_Get(id), ref q.BRG_Get(id), ref q.Anim_Get(id), ref q.TransSync_Get(id), at, 0f, 1.5f, BattlePlan.PlayerTint, true);
            q.HealthView_Get(id) = new HealthViewComponent { currentHealth = 1000, maxHealth = 1000 };
            q.UnitChilds_Get(id) = default;
            q.PlayerView_Get(id) = default;
            q.Anim_Get(id).SetAnimIndex(AnimIndex.Move);
            foreach (BattleFeature feature in m_Features) feature.UnitSpawned(id, true);
            return id;
        }

        /// <summary>Half the players on each flank of the front, in a staggered file.</summary>
        private static Vector3 HeroHome(int p)
        {
            int half = BattleDemoOptions.PlayerCount / 2;
            int k = p % half;
            // Just outside the armies' flanks, the figure of eight included, still on the map.
            return new Vector3((p < half ? -1f : 1f) * (BattlePlan.Columns * BattlePlan.Spacing * 0.5f + 2.5f + 1.2f * k), 0f, -3f + 2.5f * (k % 2));
        }

        /// <summary>Every record of a new unit, so a reused row keeps nothing of its last owner.</summary>
        internal void InitUnit(ref TransComponent trans, ref BRGComponent rend, ref AnimComponent anim, ref TransSyncComponent sync, Vector3 at, float heading, float scale, Vector4 tint, bool hasLod)
        {
            trans = new TransComponent { position = at, rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading), scale = new Vector3(scale) };
            rend = default;
            rend.SetBatchIndex(m_UnitBatch, hasLod && m_Units.HasLODForBaseIndex(m_UnitBatch));
            anim = default;
            anim.CreateComponent(m_UnitBatch, new Vector4(2.2f * scale, 1.2f * scale, 0f, 0f), tint, false, 0f);
            sync = new TransSyncComponent { targetPosition = at, lastPosition = at, targetDir = heading, time = -1f, isUpdateTargetPosition = false };
        }

        /// <summary>
        /// A hit on a fighting enemy: mostly normal, some critical, a few heals, dodges and absorbs. A unit whose health
        /// runs out is killed when a feature takes it; otherwise it is healed up and fights on.
        /// </summary>
        private void Strike(QueryVEnemyAlive enemies, EID id, int soldier)
        {
            float roll = m_Random.NextFloat();
            int kind = roll < 0.7f ? 0 : roll < 0.85f ? 1 : roll < 0.9f ? 2 : roll < 0.95f ? 3 : 4;
            long amount = kind == 1 ? m_Random.NextInt(40, 90) : kind == 2 ? m_Random.NextInt(5, 20) : kind == 0 ? m_Random.NextInt(8, 30) : 0;
            ref HealthViewComponent health = ref enemies.HealthView_Get(id);
            if (kind <= 1) health.currentHealth -= amount;
            else if (kind == 2) health.currentHealth = Math.Min(health.maxHealth, health.currentHealth + amount);
            if (kind <= 1) enemies.Anim_Get(id).Hit();
            Vector3 at = enemies.Trans_Get(id).position + new Vector3(0f, BattlePlan.EnemyHeadHeight + 0.5f, 0f);
            m_Hits.Add(new HitEvent { Target = id, Position = at, Kind = kind, Amount = amount, HealthRatio = Math.Max(0f, health.ratio) });
            if (health.currentHealth > 0) return;
            bool taken = false;
            foreach (BattleFeature feature in m_Features) taken |= feature.Kill(soldier, id);
            if (!taken) health.currentHealth = health.maxHealth;
        }

        /// <summary>A hit of a feature's attack on enemy soldier <paramref name="soldier"/>, if it still stands.</summary>
        internal void StrikeSoldier(int soldier)
        {
            QueryVEnemyAlive enemies = m_World!.QV.VEnemyAlive;
            EID id = m_Soldiers[soldier].Id;
            if (enemies.GetEntityIndex(id) >= 0) Strike(enemies, id, soldier);
        }

        /// <summary>One logic step of the armies and the players, then of every feature.</summary>
        private void LogicStep(float step)
        {
            m_PlanTime += step;
            m_Hits.Clear();
            GameWorld world = m_World!;
            QueryVEnemyAlive enemies = world.QV.VEnemyAlive;
            for (int i = 0; i < m_Soldiers.Count; i++)
            {
                Soldier s = m_Soldiers[i];
                if (enemies.GetEntityIndex(s.Id) < 0) continue;
                ref TransSyncComponent sync = ref enemies.TransSync_Get(s.Id);
                Vector3 last = s.Target;
                float side = BattlePlan.Side(s.Team);
                bool struck = false;
                if (!s.Fighting)
                {
                    s.Target.Z -= side * BattlePlan.MarchSpeed * step;
                    s.Target.X = s.HomeX + 0.35f * MathF.Sin(m_PlanTime * 1.3f + s.Weave);
                    if (side * (s.Target.Z - s.FrontZ) <= 0f)
                    {
                        s.Target.Z = s.FrontZ;
                        s.Fighting = true;
                        enemies.Anim_Get(s.Id).SetAnimIndex(AnimIndex.Attack);
                    }
                    // Heading from the motion.
                    sync.targetDir = -10f;
                }
                else
                {
                    sync.targetDir = BattlePlan.Facing(s.Team);
                    struck = m_Random.NextFloat() < 0.015f;
                }

                sync.lastPosition = last;
                sync.targetPosition = s.Target;
                sync.time = -1f;
                sync.isUpdateTargetPosition = true;
                m_Soldiers[i] = s;
                // Last: a kill may move the unit's rows.
                if (struck) Strike(enemies, s.Id, i);
            }

            QueryVPlayerAlive players = world.QV.VPlayerAlive;
            for (int p = 0; p < m_Heroes.Length; p++)
            {
                ref Hero h = ref m_Heroes[p];
                if (players.GetEntityIndex(h.Id) < 0) continue;
                ref TransSyncComponent sync = ref players.TransSync_Get(h.Id);
                Vector3 last = h.Target;
                // A figure of eight on a flank of the front, at a dash now and then.
                h.Clock += step * (IsDashing(p) ? 4f : 1f);
                float t = h.Clock * 0.5f + h.Phase;
                h.Target = HeroHome(p) + new Vector3(1.2f * MathF.Sin(t), 0f, 1.5f * MathF.Sin(2f * t));
                sync.lastPosition = last;
                sync.targetPosition = h.Target;
                sync.targetDir = -10f;
                sync.time = -1f;
                sync.isUpdateTargetPosition = true;
            }

            foreach (BattleFeature feature in m_Features) feature.LogicStep(step);
        }
    }
}
