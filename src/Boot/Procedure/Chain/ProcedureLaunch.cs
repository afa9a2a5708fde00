using GameFramework.Fsm;
using GameFramework.Localization;
using GameFramework.Procedure;
using HotFix.Game;
using NGFHelper;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// The first boot procedure: makes the awaitable operations work, installs the module check, picks the resource
    /// variant of the language, loads the built-in dictionary and shows the loading form. The next frame goes on to
    /// <see cref="ProcedureSplash"/>.
    /// </summary>
    public sealed class ProcedureLaunch : ProcedureBase
    {
        private const string PhaseName = "Launch";

        public override bool UseNativeDialog => true;

        /// <summary>The resource variant of <paramref name="language"/>; languages without their own variant use "zh-cn".</summary>
        internal static string GetVariant(Language language) => language switch
        {
            Language.ChineseTraditional => "zh-tw",
            Language.English => "en-us",
            Language.Korean => "ko-kr",
            _ => "zh-cn",
        };

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            StartupPhaseLog.Begin(PhaseName);
            NimboGameFramework.Extension.Awaitable.SubscribeEvent();
            InstallIntegrityHooks();
            BaseComponent? baseComponent = GF.Base;
            if (baseComponent != null && !baseComponent.EditorResourceMode)
            {
                GF.Resource!.SetCurrentVariant(GetVariant(GF.Localization!.Language));
                Log.Info("Init current variant complete.");
            }

            Log.Info("Init sound settings complete.");
            GF.BuiltinData?.InitDefaultDictionary();
            UpdateResourceForm.ShowForBoot();
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            StartupPhaseLog.End(PhaseName);
            ChangeState<ProcedureSplash>(procedureOwner);
        }

        private static void InstallIntegrityHooks()
        {
            HotFixRecoveryHelper.InstallIntegrityHooks();
            // The module-loading procedure reaches the form, the poster and the recovery through these.
            HandOverBootServices.NotifyPosterCanLoad = BootPoster.NotifyCanLoad;
            HandOverBootServices.ShowStatusByKey = UpdateResourceForm.ShowStatusByKey;
            HandOverBootServices.TriggerRecovery = HotFixRecoveryHelper.TriggerRecovery;
        }
    }
}
