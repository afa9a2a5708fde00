using System;
using HotFix.Game;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// The calls the module-loading procedure makes into the boot loading form, the boot poster and the automatic
    /// recovery, behind delegates so tests can observe the procedure without wiping folders or restarting.
    /// </summary>
    internal static class HandOverBootServices
    {
        internal static Action NotifyPosterCanLoad = BootPoster.NotifyCanLoad;

        internal static Action<string> ShowStatusByKey = UpdateResourceForm.ShowStatusByKey;

        internal static Action<string> TriggerRecovery = HotFixRecoveryHelper.TriggerRecovery;

        /// <summary>Replaces the calls with inert ones (recovery only logs its reason), so no test wipes a folder or restarts. Tests only.</summary>
        internal static void ResetForTests()
        {
            NotifyPosterCanLoad = () => { };
            ShowStatusByKey = _ => { };
            TriggerRecovery = reason => Log.Error("[HotFixRecovery] 触发恢复流程：" + reason);
        }
    }
}
