using GameFramework.Fsm;
using GameFramework.Procedure;
using HotFix.Game.Battle;
using NimboGameFramework.Runtime;

namespace HotFix.Game.Procedure
{
    /// <summary>The battle: closes the loading form, sets the battle demo up and runs one battle frame per update.</summary>
    /// <remarks>
    /// The battle world runs its 33 view systems (and one wait) in this order each frame:
    /// <list type="number">
    /// <item>RemoveSystem, on the main thread, before any job: it only queues what the last frame finished.</item>
    /// <item>The effects: CircleRegionSystem, SwordAroundSystem, SwordAttackSystem, SwordLoginSystem,
    /// EnemyDeathParticleUpdateSystem, ItemDropSystem, BoneAnimSystem, LightningSystem. Their jobs start without waiting
    /// for earlier ones, so they go first, when nothing else is in flight. Each writes only its own group's rows (the
    /// sword attack waits for the orbit, and the two take swords of different states); they only read the units.</item>
    /// <item>A wait for those jobs (BattleJobFence): the unit sync and the animation ticking start their jobs without
    /// waiting too, and they write the unit transforms and animation records the effects read.</item>
    /// <item>MovementSystem (scripted clips of the bullets, whose swords neither sword system takes), then on the main
    /// thread EnemyDeathMotionSystem (dying units only) and TrailRegisFlushSystem.</item>
    /// <item>TransSyncSystem: the units. Then TerrainHeightSyncSystem, ProjSyncSystem (projectiles only), ShadowSystem,
    /// BindSystem and BoneBindSystem, which place things from the synced units.</item>
    /// <item>LinkUpdateSystem, then TrailUpdateSystem and RopeUpdateSystem: the ribbons follow their placed heads.</item>
    /// <item>CameraCullingSystem, AnimSystem, AnimSubSystem; then HUDBloodSystem, HUDNumberSystem, PostProcessSystem and
    /// NPCHudSystem, which write the records the writers read.</item>
    /// <item>AnimRendererSystem, MeshRendererSystem, HUDRendererSystem and TrailRendererSystem side by side, each on its
    /// own family; HUDSpawnerSystem makes the frame's damage numbers once every job completed.</item>
    /// </list>
    /// </remarks>
    public sealed class ProcedureBattle : ProcedureBase
    {
        private BattleDemo? m_Demo;

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            UIComponent? ui = GameEntry.GetComponent<UIComponent>();
            int form = ProcedurePreload.LoadingFormSerialId;
            if (ui != null && form >= 0 && ui.HasUIForm(form))
            {
                ui.CloseUIForm(form);
            }

            m_Demo = BattleDemo.Create(BattleDemoOptions.FromCommandLine());
            Log.Info("[HotFix] ProcedureBattle entered");
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            m_Demo?.Frame();
        }

        protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
        {
            m_Demo?.Dispose();
            m_Demo = null;
            base.OnLeave(procedureOwner, isShutdown);
        }
    }
}
