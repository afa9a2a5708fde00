/*
 * Checks how the hot-fix module is loaded, verified and started, and how failures are counted,
 * logged and recovered from. The scripted tests put a ScriptedAssets proxy behind the
 * HotfixManager, start the load and then deliver each answer by hand, which fixes the order of
 * arrival. The hand-over tests call StartHandOver and run frames until a log line or event shows
 * that the point of interest is reached. Recovery tests also store an attempt count in Preferences
 * beforehand and compare it afterwards. Log texts are matched literally, so a change of wording in
 * the loader or the boot procedure breaks these tests.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using GameFramework.Hotfix;
using Main.Procedure;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace GameFramework.Tests.Hotfix
{
    /// <summary>
    /// Loading the game-logic module from its text assets and handing over to its procedures, with the sample module
    /// built as the game builds it. The chain's order tests answer the asset requests by hand; the hand-over tests
    /// run the real loader over packed assets and the module-loading boot procedure.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public sealed class HotfixLoadTests : HandOverFixture
    {
        /// <summary>
        /// Both counters are raised by the handlers that StartScripted attaches, so they stay at
        /// zero in tests that go through StartHandOver.
        /// </summary>
        private int m_Successes;
        private int m_Failures;

        private static byte[] Sample(string extension) => File.ReadAllBytes(Path.Combine(Modules, "HotFix" + extension));

        /// <summary>The framework (for its log) and the loader module over scripted assets.</summary>
        private (HotfixManager Manager, ScriptedAssets Assets) StartScripted()
        {
            // Start comes first because the tests read the log through the running framework. The
            // helper, the resource manager and the handlers must all be in place before a test
            // calls StartAssemblyHotfix.
            Start();
            var manager = (HotfixManager)GameFrameworkEntry.GetModule<IHotfixManager>();
            (GameFramework.Resource.IResourceManager resources, ScriptedAssets assets) = ScriptedAssets.Create();
            manager.SetHotfixHelper(new DefaultHotfixHelper());
            manager.SetResourceManager(resources);
            manager.HotfixSuccess += (_, _) => m_Successes++;
            manager.HotfixFailure += (_, _) => m_Failures++;
            return (manager, assets);
        }

        /// <summary>
        /// Delivers the two halves in either order and expects one success, raised only when the
        /// second half arrives.
        /// </summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void The_module_loads_whichever_half_arrives_first_and_is_the_one_checked(bool symbolFirst)
        {
            (HotfixManager manager, ScriptedAssets assets) = StartScripted();
            var checkedModules = new List<(string Name, int Length)>();
            HotfixIntegrityHooks.DllIntegrityVerifier = (name, bytes) =>
            {
                // Recording each call shows both which asset is verified and how often; returning
                // true lets the load go on.
                checkedModules.Add((name, bytes.Length));
                return true;
            };
            byte[] module = Sample(".dll");
            assets.Text(ListAsset, string.Empty).Text(ModuleAsset, module).Text(SymbolAsset, Sample(".pdb"));

            manager.StartAssemblyHotfix();
            assets.Deliver(ListAsset);
            // An empty list asks for no supplements, so answering it leads straight to the two
            // module requests. Each carries its short file name as user data, which is how the
            // answers can be told apart.
            Assert.Equal(new[] { ModuleAsset, SymbolAsset }, assets.Pending.Select(p => p.AssetName));
            Assert.Equal(new object?[] { "HotFix.dll", "HotFix.pdb" }, assets.Pending.Select(p => p.UserData));
            // These are the very objects the script hands to the loader, so their destroyed flags
            // later show what the loader did with them.
            object moduleText = assets.Held(ModuleAsset)!;
            object symbolText = assets.Held(SymbolAsset)!;
            assets.Deliver(symbolFirst ? SymbolAsset : ModuleAsset);
            Assert.Equal(0, m_Successes);
            assets.Deliver(symbolFirst ? ModuleAsset : SymbolAsset);

            Assert.Equal((1, 0), (m_Successes, m_Failures));
            Assert.Equal(EAssemblyLoadState.Finish, manager.State);
            // Exactly one check is expected, for the module's bytes under its full asset name; the
            // symbol file is not passed to the verifier.
            Assert.Equal(new[] { (ModuleAsset, module.Length) }, checkedModules);
            Assert.True(((TextAsset)moduleText).IsDestroyed && ((TextAsset)symbolText).IsDestroyed);
            Assert.Empty(manager.Abyte);

            // The module's procedure derives from the host's procedure base, and a qualified name reaches it from host code.
            Type preload = manager.GetType(PreloadName)!;
            Assert.Equal(typeof(GameFramework.Procedure.ProcedureBase), preload.BaseType);
            Assert.Equal("HotFix", System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(preload.Assembly)!.Name);
            Assert.Same(preload, Type.GetType(PreloadName + ", HotFix"));
        }

        /// <summary>
        /// Each row gives the supplement list, the number of requests, the expected warnings and
        /// errors, and one log fragment. A lone newline still yields one request with an empty
        /// name, hence the path ending in "/.txt". Naming GameFramework twice yields two requests,
        /// of which one ends in the ignorable result 5 and counts as a warning, not an error. Junk
        /// bytes and a non-text asset each count as one error.
        /// </summary>
        [Theory]
        [InlineData("\n", 1, 0, 1, "AOT 补充元数据加载失败 asset=Assets/GameMain/AssemblyFull/.txt status=NotExist")]
        [InlineData("GameFramework\nGameFramework", 2, 1, 0, "LoadMetadataSupplement 返回 5（可忽略）asset=Assets/GameMain/AssemblyFull/GameFramework.txt")]
        [InlineData("Junk", 1, 0, 1, "LoadMetadataSupplement 返回 1 asset=Assets/GameMain/AssemblyFull/Junk.txt")]
        [InlineData("Picture", 1, 0, 1, "AOT 补充元数据资产为空 asset=Assets/GameMain/AssemblyFull/Picture.txt")]
        public void Supplement_failures_are_counted_and_logged_and_the_module_still_loads(string list, int supplements, int warnings, int errors, string expected)
        {
            (HotfixManager manager, ScriptedAssets assets) = StartScripted();
            // The GameFramework supplement is the real assembly file of the running framework;
            // Junk is four arbitrary bytes, and Picture exists but is no text asset.
            assets.Text(ListAsset, list).Text(ModuleAsset, Sample(".dll")).Text(SymbolAsset, Sample(".pdb"))
                .Text("Assets/GameMain/AssemblyFull/GameFramework.txt", File.ReadAllBytes(typeof(GameFrameworkEntry).Assembly.Location))
                .Text("Assets/GameMain/AssemblyFull/Junk.txt", new byte[] { 1, 2, 3, 4 }).Other("Assets/GameMain/AssemblyFull/Picture.txt");

            manager.StartAssemblyHotfix();
            assets.Deliver(ListAsset);
            // Every supplement is requested before any answer, and the module only after the last answer.
            Assert.Equal(supplements, assets.Pending.Count);
            // Answers are given in request order, and the module requests added along the way are
            // answered in the same loop.
            assets.DeliverAll();

            Assert.Equal((1, 0), (m_Successes, m_Failures));
            // The three extra requests are the list, the module and its symbol file: two
            // supplements make five requests in all.
            Assert.Equal(supplements + 3, assets.Requested.Count);
            string[] supplementWarnings = Warnings.Where(w => w.Contains("LoadMetadataSupplement", StringComparison.Ordinal)).ToArray();
            // Supplement errors come with two different wordings, so both are searched; other
            // errors in the log are left out of the count.
            string[] supplementErrors = Errors.Where(e => e.Contains("AOT 补充元数据", StringComparison.Ordinal) || e.Contains("LoadMetadataSupplement", StringComparison.Ordinal)).ToArray();
            Assert.Equal((warnings, errors), (supplementWarnings.Length, supplementErrors.Length));
            Assert.Contains(supplementWarnings.Concat(supplementErrors), m => m.Contains(expected, StringComparison.Ordinal));
            // The load line is written for each supplement, including those that fail.
            Assert.Equal(supplements, Infos.Count(i => i.StartsWith("AOT DLL Load:", StringComparison.Ordinal)));
        }

        /// <summary>
        /// The first string selects the setup in the test's switch and must match a case label
        /// there; the second is a fragment that some error line must contain. The two symbol cases
        /// share setup and message and differ only in the order of delivery.
        /// </summary>
        public static TheoryData<string, string> Failures => new TheoryData<string, string>
        {
            { "no symbol file", "热更 dll 资源加载失败 asset=Assets/GameMain/Assembly/HotFix.pdb.txt status=NotExist" },
            { "symbol file failed first", "热更 dll 资源加载失败 asset=Assets/GameMain/Assembly/HotFix.pdb.txt status=NotExist" },
            { "module is no text asset", "HotFix.dll.txt没有找到(或没有加载成功!) asset=Assets/GameMain/Assembly/HotFix.dll.txt" },
            { "integrity refused", "LoadAssemblyTextAssetSuccess: DLL 完整性校验失败 Assets/GameMain/Assembly/HotFix.dll.txt" },
            { "verifier threw", "Assembly.Load 异常 asset=Assets/GameMain/Assembly/HotFix.dll.txt ex=InvalidOperationException" },
            { "module bytes are no module", "Assembly.Load 异常 asset=Assets/GameMain/Assembly/HotFix.dll.txt ex=BadImageFormatException" },
            { "list is no text asset", "AOT dll 清单资产为空 asset=Assets/GameMain/AssemblyFull/AotDlls.txt" },
            { "list missing", "AOT dll 清单加载失败 asset=Assets/GameMain/AssemblyFull/AotDlls.txt status=NotExist" },
        };

        /// <summary>
        /// Whatever goes wrong, there must be no success, at least one failure event, the invalid
        /// state and the expected error line.
        /// </summary>
        [Theory]
        [MemberData(nameof(Failures))]
        public void A_failed_load_is_reported_and_no_success_follows(string kind, string logged)
        {
            (HotfixManager manager, ScriptedAssets assets) = StartScripted();
            var refused = new List<string>();
            assets.Text(ListAsset, string.Empty).Text(ModuleAsset, Sample(".dll")).Text(SymbolAsset, Sample(".pdb"));
            switch (kind)
            {
                case "no symbol file":
                case "symbol file failed first":
                    // The returned script replaces the local one, because the manager now sends
                    // its requests there; delivering on the old one would find nothing pending.
                    assets = Without(manager, assets, SymbolAsset);
                    break;
                case "module is no text asset":
                    assets.Other(ModuleAsset);
                    break;
                case "integrity refused":
                    HotfixIntegrityHooks.DllIntegrityVerifier = (_, _) => false;
                    HotfixIntegrityHooks.OnDllIntegrityFailed = name =>
                    {
                        refused.Add(name);
                        // The name is recorded before the throw, so the test can see both that the
                        // notification ran and that its exception didn't escape the load.
                        throw new InvalidOperationException("notification failed");
                    };
                    break;
                case "verifier threw":
                    HotfixIntegrityHooks.DllIntegrityVerifier = (_, _) => throw new InvalidOperationException("verifier failed");
                    break;
                case "module bytes are no module":
                    // These seven bytes reach the module loader as an ordinary text asset, so the
                    // failure arises in loading the assembly and not in fetching it.
                    assets.Text(ModuleAsset, new byte[] { 0x4d, 0x5a, 0, 0, 1, 2, 3 });
                    break;
                case "list is no text asset":
                    // This overwrites the text stored under the same name: the request succeeds,
                    // but with an object of the wrong type.
                    assets.Other(ListAsset);
                    break;
                case "list missing":
                    assets = Without(manager, assets, ListAsset);
                    break;
            }

            manager.StartAssemblyHotfix();
            assets.Deliver(ListAsset);
            if (kind == "symbol file failed first")
            {
                // Failing the symbol file while the module is still pending checks that the
                // module's later arrival doesn't turn the failure into a success.
                assets.Deliver(SymbolAsset);
            }

            assets.DeliverAll();

            Assert.Equal(0, m_Successes);
            // One load may raise more than one failure event, so only the lower bound is checked
            // here; the refused case below demands exactly one.
            Assert.True(m_Failures >= 1);
            Assert.Equal(EAssemblyLoadState.Invlaid, manager.State);
            Assert.Contains(Errors, e => e.Contains(logged, StringComparison.Ordinal));
            if (kind == "integrity refused")
            {
                // The refusal calls the failure notification (whose exception is swallowed) and the subscribers, without the generic failure line.
                Assert.Equal(new[] { ModuleAsset }, refused);
                Assert.Contains(Errors, e => e.Contains("OnDllIntegrityFailed 回调异常", StringComparison.Ordinal));
                Assert.DoesNotContain(Errors, e => e.Contains("Hotfix 失败: ", StringComparison.Ordinal));
                Assert.Equal(1, m_Failures);
            }
        }

        /// <summary>The same scripted assets without one of them (requests for it fail as not existing).</summary>
        private static ScriptedAssets Without(HotfixManager manager, ScriptedAssets assets, string missing)
        {
            (GameFramework.Resource.IResourceManager resources, ScriptedAssets fresh) = ScriptedAssets.Create();
            foreach (string name in new[] { ListAsset, ModuleAsset, SymbolAsset })
            {
                // Only text assets are carried over. Callers must use this before starting the
                // load, since requests already made stay with the old script.
                if (name != missing && assets.Held(name) is TextAsset text) fresh.Text(name, text.Bytes);
            }

            manager.SetResourceManager(resources);
            return fresh;
        }

        /// <summary>
        /// Loading is keyed by build as well as name: identical bytes return the assembly already
        /// loaded, while a different version id under the same name is refused.
        /// </summary>
        [Fact]
        public void The_runtime_returns_the_loaded_module_for_the_same_build_and_refuses_another_build_of_its_name()
        {
            byte[] module = Sample(".dll");
            byte[] symbols = Sample(".pdb");
            System.Reflection.Assembly first = ModuleRuntime.LoadModule(module, symbols);
            Assert.Same(first, ModuleRuntime.LoadModule(module, symbols));

            // Another build: the same module with a different module version id.
            byte[] rebuilt = (byte[])module.Clone();
            byte[] mvid = first.ManifestModule.ModuleVersionId.ToByteArray();
            // The version id is stored in the module as its 16 raw bytes, so it can be found by
            // searching. A result of -1 would mean it wasn't found, which the assertion catches
            // before the array is indexed.
            int at = rebuilt.AsSpan().IndexOf(mvid);
            Assert.True(at > 0);
            // XOR with 0xFF flips all eight bits, so the id is certain to differ while the
            // module's name stays the same.
            rebuilt[at] ^= 0xFF;
            Assert.Throws<FileLoadException>(() => ModuleRuntime.LoadModule(rebuilt, symbols));
            Assert.Throws<BadImageFormatException>(() => ModuleRuntime.LoadModule(new byte[] { 1, 2, 3 }, symbols));
        }

        [Fact]
        public void The_hand_over_starts_the_module_preload_which_opens_its_loading_form_and_clears_the_recovery_count()
        {
            // Starting from 2 makes the clearing visible: the count must drop to 0 although the
            // limit was already reached.
            Preferences.SetInt(ProcedureEnterHotFixProcedure.RecoveryAttemptKey, 2);
            var opened = new List<string>();
            StartHandOver();
            // The event component exists only once StartHandOver has returned; subscribing before
            // RunUntil lets the handler catch the form's opening.
            NimboGameFramework.Runtime.GameEntry.GetComponent<EventComponent>()!.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, e) => opened.Add(((OpenUIFormSuccessEventArgs)e).UIForm.UIFormAssetName));

            RunUntil(() => opened.Count > 0);

            // Only the top-level procedure was created: the nested and compiler-generated types of its namespace were skipped.
            Assert.Equal(PreloadName, Procedures.CurrentProcedure!.GetType().FullName);
            Assert.Contains("[HotFix] ProcedurePreload entered", Infos);
            Assert.Equal(new[] { "Assets/GameMain/UI/LoadingUI" }, opened);
            Assert.DoesNotContain(Errors, e => e.Contains("procedure", StringComparison.OrdinalIgnoreCase));
            // The default of -1 tells a stored zero from a missing key.
            Assert.Equal(0, Preferences.GetInt(ProcedureEnterHotFixProcedure.RecoveryAttemptKey, -1));
            Assert.Contains(Infos, i => i.StartsWith("[Startup] end EnterHotFix elapsed=", StringComparison.Ordinal) && i.EndsWith(" result=True", StringComparison.Ordinal));
        }

        /// <summary>
        /// Uses a module whose procedure namespace holds a top-level type that isn't a procedure.
        /// The cast error must leave the boot procedure current and begin the recovery path.
        /// </summary>
        [Fact]
        public void A_top_level_type_that_is_no_procedure_stops_the_hand_over_before_the_boot_procedures_end()
        {
            StartHandOver("HandOver.Fixtures.HotFix");

            RunUntil(() => Errors.Length > 0);
            // The extra frames give a wrong, late change of procedure time to show.
            Frames(2);

            Assert.Contains("Can not cast procedure instance 'HotFix.Game.Procedure.NotAProcedure' to 'GameFramework.Procedure.ProcedureBase'.", Errors);
            Assert.IsType<ProcedureEnterHotFixProcedure>(Procedures.CurrentProcedure);
            Assert.Contains(Errors, e => e.StartsWith("[HotFixRecovery] 触发恢复流程：", StringComparison.Ordinal));
        }

        /// <summary>
        /// Each row holds the stored count, the recoveries expected and the count afterwards. From
        /// 0 there is one recovery and the count becomes 1; from 1 it becomes 2; from 2 there is
        /// none and it stays 2.
        /// </summary>
        [Theory]
        [InlineData(0, 1, 1)]
        [InlineData(1, 1, 2)]
        [InlineData(2, 0, 2)]
        public void A_failed_load_recovers_at_most_twice_in_a_row_and_once_per_boot(int stored, int recoveries, int storedAfter)
        {
            var reasons = new List<string>();
            // Replacing the trigger turns a recovery into a list entry, so the test can count
            // recoveries and read their reasons.
            HandOverBootServices.TriggerRecovery = reasons.Add;
            Preferences.SetInt(ProcedureEnterHotFixProcedure.RecoveryAttemptKey, stored);
            Preferences.Save();
            // Both halves missing: two failure events, one recovery.
            StartHandOver(withModule: false);

            // Waiting for both errors matters: stopping at the first would miss a second recovery
            // caused by the other half.
            RunUntil(() => Errors.Count(e => e.Contains("热更 dll 资源加载失败", StringComparison.Ordinal)) == 2);
            Frames(2);

            Assert.Equal(recoveries, reasons.Count);
            if (recoveries == 1) Assert.Equal("热更程序集加载失败（dll 或 AOT 补充元数据），第 " + storedAfter + " 次自动恢复", reasons[0]);
            else Assert.Contains("[HotfixFailure] 热更程序集加载失败，且已自动恢复 2 次仍未成功，不再重启。请检查热更资源（HotFix.dll / AOT 补充元数据）是否与包体匹配。", Errors);
            // Resetting before the read makes the check see the saved count, not just a value held
            // in memory; -1 would mean nothing was saved.
            Preferences.ResetForTests();
            Assert.Equal(storedAfter, Preferences.GetInt(ProcedureEnterHotFixProcedure.RecoveryAttemptKey, -1));
            Assert.IsType<ProcedureEnterHotFixProcedure>(Procedures.CurrentProcedure);
        }

        /// <summary>
        /// Here the module's files are present and the failure comes when the game is handed over
        /// to it. The same stored count limits this path, with the same numbers as for a failed
        /// load.
        /// </summary>
        [Theory]
        [InlineData(0, 1, 1)]
        [InlineData(1, 1, 2)]
        [InlineData(2, 0, 2)]
        public void A_module_that_fails_as_it_starts_takes_the_recovery_path_at_most_twice(int stored, int recoveries, int storedAfter)
        {
            var reasons = new List<string>();
            HandOverBootServices.TriggerRecovery = reasons.Add;
            Preferences.SetInt(ProcedureEnterHotFixProcedure.RecoveryAttemptKey, stored);
            Preferences.Save();
            StartHandOver("EntryFailure.Fixtures.HotFix");

            // The error line marks the point of failure; the frames after it would reveal a
            // repeated recovery.
            RunUntil(() => Errors.Any(e => e.StartsWith("The game-logic module ", StringComparison.Ordinal)));
            Frames(2);

            Assert.Contains("The game-logic module 'EntryFailure.Fixtures.HotFix.dll' failed while the game was handed over to it: InvalidProgramException: Common Language Runtime detected an invalid program.", Errors);
            Assert.Equal(recoveries, reasons.Count);
            Preferences.ResetForTests();
            Assert.Equal(storedAfter, Preferences.GetInt(ProcedureEnterHotFixProcedure.RecoveryAttemptKey, -1));
        }

        /// <summary>
        /// The limit rests on the saved count. If saving fails, a recovery could repeat on every
        /// boot without being counted, so none may be triggered.
        /// </summary>
        [Fact]
        public void A_count_that_cannot_be_saved_means_no_recovery()
        {
            var reasons = new List<string>();
            HandOverBootServices.TriggerRecovery = reasons.Add;
            // Throwing from this hook makes the save of the new count fail like a full disk.
            Preferences.s_BeforeReplace = _ => throw new IOException("disk full");
            StartHandOver(withModule: false);

            RunUntil(() => Errors.Any(e => e.Contains("恢复次数未能保存", StringComparison.Ordinal)));
            Frames(2);

            Assert.Empty(reasons);
        }
    }
}
