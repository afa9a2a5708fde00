/*
 * Picks the next boot procedure during entry, so no per-frame update is involved. The private
 * Decide lets the built-in data apply its overrides, then passes the editor flag, resource mode
 * and version-server address to the static Decide, whose answer depends on its arguments alone.
 * Three modes change state at once. The intranet mode goes through InitIntranet, whose callback
 * fills in the versions before changing state, or offers a retry that runs the same step again.
 * Each path closes the phase log before it leaves.
 */
using System;
using GameFramework.Fsm;
using GameFramework.Procedure;
using GameFramework.Resource;
using HotFix.Game;
using NGFHelper;
using NimboGameFramework.Runtime;

namespace Main.Procedure
{
    /// <summary>
    /// Picks the boot mode: editor resources go straight to module loading, a package build initialises its
    /// packaged resources, an intranet endpoint ("192.168.") skips the version server and verifies the local
    /// content, and everything else asks the version server.
    /// </summary>
    public sealed class ProcedureSplash : ProcedureBase
    {
        private const string PhaseName = "Splash";
        private const string IntranetMarker = "192.168.";

        /// <summary>The four ways a boot can go.</summary>
        internal enum BootMode
        {
            Editor,
            Package,
            Intranet,
            Updatable,
        }

        public override bool UseNativeDialog => true;

        /// <summary>Editor resources win over a package build, which wins over an intranet endpoint.</summary>
        internal static BootMode Decide(bool editorResourceMode, ResourceMode resourceMode, string? primaryEndpoint)
        {
            if (editorResourceMode) return BootMode.Editor;
            if (resourceMode == ResourceMode.Package) return BootMode.Package;
            // The marker is searched for anywhere in the text, so a scheme in front of it or a
            // port behind it makes no difference. A null or empty address fails the first test and
            // falls through to Updatable.
            if (!string.IsNullOrEmpty(primaryEndpoint) && primaryEndpoint.Contains(IntranetMarker, StringComparison.Ordinal)) return BootMode.Intranet;
            return BootMode.Updatable;
        }

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            // The decision has no waiting point: it is done when the entry returns.
            Decide(procedureOwner);
        }

        private void Decide(IFsm<IProcedureManager> procedureOwner)
        {
            BuiltinDataComponent? builtinData = GF.BuiltinData;
            // These calls come before the address and resource mode are read, so the decision sees
            // whatever they changed. Without a built-in data component all three are skipped.
            builtinData?.ApplyAndroidPackagedVerOverride();
            builtinData?.ApplyIosPackagedVerOverride();
            builtinData?.ApplyHostAllowLists();
            StartupPhaseLog.Begin(PhaseName);
            string primary = builtinData?.VerServerUrl ?? string.Empty;
            switch (Decide(GF.Base!.EditorResourceMode, GF.Resource!.ResourceMode, primary))
            {
                case BootMode.Editor:
                    Log.Info("编辑器模式.");
                    UpdateResourceForm.ShowStatusByKey(BootTextKey.LoadProgram);
                    // The phase is closed first because the state change enters the next
                    // procedure, which begins a phase of its own.
                    StartupPhaseLog.End(PhaseName, "next=EnterHotFix mode=editor");
                    ChangeState<ProcedureEnterHotFixProcedure>(procedureOwner);
                    break;
                case BootMode.Package:
                    Log.Info("单机模式.");
                    UpdateResourceForm.ShowStatusByKey(BootTextKey.CheckResources);
                    StartupPhaseLog.End(PhaseName, "next=InitResources mode=package");
                    ChangeState<ProcedureInitResources>(procedureOwner);
                    break;
                case BootMode.Intranet:
                    Log.Warning("[ProcedureSplash] 内网开发包模式: VerServerUrl='{0}' → 跳过 Ver/CheckVersion，复制本地版本表后进 VerifyResources", primary);
                    InitIntranet(procedureOwner);
                    break;
                default:
                    Log.Info("正式模式.");
                    UpdateResourceForm.ShowStatusByKey(BootTextKey.CheckVersion);
                    StartupPhaseLog.End(PhaseName, "next=QueryVer mode=updatable");
                    ChangeState<ProcedureQueryVer>(procedureOwner);
                    break;
            }
        }

        /// <summary>
        /// Returns before the mode's outcome is settled; the captured owner lets the callback
        /// change state itself.
        /// </summary>
        private void InitIntranet(IFsm<IProcedureManager> procedureOwner)
        {
            GF.Resource!.InitLocalVersionData((success, localVersion) =>
            {
                if (!success)
                {
                    // The boot stays in this procedure with its phase still open. Retry repeats
                    // only this step: the mode is not decided again and the phase is not begun
                    // twice.
                    BootDialog.ShowRetryExit(BootDialog.StorageFailureText, () => InitIntranet(procedureOwner));
                    return;
                }

                ResourceComponent resource = GF.Resource!;
                // No server is asked in this mode, so the local version stands in for the server's
                // as well: a local version of 57 gives 57 on both sides.
                resource.LocalResourceVersion = localVersion;
                resource.ServerResourceVersion = localVersion;
                Log.Warning("[ProcedureSplash] InitLocalVersionData 完成: localVersion={0}", localVersion);
                UpdateResourceForm.SetResourceVersion(localVersion);
                UpdateResourceForm.ShowStatusByKey(BootTextKey.VerifyResources);
                StartupPhaseLog.End(PhaseName, GameFramework.Utility.Text.Format("next=VerifyResources mode=intranet local={0}", localVersion));
                ChangeState<ProcedureVerifyResources>(procedureOwner);
            });
        }
    }
}
