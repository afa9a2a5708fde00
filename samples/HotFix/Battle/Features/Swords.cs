using System.Globalization;
using System.Numerics;
using System.Text;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// Every player keeps a ring of swords with trails. Now and then the logic sends an idle sword at an enemy of the
    /// front in one of the four attack modes (setting its target, mode and clock and state 1); when the attack system
    /// writes its end marker the logic deals the hit and sends the sword back into its slot (state 0, clock at minus
    /// the return flight). A scatter attack marks a circle region under its aim.
    /// </summary>
    public sealed unsafe class Swords : BattleFeature
    {
        /// <summary>State of a sword that belongs to neither the orbit nor the attack: a bullet flying a scripted clip.</summary>
        public const int ScriptedState = 2;

        private const int PerPlayer = 12;
        private const float ReturnFlight = 0.5f;
        private const float AttackInterval = 0.35f;
        private static readonly Vector4 SwordColour = new Vector4(0.75f, 0.95f, 1f, 1f);
        private static readonly Vector4 SwordTrail = new Vector4(0.55f, 0.85f, 1f, 1f);

        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        private EID[] m_Swords = System.Array.Empty<EID>();
        private int[] m_Soldier = System.Array.Empty<int>();
        private float m_Clock;
        private int m_NextMode;

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
        }

        public override void ArmiesSpawned()
        {
            GameWorld world = m_World!;
            BattleDemo demo = m_Demo!;
            EntitySet set = world.EntityDB.GetBucket(SwordGroup.ID);
            QuerySword q = world.QV.Sword;
            QueryVPlayerAlive players = world.QV.VPlayerAlive;
            m_Swords = new EID[demo.PlayerCount * PerPlayer];
            m_Soldier = new int[m_Swords.Length];
            for (int p = 0; p < demo.PlayerCount; p++)
            {
                int row = players.GetEntityIndex(demo.PlayerId(p));
                Vector3 at = players.Trans_Get(demo.PlayerId(p)).position + new Vector3(0f, 3f, 0f);
                for (int k = 0; k < PerPlayer; k++)
                {
                    EID id = set.CreateEntity();
                    q.Trans_Get(id) = new TransComponent { position = at, rotation = Quaternion.Identity, scale = new Vector3(1.1f) };
                    ref BRGComponent rend = ref q.BRG_Get(id);
                    rend = default;
                    rend.SetBatchIndex(demo.SwordBatch);
                    // A negative clock: the first frames fly the sword from its owner into its slot.
                    q.Mesh_Get(id) = new MeshComponent { color = SwordColour, time = -ReturnFlight };
                    q.Sword_Get(id) = new SwordComponent { playerIndex = row, swordID = k + 1, transitionDuration = ReturnFlight, state = 0 };
                    TrailHelper.CreateTrail(world, id, at, Vector3.Zero, 9f, SwordTrail, 0.25f, null);
                    m_Swords[p * PerPlayer + k] = id;
                }
            }
        }

        public override void LogicStep(float step)
        {
            GameWorld world = m_World!;
            BattleDemo demo = m_Demo!;
            QuerySword q = world.QV.Sword;
            for (int i = 0; i < m_Swords.Length; i++)
            {
                EID id = m_Swords[i];
                if (q.GetEntityIndex(id) < 0) continue;
                ref SwordComponent sword = ref q.Sword_Get(id);
                ref MeshComponent mesh = ref q.Mesh_Get(id);
                if (sword.state != 1 || mesh.time != -2f) continue;
                sword.state = 0;
                mesh.time = -ReturnFlight;
                if (sword.attackMode != 3) demo.StrikeSoldier(m_Soldier[i]);
            }

            m_Clock += step;
            if (m_Clock < AttackInterval || demo.SoldierCount == 0) return;
            m_Clock -= AttackInterval;
            ref XorShift32 random = ref demo.Random;
            QueryVEnemyAlive enemies = world.QV.VEnemyAlive;
            for (int p = 0; p < demo.PlayerCount; p++)
            {
                int k = random.NextInt(0, PerPlayer);
                int slot = p * PerPlayer + k;
                EID id = m_Swords[slot];
                if (q.GetEntityIndex(id) < 0) continue;
                ref SwordComponent sword = ref q.Sword_Get(id);
                ref MeshComponent mesh = ref q.Mesh_Get(id);
                // Only a sword resting in its slot.
                if (sword.state != 0 || mesh.time < 0f) continue;
                int soldier = random.NextInt(0, demo.SoldierCount);
                EID target = demo.SoldierId(soldier);
                if (!demo.SoldierFighting(soldier) || enemies.GetEntityIndex(target) < 0) continue;
                Vector3 aim = enemies.Trans_Get(target).position;
                int mode = m_NextMode++ & 3;
                m_Soldier[slot] = soldier;
                sword.target = target;
                sword.targetPosition = aim;
                sword.targetHitHeight = 1.2f;
                sword.attackMode = mode;
                sword.spawnDelay = mode == 2 ? 0.15f : 0f;
                sword.damage = 20;
                sword.state = 1;
                mesh.time = 0f;
                if (mode == 3) demo.Feature<CircleRegions>().Mark(aim, 3f);
            }
        }

        public override void Hash(ref BattleHash hash)
        {
            QuerySword q = m_World!.QV.Sword;
            for (int i = 0, n = q.Count; i < n; i++)
            {
                hash.Add(q.Mesh[i].time);
                hash.Add(q.Mesh[i].data);
                hash.Add(q.Sword[i].state);
            }
        }

        public override void AppendKeys(StringBuilder line)
        {
            QuerySword q = m_World!.QV.Sword;
            int count = 0;
            for (int i = 0, n = q.Count; i < n; i++)
            {
                if (q.Sword[i].state != ScriptedState) count++;
            }
            line.Append(CultureInfo.InvariantCulture, $" swords={count}");
        }
    }
}
