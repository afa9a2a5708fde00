[assembly: System.Reflection.AssemblyMetadata("Nimbo.ResetForTests", "Main.BootStatics")]

namespace Main
{
    /// <summary>The one reset of the boot's process-wide state, for tests (signing, SDK and store bridges, openers, forms, fonts, the start-up log, hooks).</summary>
    internal static class BootStatics
    {
        internal static void ResetForTests()
        {
            Security.ResetForTests();
            HotFixIntegrityConfig.ResetForTests();
            SDK.SDKWrapper.ResetForTests();
            BootPackageUpdateLauncher.ResetForTests();
            PackageUpdateOpenUrl.s_Opener = null;
            GameEmbeddedWebView.s_Opener = null;
            HotFix.Game.UpdateResourceForm.ResetForTests();
            HotFix.Game.BootPoster.ResetForTests();
            HotFix.Game.BootFont.ResetForTests();
            // The boot font sets the engine's default font; the engine's own reset runs first and leaves it.
            Nimbo.Engine.Font.Default = null;
            Procedure.StartupPhaseLog.ResetForTests();
            Procedure.ProcedureQueryVer.RedirectPolicy.ResetForTests();
            Procedure.HandOverBootServices.ResetForTests();
            Procedure.BootPolicy.PauseForTests = null;
        }
    }
}
