using System.Numerics;
using BRG;
using FECS;
using FECS.Game;
using Nimbo.Engine.Rendering;

namespace HotFix.Game.Battle.Features
{
    /// <summary>
    /// An enemy in the middle of the first army's front row is its boss: larger, drawn with the boss rim of the
    /// character outline (which flares while it is hit). A fallen boss's reinforcement takes the role.
    /// </summary>
    public sealed class Boss : BattleFeature
    {
        private const float Scale = 1.5f;

        private BattleDemo? m_Demo;
        private GameWorld? m_World;
        private CharacterOutlineRendererFeature? m_Outline;
        private EID m_Boss = EID.None;

        public override void CreateScenery(BattleDemo demo)
        {
            m_Outline = new CharacterOutlineRendererFeature { name = "CharacterOutline" };
            // A bright rim reads against its own red army at the default camera.
            m_Outline.Settings.Thickness = 4f;
            m_Outline.Settings.BossColor = new Nimbo.Engine.Color(1f, 0.95f, 0.2f, 1f);
            RenderPipelineAsset.Current.Renderer.AddFeature(m_Outline);
            CharacterOutlineRendererFeature.RuntimeEnableOverride = true;
            CharacterOutlineRendererFeature.RuntimeOpacity = 1f;
        }

        public override void Start(BattleDemo demo, GameWorld world)
        {
            m_Demo = demo;
            m_World = world;
        }

        public override void ArmiesSpawned() => Crown();

        public override void LogicStep(float step) => Crown();

        private void Crown()
        {
            BattleDemo demo = m_Demo!;
            if (demo.SoldierCount == 0) return;
            EID id = demo.SoldierId(BattlePlan.BossSoldier(demo.SoldierCount));
            if (id == m_Boss) return;
            QueryVEnemyAlive enemies = m_World!.QV.VEnemyAlive;
            if (enemies.GetEntityIndex(id) < 0) return;
            m_Boss = id;
            enemies.BRG_Get(id).outline = CharacterOutlineRendererFeature.CharacterOutlinePass.CategoryBoss;
            enemies.Trans_Get(id).scale = new Vector3(Scale);
        }

        public override void Dispose()
        {
            if (m_Outline != null) RenderPipelineAsset.Current.Renderer.RemoveFeature(m_Outline);
            CharacterOutlineRendererFeature.RuntimeEnableOverride = false;
            CharacterOutlineRendererFeature.RuntimeOpacity = 0f;
        }
    }
}
