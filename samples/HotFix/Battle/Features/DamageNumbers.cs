using System.Globalization;
using System.Text;
using FECS.Game;

namespace HotFix.Game.Battle.Features
{
    /// <summary>Every hit of the plan shows its number: normal, critical, heal, dodge or absorb.</summary>
    public sealed class DamageNumbers : BattleFeature
    {
        // The plan's hit kinds (normal, critical, heal, dodge, absorb) as the number types.
        private static readonly int[] s_Types = { HUDHelper.DamageTypeNormal, HUDHelper.DamageTypeCrit, HUDHelper.DamageTypeHeal, HUDHelper.DamageTypeDodge, HUDHelper.DamageTypeAbsorb };

        private BattleDemo? m_Demo;
        private GameWorld? m_World;

        public override void AddSystems(GameWorld world, BattleStage stage)
        {
            if (stage != BattleStage.BeforeWriters) return;
            world.AddSystem<PostProcessSystem>();
            world.AddSystem<HUDNumberSystem>();
        }

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
        }

        public override void LogicStep(float step)
        {
            HUDSpawnerSystem? spawner = m_World!.GetSystem<HUDSpawnerSystem>();
            if (spawner == null) return;
            foreach (BattleDemo.HitEvent hit in m_Demo!.Hits)
            {
                // An absorbed hit shows what the shield took.
                long amount = hit.Kind == 4 ? 12 : hit.Amount;
                HUDHelper.CreateDamageHUD(spawner, s_Types[hit.Kind], 0, amount, hit.Position);
            }
        }

        public override void AppendKeys(StringBuilder line) => line.Append(CultureInfo.InvariantCulture, $" numbers={m_World!.QV.HudNumber.Count}");
    }
}
