using GameFramework.Fsm;
using GameFramework.Procedure;
using HotFix.Game.Battle;
using NimboGameFramework.Runtime;

namespace HotFix.Game.Procedure
{
    /// <summary>The battle: closes the loading form, sets the battle demo up and runs one battle frame per update.</summary>
    /// <remarks>
    /// The battle world runs its 33 view systems (and one wait) each frame in the order of the one table
    /// <see cref="BattleFrameOrder.Steps"/>: the removal on the main thread before any job; the effects, whose jobs
    /// start without waiting; a wait for them; what moves sync targets; the unit sync and what is placed from it; the
    /// links and the ribbons that follow them; culling, animation and the records the writers read; the four writers
    /// and the damage-number spawner. The table's comments say why each row sits where it does and which feature it
    /// belongs to.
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
