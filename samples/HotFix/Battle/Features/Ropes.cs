/*
 * Ties each player to a randomly picked enemy with a gather rope, on a two-second beat. Start
 * stores the demo and world that the other methods read, so it has to run first. LogicStep draws
 * from the demo's random generator, which other features draw from too, so an extra or missing
 * draw here shifts their results as well.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BRG;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace HotFix.Game.Battle.Features
{
    /// <summary>Every few seconds each player gathers an enemy of the front with a gather rope (item drops bring the pickup ropes).</summary>
    public sealed class Ropes : BattleFeature
    {
        private static readonly Vector4 GatherRope = new Vector4(0.8f, 0.4f, 1f, 1f);

        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        private float m_GatherClock;

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
        }

        public override void LogicStep(float step)
        {
            GameWorld world = m_World!;
            BattleDemo demo = m_Demo!;
            ref XorShift32 random = ref demo.Random;
            int ropeSlot = BRG_Trail_Render.ResolveRopeSlot(true);
            // Leaves before the clock advances, so time without a rope slot or a player does not
            // count towards the next beat.
            if (ropeSlot < 0 || demo.PlayerCount == 0) return;
            m_GatherClock += step;
            if (m_GatherClock < 2f) return;
            // Subtracting instead of zeroing keeps the overshoot: a clock of 2.03 goes on from
            // 0.03.
            m_GatherClock -= 2f;
            QueryVEnemyAlive enemies = world.QV.VEnemyAlive;
            for (int p = 0; p < demo.PlayerCount && demo.SoldierCount > 0; p++)
            {
                int soldier = random.NextInt(0, demo.SoldierCount);
                EID target = demo.SoldierId(soldier);
                // A target that is no longer alive costs the player this beat; there is no second
                // draw.
                if (enemies.GetEntityIndex(target) < 0) continue;
                TrailHelper.CreateRopeGatherEnemy(world, demo.PlayerId(p), new Vector3(0f, 1.5f, 0f), target, new Vector3(0f, 1f, 0f), 1.6f, 0.5f, GatherRope, 0.1f, ropeSlot);
            }
        }

        public override unsafe void Hash(ref BattleHash hash)
        {
            QueryRope ropes = m_World!.QV.Rope;
            for (int i = 0, n = ropes.Count; i < n; i++) hash.Add(ropes.Trans[i].position);
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" ropes={m_World!.QV.Rope.Count}");

    }
}
