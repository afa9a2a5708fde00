/*
 * Tests the loading form shown at boot, with its texts, dialog host and poster, and the local
 * version server. Most tests call StartBoot, which writes the scene text from BootScene to disk
 * and runs it headless; they then drive the static UpdateResourceForm and read the live form
 * through Current. That form, its dismissed flag and the poster choice are static state, so the
 * order of calls within a test matters: ShowForBoot opens the form, Dismiss closes it, and only
 * another ShowForBoot lifts the dismissal. The poster pick, font and server tests run without a
 * scene.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Reflection;
using System.Threading.Tasks;
using System.Xml.Linq;
using GameFramework.Localization;
using HotFix.Game;
using Main;
using Nimbo.Engine;
using Nimbo.Tools.ContentServer;
using NimboGameFramework.Runtime;

namespace Boot.Tests
{
    public sealed partial class BootServicesTests
    {
        /// <summary>The framework object with events, XML localization and the built-in data (the game's loading form and dictionary).</summary>
        internal static string BootScene(bool dictionary) => "{ \"name\": \"Framework\", \"objects\": [ { \"name\": \"Framework\", \"components\": [ "
            + "{ \"type\": \"NimboGameFramework.Runtime.BaseComponent\" }, { \"type\": \"NimboGameFramework.Runtime.EventComponent\" }, "
            + "{ \"type\": \"NimboGameFramework.Runtime.LocalizationComponent\", \"fields\": { \"m_LocalizationHelperTypeName\": \"Main.XmlLocalizationHelper\" } }, "
            + "{ \"type\": \"Main.BuiltinDataComponent\", \"fields\": { \"m_UpdateResourceFormTemplate\": \"Boot/UpdateResourceForm\""
            + (dictionary ? ", \"m_DefaultDictionaryTextAsset\": \"Boot/DefaultDictionary\"" : string.Empty) + " } } ] } ] }";

        /// <summary>
        /// The scene file and the build list must be in place before the runner starts, because
        /// starting loads the scene. One step is then run, so tests begin with the framework
        /// components present. Pass true to give the built-in data a default dictionary.
        /// </summary>
        private void StartBoot(bool dictionary = false)
        {
            File.WriteAllText(Path.Combine(Paths.ContentPath, "zero.json"), BootScene(dictionary));
            Scenes.SetBuildList("zero.json");
            m_Runner = new HeadlessRunner();
            m_Runner.Start();
            m_Runner.Step();
        }

        /// <summary>
        /// Looked up on each read and not cached, because each test builds its own framework
        /// object; use it only after the scene has started.
        /// </summary>
        private static LocalizationComponent Localization => GameEntry.GetComponent<LocalizationComponent>()!;

        [Theory]
        [InlineData(UpdateResourceForm.StatusStarting, "正在启动")]
        [InlineData(UpdateResourceForm.StatusCheckVersion, "正在启动")]
        [InlineData(UpdateResourceForm.StatusCheckResourceVersion, "正在启动")]
        [InlineData(UpdateResourceForm.StatusVerifyResources, "正在校验资源")]
        [InlineData(UpdateResourceForm.StatusCheckResources, "正在校验资源")]
        [InlineData(UpdateResourceForm.StatusLoadProgram, "正在加载")]
        [InlineData(UpdateResourceForm.StatusLoadConfig, "正在加载")]
        [InlineData(UpdateResourceForm.StatusPrepareUI, "正在加载")]
        [InlineData("Other.Key", "正在启动")]
        public void Without_a_dictionary_text_each_status_key_shows_its_fallback(string key, string fallback)
        {
            // Four states of one key are tried: no entry, an entry starting with <NoKey>, one
            // starting with <Error>, and a real text. The first three count as missing and give
            // the fallback; a key the form does not know gets the same text as the starting
            // status.
            StartBoot();
            Assert.Equal(fallback, UpdateResourceForm.ResolveBootText(key));
            Localization.AddRawString(key, "<NoKey>" + key);
            Assert.Equal(fallback, UpdateResourceForm.ResolveBootText(key));
            // The entry is removed before the next one is added, so each case starts from an
            // absent key and cannot pass on the text left by the previous one.
            Localization.RemoveRawString(key);
            Localization.AddRawString(key, "<Error>x");
            Assert.Equal(fallback, UpdateResourceForm.ResolveBootText(key));
            Localization.RemoveRawString(key);
            Localization.AddRawString(key, "字典");
            Assert.Equal("字典", UpdateResourceForm.ResolveBootText(key));
        }

        [Theory]
        [InlineData(Language.ChineseSimplified, "正在检查版本")]
        [InlineData(Language.English, "Checking the version")]
        public void The_default_dictionary_holds_every_boot_key_in_Chinese_and_English(Language language, string checkVersion)
        {
            StartBoot(dictionary: true);
            // The language has to be set before the dictionary is loaded, since loading takes only
            // the entries of the current language.
            Localization.Language = language;
            GameEntry.GetComponent<BuiltinDataComponent>()!.InitDefaultDictionary();
            // The logged count equals the number of keys listed below, so together the two checks
            // require exactly these keys in each language. A key added to the dictionary must be
            // added to both places here.
            Assert.Contains("Init DefaultDictionary complete.count:16", Logs(LogKind.Info));
            Assert.Equal(checkVersion, UpdateResourceForm.ResolveBootText(UpdateResourceForm.StatusCheckVersion));
            foreach (string key in new[] { "Boot.Starting", "Boot.CheckVersion", "Boot.CheckResourceVersion", "Boot.VerifyResources", "Boot.CheckResources", "Boot.LoadProgram",
                "Boot.LoadConfig", "Boot.PrepareUI", "NetWork.Error", "Button.Retry", "Button.Exit", "Button.GoUpdate", "Version.NeedUpdate", "UpdateResource.Tips",
                "ProcedureTipForm.Confirm", "ProcedureTipForm.Cancel" })
            {
                // The key is passed as the failure message, so a failing run names the missing
                // entry.
                Assert.True(Localization.HasRawString(key), key);
            }
        }

        [Fact]
        public void The_dialog_host_is_made_once_from_its_template_and_not_after_the_form_is_dismissed()
        {
            // The template goes into the built-in resources folder and is named in the scene by
            // its path without the extension, "Boot/TipHost".
            File.WriteAllText(Path.Combine(Paths.ContentPath, BuiltinResources.FolderName, "Boot", "TipHost.json"),
                "{ \"objects\": [ { \"name\": \"ProcedureTipForm\", \"components\": [ { \"type\": \"Main.ProcedureTipForm\" } ] } ] }");
            // Adds a second field by replacing the quoted form path in the text from BootScene.
            // Replace changes nothing when it finds no match, so a different spelling of that path
            // in BootScene would leave the host template unset, and this test would fail at the
            // host and not here.
            File.WriteAllText(Path.Combine(Paths.ContentPath, "zero.json"), BootScene(false).Replace("\"Boot/UpdateResourceForm\"", "\"Boot/UpdateResourceForm\", \"m_ProcedureTipFormTemplate\": \"Boot/TipHost\"", StringComparison.Ordinal));
            Scenes.SetBuildList("zero.json");
            m_Runner = new HeadlessRunner();
            m_Runner.Start();
            BuiltinDataComponent data = GameEntry.GetComponent<BuiltinDataComponent>()!;
            // Peek only reports a host that already exists, whereas reading ProcedureTipForm makes
            // one from the template. Peek has to come first, as the other read would change its
            // answer.
            Assert.Null(data.PeekProcedureTipForm);
            ProcedureTipForm host = data.ProcedureTipForm!;
            Assert.Same(host, data.ProcedureTipForm);
            Assert.Same(host, data.PeekProcedureTipForm);
            host.HideChromeUnlessDialogOpen(); // no dialog: the host hides
            Assert.False(host.SceneObject.ActiveSelf);

            // Forgetting the host makes the next read start from nothing. Since the boot form has
            // been dismissed by then, that read must give null and not build a second host.
            data.ProcedureTipForm = null;
            UpdateResourceForm.ShowForBoot();
            UpdateResourceForm.Dismiss();
            Assert.Null(data.ProcedureTipForm);
        }

        [Fact]
        public void A_missing_dictionary_is_logged()
        {
            StartBoot();
            // The scene names no dictionary asset, which is an accepted state: the call returns
            // normally and leaves an information message, not an error.
            GameEntry.GetComponent<BuiltinDataComponent>()!.InitDefaultDictionary();
            Assert.Contains("Default dictionary can not be found or empty.", Logs(LogKind.Info));
        }

        [Fact]
        public void Progress_shows_from_the_first_report_until_the_next_boot_and_truncates_its_percentage()
        {
            StartBoot();
            UpdateResourceForm.ShowForBoot();
            UpdateResourceForm form = UpdateResourceForm.Current!;
            Assert.Equal(("正在启动", false, null), (form.StatusText, form.IsProgressVisible, form.VersionText));
            UpdateResourceForm.ShowStatusByKey(UpdateResourceForm.StatusVerifyResources);
            Assert.Equal(("正在校验资源", false), (form.StatusText, form.IsProgressVisible));

            // The first report replaces the status text and shows the bar. The bar then stays
            // through later status changes and is hidden again only by the next ShowForBoot.
            form.SetProgress(0.42f, "下载中");
            Assert.Equal(("下载中", true, "42%"), (form.StatusText, form.IsProgressVisible, form.ProgressText));
            UpdateResourceForm.ShowStatus("正在加载");
            Assert.True(form.IsProgressVisible); // latched
            form.SetProgress(0.999f, "x");
            Assert.Equal("99%", form.ProgressText);
            form.SetProgress(0.29f, "x");
            // The float nearest to 0.29 is about 0.28999999, so cutting off its exact product with
            // 100 would show 28%. The expected 29% together with 99% for 0.999 rules out both that
            // and ordinary rounding up.
            Assert.Equal("29%", form.ProgressText);

            // A second boot keeps the same form object and resets its status and progress, so
            // references to the form stay valid.
            UpdateResourceForm.ShowForBoot();
            Assert.Same(form, UpdateResourceForm.Current);
            Assert.Equal(("正在启动", false), (form.StatusText, form.IsProgressVisible));
        }

        [Fact]
        public void The_version_line_appears_once_the_resource_version_is_known()
        {
            Application.Version = "1.0.0";
            StartBoot();
            UpdateResourceForm.ShowForBoot();
            // A frame passes with only the application version known, to show that the line stays
            // null until the resource version arrives and is not shown half filled.
            m_Runner!.Step();
            Assert.Null(UpdateResourceForm.Current!.VersionText);
            UpdateResourceForm.SetResourceVersion(1234);
            Assert.Equal("1.0.0(1234_9999)", UpdateResourceForm.Current!.VersionText);
            // The text on the form and the public formatter must agree, so a change of format
            // belongs in the formatter.
            Assert.Equal("1.0.0(1234_9999)", UpdateResourceForm.FormatBottomVersion(1234));
        }

        [Fact]
        public void Dismiss_is_final_until_the_next_boot()
        {
            StartBoot();
            UpdateResourceForm.ShowForBoot();
            UpdateResourceForm.Dismiss();
            // The step lets the dismissed form's object leave the scene before it is looked for.
            m_Runner!.Step();
            Assert.Null(UpdateResourceForm.Current);
            Assert.True(UpdateResourceForm.IsDismissed);
            // Late calls from boot steps still running must not bring the form back. Neither a
            // status nor a version creates one, and Ensure returns null while the dismissal holds.
            UpdateResourceForm.ShowStatus("late");
            UpdateResourceForm.SetResourceVersion(5);
            Assert.Null(UpdateResourceForm.Ensure());
            m_Runner.Step();
            Assert.Null(UpdateResourceForm.Current);
            Assert.Null(SceneObject.Find("UpdateResourceForm"));

            UpdateResourceForm.ShowForBoot();
            Assert.NotNull(UpdateResourceForm.Current);
            Assert.False(UpdateResourceForm.IsDismissed);
        }

        [Fact]
        public void Opening_the_downloaded_loading_form_dismisses_the_boot_form_and_other_forms_leave_it()
        {
            StartBoot();
            UpdateResourceForm.ShowForBoot();
            EventComponent events = GameEntry.GetComponent<EventComponent>()!;

            // Imitates a form opened by the UI system: a real UIForm gets its asset name through
            // OnInit, and the framework's event arguments are wrapped in the runtime's. FireNow
            // runs the handlers before it returns, so the result can be checked without a step.
            void Opened(string assetName)
            {
                UIForm form = new SceneObject("Form " + assetName).AddComponent<UIForm>();
                form.OnInit(1, assetName, null!, 0, false, null);
                events.FireNow(this, NimboGameFramework.Runtime.OpenUIFormSuccessEventArgs.Create(GameFramework.UI.OpenUIFormSuccessEventArgs.Create(form, 0f, null)));
            }

            // The unrelated form comes first because a dismissal lasts until the next boot; in the
            // reverse order this check could not tell the two forms apart.
            Opened("Assets/GameMain/UI/MainUI.json");
            Assert.False(UpdateResourceForm.IsDismissed);
            Opened("Assets/GameMain/UI/LoadingUI.json");
            Assert.True(UpdateResourceForm.IsDismissed);
            m_Runner!.Step();
            Assert.Null(UpdateResourceForm.Current);
        }

        [Theory]
        [InlineData("Assets/GameMain/UI/UIForms/LoadingUI.json", true)]
        [InlineData("Assets\\GameMain\\UI\\LoadingUI.json", true)]
        [InlineData("UI/LoadingUI", true)]
        [InlineData("Assets/GameMain/UI/NotLoadingUI2.json", false)]
        [InlineData("Assets/GameMain/UI/LoadingUI.json.bak", false)]
        [InlineData("Assets/GameMain/UI/MainUI.json", false)]
        [InlineData(null, false)]
        public void Only_the_downloaded_loading_form_ends_the_boot_form(string? assetName, bool loading)
        {
            // The last path segment has to be LoadingUI as a whole, with either kind of slash and
            // with or without .json. Names that merely contain it, a further extension such as
            // .bak, and null are refused.
            Assert.Equal(loading, UpdateResourceForm.IsLoadingUiAssetName(assetName));
        }

        [Fact]
        public void The_form_attaches_an_inactive_poster_slot_right_after_the_background()
        {
            StartBoot();
            UpdateResourceForm.ShowForBoot();
            SceneObject root = UpdateResourceForm.Current!.SceneObject;
            SceneObject slot = BootPoster.FindSlot(root)!;
            Assert.Equal("Mask", slot.Transform.Parent!.SceneObject!.Name);
            // The slot takes the place directly after the background among Mask's children, so
            // anything that followed the background still follows the slot.
            Assert.Equal(root.Transform.Find("Mask/bg")!.GetSiblingIndex() + 1, slot.Transform.GetSiblingIndex());
            Assert.False(slot.ActiveSelf);
            Assert.False(slot.GetComponent<UiTextureImage>()!.RaycastTarget);
        }

        [Fact]
        public void A_seeded_pick_among_posters_02_and_04_takes_each_and_no_other_and_keeps_its_choice()
        {
            var seen = new HashSet<string>();
            for (int seed = 0; seed < 40; seed++)
            {
                // The choice is kept in static state, so without this reset every seed after the
                // first would return the first seed's poster.
                BootPoster.ResetForTests();
                var random = new Random(seed);
                // The replacement must return an index from 0 to n − 1, which Random.Next(n) does.
                // Fixed seeds make the forty picks the same in every run.
                BootPoster.s_Random = n => random.Next(n);
                string? path = BootPoster.PickAssetPath(p => p.EndsWith("02.png", StringComparison.Ordinal) || p.EndsWith("04.png", StringComparison.Ordinal));
                seen.Add(path!);
                // This filter accepts everything, so a fresh pick could return another poster;
                // getting the same path shows that the kept choice is used and the filter ignored.
                Assert.Equal(path, BootPoster.PickAssetPath(_ => true));
            }
            // A hash set has no fixed order, so the paths are sorted before comparison. Equality
            // also proves that both posters came up at least once in the forty seeds.
            Assert.Equal(new[] { "Assets/GameMain/BootPoster/02.png", "Assets/GameMain/BootPoster/04.png" }, seen.OrderBy(s => s, StringComparer.Ordinal));
            BootPoster.ResetForTests();
            // With the choice cleared and no poster accepted, the pick gives null and does not
            // fall back to a default path.
            Assert.Null(BootPoster.PickAssetPath(_ => false));
        }

        // ---- The boot texts' glyphs ----

        /// <summary>The dialog texts of the boot chain (shown through the boot dialog), which live outside these services.</summary>
        public static readonly string[] BootChainDialogTexts =
        {
            "无法读取或保存本地资源，请检查设备存储空间后重试。",
            "新版本暂未开放，请稍后再试",
            "测服暂时不可用，请稍后重试",
            "资源检查未能完成，请检查设备存储空间后重启游戏重试。",
            "游戏需要下载 {0} 资源包，是否确认？",
            "正在下载资源包...{0}/{1} {2}/s",
        };

        [Fact]
        public void Every_character_of_the_boot_texts_and_the_dictionary_is_in_the_CJK_font()
        {
            var texts = new List<string>(BootChainDialogTexts);
            // Reads the non-public constants by reflection, so a new message there is covered
            // without a change here. The cast requires them all to be strings; a constant of
            // another type would make the test throw.
            texts.AddRange(typeof(Main.ThrowHelper).GetFields(BindingFlags.Static | BindingFlags.NonPublic).Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!));
            // These keys reach each of the three different fallback texts; the unknown "Other"
            // goes through the default case.
            texts.AddRange(new[] { UpdateResourceForm.StatusStarting, UpdateResourceForm.StatusVerifyResources, UpdateResourceForm.StatusLoadProgram, "Other" }.Select(UpdateResourceForm.Fallback));
            texts.Add(GameEmbeddedWebView.DoneButtonText);
            string dictionary = Path.Combine(AppContext.BaseDirectory, "GameResources", "Boot", "DefaultDictionary.xml");
            // Takes the texts of all languages. An entry without a Value attribute yields null
            // here and makes the test throw when its characters are read.
            texts.AddRange(XDocument.Load(dictionary).Descendants("String").Select(s => (string)s.Attribute("Value")!));
            // Guards against a check that passes because nothing was collected, for example after
            // the constants were moved or the dictionary's element name changed.
            Assert.True(texts.Count > 80, "Expected the boot texts to be found.");
            var font = new Font("cjk", File.ReadAllBytes(FontPath));
            try
            {
                // Runes and not chars are compared, so a character stored as a surrogate pair
                // counts as one code point. Values below 0x20 are control characters such as line
                // breaks, which need no glyph.
                string[] missing = texts.SelectMany(t => t.EnumerateRunes()).Where(r => r.Value >= 0x20).Distinct()
                    .Where(r => !font.HasGlyph(r.Value)).Select(r => r.ToString()).ToArray();
                Assert.True(missing.Length == 0, "Missing from the font: " + string.Join(" ", missing));
            }
            finally
            {
                font.Destroy();
            }
        }

        // ---- The local version server ----

        [Fact]
        public async Task The_version_endpoint_answers_good_signs_with_its_scenario_and_bad_signs_with_ret_minus_1()
        {
            string cdn = Path.Combine(m_TempDir, "cdn");
            Directory.CreateDirectory(cdn);
            await using ContentServer server = await ContentServer.StartAsync(cdn);
            using var http = new HttpClient();
            string endpoint = server.BaseUri + ContentServer.VerPath;

            // Bodies are encoded on the way out and decoded on the way back, so the tests compare
            // plain text. The status is returned beside the text because a refused sign still
            // answers 200 and shows only in the text.
            async Task<(int Status, string Text)> Post(string body)
            {
                using var content = new ByteArrayContent(Security.SDEn(body));
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
                using HttpResponseMessage response = await http.PostAsync(endpoint, content);
                return ((int)response.StatusCode, Security.SDDe(await response.Content.ReadAsByteArrayAsync()));
            }

            string good = Security.BuildVerRequest(1001, 37);
            Assert.Equal((200, "ret=0;v=1;hA=http://127.0.0.1:" + server.Port + "/cdn;cs=;pp=0;pv=0;pay=;perm="), await Post(good));
            // Three ways to be refused: the right fields with a sign one too high, the sign
            // missing, and a text without fields. Each gives the same short reply, with no hint of
            // which it was.
            Assert.Equal((200, "ret=-1"), await Post("1001;37;" + (Security.CalcSign(1001, 37) + 1)));
            Assert.Equal((200, "ret=-1"), await Post("1001;37"));
            Assert.Equal((200, "ret=-1"), await Post("garbage"));

            // Replies are handed out in order, one per request with a good sign. When the list is
            // used up the default answer returns, as the last of these four requests shows.
            server.Ver.SetScenario(new VerScenario { Replies = new List<string> { "ret=1;ec=7", "st=2;v=9;uU=https://h/app" } });
            Assert.Equal("ret=1;ec=7", (await Post(good)).Text);
            Assert.Equal("ret=-1", (await Post("1;2;3")).Text); // a bad sign uses no reply
            Assert.Equal("st=2;v=9;uU=https://h/app", (await Post(good)).Text);
            Assert.StartsWith("ret=0;v=1;", (await Post(good)).Text, StringComparison.Ordinal);

            server.Ver.SetScenario(new VerScenario { Status = 503 });
            Assert.Equal(503, (await Post(good)).Status);

            // Other keys on both sides.
            server.Ver.ClearScenario();
            server.Ver.SignKey = "AnotherSignKey1";
            Security.SignKey = "AnotherSignKey1";
            // The request is built anew because the sign in the earlier one was made with the
            // previous key, which the server no longer accepts.
            Assert.StartsWith("ret=0;", (await Post(Security.BuildVerRequest(5, 6))).Text, StringComparison.Ordinal);
        }
    }
}
