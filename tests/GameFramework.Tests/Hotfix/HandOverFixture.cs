/*
 * Builds a small packed game around a hot-fix module, so that derived tests can drive the boot
 * from its last procedure into that module. The constructor clears static state; a test then calls
 * StartHandOver, which writes the source assets, packs them under a manifest and starts the engine
 * with the framework components the hand-over uses. Control begins in LaunchAfterCatalogue, which
 * switches to ProcedureEnterHotFixProcedure on its second update. Tests advance the frames
 * themselves and watch the result through Procedures.
 */
using System;
using System.Collections.Generic;
using System.IO;
using GameFramework.Hotfix;
using GameFramework.Tests.Resource;
using Main.Procedure;
using Nimbo.Engine;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;

namespace GameFramework.Tests.Hotfix
{
    /// <summary>The loader over packed assets, with the boot's last procedure and the modules built beside the tests.</summary>
    public abstract class HandOverFixture : LoaderFixture
    {
        protected const string ListAsset = "Assets/GameMain/AssemblyFull/AotDlls.txt";
        protected const string ModuleAsset = "Assets/GameMain/Assembly/HotFix.dll.txt";
        protected const string SymbolAsset = "Assets/GameMain/Assembly/HotFix.pdb.txt";
        protected const string PreloadName = "HotFix.Game.Procedure.ProcedurePreload";

        /// <summary>
        /// Prebuilt modules are read from this folder beside the test binaries; a missing file
        /// makes StartHandOver throw before anything starts.
        /// </summary>
        protected static readonly string Modules = Path.Combine(AppContext.BaseDirectory, "HotFixModules");

        protected HandOverFixture()
        {
            // These four hold static state that outlives a test instance. xUnit constructs the
            // class anew for each test case, so hooks or phases set by one case don't reach the
            // next.
            HotfixIntegrityHooks.ResetForTests();
            ModuleRuntime.ResetForTests();
            HandOverBootServices.ResetForTests();
            StartupPhaseLog.ResetForTests();
        }

        /// <summary>Packs a module (with its symbol file, unless left out), an empty supplement list and the sample's loading form, and starts the boot's last procedure.</summary>
        protected void StartHandOver(string moduleName = "HotFix", bool withModule = true)
        {
            Source("AotDlls.txt", string.Empty);
            // Whatever module is chosen, its bytes are stored under the HotFix names, so the boot
            // procedure requests the same two assets for every fixture module.
            Source("HotFix.dll.txt", File.ReadAllBytes(Path.Combine(Modules, moduleName + ".dll")));
            Source("HotFix.pdb.txt", File.ReadAllBytes(Path.Combine(Modules, moduleName + ".pdb")));
            Source("LoadingUI.json", File.ReadAllBytes(Path.Combine(Modules, "LoadingUI.json")));
            var assembly = new List<AssetEntry> { AssetOf(ListAsset, "AotDlls.txt", "text") };
            // Without the module its source files are still written, but no pack entry names them,
            // so both requests fail as for missing assets.
            if (withModule)
            {
                assembly.Add(AssetOf(ModuleAsset, "HotFix.dll.txt", "text"));
                assembly.Add(AssetOf(SymbolAsset, "HotFix.pdb.txt", "text"));
            }

            Pack(new PackManifest
            {
                Packs =
                {
                    PackOf("Packs/assembly", "LoadFromFile", false, assembly.ToArray()),
                    PackOf("Packs/ui", "LoadFromFile", false, AssetOf("Assets/GameMain/UI/LoadingUI", "LoadingUI.json", "template")),
                },
            });
            string procedure = typeof(ProcedureEnterHotFixProcedure).FullName!;
            string launch = typeof(LaunchAfterCatalogue).FullName!;
            string ui = "\"m_InstanceRoot\": \"UI Root/UI Form Instances\", \"m_UIScaler\": \"UI Root\"";
            string uiRoot = ", { \"name\": \"UI Root\", \"layer\": \"UI\", \"components\": [ { \"type\": \"Nimbo.Engine.UiCanvas\" }, "
                + "{ \"type\": \"Nimbo.Engine.UiScaler\", \"fields\": { \"m_ReferenceResolution\": [640, 360] } }, { \"type\": \"Nimbo.Engine.UiInput\" } ], "
                + "\"children\": [ { \"name\": \"UI Form Instances\" } ] }";
            // Both procedures are registered, but only the launch one is the entrance; the
            // module-loading procedure is reached through its state change.
            Start(extraComponents: ", " + Component<FsmComponent>("") + ", " + Component<HotfixComponent>("") + ", " + Component<UIComponent>(ui) + ", "
                + Component<ProcedureComponent>("\"m_AvailableProcedureTypeNames\": [ \"" + launch + "\", \"" + procedure + "\" ], \"m_EntranceProcedureTypeName\": \"" + launch + "\""), extraObjects: uiRoot);
        }

        protected static ProcedureComponent Procedures => NimboGameFramework.Runtime.GameEntry.GetComponent<ProcedureComponent>()!;
    }

    /// <summary>Stands in for the boot chain: enters the module-loading procedure once the test has filled the catalogue.</summary>
    public sealed class LaunchAfterCatalogue : GameFramework.Procedure.ProcedureBase
    {
        private int m_Updates;

        protected internal override void OnUpdate(GameFramework.Fsm.IFsm<GameFramework.Procedure.IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            // The first update only counts, and the second makes the change, which leaves one full
            // update between entering and leaving this procedure.
            if (++m_Updates >= 2)
            {
                ChangeState<ProcedureEnterHotFixProcedure>(procedureOwner);
            }
        }
    }
}
