/*
 * Starts the packaged-resource initialisation on entry, then polls a flag that the completion
 * callback sets; the first update to see it switches to ProcedureEnterHotFixProcedure.
 */
using GameFramework.Fsm;
using GameFramework.Procedure;
using HotFix.Game;
using NGFHelper;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>Package mode: initialises the packaged resources, then goes on to module loading.</summary>
    public sealed class ProcedureInitResources : ProcedureBase
    {
        /// <summary>
        /// Begin and End must share this name: End looks up the start time by it and logs elapsed=0
        /// when none is found.
        /// </summary>
        private const string PhaseName = "InitResources";

        private bool m_InitResourcesComplete;

        public override bool UseNativeDialog => true;

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            StartupPhaseLog.Begin(PhaseName);
            UpdateResourceForm.ShowStatusByKey(BootTextKey.CheckResources);
            // Reset before InitResources, so a flag left from an earlier entry cannot switch early
            // and a callback run inside the call still counts.
            m_InitResourcesComplete = false;
            GF.Resource!.InitResources(OnInitResourcesComplete);
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (m_InitResourcesComplete)
            {
                ChangeState<ProcedureEnterHotFixProcedure>(procedureOwner);
            }
        }

        private void OnInitResourcesComplete()
        {
            // Changing state needs the procedureOwner, which OnUpdate receives and this callback
            // does not.
            m_InitResourcesComplete = true;
            BootPoster.NotifyCanLoad();
            Log.Info("Init resources complete.");
            StartupPhaseLog.End(PhaseName);
        }
    }
}
