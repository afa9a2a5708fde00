using System;
using System.IO;
using GameFramework.Event;
using GameFramework.Fsm;
using GameFramework.Procedure;
using NGFHelper;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// The last boot procedure: loads the game-logic module and, on success, hands the game over to the module's
    /// procedures. A failed load or hand-over wipes the downloaded data and restarts, at most <see cref="MaxRecoveryAttempt"/>
    /// times in a row (counted in the preferences store, which the wipe does not touch); after that the failure is
    /// only logged and the loading form stays.
    /// </summary>
    public sealed class ProcedureEnterHotFixProcedure : ProcedureBase
    {
        public const string RecoveryAttemptKey = "HotfixFailureRecoveryAttempt";
        public const int MaxRecoveryAttempt = 2;

        private const string PhaseName = "EnterHotFix";

        // One recovery per boot: a load can fail in more than one callback.
        private bool _recoveryTriggered;

        public override bool UseNativeDialog => true;

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            StartupPhaseLog.Begin(PhaseName);
            HandOverBootServices.NotifyPosterCanLoad();
            HandOverBootServices.ShowStatusByKey("Boot.LoadProgram");
            GF.Event!.Subscribe(NimboGameFramework.Runtime.HotfixSuccessEventArgs.EventId, OnHotfixSuccess);
            GF.Event.Subscribe(NimboGameFramework.Runtime.HotfixFailureEventArgs.EventId, OnHotfixFailure);
            GF.Hotfix!.StartAssemblyHotfix();
        }

        protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
        {
            UnsubscribeEvents(NimboGameFramework.Runtime.HotfixSuccessEventArgs.EventId, OnHotfixSuccess, NimboGameFramework.Runtime.HotfixFailureEventArgs.EventId, OnHotfixFailure);
            base.OnLeave(procedureOwner, isShutdown);
        }

        private void OnHotfixSuccess(object? sender, GameEventArgs e)
        {
            StartupPhaseLog.End(PhaseName, "result=True");

            // A module that loads but fails as its code first runs must take the recovery path too; the count is
            // cleared only once the hand-over holds, or such a module would restart the game without end.
            if (!GF.Procedure!.TryUpdateHotProcedure())
            {
                Recover();
                return;
            }

            if (Preferences.GetInt(RecoveryAttemptKey, 0) != 0)
            {
                Preferences.SetInt(RecoveryAttemptKey, 0);
                // A failed save only means the next failure is counted from the old value; the game goes on.
                TrySavePreferences();
            }
        }

        private void OnHotfixFailure(object? sender, GameEventArgs e) => Recover();

        private void Recover()
        {
            if (_recoveryTriggered)
            {
                return;
            }

            _recoveryTriggered = true;
            int attempt = Preferences.GetInt(RecoveryAttemptKey, 0);
            if (attempt >= MaxRecoveryAttempt)
            {
                Log.Error("[HotfixFailure] 热更程序集加载失败，且已自动恢复 {0} 次仍未成功，不再重启。" + "请检查热更资源（HotFix.dll / AOT 补充元数据）是否与包体匹配。", attempt);
                return;
            }

            Preferences.SetInt(RecoveryAttemptKey, attempt + 1);
            // The raised count must be on disk before the restart, or the restarts would never stop.
            if (!TrySavePreferences())
            {
                Log.Error("[HotfixFailure] 恢复次数未能保存，不自动重启。");
                return;
            }

            HandOverBootServices.TriggerRecovery(string.Format(System.Globalization.CultureInfo.InvariantCulture, "热更程序集加载失败（dll 或 AOT 补充元数据），第 {0} 次自动恢复", attempt + 1));
        }

        private static bool TrySavePreferences()
        {
            try
            {
                Preferences.Save();
                return true;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                Log.Error("[HotfixFailure] 偏好设置保存失败：{0}", exception.Message);
                return false;
            }
        }
    }
}
