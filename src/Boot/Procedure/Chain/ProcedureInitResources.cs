using System;
using GameFramework.Fsm;
using GameFramework.Procedure;
using HotFix.Game;
using Main.SDK;
using NGFHelper;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>Package mode: initialises the packaged resources, then goes on to module loading.</summary>
    public sealed class ProcedureInitResources : ProcedureBase
    {
        private const string PhaseName = "InitResources";

        private bool m_InitResourcesComplete;

        public override bool UseNativeDialog => true;

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            StartupPhaseLog.Begin(PhaseName);
            UpdateResourceForm.ShowStatusByKey(BootTextKey.CheckResources);
            m_InitResourcesComplete = false;
            GF.Resource!.InitResources(OnInitResourcesComplete, OnInitResourcesFailure);
        }

        /// <summary>
        /// The installed game itself is incomplete: nothing the player can retry mends it, so one line names the file
        /// and the way out, and the dialog's one button quits.
        /// </summary>
        private static void OnInitResourcesFailure(string fileUri, string errorMessage)
        {
            string path = Uri.TryCreate(fileUri, UriKind.Absolute, out Uri? uri) && uri.IsFile ? uri.LocalPath : fileUri;
            // The dialog first: a host waiting for the line (such as "--until") sees it up.
            BootDialog.Show(BootDialog.DamagedInstallText, 1, () => SDKWrapper.Instance.ExitGame(), null, BootDialog.Text(BootTextKey.ButtonExit), null, false);
            Log.Error(BootDialog.DamagedInstallLogFormat, path, errorMessage);
            StartupPhaseLog.End(PhaseName, "result=False");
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
            m_InitResourcesComplete = true;
            BootPoster.NotifyCanLoad();
            Log.Info("Init resources complete.");
            StartupPhaseLog.End(PhaseName);
        }
    }
}
