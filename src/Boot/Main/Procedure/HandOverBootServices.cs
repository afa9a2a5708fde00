using System;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// SEAM, minimal and internal: the calls the module-loading procedure makes into the boot loading form, the boot
    /// poster and the automatic recovery. Those services live with the boot-services work; once they are on this
    /// branch these three become direct calls (<c>BootPoster.NotifyCanLoad</c>, <c>UpdateResourceForm.ShowStatusByKey</c>,
    /// <c>HotFixRecoveryHelper.TriggerRecovery</c>) and this class goes. Tests replace them to observe the procedure.
    /// </summary>
    internal static class HandOverBootServices
    {
        internal static Action NotifyPosterCanLoad = () => { };

        internal static Action<string> ShowStatusByKey = _ => { };

        internal static Action<string> TriggerRecovery = reason => Log.Error("[HotFixRecovery] 触发恢复流程：" + reason);

        /// <summary>Puts the stand-in calls back. Tests only.</summary>
        internal static void ResetForTests()
        {
            NotifyPosterCanLoad = () => { };
            ShowStatusByKey = _ => { };
            TriggerRecovery = reason => Log.Error("[HotFixRecovery] 触发恢复流程：" + reason);
        }
    }
}
