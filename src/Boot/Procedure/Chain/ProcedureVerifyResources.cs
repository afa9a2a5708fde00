/*
 * Runs the resource verification and reports its totals. Entry clears the counters, subscribes to
 * the start and failure events and then starts the work; the events feed the counters while the
 * two callbacks decide how it ends. Completion raises a flag that OnUpdate turns into the move to
 * the resource check. An error leaves the flag down, so the procedure waits for the player's
 * choice with its subscriptions still in place.
 */
using GameFramework;
using GameFramework.Event;
using GameFramework.Fsm;
using GameFramework.Procedure;
using HotFix.Game;
using NGFHelper;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// Verifies the installed resource files. Files that fail are only counted: the pipeline downloads them again.
    /// The chain goes on to the resource check whatever the result; only a verification that cannot run at all
    /// (storage) asks the player.
    /// </summary>
    public sealed class ProcedureVerifyResources : ProcedureBase
    {
        /// <summary>File bytes verified per frame.</summary>
        public const int VerifyResourceLengthPerFrame = 4194304;

        private const string PhaseName = "VerifyResources";

        private bool m_VerifyResourcesComplete;
        /// <summary>
        /// This and the next two fields serve only the closing log line; no decision reads them.
        /// </summary>
        private int m_VerifyCount;
        private long m_VerifyTotalLength;
        private int m_VerifyFailCount;

        public override bool UseNativeDialog => true;

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            m_VerifyResourcesComplete = false;
            m_VerifyCount = 0;
            m_VerifyTotalLength = 0L;
            m_VerifyFailCount = 0;
            StartupPhaseLog.Begin(PhaseName);
            UpdateResourceForm.ShowStatusByKey(BootTextKey.VerifyResources);
            // Subscribed before the work starts, so the start event with its totals cannot be
            // missed.
            GF.Event!.Subscribe(ResourceVerifyStartEventArgs.EventId, OnResourceVerifyStart);
            GF.Event.Subscribe(ResourceVerifyFailureEventArgs.EventId, OnResourceVerifyFailure);
            StartVerify();
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (m_VerifyResourcesComplete)
            {
                ChangeState<ProcedureCheckResources>(procedureOwner);
            }
        }

        protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
        {
            // The ids and handlers must pair up exactly as in OnEnter, or a handler would stay
            // subscribed after the procedure is left.
            UnsubscribeEvents(ResourceVerifyStartEventArgs.EventId, OnResourceVerifyStart, ResourceVerifyFailureEventArgs.EventId, OnResourceVerifyFailure);
            base.OnLeave(procedureOwner, isShutdown);
        }

        private void StartVerify()
        {
            // Also the dialog's retry action, which is why it lowers the flag itself and leaves
            // the subscriptions alone: subscribing here would add the handlers again on each
            // retry.
            m_VerifyResourcesComplete = false;
            GF.Resource!.VerifyResources(VerifyResourceLengthPerFrame, OnVerifyResourcesComplete, OnVerifyResourcesError);
        }

        private void OnVerifyResourcesComplete(bool result)
        {
            // Raised even when the result is false, which is what lets the chain continue with
            // files that failed. The result goes only to the log.
            m_VerifyResourcesComplete = true;
            StartupPhaseLog.End(PhaseName, Utility.Text.Format("result={0} count={1} bytes={2} fail={3}", result, m_VerifyCount, m_VerifyTotalLength, m_VerifyFailCount));
        }

        private void OnVerifyResourcesError(string errorMessage)
        {
            Log.Error("本地资源校验无法完成: {0}", errorMessage);
            // The phase stays open here; it is closed when a later attempt completes.
            BootDialog.ShowRetryExit(BootDialog.StorageFailureText, StartVerify);
        }

        private void OnResourceVerifyStart(object? sender, GameEventArgs e)
        {
            var ne = (ResourceVerifyStartEventArgs)e;
            // Assigned, not added: the event carries the totals of the whole run, whereas failures
            // arrive one at a time and are counted up.
            m_VerifyCount = ne.Count;
            m_VerifyTotalLength = ne.TotalLength;
        }

        private void OnResourceVerifyFailure(object? sender, GameEventArgs e)
        {
            var ne = (ResourceVerifyFailureEventArgs)e;
            m_VerifyFailCount++;
            Log.Warning("Verify resource '{0}' failure.", ne.Name);
        }
    }
}
