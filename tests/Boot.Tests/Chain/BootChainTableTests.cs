/*
 * Checks the boot procedures' decision methods by calling them directly with table rows, without
 * running frames or starting a server. xUnit builds a new instance for each row or fact, so the
 * constructor and Dispose bracket every case with a reset of the boot statics and a temp folder of
 * its own. Most tests pass plain values in and compare the result; the version list test also
 * writes a file, and the dialog test instantiates a template and presses its buttons. The paths
 * are process-wide state, which is why the class belongs to the statics collection, whose tests do
 * not run in parallel with each other.
 */
using System;
using System.Collections.Generic;
using System.IO;
using GameFramework.Localization;
using GameFramework.Resource;
using Main;
using Main.Procedure;
using Nimbo.Engine;

namespace Boot.Tests.Chain
{
    /// <summary>The boot chain's decisions as tables: mode, variant, version check, splash plan, progress line and the dialog view.</summary>
    [Collection(StaticsCollection.Name)]
    public sealed class BootChainTableTests : IDisposable
    {
        private readonly string m_TempDir;

        public BootChainTableTests()
        {
            // The reset comes before the two path setters, so that the paths set below are the
            // ones in force when the test body runs.
            BootServicesTests.Reset();
            m_TempDir = Directory.CreateTempSubdirectory("nimbo-boot-tables-").FullName;
            Paths.SetContentPath(Path.Combine(m_TempDir, "content"));
            Paths.SetPersistentDataPath(Path.Combine(m_TempDir, "data"));
            // The destination is built from Paths.ContentPath, so this copy has to follow
            // SetContentPath; run earlier, it would not land in this test's temp folder.
            BootServicesTests.CopyFolder(Path.Combine(AppContext.BaseDirectory, "GameResources"), Path.Combine(Paths.ContentPath, BuiltinResources.FolderName));
        }

        [Theory]
        [InlineData(true, ResourceMode.Package, "http://192.168.1.2/Ver.ashx", "Editor")]
        [InlineData(true, ResourceMode.Updatable, "", "Editor")]
        [InlineData(false, ResourceMode.Package, "http://192.168.1.2/Ver.ashx", "Package")]
        [InlineData(false, ResourceMode.Updatable, "http://192.168.1.2/Ver.ashx", "Intranet")]
        [InlineData(false, ResourceMode.Updatable, "http://10.0.0.2/Ver.ashx", "Updatable")]
        [InlineData(false, ResourceMode.Updatable, "", "Updatable")]
        [InlineData(false, ResourceMode.UpdatableWhilePlaying, null, "Updatable")]
        public void Editor_wins_over_package_which_wins_over_an_intranet_endpoint(bool editor, ResourceMode mode, string? endpoint, string expected)
        {
            Assert.Equal(expected, ProcedureSplash.Decide(editor, mode, endpoint).ToString());
        }

        [Theory]
        [InlineData(Language.ChineseSimplified, "zh-cn")]
        [InlineData(Language.ChineseTraditional, "zh-tw")]
        [InlineData(Language.English, "en-us")]
        [InlineData(Language.Korean, "ko-kr")]
        [InlineData(Language.Japanese, "zh-cn")]
        [InlineData(Language.Unspecified, "zh-cn")]
        public void Each_language_has_its_variant_and_the_others_use_simplified_Chinese(Language language, string variant)
        {
            // Japanese stands for a defined language without a variant, and Unspecified for no
            // choice at all; both must end at zh-cn instead of failing.
            Assert.Equal(variant, ProcedureLaunch.GetVariant(language));
        }

        [Theory]
        [InlineData(new[] { "http://a/Ver.ashx", " http://a/Ver.ashx ", "http://A/Ver.ashx" }, new[] { "http://a/Ver.ashx", "http://A/Ver.ashx" })]
        [InlineData(new[] { "", "  ", null, "http://b/Ver.ashx" }, new[] { "http://b/Ver.ashx" })]
        public void Endpoints_are_trimmed_blank_ones_skipped_and_exact_duplicates_tried_once(string?[] added, string[] expected)
        {
            var endpoints = new List<string>();
            foreach (string? url in added) ProcedureQueryVer.AddEndpoint(endpoints, url);
            Assert.Equal(expected, endpoints);
        }

        private static WebDataInfo Info(int version, string digest = "") => new WebDataInfo { ServerResourceVersion = version, HotFixDllSha256 = digest, IsValid = true };

        public static TheoryData<int, int, string, bool, bool, (int Server, bool Skip, bool Refresh, bool Need, bool Arm)> Decisions => new TheoryData<int, int, string, bool, bool, (int, bool, bool, bool, bool)>
        {
            // An older server never downloads a list and disarms the check, whatever the persisted lists say.
            { 5, 4, new string('a', 64), true, false, (5, true, false, false, false) },
            // Equal versions with a matching list go straight to verification.
            { 5, 5, string.Empty, false, true, (5, false, false, false, false) },
            // Equal versions, lists without their identity: fetched again.
            { 5, 5, string.Empty, true, false, (5, false, true, true, false) },
            // A newer server: fetched, even with a matching list; the digest arms the check.
            { 5, 6, new string('a', 64), false, true, (6, false, false, true, true) },
            { 5, 6, string.Empty, false, false, (6, false, true, true, false) },
        };

        [Theory]
        [MemberData(nameof(Decisions))]
        public void The_version_check_decides_from_the_versions_and_the_persisted_list(int local, int server, string digest, bool untrusted, bool matches,
            (int Server, bool Skip, bool Refresh, bool Need, bool Arm) expected)
        {
            // When the server is not older, Refresh is the opposite of matches in these rows. With
            // 5 against 6 and matches true, Refresh is false yet NeedUpdate is true, because the
            // version rose; with 5 against 5, NeedUpdate is true only together with Refresh.
            // ArmIntegrity needs a digest as well: the 64-character one arms at server 6 but not
            // at server 4, where the downgrade is skipped.
            ProcedureCheckVersion.Decision decision = ProcedureCheckVersion.Decide(local, Info(server, digest), untrusted, matches);
            Assert.Equal(expected, (decision.ServerResourceVersion, decision.SkipDowngrade, decision.Refresh, decision.NeedUpdate, decision.ArmIntegrity));
        }

        [Fact]
        public void The_persisted_list_matches_only_with_its_length_and_crc()
        {
            string folder = Path.Combine(m_TempDir, "rw");
            Directory.CreateDirectory(folder);
            byte[] list = { 1, 2, 3, 4, 5, 6, 7 };
            File.WriteAllBytes(Path.Combine(folder, "GameFrameworkVersion.dat"), list);
            // The checksum comes from the framework's own verifier, over the same bytes that were
            // written. Each refusal below then spoils a single argument: length 8 instead of 7,
            // one flipped checksum bit, length 0, or an empty folder.
            int crc = GameFramework.Utility.Verifier.GetCrc32(list);

            Assert.True(ProcedureCheckVersion.MatchesPersistedVersionList(folder, list.Length, crc));
            Assert.False(ProcedureCheckVersion.MatchesPersistedVersionList(folder, list.Length + 1, crc));
            Assert.False(ProcedureCheckVersion.MatchesPersistedVersionList(folder, list.Length, crc ^ 1));
            Assert.False(ProcedureCheckVersion.MatchesPersistedVersionList(folder, 0, crc));
            Assert.False(ProcedureCheckVersion.MatchesPersistedVersionList(string.Empty, list.Length, crc));
            // A missing file is a mismatch, not an error.
            Assert.False(ProcedureCheckVersion.MatchesPersistedVersionList(Path.Combine(m_TempDir, "none"), list.Length, crc));
        }

        /// <summary>
        /// Public because the public Plans table and its test method name this type in their
        /// signatures. Ready is set by hand and not derived from the counts, so a row can describe
        /// a group that is not ready although ReadyCount exceeds TotalCount.
        /// </summary>
        public sealed class Group : IResourceGroup
        {
            public string Name => "Base";

            public bool Ready { get; init; }

            public int TotalCount { get; init; }

            public int ReadyCount { get; init; }

            public long TotalLength => TotalCompressedLength;

            public long TotalCompressedLength { get; init; }

            public long ReadyLength => ReadyCompressedLength;

            public long ReadyCompressedLength { get; init; }

            public float Progress => 0f;

            public string[] GetResourceNames() => Array.Empty<string>();

            public void GetResourceNames(List<string> results)
            {
            }
        }

        public static TheoryData<bool, int, long, Group?, (bool Need, int Count, long Bytes)> Plans => new TheoryData<bool, int, long, Group?, (bool, int, long)>
        {
            { false, 0, 0L, null, (false, 0, 0L) },
            { false, 3, 900L, null, (true, 3, 900L) },
            { true, 3, 900L, null, (false, 0, 0L) },
            { true, 3, 900L, new Group { Ready = true, TotalCount = 2, ReadyCount = 2, TotalCompressedLength = 500, ReadyCompressedLength = 500 }, (false, 0, 0L) },
            { true, 3, 900L, new Group { TotalCount = 4, ReadyCount = 1, TotalCompressedLength = 500, ReadyCompressedLength = 100 }, (true, 3, 400L) },
            // More ready than total: nothing planned, yet the download procedure still starts.
            { true, 3, 900L, new Group { TotalCount = 1, ReadyCount = 2, TotalCompressedLength = 100, ReadyCompressedLength = 300 }, (true, 0, 0L) },
        };

        [Theory]
        [MemberData(nameof(Plans))]
        public void The_splash_plan_downloads_everything_or_what_the_first_pack_lacks(bool playWhileDownload, int updateCount, long updateBytes, Group? group, (bool Need, int Count, long Bytes) expected)
        {
            // With play-while-download off, the plan is the whole update, and it is needed only if
            // the count is above zero. With it on, the group decides: a null or ready group plans
            // nothing, otherwise the plan is what is missing, 4 - 1 = 3 resources and 500 - 100 =
            // 400 bytes. In the last row 1 - 2 and 100 - 300 would be negative and are held at 0,
            // while Need stays true because the group is not ready.
            ProcedureCheckResources.SplashPlan plan = ProcedureCheckResources.PlanSplashUpdate(playWhileDownload, updateCount, updateBytes, group);
            Assert.Equal(expected, (plan.Need, plan.Count, plan.CompressedLength));
        }

        [Theory]
        [InlineData(0L, 0L, 1f)]
        [InlineData(1L, 0L, 1f)]
        [InlineData(0L, 4L, 0f)]
        [InlineData(1L, 4L, 0.25f)]
        public void Progress_is_done_over_planned_and_full_with_nothing_planned(long done, long total, float progress)
        {
            // A total of 0 must give 1 without dividing, since 0 / 0 in floating point is NaN and
            // 1 / 0 is infinity. The ordinary case is 1 / 4 = 0.25.
            Assert.Equal(progress, ProcedureUpdateResources.GetProgress(done, total));
        }

        [Theory]
        [InlineData("正在下载资源包...{0}/{1} {2}/s", 1048576L, 3145728L, 256000f, "正在下载资源包...1/3 MB 250 KB/s")]
        [InlineData(null, 1048576L, 3145728L, 256000f, "正在下载资源包...1/3 MB 250 KB/s")]
        [InlineData("<NoKey>UpdateResource.Tips", 3072L, 1023L, 0f, "正在下载资源包...3/1023 B 0 B/s")]
        [InlineData("<Error>x", 0L, 0L, float.NaN, "正在下载资源包...0/0 B 0 B/s")]
        [InlineData("{0} of {1} at {2}/s", 512L, 2048L, 1e12f, "512 of 2 KB at 2.0 GB/s")]
        public void The_download_line_uses_the_dictionary_template_or_the_built_in_one(string? template, long done, long total, float speed, string expected)
        {
            // A null template, or one starting with "<NoKey>" or "<Error>", is replaced by the
            // built-in line, so a failed dictionary lookup is not shown to the player. Units step
            // by 1024: 256000 / 1024 = 250 KB/s. A NaN speed prints as 0 B/s, and 1e12 is held at
            // 2.0 GB/s.
            Assert.Equal(expected, ProcedureUpdateResources.FormatProgressText(template, done, total, speed));
        }

        private static ProcedureDialogForm NewDialog()
        {
            // Each call instantiates the template anew, so captions and actions set by one test
            // cannot carry over into another.
            SceneObject host = BuiltinResources.LoadTemplate("Boot/ProcedureTipForm")!.Instantiate();
            return host.GetComponent<ProcedureTipForm>()!.Dialog!;
        }

        [Fact]
        public void The_dialog_view_shows_its_mode_with_given_or_template_captions_and_runs_its_actions()
        {
            ProcedureDialogForm dialog = NewDialog();
            // Read before the first ShowView, so this is the template's own caption. It is the
            // expected value wherever a null caption is passed.
            string confirm1 = dialog.ConfirmText1;
            var calls = new List<string>();

            dialog.ShowView("一", 1, "data", d => calls.Add("confirm:" + d), null, null, null, false);
            Assert.Equal(("一", 1, confirm1), (dialog.MessageText, dialog.DialogMode, dialog.ConfirmText1));
            dialog.OnConfirmButtonClick();
            Assert.Equal(new[] { "confirm:data" }, calls);
            Assert.False(dialog.IsShown);

            // Mode 2 has a confirm caption of its own: the given text lands in ConfirmText2, and
            // ConfirmText1 still reads the template's caption.
            dialog.ShowView("二", 2, null, _ => calls.Add("retry"), _ => calls.Add("exit"), "重试", "退出", false);
            Assert.Equal(("二", "重试", "退出", confirm1), (dialog.MessageText, dialog.ConfirmText2, dialog.CancelText, dialog.ConfirmText1));
            dialog.OnCancelButtonClick();
            Assert.Equal("exit", calls[^1]);
            Assert.False(dialog.IsShown);

            // Keep-open: the dialog stays and its action runs on every press.
            dialog.ShowView("三", 1, null, _ => calls.Add("go"), null, "前往", null, true);
            // The last argument of ShowView is true here, so a press does not hide the dialog. Two
            // presses must therefore add two "go" entries, where the earlier views closed after
            // one.
            dialog.OnConfirmButtonClick();
            dialog.OnConfirmButtonClick();
            Assert.True(dialog.IsShown);
            Assert.Equal(2, calls.FindAll(c => c == "go").Count);
            Assert.Equal("前往", dialog.ConfirmText1);
        }

        public void Dispose()
        {
            BootServicesTests.Reset();
            try
            {
                // A file still in use raises IOException, which is swallowed so that a leftover
                // temp folder does not fail a test that passed.
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
