using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Main;
using Main.Procedure;
using NGFHelper;
using Nimbo.Tools.ContentServer;

namespace Boot.Tests.Chain
{
    /// <summary>Whole boots against a local content server, with the loopback guard on: phases, dialogs, snapshot and where the boot ends.</summary>
    public sealed class BootScenarioTests : BootHarness
    {
        private static readonly string[] s_UpdatePhases =
            { "Launch", "Splash", "QueryVer", "CheckVersion", "UpdateVersion", "VerifyResources", "CheckResources", "UpdateResources", "EnterHotFix" };

        private static readonly string[] s_NoContentUpdatePhases = { "Launch", "Splash", "QueryVer", "CheckVersion", "VerifyResources", "CheckResources", "EnterHotFix" };

        private static readonly int[] s_ThreePauses = { 500, 1000, 1500 };

        private void Replies(params string[] replies) => Server!.Ver.SetScenario(new VerScenario { Replies = replies.ToList() });

        /// <summary>A loopback address where nothing listens.</summary>
        private static string DeadEndpoint()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return "http://127.0.0.1:" + port + "/Ver.ashx";
        }

        private static void AssertErrorDialog(object code, int mode)
        {
            ProcedureDialogForm dialog = OpenDialog!;
            Assert.Equal(GF.Localization!.GetString("NetWork.Error") + "(" + code + ")", dialog.MessageText);
            Assert.Equal(mode, dialog.DialogMode);
            if (mode == 2) Assert.Equal((GF.Localization.GetString("Button.Retry"), GF.Localization.GetString("Button.Exit")), (dialog.ConfirmText2, dialog.CancelText));
        }

        private void WriteRemoteWebData(Func<string, string> change)
        {
            string path = Path.Combine(PlatformFolder, "webData.dat");
            File.WriteAllText(path, change(File.ReadAllText(path)));
        }

        [Fact]
        public void A_normal_update_downloads_the_changed_pack_and_hands_over_to_the_module()
        {
            StartServer();
            Boot(VerUrl);
            RunUntil(() => HandedOver);

            Assert.Equal(s_UpdatePhases, EndedPhases);
            Assert.Null(OpenDialog);
            Assert.Equal(PreloadName, CurrentProcedureName);
            Assert.Equal(("1", false, VerUrl), (Snapshot.ServerVersion, Snapshot.IsSkipHotfix, Snapshot.VerServerUrl));
            Assert.Contains(Infos, m => m.StartsWith("[Startup] end CheckResources", StringComparison.Ordinal) && m.EndsWith("update=1 splashNeed=True splashCount=1", StringComparison.Ordinal));
            Assert.Contains(Infos, m => m.StartsWith("[HotFixIntegrity] 已激活完整性校验", StringComparison.Ordinal));
            Assert.Contains(Server!.Requests, r => r.Path.Contains("/Packs/text.", StringComparison.Ordinal));
            Assert.Empty(Pauses);
            // The identity of the fetched list is kept beside it.
            Assert.True(File.Exists(Path.Combine(Nimbo.Engine.Paths.PersistentDataPath, "webData.dat")));
        }

        [Theory]
        [InlineData("ret=0;v=12", true, "12", "M2: CV > SV, skip update")]
        [InlineData("ret=0;hA=;v=12", false, "12", "M2: H=1, skip ver update")]
        public void A_reply_without_a_content_base_skips_the_content_update(string reply, bool skipHotfix, string serverVersion, string logged)
        {
            StartServer();
            Replies(reply);
            Boot(VerUrl);
            RunUntil(() => HandedOver);

            Assert.Equal(s_NoContentUpdatePhases, EndedPhases);
            Assert.Equal((skipHotfix, serverVersion), (Snapshot.IsSkipHotfix, Snapshot.ServerVersion));
            Assert.Contains(logged, Infos);
            Assert.Contains("[Startup] end QueryVer", Infos.Single(m => m.Contains("end QueryVer", StringComparison.Ordinal)));
            Assert.EndsWith("stopHotfix=1", Infos.Single(m => m.Contains("end QueryVer", StringComparison.Ordinal)), StringComparison.Ordinal);
            Assert.DoesNotContain(Server!.Requests, r => r.Path.EndsWith("webData.dat", StringComparison.Ordinal));
        }

        [Fact]
        public void A_server_with_older_content_is_not_followed_and_the_module_check_stays_off()
        {
            StartServer();
            WriteRemoteWebData(line => "-1" + line.Substring(line.IndexOf(',', StringComparison.Ordinal)));
            Boot(VerUrl);
            RunUntil(() => HandedOver);

            Assert.Equal(s_NoContentUpdatePhases, EndedPhases);
            Assert.Contains("localVersion(0) > CDN(-1), skip downgrade & HotFixIntegrity, enter with local", Infos);
            Assert.False(HotFixIntegrityConfig.EnableHashVerification);
            Assert.DoesNotContain(Server!.Requests, r => r.Path.Contains("GameFrameworkVersion", StringComparison.Ordinal));
        }

        [Fact]
        public void A_forced_update_without_a_version_shows_a_question_mark_and_its_dialog_stays_open()
        {
            var opened = new List<string>();
            PackageUpdateOpenUrl.s_Opener = url =>
            {
                opened.Add(url);
                return true;
            };
            StartServer();
            Replies("ret=0;st=2;uU=https://store.example/nimbo");
            Boot(VerUrl);
            RunUntilDialog();

            ProcedureDialogForm dialog = OpenDialog!;
            Assert.Equal(Utility(GF.Localization!.GetString("Version.NeedUpdate"), "?"), dialog.MessageText);
            Assert.Equal((1, GF.Localization.GetString("Button.GoUpdate")), (dialog.DialogMode, dialog.ConfirmText1));
            dialog.OnConfirmButtonClick();
            dialog.OnConfirmButtonClick();
            Frames(3);
            Assert.Equal(new[] { "https://store.example/nimbo", "https://store.example/nimbo" }, opened);
            Assert.Same(dialog, OpenDialog);
            Assert.Equal(typeof(ProcedureQueryVer).FullName, CurrentProcedureName);
        }

        [Fact]
        public void A_forced_update_whose_store_hand_off_fails_quits_one_second_later()
        {
            // A store-hub package: its hand-off goes through the host bridge, which this machine does not have.
            File.WriteAllText(Path.Combine(Nimbo.Engine.Paths.ContentPath, Nimbo.Engine.PackageMetadata.FileName), "{ \"tarvo.sdk_type\": \"1\" }");
            Nimbo.Engine.PackageMetadata.ResetForTests();
            StartServer();
            Replies("ret=0;st=2;v=3.0.0");
            Boot(VerUrl);
            RunUntilDialog();

            OpenDialog!.OnConfirmButtonClick();
            DateTime pressed = DateTime.UtcNow;
            RunUntil(() => Nimbo.Engine.Application.IsQuitting, 5);
            Assert.InRange((DateTime.UtcNow - pressed).TotalSeconds, BootPolicy.ForceUpdateExitDelaySeconds * 0.9, 4.0);
        }

        private static string Utility(string format, string arg) => GameFramework.Utility.Text.Format(format, arg);

        [Fact]
        public void An_allowed_redirect_is_followed_once_and_recorded_in_the_snapshot()
        {
            ProcedureQueryVer.RedirectPolicy.AllowedHosts = new[] { "127.0.0.1" };
            StartServer();
            string target = Server!.BaseUri + "/Ver.ashx?hop=1";
            Replies("ret=0;redir=" + target + ";reg=1");
            Boot(VerUrl);
            RunUntil(() => HandedOver);

            Assert.Equal(s_UpdatePhases, EndedPhases);
            Assert.Equal((target, Server.BaseUri.TrimEnd('/'), "1"), (Snapshot.VerServerUrl, Snapshot.PlatformLoginBaseUrl, Snapshot.ReviewAccountRegisterRaw));
            Assert.Equal(new[] { target }, Snapshot.VerServerBackupUrls);
            Assert.Contains(Infos, m => m.StartsWith("[Ver] 高版本重定向 -> " + target, StringComparison.Ordinal));
        }

        [Theory]
        [InlineData("ftp://127.0.0.1/Ver.ashx", "bad-scheme")]
        [InlineData("http://evil.example/Ver.ashx", "host-not-allowed:evil.example")]
        public void A_refused_redirect_names_its_reason_and_shows_2002(string redirect, string reason)
        {
            StartServer();
            Replies("ret=0;redir=" + redirect);
            Boot(VerUrl);
            RunUntilDialog();

            Assert.Contains("Ver redir 非法: " + redirect + ", reason=" + reason, Errors);
            AssertErrorDialog(2002, 1);
            // Its button asks again; the default reply then lets the boot go on.
            OpenDialog!.OnConfirmButtonClick();
            RunUntil(() => HandedOver);
        }

        [Fact]
        public void A_second_redirect_is_refused_and_its_retry_asks_production_again()
        {
            ProcedureQueryVer.RedirectPolicy.AllowedHosts = new[] { "127.0.0.1" };
            StartServer();
            string target = Server!.BaseUri + "/Ver.ashx?hop=1";
            Replies("ret=0;redir=" + target, "ret=0;redir=" + target + "&hop=2");
            Boot(VerUrl);
            RunUntilDialog();

            Assert.Contains("Ver redir 二跳被拒绝: " + target + "&hop=2", Errors);
            AssertErrorDialog(2002, 1);
            OpenDialog!.OnConfirmButtonClick();
            RunUntil(() => HandedOver);
            Assert.Equal(VerUrl, Snapshot.VerServerUrl);
        }

        [Fact]
        public void A_dead_redirect_target_falls_back_to_production_and_is_restored_when_production_still_redirects()
        {
            ProcedureQueryVer.RedirectPolicy.AllowedHosts = new[] { "127.0.0.1" };
            StartServer();
            string target = DeadEndpoint();
            Replies("ret=0;redir=" + target, "ret=0;redir=" + target);
            Boot(VerUrl);
            RunUntilDialog(40);

            Assert.Equal(s_ThreePauses, Pauses);
            Assert.Contains("[Ver] redir 测服 Ver 不可用，回问正式 Ver（正式仍 redir 则恢复测服）", Warnings);
            Assert.Contains("[Ver] 正式仍 redir，恢复测服会话: " + target, Warnings);
            Assert.Contains("[Ver] 已恢复测服 Ver 会话: " + target, Infos);
            Assert.Equal(("测服暂时不可用，请稍后重试", 2), (OpenDialog!.MessageText, OpenDialog.DialogMode));
            Assert.Equal(target, Snapshot.VerServerUrl);
        }

        [Fact]
        public void A_redirect_target_that_fails_falls_back_to_production_which_answers_normally()
        {
            ProcedureQueryVer.RedirectPolicy.AllowedHosts = new[] { "127.0.0.1" };
            StartServer();
            Replies("ret=0;redir=" + DeadEndpoint());
            Boot(VerUrl);
            RunUntil(() => HandedOver, 40);

            Assert.Equal(VerUrl, Snapshot.VerServerUrl);
            Assert.Equal(string.Empty, Snapshot.PlatformLoginBaseUrl);
        }

        [Fact]
        public void A_server_error_is_retried_three_times_and_then_shows_its_own_code()
        {
            StartServer();
            Replies("ret=1;ec=77", "ret=1;ec=77", "ret=1;ec=77", "ret=1;ec=77");
            Boot(VerUrl);
            RunUntilDialog();

            Assert.Equal(s_ThreePauses, Pauses);
            Assert.Contains("Ver服务器返回错误, ec=77, 重试次数用尽", Errors);
            AssertErrorDialog(77, 2);
            OpenDialog!.OnConfirmButtonClick();
            RunUntil(() => HandedOver);
        }

        [Fact]
        public void A_badly_signed_request_shows_2003()
        {
            StartServer();
            Server!.Ver.SignKey = "AnotherSignKey";
            Boot(VerUrl);
            RunUntilDialog();

            Assert.Contains("Ver request invalid, ret=-1 (VerSignError)", Warnings);
            AssertErrorDialog(2003, 1);
            Assert.Empty(Pauses);
        }

        [Fact]
        public void Two_dead_endpoints_are_tried_in_turn_for_four_passes_then_2001()
        {
            string first = DeadEndpoint();
            string second = DeadEndpoint();
            Boot(first, second, " " + first + " ");
            RunUntilDialog(40);

            string[] tried = Warnings.Where(w => w.StartsWith("Web request failure", StringComparison.Ordinal))
                .Select(w => w.Contains(first, StringComparison.Ordinal) ? "1" : w.Contains(second, StringComparison.Ordinal) ? "2" : "?").ToArray();
            Assert.Equal("12121212", string.Concat(tried));
            Assert.Equal(s_ThreePauses, Pauses);
            AssertErrorDialog(2001, 2);
            Assert.Equal(new[] { first, second }, Snapshot.VerServerBackupUrls);
        }

        [Fact]
        public void Dialog_2001_lies_over_the_loading_form_and_its_Retry_resumes_the_boot_once_the_server_is_up()
        {
            string endpoint = DeadEndpoint();
            Boot(endpoint);
            RunUntilDialog(40);

            AssertErrorDialog(2001, 2);
            Nimbo.Engine.Transform form = HotFix.Game.UpdateResourceForm.Current!.Transform;
            Assert.Same(form, OpenDialog!.Transform.Parent);
            Assert.Equal(form.ChildCount - 1, OpenDialog.Transform.GetSiblingIndex());

            StartServer(new Uri(endpoint).Port);
            OpenDialog.OnConfirmButtonClick();
            RunUntil(() => HandedOver);
            Assert.Equal(s_UpdatePhases, EndedPhases);
        }

        [Fact]
        public void A_dialog_left_open_when_the_loading_form_goes_stays_above_everything_under_its_host()
        {
            Boot(DeadEndpoint());
            RunUntilDialog(40);
            ProcedureDialogForm dialog = OpenDialog!;

            HotFix.Game.UpdateResourceForm.Dismiss();
            ProcedureTipForm host = BuiltinData.PeekProcedureTipForm!;
            Assert.Same(host.Transform, dialog.Transform.Parent);
            Assert.True(host.SceneObject.ActiveSelf && dialog.IsShown);
            Assert.Equal(ProcedureTipForm.StandaloneSortingOrder, host.GetComponent<Nimbo.Engine.UiCanvas>()!.SortingOrder);
        }

        [Fact]
        public void Without_a_dialog_host_a_failure_is_only_logged_and_the_procedure_waits()
        {
            string scene = SceneText(updatable: true, DeadEndpoint(), Array.Empty<string>());
            BootScene(scene.Replace("\"m_ProcedureTipFormTemplate\": \"Boot/ProcedureTipForm\"", "\"m_ProcedureTipFormTemplate\": null", StringComparison.Ordinal));
            RunUntil(() => Warnings.Any(w => w.StartsWith("[Boot] 没有可用的对话框，无法显示：", StringComparison.Ordinal)), 40);
            Frames(30);

            Assert.Single(Warnings, w => w.StartsWith("[Boot] 没有可用的对话框", StringComparison.Ordinal));
            Assert.Equal(typeof(ProcedureQueryVer).FullName, CurrentProcedureName);
            Assert.DoesNotContain(Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        }

        [Fact]
        public void An_unparsable_webData_line_shows_2005()
        {
            StartServer();
            WriteRemoteWebData(_ => "1,2");
            Boot(VerUrl);
            RunUntilDialog();

            Assert.Contains(Warnings, w => w.StartsWith("Parse VersionInfo failure: 数据格式错误，期望至少3个字段，实际2个", StringComparison.Ordinal));
            AssertErrorDialog(2005, 1);
        }

        [Fact]
        public void A_missing_version_list_is_retried_three_times_then_2006()
        {
            StartServer();
            foreach (string list in Directory.GetFiles(PlatformFolder, "GameFrameworkVersion.*.dat")) File.Delete(list);
            Boot(VerUrl);
            RunUntilDialog(40);

            Assert.Equal(s_ThreePauses, Pauses);
            AssertErrorDialog(2006, 2);
            Assert.Equal(typeof(ProcedureUpdateVersion).FullName, CurrentProcedureName);
        }

        [Fact]
        public void With_three_planned_two_done_and_one_given_up_2007_shows_once_and_Retry_downloads_the_last()
        {
            // Three packs differ from the game's: the welcome text, the posters and the protected textures.
            UseRemoteSet(PackRemoteSet(source =>
            {
                File.AppendAllText(Path.Combine(source, "BootPoster", "01.png"), "newer");
                File.AppendAllText(Path.Combine(source, "Textures", "logo.png"), "newer");
            }));
            StartServer();
            Server!.AddRule(new FaultRule { Path = BootPolicy.GetPlatformPath() + "/Packs/textures.*", Status = 404 });
            Boot(VerUrl);
            RunUntilDialog(60);

            Assert.Contains(Infos, m => m.EndsWith("update=3 splashNeed=True splashCount=3", StringComparison.Ordinal));
            AssertErrorDialog(2007, 2);
            Frames(30);
            Assert.Single(Infos, m => m == "Repeat update resource");
            Server.ClearRules();
            OpenDialog!.OnConfirmButtonClick();
            RunUntil(() => HandedOver, 30);
            Assert.Single(Infos, m => m == "Repeat update resource");
        }

        [Fact]
        public void Download_progress_counts_each_resource_once_and_drops_one_that_will_be_retried()
        {
            StartServer();
            Server!.AddRule(new FaultRule { Path = BootPolicy.GetPlatformPath() + "/Packs/text.*", StallSeconds = 60 });
            Boot(VerUrl);
            RunUntil(() => CurrentProcedureName == typeof(ProcedureUpdateResources).FullName && HotFix.Game.UpdateResourceForm.Current!.IsProgressVisible, 30);

            // The stalled download stays at 0 bytes; a scripted resource "Extra" moves the count.
            Fire(GameFramework.Resource.ResourceUpdateStartEventArgs.Create("Extra", "p", "u", 0, 8192, 0));
            Fire(GameFramework.Resource.ResourceUpdateChangedEventArgs.Create("Extra", "p", "u", 2048, 8192));
            Assert.Equal("2", DoneText());
            Fire(GameFramework.Resource.ResourceUpdateStartEventArgs.Create("Extra", "p", "u", 0, 8192, 1));
            Assert.Contains("Update resource 'Extra' is invalid.", Warnings);
            Assert.Equal("0", DoneText());
            Fire(GameFramework.Resource.ResourceUpdateChangedEventArgs.Create("Extra", "p", "u", 4096, 8192));
            Assert.Equal("4", DoneText());
            Fire(GameFramework.Resource.ResourceUpdateFailureEventArgs.Create("Extra", "u", 1, 3, "cut"));
            Assert.Equal("0", DoneText());
            Assert.Contains("Update resource 'Extra' failure from 'u' with error message 'cut', retry count '1'.", Warnings);
            Frames(5);
            // A failure that will be retried is no give-up: no dialog.
            Assert.Null(OpenDialog);
        }

        private static void Fire(GameFramework.Resource.ResourceUpdateStartEventArgs e)
        {
            GF.Event!.FireNow(null, NimboGameFramework.Runtime.ResourceUpdateStartEventArgs.Create(e));
            GameFramework.ReferencePool.Release(e);
        }

        private static void Fire(GameFramework.Resource.ResourceUpdateChangedEventArgs e)
        {
            GF.Event!.FireNow(null, NimboGameFramework.Runtime.ResourceUpdateChangedEventArgs.Create(e));
            GameFramework.ReferencePool.Release(e);
        }

        private static void Fire(GameFramework.Resource.ResourceUpdateFailureEventArgs e)
        {
            GF.Event!.FireNow(null, NimboGameFramework.Runtime.ResourceUpdateFailureEventArgs.Create(e));
            GameFramework.ReferencePool.Release(e);
        }

        /// <summary>The done part of the download line "…{done}/{total} {speed}/s".</summary>
        private static string DoneText()
        {
            string line = HotFix.Game.UpdateResourceForm.Current!.StatusText;
            int start = line.IndexOf("...", StringComparison.Ordinal) + 3;
            return line.Substring(start, line.IndexOf('/', start) - start);
        }

        [Theory]
        [InlineData("http://evil.example/cdn", "cdn.example.test", "host-not-allowed:evil.example")]
        [InlineData("http://user:secret@127.0.0.1/cdn", null, "user-info")]
        [InlineData("javascript:alert(1)", null, "bad-scheme")]
        public void A_content_base_that_is_refused_shows_2002_and_is_never_fetched(string contentBase, string? contentHost, string reason)
        {
            if (contentHost != null) ProcedureQueryVer.RedirectPolicy.AllowedContentHosts = new[] { contentHost };
            StartServer();
            Replies("ret=0;v=1;hA=" + contentBase);
            Boot(VerUrl);
            RunUntilDialog();

            // User info is refused and never written out: the line shows it as "***".
            Assert.Contains("Ver hA 非法: " + contentBase.Replace("user:secret", "***", StringComparison.Ordinal) + ", reason=" + reason, Errors);
            Assert.DoesNotContain(Errors.Concat(Warnings).Concat(Infos), m => m.Contains("secret", StringComparison.Ordinal));
            AssertErrorDialog(2002, 1);
            Assert.DoesNotContain(Warnings, w => w.Contains(contentBase, StringComparison.Ordinal) && w.StartsWith("Web request", StringComparison.Ordinal));
        }

        [Fact]
        public void Package_mode_shows_starting_checking_and_loading_then_the_module_replaces_the_form()
        {
            BootScene(SceneText(updatable: false, string.Empty, Array.Empty<string>()));
            var shown = new List<string>();
            RunUntil(() =>
            {
                string? status = HotFix.Game.UpdateResourceForm.Current?.StatusText;
                if (status != null && (shown.Count == 0 || shown[^1] != status)) shown.Add(status);
                return HandedOver && HotFix.Game.UpdateResourceForm.Current == null;
            });

            Assert.Equal(new[] { "Starting", "CheckResources", "LoadProgram" }.Select(k => HotFix.Game.UpdateResourceForm.ResolveBootText("Boot." + k)), shown);
            Assert.Equal(new[] { "Launch", "Splash", "InitResources", "EnterHotFix" }, EndedPhases);
            Assert.True(HotFix.Game.UpdateResourceForm.IsDismissed);
        }

        [Fact]
        public void Editor_resource_mode_sets_no_variant_and_goes_straight_to_module_loading()
        {
            // The editor's resource source has no module here, so the load fails: with the recovery count used up it
            // is only logged, where a fresh count would wipe the data folder and restart the process (the test host).
            Nimbo.Engine.Preferences.SetInt(ProcedureEnterHotFixProcedure.RecoveryAttemptKey, ProcedureEnterHotFixProcedure.MaxRecoveryAttempt);
            Nimbo.Engine.Scenes.Loaded += UseEditorResources;
            try
            {
                Boot("http://192.168.1.10/Ver.ashx");
                RunUntil(() => EndedPhases.Contains("Splash"));
            }
            finally
            {
                Nimbo.Engine.Scenes.Loaded -= UseEditorResources;
            }

            Assert.Contains("编辑器模式.", Infos);
            Assert.Contains(Infos, m => m.StartsWith("[Startup] end Splash", StringComparison.Ordinal) && m.EndsWith("next=EnterHotFix mode=editor", StringComparison.Ordinal));
            Assert.DoesNotContain("Init current variant complete.", Infos);
            Frames(2);
            Assert.Equal(typeof(ProcedureEnterHotFixProcedure).FullName, CurrentProcedureName);
            Assert.Contains(Errors, m => m.StartsWith("[HotfixFailure] 热更程序集加载失败，且已自动恢复 2 次仍未成功，不再重启。", StringComparison.Ordinal));
        }

        // Editor resources are never on in the game; a test turns them on before the first frame, with the framework's resource module as the editor's.
        private static void UseEditorResources(Nimbo.Engine.Scene scene)
        {
            NimboGameFramework.Runtime.BaseComponent baseComponent = NimboGameFramework.Runtime.GameEntry.GetComponent<NimboGameFramework.Runtime.BaseComponent>()!;
            baseComponent.EditorResourceMode = true;
            baseComponent.EditorResourceHelper = GameFramework.GameFrameworkEntry.GetModule<GameFramework.Resource.IResourceManager>();
        }

        [Fact]
        public void An_intranet_endpoint_boots_from_the_local_content_without_any_request()
        {
            Boot("http://192.168.1.10/Ver.ashx");
            RunUntil(() => HandedOver);

            Assert.Equal(new[] { "Launch", "Splash", "VerifyResources", "CheckResources", "EnterHotFix" }, EndedPhases);
            Assert.Contains(Warnings, w => w.StartsWith("[ProcedureSplash] 内网开发包模式: VerServerUrl='http://192.168.1.10/Ver.ashx'", StringComparison.Ordinal));
            Assert.DoesNotContain(Warnings, w => w.StartsWith("Web request", StringComparison.Ordinal));
            Assert.Contains(Infos, m => m.EndsWith("next=VerifyResources mode=intranet local=0", StringComparison.Ordinal));
        }
    }
}
