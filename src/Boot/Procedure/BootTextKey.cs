namespace Main.Procedure
{
    /// <summary>
    /// The dictionary keys of the boot texts. Status keys go through the loading form, which holds the fallback text
    /// for a dictionary that lacks them; the rest are read with the localization component directly.
    /// </summary>
    internal static class BootTextKey
    {
        internal const string Starting = "Boot.Starting";
        internal const string CheckVersion = "Boot.CheckVersion";
        internal const string CheckResourceVersion = "Boot.CheckResourceVersion";
        internal const string VerifyResources = "Boot.VerifyResources";
        internal const string CheckResources = "Boot.CheckResources";
        internal const string LoadProgram = "Boot.LoadProgram";

        // Not shown by the boot chain itself; the downloaded code uses them.
        internal const string LoadConfig = "Boot.LoadConfig";
        internal const string PrepareUI = "Boot.PrepareUI";

        internal const string NetworkError = "NetWork.Error";
        internal const string ButtonRetry = "Button.Retry";
        internal const string ButtonExit = "Button.Exit";
        internal const string VersionNeedUpdate = "Version.NeedUpdate";
        internal const string ButtonGoUpdate = "Button.GoUpdate";
        internal const string UpdateResourceTips = "UpdateResource.Tips";
        internal const string TipFormConfirm = "ProcedureTipForm.Confirm";
        internal const string TipFormCancel = "ProcedureTipForm.Cancel";
    }
}
