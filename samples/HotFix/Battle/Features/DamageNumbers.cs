using System;
using System.Globalization;
using System.Text;
using FECS.Game;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// Hits of the plan show their numbers (normal, critical, heal, dodge or absorb), a few at a time: the front is cut
    /// into lanes and each lane shows one number at a time, so numbers spread along the front and never bury it.
    /// </summary>
    public sealed class DamageNumbers : BattleFeature
    {
        private const int Lanes = 16;

        /// <summary>Seconds a lane waits before its next number: about a number's life.</summary>
        private const float LaneRest = 0.9f;

        private readonly float[] m_LaneFree = new float[Lanes];

        // The plan's hit kinds (normal, critical, heal, dodge, absorb) as the number types.
        private static readonly int[] s_Types = { HUDHelper.DamageTypeNormal, HUDHelper.DamageTypeCrit, HUDHelper.DamageTypeHeal, HUDHelper.DamageTypeDodge, HUDHelper.DamageTypeAbsorb };

        private BattleDemo? m_Demo;
        private GameWorld? m_World;

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
        }

        public override void LogicStep(float step)
        {
            HUDSpawnerSystem? spawner = m_World!.GetSystem<HUDSpawnerSystem>();
            if (spawner == null) return;
            float now = m_Demo!.PlanTime;
            const float halfWidth = BattlePlan.Columns * BattlePlan.Spacing * 0.5f;
            foreach (BattleDemo.HitEvent hit in m_Demo.Hits)
            {
                int lane = Math.Clamp((int)((hit.Position.X + halfWidth) / (2f * halfWidth) * Lanes), 0, Lanes - 1);
                if (now < m_LaneFree[lane]) continue;
                m_LaneFree[lane] = now + LaneRest;
                // An absorbed hit shows what the shield took.
                long amount = hit.Kind == 4 ? 12 : hit.Amount;
                HUDHelper.CreateDamageHUD(spawner, s_Types[hit.Kind], 0, amount, hit.Position);
            }
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" numbers={m_World!.QV.HudNumber.Count}");
    }
}
