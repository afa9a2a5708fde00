/*
 * Turns the result of the resource check into a choice between ProcedureUpdateResources and
 * ProcedureEnterHotFixProcedure. OnEnter clears the fields and starts the check with two
 * callbacks. The completion callback has PlanSplashUpdate work out the download and stores it in
 * the fields, and OnUpdate polls the completion flag and changes state. Count and compressed
 * length travel to the update procedure as procedure data, so they must be written before the
 * state changes.
 */
using System;
using GameFramework;
using GameFramework.Fsm;
using GameFramework.Procedure;
using GameFramework.Resource;
using HotFix.Game;
using Main.SDK;
using NGFHelper;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// Asks which resources are missing or outdated after verification and plans what the boot downloads before
    /// the game starts: everything, or with play-while-download on only the first-pack group. A check that cannot
    /// run offers a restart.
    /// </summary>
    public sealed class ProcedureCheckResources : ProcedureBase
    {
        private const string PhaseName = "CheckResources";
        private const string CheckFailedText = "资源检查未能完成，请检查设备存储空间后重启游戏重试。";
        private const string MissingGroupError = "边玩边下已开启，但版本表没有首包组 '{0}'，跳过闪屏下载，避免空组名把 dyn_ 一次拉完。";

        /// <summary>
        /// Set to true only by the completion callback. After a failed check it stays false, so
        /// OnUpdate keeps waiting behind the dialog.
        /// </summary>
        private bool m_CheckResourcesComplete;
        private bool m_NeedUpdateResources;
        private int m_UpdateResourceCount;
        private long m_UpdateResourceTotalCompressedLength;
        /// <summary>
        /// While true, OnUpdate returns early: the dialog is not opened again on the next frame,
        /// and its buttons decide what follows.
        /// </summary>
        private bool m_IosDownloadConsentShown;

        public override bool UseNativeDialog => true;

        /// <summary>What the boot downloads before the game starts.</summary>
        internal readonly struct SplashPlan
        {
            public SplashPlan(bool need, int count, long compressedLength)
            {
                Need = need;
                Count = count;
                CompressedLength = compressedLength;
            }

            public bool Need { get; }

            public int Count { get; }

            public long CompressedLength { get; }
        }

        /// <summary>
        /// The plan: with play-while-download off, every resource to update; on, what the first-pack group still
        /// lacks (nothing when the group is missing, which is logged, or ready).
        /// </summary>
        internal static SplashPlan PlanSplashUpdate(bool playWhileDownload, int updateCount, long updateTotalCompressedLength, IResourceGroup? firstPackGroup)
        {
            if (!playWhileDownload)
            {
                // 12 outdated resources of 3000000 compressed bytes give (true, 12, 3000000); a
                // count of 0 gives Need = false, and the boot moves on without a download.
                return new SplashPlan(updateCount > 0, updateCount, updateTotalCompressedLength);
            }

            // The empty plan lets the boot continue with no splash download. Passing on a group
            // that does not exist could, as the message says, end in an empty group name that
            // pulls everything.
            if (firstPackGroup == null)
            {
                Log.Error(MissingGroupError, DynamicResourceSwitch.FirstPackGroupName);
                return new SplashPlan(false, 0, 0L);
            }

            if (firstPackGroup.Ready)
            {
                return new SplashPlan(false, 0, 0L);
            }

            // The totals of the whole check are ignored here; only the group's own remainder
            // counts. With 40 resources of which 25 are ready, Count is 15. Both differences are
            // held at 0 or above, while Need is true for a group that is not ready even if they
            // come out as 0.
            return new SplashPlan(true, Math.Max(0, firstPackGroup.TotalCount - firstPackGroup.ReadyCount),
                Math.Max(0L, firstPackGroup.TotalCompressedLength - firstPackGroup.ReadyCompressedLength));
        }

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            StartupPhaseLog.Begin(PhaseName);
            UpdateResourceForm.ShowStatusByKey(BootTextKey.CheckResources);
            // Cleared before the check starts: a flag left true from an earlier entry would make
            // OnUpdate act on the old plan.
            m_CheckResourcesComplete = false;
            m_NeedUpdateResources = false;
            m_UpdateResourceCount = 0;
            m_UpdateResourceTotalCompressedLength = 0L;
            m_IosDownloadConsentShown = false;
            GF.Resource!.CheckResources(false, OnCheckResourcesComplete, OnCheckResourcesError);
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (!m_CheckResourcesComplete || m_IosDownloadConsentShown)
            {
                return;
            }

            if (!m_NeedUpdateResources)
            {
                BootPoster.NotifyCanLoad();
                ChangeState<ProcedureEnterHotFixProcedure>(procedureOwner);
                return;
            }

            // Written ahead of both ways into ProcedureUpdateResources, the direct change below
            // and the dialog's confirm button.
            procedureOwner.SetData<VarInt32>(ProcedureDataKey.UpdateResourceCount, m_UpdateResourceCount);
            procedureOwner.SetData<VarInt64>(ProcedureDataKey.UpdateResourceTotalCompressedLength, m_UpdateResourceTotalCompressedLength);
            if (BootPolicy.ShouldPromptIosReviewDownloadConsent(m_NeedUpdateResources))
            {
                ShowDownloadConsent(procedureOwner);
                return;
            }

            ChangeState<ProcedureUpdateResources>(procedureOwner);
        }

        private void OnCheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength)
        {
            m_CheckResourcesComplete = true;
            // Read once, so that the group lookup and the plan work from the same setting. The
            // group is looked up only when the switch is on.
            bool playWhileDownload = DynamicResourceSwitch.Enabled;
            SplashPlan plan = PlanSplashUpdate(playWhileDownload, updateCount, updateTotalCompressedLength,
                playWhileDownload ? GF.Resource!.GetResourceGroup(DynamicResourceSwitch.FirstPackGroupName) : null);
            m_NeedUpdateResources = plan.Need;
            m_UpdateResourceCount = plan.Count;
            m_UpdateResourceTotalCompressedLength = plan.CompressedLength;
            string group = DynamicResourceSwitch.SplashUpdateGroupName;
            Log.Info("Check resources complete, '{0}' resources need to update, compressed length is '{1}', uncompressed length is '{2}'.", updateCount, updateTotalCompressedLength, updateTotalLength);
            // An empty group name stands for all resources, hence "(all)" in the log.
            Log.Info("Splash update group '{0}', need={1}, count={2}.", group.Length == 0 ? "(all)" : group, plan.Need, plan.Count);
            StartupPhaseLog.End(PhaseName, Utility.Text.Format("update={0} splashNeed={1} splashCount={2}", updateCount, plan.Need, plan.Count));
        }

        private void OnCheckResourcesError(string errorMessage)
        {
            m_CheckResourcesComplete = false;
            StartupPhaseLog.End(PhaseName, "error");
            Log.Error("资源检查无法完成: {0}", errorMessage);
            // The Retry button does not repeat the check within this procedure; it runs
            // HotFixRecoveryHelper.QuitOrRestart.
            BootDialog.ShowRetryExit(CheckFailedText, HotFixRecoveryHelper.QuitOrRestart);
        }

        private void ShowDownloadConsent(IFsm<IProcedureManager> procedureOwner)
        {
            // Set before the dialog opens, so the next OnUpdate already finds it. Confirm then
            // performs the state change that OnUpdate would have made, and cancel exits the game.
            m_IosDownloadConsentShown = true;
            string message = BootPolicy.BuildIosReviewDownloadConsentMessage(m_UpdateResourceTotalCompressedLength);
            Log.Info("[Boot] iOS review download consent, compressed={0}, msg={1}", m_UpdateResourceTotalCompressedLength, message);
            BootDialog.Show(message, 2, () => ChangeState<ProcedureUpdateResources>(procedureOwner), () => SDKWrapper.Instance.ExitGame(),
                BootDialog.Text(BootTextKey.TipFormConfirm), BootDialog.Text(BootTextKey.TipFormCancel), false);
        }
    }
}
