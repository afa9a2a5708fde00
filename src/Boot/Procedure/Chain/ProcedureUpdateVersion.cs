/*
 * Fetches the version list using the length and hash code left in the state machine's data by the
 * version check. Entry takes both values and starts the download; the callbacks then either set a
 * completion flag, which the next update turns into the move to verification, or run the retry
 * loop. The length and hash are kept in fields because every retry needs them again, and success
 * writes them to the local record.
 */
using GameFramework;
using GameFramework.Fsm;
using GameFramework.Procedure;
using GameFramework.Resource;
using HotFix.Game;
using NGFHelper;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// Downloads the version list the version check found outdated, and on success records its identity in the
    /// local "webData.dat". A failed fetch is retried three times with growing pauses, then asked about (2006).
    /// </summary>
    public sealed class ProcedureUpdateVersion : ProcedureBase
    {
        private const string PhaseName = "UpdateVersion";

        private bool m_UpdateVersionComplete;
        private UpdateVersionListCallbacks m_UpdateVersionListCallbacks = null!;
        /// <summary>
        /// Retries used since initialisation or since the player last chose to retry.
        /// </summary>
        private int m_reload;
        private int m_versionListLength;
        private int m_versionListHashCode;

        public override bool UseNativeDialog => true;

        protected override void OnInit(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnInit(procedureOwner);
            m_reload = 0;
            // One callbacks object serves every attempt, including those started from the dialog.
            m_UpdateVersionListCallbacks = new UpdateVersionListCallbacks(OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
        }

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            StartupPhaseLog.Begin(PhaseName);
            UpdateResourceForm.ShowStatusByKey(BootTextKey.CheckResourceVersion);
            m_UpdateVersionComplete = false;
            // A missing entry reads as 0. The value must be copied before the key is removed, as
            // later attempts have only the field to go by.
            m_versionListLength = procedureOwner.GetData<VarInt32>(ProcedureDataKey.VersionListLength)?.Value ?? 0;
            procedureOwner.RemoveData(ProcedureDataKey.VersionListLength);
            m_versionListHashCode = procedureOwner.GetData<VarInt32>(ProcedureDataKey.VersionListHashCode)?.Value ?? 0;
            procedureOwner.RemoveData(ProcedureDataKey.VersionListHashCode);
            UpdateVersionList();
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (m_UpdateVersionComplete)
            {
                ChangeState<ProcedureVerifyResources>(procedureOwner);
            }
        }

        private void UpdateVersionList() => GF.Resource!.UpdateVersionList(m_versionListLength, m_versionListHashCode, m_UpdateVersionListCallbacks);

        private void OnUpdateVersionListSuccess(string downloadPath, string downloadUri)
        {
            // The callback has no state machine owner at hand, so it only raises the flag and
            // OnUpdate makes the change.
            m_UpdateVersionComplete = true;
            ResourceComponent resource = GF.Resource!;
            // The record is version, length and hash joined by commas: version 57, length 2048 and
            // hash -9 give "57,2048,-9". It is written only on success, so a failed fetch leaves
            // the previous record alone.
            resource.SaveLocalWebData(Utility.Text.Format("{0},{1},{2}", resource.ServerResourceVersion, m_versionListLength, m_versionListHashCode));
            Log.Info("Update version list from '{0}' success.", downloadUri);
            StartupPhaseLog.End(PhaseName, "result=True");
        }

        private void OnUpdateVersionListFailure(string downloadUri, string errorMessage)
        {
            if (BootPolicy.CanRetry(m_reload))
            {
                // Raised before the pause, so the first retry waits with 1, the second with 2 and
                // the third with 3; the fourth failure in a row reaches the dialog.
                m_reload++;
                Log.Warning("Update version list failure: {0}, 第{1}次重试...", errorMessage, m_reload);
                BootPolicy.WaitBeforeRetry(m_reload);
                UpdateVersionList();
                return;
            }

            Log.Warning("Update version list from '{0}' failure: {1}, 重试次数用尽", downloadUri, errorMessage);
            BootDialog.ShowRetryExit(BootDialog.ErrorText(NetErrorCode.UpdateVersion), () =>
            {
                // The player's retry starts a full new round of automatic retries; without the
                // reset, the next failure would go straight back to the dialog.
                m_reload = 0;
                UpdateVersionList();
            });
        }
    }
}
