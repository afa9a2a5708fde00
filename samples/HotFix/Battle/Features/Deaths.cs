/*
 * Turns a killed enemy into a corpse entity and refills its soldier slot. Kill copies the enemy's
 * components into the dying group, destroys the old entity and asks the demo for a replacement.
 * m_Age links the two halves: Kill starts a corpse's clock there, and LogicStep advances it,
 * writes the dissolve from it and destroys the corpse at 1.8 seconds.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using FECS;
using FECS.Game;
using Runtime.Optimize.GPUAnimation;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// A killed enemy is re-created in the dying group (its bar follows it there), is knocked back in a short slide,
    /// plays its death clip and dissolves; then it is removed. A reinforcement takes its place at the rear of its army.
    /// </summary>
    public sealed class Deaths : BattleFeature
    {
        private const float KnockBackSpeed = 5f;
        private const float DissolveStart = 0.6f;
        private const float DissolveLength = 1.2f;

        /// <summary>
        /// Seconds since death, keyed by the corpse's id, not by the id the enemy had while alive.
        /// </summary>
        private readonly Dictionary<EID, float> m_Age = new Dictionary<EID, float>();
        /// <summary>
        /// Scratch list of one LogicStep, cleared at its start.
        /// </summary>
        private readonly List<EID> m_Done = new List<EID>();
        private BattleDemo? m_Demo;
        private GameWorld? m_World;

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
        }

        public override bool Kill(int soldier, EID id)
        {
            GameWorld world = m_World!;
            QueryVEnemyAlive alive = world.QV.VEnemyAlive;
            // These are copies by value, so they can be changed and written to the corpse without
            // touching the living entity.
            TransComponent trans = alive.Trans_Get(id);
            BRGComponent rend = alive.BRG_Get(id);
            AnimComponent anim = alive.Anim_Get(id);
            HealthViewComponent health = alive.HealthView_Get(id);
            UnitChildsComponent childs = alive.UnitChilds_Get(id);

            EID dead = world.EntityDB.GetBucket(EnemyDeathGroup.ID).CreateEntity();
            QueryEnemyDeath dying = world.QV.EnemyDeath;
            dying.Trans_Get(dead) = trans;
            dying.BRG_Get(dead) = rend;
            health.currentHealth = 0;
            dying.HealthView_Get(dead) = health;
            dying.UnitChilds_Get(dead) = childs;
            ref AnimComponent corpse = ref dying.Anim_Get(dead);
            corpse = anim;
            // Must follow the copy, which would otherwise put the enemy's old animation back.
            corpse.SetAnimIndex(AnimIndex.Death, force: true);
            // Knocked back away from the front, a little to one side.
            Vector3 back = Vector3.Normalize(new Vector3(m_Demo!.Random.NextFloat(-0.5f, 0.5f), 0f, trans.position.Z < 0f ? -1f : 1f));
            // X is the dissolve, raised later by LogicStep; Z and W are the slide along x and z.
            // An enemy at negative z with no sideways part gets Z = 0 and W = -5.
            corpse.data = new Vector4(0f, corpse.data.Y, back.X * KnockBackSpeed, back.Z * KnockBackSpeed);

            // Done while both entities exist; the old one is destroyed next.
            world.GetSystem<LinkUpdateSystem>()?.OnChangeEid(id, dead);
            alive.set.__DestroyEntity(id);
            m_Age[dead] = 0f;

            Vector3 rear = m_Demo.RearOf(soldier);
            m_Demo.Reinforce(soldier, m_Demo.SpawnSoldier(soldier, rear), rear);
            return true;
        }

        /// <summary>Ages the corpses: the dissolve after the slide, removal once fully dissolved.</summary>
        public override void LogicStep(float step)
        {
            QueryEnemyDeath dying = m_World!.QV.EnemyDeath;
            m_Done.Clear();
            // A snapshot of the keys, so that writing ages does not touch the collection being
            // enumerated.
            EID[] keys = new EID[m_Age.Count];
            m_Age.Keys.CopyTo(keys, 0);
            foreach (EID id in keys)
            {
                float age = m_Age[id] + step;
                m_Age[id] = age;
                if (dying.GetEntityIndex(id) < 0)
                {
                    m_Done.Add(id);
                    continue;
                }
                // Zero or less until 0.6 s, which leaves X alone. At 1.2 s it is (1.2 - 0.6) / 1.2
                // = 0.5, and at 1.8 s it reaches 1 and the corpse is queued for removal.
                float dissolve = (age - DissolveStart) / DissolveLength;
                if (dissolve > 0f) dying.Anim_Get(id).data.X = dissolve < 1f ? dissolve : 1f;
                if (dissolve >= 1f) m_Done.Add(id);
            }

            foreach (EID id in m_Done)
            {
                m_Age.Remove(id);
                // Tested again because the list also holds ids whose entity was already missing.
                if (dying.GetEntityIndex(id) >= 0) dying.set.__DestroyEntity(id);
            }
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" dying={m_World!.QV.EnemyDeath.Count}");
    }
}
