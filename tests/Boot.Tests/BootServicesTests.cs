/*
 * Sets up the shared fixture for the boot service tests and checks those services by direct calls.
 * The services keep their state in statics, so the constructor resets them, points the content and
 * data paths into a fresh temp folder and installs a capturing log sink; Dispose undoes this. A
 * typical test writes package meta-data or resource texts into the content folder, replaces a
 * static delegate such as an opener, calls the service, then compares the result and the captured
 * log lines. Inputs must be in place before the first read, as services may hold on to what they
 * have read.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using GameFramework;
using Main;
using Main.Procedure;
using Main.SDK;
using Nimbo.Engine;
using Nimbo.TestSupport;
using NimboGameFramework.Extension;
using NimboGameFramework.Runtime;

namespace Boot.Tests
{
    /// <summary>
    /// The boot services without a window: signing, "webData.dat", package meta-data, client identity, openers, the
    /// module check and its recovery, the loading form and poster, the boot texts' glyphs and the version endpoint.
    /// Each test gets a private content folder (with the game's built-in boot resources) and data folder.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public sealed partial class BootServicesTests : IDisposable
    {
        /// <summary>
        /// Root of both the content and the data folder of one test. The test framework builds a
        /// new instance per test case, so two cases do not share it.
        /// </summary>
        private readonly string m_TempDir;
        private readonly CaptureLogSink m_Log = new CaptureLogSink();
        /// <summary>
        /// Stays null in tests that start no runner, which is why Dispose stops it conditionally.
        /// </summary>
        private HeadlessRunner? m_Runner;

        /// <summary>
        /// The order matters: the statics are reset before the new paths and log sink are set, or
        /// the reset could undo them, and the content path is set before the copy, whose target is
        /// derived from it.
        /// </summary>
        public BootServicesTests()
        {
            Reset();
            // Leaves the capture as the sink that receives the lines, so a test's log checks see
            // its own messages and nothing is printed elsewhere.
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            EngineLog.AddSink(m_Log);
            GameFrameworkLog.SetLogHelper(new DefaultLogHelper());
            m_TempDir = Directory.CreateTempSubdirectory("nimbo-boot-services-").FullName;
            Paths.SetContentPath(Path.Combine(m_TempDir, "content"));
            Paths.SetPersistentDataPath(Path.Combine(m_TempDir, "data"));
            // A private copy, because tests overwrite and delete files in this folder, such as
            // channel.txt or the dynamic resource switch. Working on the build output would leak
            // those changes into later tests.
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "GameResources"), Path.Combine(Paths.ContentPath, BuiltinResources.FolderName));
        }

        /// <summary>
        /// Stops the runner while the statics it may use are still set, then resets them for the
        /// next test, and deletes the folder last, when nothing should use it any more.
        /// </summary>
        public void Dispose()
        {
            m_Runner?.Stop();
            Reset();
            GameFrameworkLog.SetLogHelper(null);
            try
            {
                // A file that is still held must not turn a passed test into a failed one, so an
                // IOException here merely leaves the temp folder behind.
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        internal static string FontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansCJKsc-Subset.otf");

        /// <summary>
        /// Takes a copy of the lines captured so far. Call it after the action under test; an array
        /// fetched earlier does not grow.
        /// </summary>
        private string[] Logs(LogKind kind) => m_Log.Messages(kind).ToArray();

        internal static void Reset() => ProcessStatics.ResetAll();

        /// <summary>
        /// Copies the files below one folder to the same relative places in another, so
        /// "from/Boot/a.json" ends up as "to/Boot/a.json". Existing files are overwritten. Folders
        /// without files are not recreated, since the walk goes over files, and a missing source
        /// folder throws.
        /// </summary>
        internal static void CopyFolder(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                // File.Copy does not create folders, so the parent has to exist before each copy.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }

        /// <summary>
        /// The text is written as given and may be malformed; some tests pass "not json" on
        /// purpose. The reset follows the write so that the next read takes this file and not
        /// values kept from an earlier one.
        /// </summary>
        private void WriteMetadata(string json)
        {
            File.WriteAllText(Path.Combine(Paths.ContentPath, PackageMetadata.FileName), json);
            PackageMetadata.ResetForTests();
        }

        // ---- Request signing ----

        [Fact]
        public void Version_poll_and_placard_bodies_with_a_test_key_have_the_golden_signs_and_scramble_to_the_golden_bytes()
        {
            // Fixed keys make the expected numbers and bytes below reproducible. Changing either
            // one invalidates them.
            Security.SignKey = "TestSignKey-015";
            Security.XorKey = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
            // The signed text is "100137TestSignKey-015", the fields without separators and then
            // the key. Its character codes add up to 194 for 1001, 106 for 37 and 1309 for the
            // key, which gives 1609.
            Assert.Equal(1609, Security.CalcSign(1001, 37));
            Assert.Equal("1001;37;1609", Security.BuildVerRequest(1001, 37));
            // Each byte is XORed with the key byte at its position modulo 8: '1' (0x31) with 1
            // gives 0x30, and the ninth byte, again '1', meets key byte 1 once more and gives 0x30
            // too.
            Assert.Equal("303233353e3530333034333d", Convert.ToHexString(Security.SDEn("1001;37;1609")).ToLowerInvariant());
            // The expected value is computed by the test's own Sum, independently of Security. The
            // fields 1001, 37, 2, 3, 5 and 0 are joined without separators, although the body on
            // the next line separates them with semicolons.
            Assert.Equal(Sum("1001372350TestSignKey-015"), Security.CalcPollSign(1001, 37, 2, 3, 5, 0));
            Assert.Equal("1001;37;2;3;5;0;" + Sum("1001372350TestSignKey-015"), Security.BuildVerPollRequest(1001, 37, 2, 3, 5, 0));
            Assert.Equal(1555, Security.CalcPlacardSign(1001, 4));
            Assert.Equal("1001;4;1555", Security.BuildPlacardRequest(1001, 4));
        }

        /// <summary>
        /// Adds the UTF-16 code units and keeps the low 16 bits. For the poll text above that is
        /// 502 for the digits plus 1309 for the key, 1811 in total.
        /// </summary>
        private static int Sum(string text) => text.Sum(c => c) % 65536;

        /// <summary>
        /// The last row shows the wrap: fifteen characters of 65535 make 983025, the digits of 1001
        /// and 37 add 300, and 983325 modulo 65536 is 285. The minus sign counts as a character
        /// with code 45, so -5 and 37 give 45 + 53 + 106 + 1309 = 1513.
        /// </summary>
        [Theory]
        [InlineData(1001, 37, "TestSignKey-015", "1001;37;1609")]
        [InlineData(-5, 37, "TestSignKey-015", "-5;37;1513")] // the '-' is in the body and in the signed text
        [InlineData(1001, -37, "TestSignKey-015", "1001;-37;1654")]
        [InlineData(1001, 37, "\uffff\uffff\uffff\uffff\uffff\uffff\uffff\uffff\uffff\uffff\uffff\uffff\uffff\uffff\uffff", "1001;37;285")] // wraps at 65536
        public void The_sign_is_the_16_bit_sum_of_the_decimal_fields_and_the_key(int channel, int version, string key, string body)
        {
            Security.SignKey = key;
            Assert.Equal(body, Security.BuildVerRequest(channel, version));
            int sign = Security.CalcSign(channel, version);
            Assert.InRange(sign, 0, 65535);
        }

        /// <summary>
        /// Ten equal letters make the key's period visible: positions 0 and 8 use the first key
        /// byte, position 9 the second. 'A' is 0x41, so they become 0x50, 0x50 and 0x63.
        /// </summary>
        [Fact]
        public void Scrambling_repeats_the_key_every_8_bytes_and_unscrambles_in_place()
        {
            Security.XorKey = new byte[] { 0x11, 0x22, 0x33, 0x44, 0x55, 0x66, 0x77, 0x88 };
            byte[] scrambled = Security.SDEn("AAAAAAAAAA");
            Assert.Equal(scrambled[0], scrambled[8]);
            Assert.Equal((byte)('A' ^ 0x11), scrambled[0]);
            Assert.Equal((byte)('A' ^ 0x22), scrambled[9]);
            // SDDe works on the array it is given. As XOR is its own inverse, a second call on the
            // same array would scramble it again, so a caller that still needs the scrambled bytes
            // must copy them first.
            Assert.Equal("AAAAAAAAAA", Security.SDDe(scrambled));
            Assert.Equal(Encoding.UTF8.GetBytes("AAAAAAAAAA"), scrambled); // the caller's array was unscrambled
            Assert.Empty(Security.SDEn(string.Empty));
            Assert.Equal(string.Empty, Security.SDDe(Array.Empty<byte>()));
            // The Chinese characters take several bytes in UTF-8, which shows that the key runs
            // over bytes and not over characters.
            Assert.Equal("版本;ret=0", Security.SDDe(Security.SDEn("版本;ret=0")));
            // The key length is fixed at 8 and checked when the key is assigned, not when it is
            // first used.
            Assert.Throws<ArgumentException>(() => Security.XorKey = new byte[7]);
        }

        // ---- webData.dat ----

        [Theory]
        [InlineData("120,4096,-12345", true, 120, 4096, -12345, "", 0, null)]
        [InlineData("\uFEFF 120,4096,-12345 \r\n", true, 120, 4096, -12345, "", 0, null)]
        [InlineData("1,2,3,S", true, 1, 2, 3, "", 1, null)]
        [InlineData("1,2,3,0123456789abcdef0123456789ABCDEF0123456789abcdef0123456789abcdef", true, 1, 2, 3, "0123456789abcdef0123456789ABCDEF0123456789abcdef0123456789abcdef", 0, null)]
        [InlineData("1,2,3,,1", true, 1, 2, 3, "", 1, null)]
        [InlineData("1,2,3,,maybe", true, 1, 2, 3, "", 0, null)]
        [InlineData("1,2", false, 0, 0, 0, "", 0, "数据格式错误，期望至少3个字段，实际2个: 1,2")]
        [InlineData("x,2,3", false, 0, 0, 0, "", 0, "服务器版本号解析失败: x")]
        [InlineData("1,y,3", false, 1, 0, 0, "", 0, "版本列表长度解析失败: y")]
        [InlineData("1,2,z", false, 1, 2, 0, "", 0, "版本列表哈希码解析失败: z")]
        [InlineData("", false, 0, 0, 0, "", 0, "响应内容为空")]
        public void WebData_lines_parse_to_version_list_identity_digest_and_mode(string text, bool valid, int version, int length, int hash, string digest, int mode, string? error)
        {
            // A byte order mark and surrounding white space are dropped first. The fourth field is
            // either a digest or "S", which stands for mode 1 without a digest; the fifth sets
            // mode 1 when it is "1", and a word such as "maybe" leaves the mode at 0 without
            // making the line invalid.
            WebDataInfo info = ResourceVersionHelper.ParseWebData(text);
            Assert.Equal((valid, error), (info.IsValid, info.ErrorMessage));
            // For an invalid line the flag and the error text are the result that counts. The
            // numbers in those rows are not compared.
            if (!valid) return;
            Assert.Equal((version, length, hash, digest, mode), (info.ServerResourceVersion, info.VersionListLength, info.VersionListHashCode, info.HotFixDllSha256, info.UpdateMode));
        }

        /// <summary>
        /// Writes the shortest line that keeps the meaning. The fifth field appears for mode 1
        /// alone, and then an absent digest still needs its empty fourth field, as in
        /// "120,4096,-12345,,1", or the 1 would be read as the digest. Digests are trimmed, and
        /// mode 2 is left out like mode 0.
        /// </summary>
        [Theory]
        [InlineData(120, 4096, -12345, null, 0, "120,4096,-12345")]
        [InlineData(120, 4096, -12345, "", 1, "120,4096,-12345,,1")]
        [InlineData(1, 2, 3, " abc ", 1, "1,2,3,abc,1")]
        [InlineData(1, 2, 3, "abc", 0, "1,2,3,abc")]
        [InlineData(1, 2, 3, null, 2, "1,2,3")]
        public void WebData_lines_format_with_the_optional_digest_and_silent_mode(int version, int length, int hash, string? digest, int mode, string expected)
        {
            Assert.Equal(expected, ResourceVersionHelper.FormatWebData(version, length, hash, digest, mode));
        }

        // ---- Package meta-data and endpoints ----

        [Theory]
        [InlineData("http://h/api", "http://h/api/Ver.ashx", "http://h/api")]
        [InlineData(" http://h/VER.ASHX/ ", "http://h/VER.ASHX", "http://h")]
        [InlineData("http://h//", "http://h/Ver.ashx", "http://h")]
        [InlineData("   ", "", "")]
        [InlineData(null, "", "")]
        public void Endpoint_normalizers_end_in_or_drop_the_version_path(string? url, string ashx, string baseUrl)
        {
            Assert.Equal(ashx, AndroidBuildMetadata.NormalizeVerAshxUrl(url));
            Assert.Equal(baseUrl, AndroidBuildMetadata.NormalizeVerBaseUrl(url));
        }

        /// <summary>
        /// An override that is zero or not a number is skipped rather than treated as an error, so
        /// "0" and "abc" both lead to 12. JSON numbers are accepted like texts, and meta-data that
        /// cannot be parsed counts as holding no channel.
        /// </summary>
        [Theory]
        [InlineData("{ \"tarvo.channel_id_override\": \"0\", \"tarvo.channel_id\": \"12\" }", true, 12)]
        [InlineData("{ \"tarvo.channel_id_override\": \"abc\", \"tarvo.channel_id\": \" 12 \" }", true, 12)]
        [InlineData("{ \"tarvo.channel_id_override\": \"7\", \"tarvo.channel_id\": \"12\" }", true, 7)]
        [InlineData("{ \"tarvo.channel_id\": 0 }", false, 0)]
        [InlineData("{ \"tarvo.channel_id\": 44 }", true, 44)]
        [InlineData("not json", false, 0)]
        public void The_channel_id_is_a_positive_override_else_a_positive_channel_id(string metadata, bool found, int channel)
        {
            WriteMetadata(metadata);
            // Tuple elements are evaluated from left to right, so id is already assigned by the
            // call when the second element reads it.
            Assert.Equal((found, channel), (AndroidBuildMetadata.TryGetChannelId(out int id), id));
        }

        public static IEnumerable<object?[]> Overrides() => new[]
        {
            // metadata, scene primary, scene backups, expected primary, expected backups, expected log
            new object?[] { "{ \"tarvo.ver_server_url\": \"http://a/api\" }", "http://s/Ver.ashx", "http://b/Ver.ashx", "http://a/api/Ver.ashx", "", "[BuiltinData] Manifest 有 Ver 主地址但缺少备用 meta，已清空场景备用以防串环境" },
            new object?[] { "{ \"tarvo.ver_server_url\": \"http://s/\", \"tarvo.ver_server_backup_urls\": \"http://c|http://d/\" }", "http://s/Ver.ashx", "", "http://s/Ver.ashx", "http://c/Ver.ashx,http://d/Ver.ashx", "[BuiltinData] Manifest VerServerUrl=http://s/Ver.ashx" },
            new object?[] { "{ \"tarvo.ver_server_url\": \"http://a\", \"tarvo.ver_server_backup_urls\": \"x\" }", "http://s/Ver.ashx", "", "http://a/Ver.ashx", "x/Ver.ashx", "[BuiltinData] Manifest 覆盖 VerServerUrl: http://s/Ver.ashx -> http://a/Ver.ashx" },
            new object?[] { "{ \"tarvo.ver_server_backup_urls\": \" - \" }", "http://s/Ver.ashx", "http://b/Ver.ashx", "http://s/Ver.ashx", "", "[BuiltinData] Manifest 清空 Ver 备用地址" },
            new object?[] { "{ \"tarvo.ver_server_backup_urls\": \" | \" }", "http://s/Ver.ashx", "http://b/Ver.ashx", "http://s/Ver.ashx", "", "[BuiltinData] Manifest 覆盖 Ver 备用地址 0 条" },
            new object?[] { "{ \"tarvo.ver_server_url\": \"  \" }", "http://s/Ver.ashx", "http://b/Ver.ashx", "http://s/Ver.ashx", "http://b/Ver.ashx", null },
            new object?[] { "{}", "http://s/Ver.ashx", "http://b/Ver.ashx", "http://s/Ver.ashx", "http://b/Ver.ashx", null },
        };

        [Theory]
        [MemberData(nameof(Overrides))]
        public void Package_meta_data_overrides_the_scene_endpoints(string metadata, string primary, string backups, string expectedPrimary, string expectedBackups, string? log)
        {
            WriteMetadata(metadata);
            string backupJson = backups.Length == 0 ? "[]" : "[\"" + backups + "\"]";
            // Building the component from a scene template fills its m_ fields by name, as loading
            // a scene does. That gives the override scene values to replace.
            var template = new SceneTemplate("data", Encoding.UTF8.GetBytes("{ \"objects\": [ { \"name\": \"Data\", \"components\": [ { \"type\": \"Main.BuiltinDataComponent\", \"fields\": { "
                + "\"m_VerServerUrl\": \"" + primary + "\", \"m_VerServerBackupUrls\": " + backupJson + " } } ] } ] }"));
            BuiltinDataComponent data = template.Instantiate().GetComponent<BuiltinDataComponent>()!;
            data.ApplyAndroidPackagedVerOverride();
            Assert.Equal(expectedPrimary, data.VerServerUrl);
            Assert.Equal(expectedBackups, string.Join(",", data.VerServerBackupUrls));
            // Keeps the component's own lines, as other services may log during the call. Rows
            // without an expected line require that neither an info nor a warning line was
            // written.
            string[] infosAndWarnings = Logs(LogKind.Info).Concat(Logs(LogKind.Warning)).Where(m => m.Contains("[BuiltinData]", StringComparison.Ordinal)).ToArray();
            if (log == null) Assert.Empty(infosAndWarnings);
            else Assert.Contains(log, infosAndWarnings);
        }

        /// <summary>
        /// An empty result means opposite things in the two lists: any content host is accepted,
        /// but no redirect is followed. One malformed entry discards its whole list and brings in
        /// that default, not the built-in data, so "ver.example.test|*.evil.test" ends empty. A
        /// value of the wrong JSON type counts as absent instead, and then the built-in list
        /// applies. Valid names are lower-cased and lose a trailing dot.
        /// </summary>
        public static IEnumerable<object?[]> HostLists() => new[]
        {
            // metadata, scene content hosts, scene redirect hosts (null: not set), expected content list, expected redirect list, expected log
            new object?[] { "{ \"tarvo.content_hosts\": \" CDN.example.test | cdn2.example.test. \", \"tarvo.ver_redirect_hosts\": \"ver.example.test|10.1.2.3\" }", "[\"scene.test\"]", null,
                "cdn.example.test,cdn2.example.test", "ver.example.test,10.1.2.3", "[BuiltinData] content hosts: CDN.example.test, cdn2.example.test. (from the package meta-data 'tarvo.content_hosts')" },
            new object?[] { "{}", "[\"cdn.scene.test\"]", "[\"ver.scene.test\"]", "cdn.scene.test", "ver.scene.test", "[BuiltinData] redirect hosts: ver.scene.test (from the built-in data)" },
            new object?[] { "{}", null, null, "preset.test", "preset.test", null },
            new object?[] { "not json", null, "[]", "preset.test", "", "[BuiltinData] redirect hosts: no redirect is followed (from the built-in data)" },
            new object?[] { "{ \"tarvo.content_hosts\": \"https://cdn.example.test/res\" }", "[\"cdn.scene.test\"]", null, "", "preset.test",
                "[BuiltinData] content hosts from the package meta-data 'tarvo.content_hosts' are malformed: 'https://cdn.example.test/res' is not a host name or IP address; the default applies: any host" },
            new object?[] { "{ \"tarvo.ver_redirect_hosts\": \"ver.example.test|*.evil.test\" }", null, "[\"ver.scene.test\"]", "preset.test", "",
                "[BuiltinData] redirect hosts from the package meta-data 'tarvo.ver_redirect_hosts' are malformed: '*.evil.test' is not a host name or IP address; the default applies: no redirect is followed" },
            new object?[] { "{}", "[\"cdn.scene.test:8080\"]", null, "", "preset.test",
                "[BuiltinData] content hosts from the built-in data are malformed: 'cdn.scene.test:8080' is not a host name or IP address; the default applies: any host" },
            new object?[] { "{ \"tarvo.ver_redirect_hosts\": \" - \" }", null, "[\"ver.scene.test\"]", "preset.test", "", "[BuiltinData] redirect hosts: no redirect is followed (from the package meta-data 'tarvo.ver_redirect_hosts')" },
            new object?[] { "{ \"tarvo.content_hosts\": [\"cdn.example.test\"] }", "[\"cdn.scene.test\"]", null, "cdn.scene.test", "preset.test",
                "Package meta-data key 'tarvo.content_hosts' holds a JSON array, not a text, number or boolean, and counts as absent." },
        };

        [Theory]
        [MemberData(nameof(HostLists))]
        public void The_reply_allow_lists_come_from_package_meta_data_else_the_built_in_data(string metadata, string? contentHosts, string? redirectHosts, string expectedContent, string expectedRedirect, string? log)
        {
            WriteMetadata(metadata);
            var fields = new List<string>();
            // A null row leaves the field out of the JSON altogether, which differs from an empty
            // list: left out, the policy stays as it was; empty, it is set to no hosts.
            if (contentHosts != null) fields.Add("\"m_ContentHosts\": " + contentHosts);
            if (redirectHosts != null) fields.Add("\"m_VerRedirectHosts\": " + redirectHosts);
            var template = new SceneTemplate("data", Encoding.UTF8.GetBytes("{ \"objects\": [ { \"name\": \"Data\", \"components\": [ { \"type\": \"Main.BuiltinDataComponent\", \"fields\": { "
                + string.Join(", ", fields) + " } } ] } ] }"));
            BuiltinDataComponent data = template.Instantiate().GetComponent<BuiltinDataComponent>()!;
            try
            {
                // The preset makes an untouched policy recognisable. Without it, "not set" and
                // "set to empty" would both show as an empty list.
                ProcedureQueryVer.RedirectPolicy.AllowedContentHosts = new[] { "preset.test" };
                ProcedureQueryVer.RedirectPolicy.AllowedHosts = new[] { "preset.test" };
                data.ApplyHostAllowLists();
                Assert.Equal(expectedContent, string.Join(",", ProcedureQueryVer.RedirectPolicy.AllowedContentHosts));
                Assert.Equal(expectedRedirect, string.Join(",", ProcedureQueryVer.RedirectPolicy.AllowedHosts));
                // Filters on "hosts" and not on the component's prefix, because the warning about
                // a JSON array comes from the meta-data reader and lacks that prefix.
                string[] lines = Logs(LogKind.Info).Concat(Logs(LogKind.Warning)).Where(m => m.Contains("hosts", StringComparison.Ordinal)).ToArray();
                if (log == null) Assert.Empty(lines);
                else Assert.Contains(log, lines);
            }
            finally
            {
                // The policy is static, so it is put back even when an assertion above has failed.
                ProcedureQueryVer.RedirectPolicy.ResetForTests();
            }
        }

        /// <summary>
        /// After Clear the backup list is empty and not null, so readers may take its length
        /// without a check. The values set first differ from the defaults, or Clear would have
        /// nothing to prove.
        /// </summary>
        [Fact]
        public void A_new_component_has_no_endpoints_and_an_empty_snapshot_that_clear_restores()
        {
            BuiltinDataComponent data = new SceneObject("Data").AddComponent<BuiltinDataComponent>();
            Assert.Equal((string.Empty, 0), (data.VerServerUrl, data.VerServerBackupUrls.Length));
            BootRuntimeSnapshot snapshot = data.BootRuntimeSnapshot;
            snapshot.Channel = 3;
            snapshot.VerServerBackupUrls = new[] { "x" };
            snapshot.IsSkipHotfix = true;
            snapshot.Clear();
            Assert.Equal((0, 0, false), (snapshot.Channel, snapshot.VerServerBackupUrls.Length, snapshot.IsSkipHotfix));
        }

        /// <summary>
        /// The need for a splash update follows from the pending count and the state of the group:
        /// 3 updates and an existing group that is not ready give true even with the switch off. A
        /// count of 0, a missing group or a ready one gives false. The switch decides Enabled and
        /// the group name.
        /// </summary>
        [Theory]
        [InlineData(null, 0, true, false, false)]
        [InlineData(false, 3, true, false, true)]
        [InlineData(true, 3, true, false, true)]
        [InlineData(true, 3, true, true, false)]
        [InlineData(true, 3, false, false, false)]
        public void Play_while_download_comes_from_the_built_in_switch(bool? playWhileDownload, int updateCount, bool groupExists, bool groupReady, bool need)
        {
            string file = Path.Combine(Paths.ContentPath, BuiltinResources.FolderName, DynamicResourceSwitch.ResourceName + ".json");
            // Null stands for a package without the switch file, which has to behave like one that
            // is switched off.
            if (playWhileDownload == null) File.Delete(file);
            else File.WriteAllText(file, "{ \"m_PlayWhileDownload\": " + (playWhileDownload.Value ? "true" : "false") + " }");
            Assert.Equal(playWhileDownload == true, DynamicResourceSwitch.Enabled);
            Assert.Equal(playWhileDownload == true ? "Base" : string.Empty, DynamicResourceSwitch.SplashUpdateGroupName);
            Assert.Equal(need, DynamicResourceSwitch.NeedSplashUpdate(updateCount, groupExists, groupReady));
        }

        // ---- Client identity ----

        [Theory]
        [InlineData("{}", null, null, 9999, 1)]
        [InlineData("{}", "abc", "x", 9999, 1)]
        [InlineData("{}", " 12 ", " 5 ", 12, 5)]
        [InlineData("{ \"tarvo.channel_id\": \"21\", \"tarvo.client_version\": \" 37 \" }", "12", "5", 21, 37)]
        [InlineData("{ \"tarvo.client_version\": \"v37\" }", null, "5", 9999, 5)]
        public void Channel_and_version_come_from_meta_data_then_the_packaged_texts_then_the_defaults(string metadata, string? channelText, string? versionText, int channel, int version)
        {
            // Each source is tried on its own merits: "v37" is not a number, so the version falls
            // to the packaged text 5, while the channel, found nowhere, becomes 9999. Blanks
            // around a number are tolerated. The files must be written before the first use of
            // SDKWrapper.Instance below.
            WriteMetadata(metadata);
            string resources = Path.Combine(Paths.ContentPath, BuiltinResources.FolderName);
            if (channelText != null) File.WriteAllText(Path.Combine(resources, "channel.txt"), channelText);
            if (versionText != null) File.WriteAllText(Path.Combine(resources, "version.txt"), versionText);
            SDKWrapper.s_VersionCodeReader = () => 0; // the package's version code 0 falls through to the text
            Assert.Equal((channel, version), (SDKWrapper.Instance.Channel, SDKWrapper.Instance.GetAppVersion));
            // An explicitly assigned channel replaces the one worked out from the package.
            SDKWrapper.Instance.Channel = 4;
            Assert.Equal(4, SDKWrapper.Instance.Channel);
        }

        [Fact]
        public void A_version_code_wins_over_the_text_and_without_a_host_the_code_query_warns_and_falls_through()
        {
            File.WriteAllText(Path.Combine(Paths.ContentPath, BuiltinResources.FolderName, "version.txt"), "5");
            SDKWrapper.s_VersionCodeReader = () => 1234;
            Assert.Equal(1234, SDKWrapper.Instance.GetAppVersion);
            // The reset puts the normal version code reader back in place of the stub. With no
            // host to ask it fails, and the failure is logged and answered from version.txt, not
            // thrown at the caller.
            SDKWrapper.ResetForTests();
            Assert.Equal(5, SDKWrapper.Instance.GetAppVersion);
            Assert.Contains(Logs(LogKind.Warning), m => m.StartsWith("[SDKWrapper] Failed to get Android versionCode: ", StringComparison.Ordinal));
            File.WriteAllText(Path.Combine(Paths.ContentPath, BuiltinResources.FolderName, "versionName.txt"), " 2.3.4 \n");
            Assert.Equal("2.3.4", SDKWrapper.Instance.VersionName);
        }

        /// <summary>
        /// Two refused reads give two warnings, so the refusal is neither silent nor reported just
        /// once. It is not remembered either: the read after consent returns a real id, and a
        /// further read returns the same one.
        /// </summary>
        [Fact]
        public void The_device_id_is_read_only_after_consent_and_then_stays_the_same()
        {
            Assert.Equal(string.Empty, SDKWrapper.Instance.UDID);
            Assert.Equal(string.Empty, SDKWrapper.Instance.UDID);
            Assert.Equal(2, Logs(LogKind.Warning).Count(m => m == "[SDKWrapper] 隐私未同意，拒绝读取 UDID/AndroidID"));
            Assert.False(SDKWrapper.Instance.IsPrivacyAccepted);
            // Consent is stored as a policy version, and the test records the current one.
            Preferences.SetInt(HostBridge.ConsentPreferenceKey, PrivacyConsent.CurrentPolicyVersion);
            string id = SDKWrapper.Instance.UDID;
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(id, SDKWrapper.Instance.UDID);
            Assert.True(SDKWrapper.Instance.IsPrivacyAccepted);
        }

        [Theory]
        [InlineData("{\"success\":true}", false)]
        [InlineData("{\"success\": true}", true)] // a blank before true is not the success flag
        [InlineData("{\"success\":false}", true)]
        [InlineData("", true)]
        [InlineData(null, true)]
        public void Only_the_exact_success_flag_keeps_the_store_update_waiting(string? response, bool cancelled)
        {
            int runs = 0;
            // The action passed in is the cancel path. It runs for any reply without the exact
            // text, including an empty or null one, so an unclear answer does not leave the update
            // waiting.
            new TarvoSdkCallbackProxy(() => runs++).onResult("id", response);
            // No main loop runs here, so the test pumps Loom itself to let an action queued by the
            // callback run before the count is read.
            Loom.Update();
            Assert.Equal(cancelled ? 1 : 0, runs);
        }

        /// <summary>
        /// Shows that a failed store request ends in the cancel action, run once, and does not fall
        /// back to the browser. The stub records each address it is asked to open, so a count of 0
        /// proves it.
        /// </summary>
        [Fact]
        public void A_store_hub_build_sends_the_store_request_which_fails_without_a_host_and_never_opens_the_address()
        {
            WriteMetadata("{ \"tarvo.sdk_type\": \" 1 \" }");
            var opened = new List<string>();
            PackageUpdateOpenUrl.s_Opener = url => { opened.Add(url); return true; };
            int cancelled = 0;
            Assert.False(BootPackageUpdateLauncher.OpenPackageUpdate("https://store.example/update", () => cancelled++));
            Loom.Update();
            Assert.Equal((1, 0), (cancelled, opened.Count));
            Assert.Contains(Logs(LogKind.Error), m => m.StartsWith("[BootPackageUpdate] dispatch update_game failed: ", StringComparison.Ordinal));
            // The callback object is kept even though the dispatch failed.
            Assert.NotNull(BootPackageUpdateLauncher.LastBridgeCallback);
        }

        /// <summary>
        /// The first readable source decides. An sdk type of "0" says no even when the profile says
        /// yes, while "x" is unreadable and passes the decision on, here to channel 1. The profile
        /// is compared without regard to case or outer blanks.
        /// </summary>
        [Theory]
        [InlineData("{ \"tarvo.sdk_type\": \"0\", \"tarvo.profile_id\": \"storehub_android\" }", false)]
        [InlineData("{ \"tarvo.profile_id\": \" STOREHUB_android \" }", true)]
        [InlineData("{ \"tarvo.sdk_type\": \"x\", \"tarvo.channel_id\": \"1\" }", true)]
        [InlineData("{}", false)]
        public void A_store_hub_build_is_told_by_sdk_type_then_profile_then_channel(string metadata, bool storeHub)
        {
            WriteMetadata(metadata);
            Assert.Equal(storeHub, BootPackageUpdateLauncher.IsStoreHubPackage());
        }

        // ---- Openers ----

        [Theory]
        [InlineData(" 1 ", null, null, "1")]
        [InlineData("", SDKType.Channel, " com.tarvo.game ", "market://details?id=com.tarvo.game")]
        [InlineData("  ", SDKType.Official, "com.tarvo.game", "")]
        [InlineData(null, SDKType.Channel, " ", "")]
        [InlineData(" https://h/p ", SDKType.Channel, "x", "https://h/p")]
        public void Resolve_gives_the_trimmed_address_the_no_op_or_the_store_page_of_a_channel_build(string? url, SDKType? sdkType, string? package, string expected)
        {
            // A non-blank address wins whatever the build type. The store page is made up only for
            // a channel build that has a package name; an official build or a blank name gives an
            // empty string, meaning there is nothing to open.
            Assert.Equal(expected, PackageUpdateOpenUrl.Resolve(url, sdkType, package));
        }

        /// <summary>
        /// The scheme has to be written out, so "example.com/app" is refused, not completed. Outer
        /// blanks are tolerated.
        /// </summary>
        [Theory]
        [InlineData("https://example.com/app", true)]
        [InlineData(" http://example.com/app ", true)]
        [InlineData("1", false)]
        [InlineData("", false)]
        [InlineData("file:///etc/passwd", false)]
        [InlineData("calc:", false)]
        [InlineData("javascript:alert(1)", false)]
        [InlineData("example.com/app", false)]
        public void TryOpen_opens_http_and_https_only(string url, bool opens)
        {
            var opened = new List<string>();
            // The stub stands in for the browser, so accepted rows open nothing and the number of
            // calls can be checked.
            PackageUpdateOpenUrl.s_Opener = u => { opened.Add(u); return true; };
            Assert.Equal(opens, PackageUpdateOpenUrl.TryOpen(url));
            Assert.Equal(opens ? 1 : 0, opened.Count);
            // The warning is checked just for rows with a colon, those that name some scheme. "1",
            // an empty text and a bare host are expected to return false, with no demand on the
            // log.
            if (!opens && url.Contains(':', StringComparison.Ordinal)) Assert.Contains(Logs(LogKind.Warning), m => m == "[PackageUpdate] 只打开 http/https 地址，已拒绝：" + url);
        }

        [Theory]
        [InlineData("file:///etc/passwd")]
        [InlineData("calc:")]
        [InlineData("/etc/passwd")]
        public void The_engine_url_opener_refuses_everything_but_http_and_https(string url)
        {
            // A throwing launcher ensures that no row can start a program, and the logged refusal
            // shows that the address was turned down by the opener's own rule.
            UrlOpener.s_Launch = _ => throw new InvalidOperationException("must not launch");
            Assert.False(UrlOpener.Open(url));
            Assert.Contains(Logs(LogKind.Warning), m => m.StartsWith("URL opener: refused", StringComparison.Ordinal));
        }

        // ---- Web page ----

        [Theory]
        [InlineData(1.15f, 87)]
        [InlineData(1.0f, 100)]
        [InlineData(0.85f, 118)]
        [InlineData(3.0f, 40)]
        [InlineData(0.1f, 200)]
        public void Text_zoom_compensates_the_font_scale(float scale, int percent)
        {
            // The result is 100 divided by the scale, rounded and kept between 40 and 200: 1.15
            // gives 86.96 and so 87, 3.0 would give 33 and is raised to 40, and 0.1 would give
            // 1000 and is cut to 200.
            Assert.Equal(percent, GameEmbeddedWebView.TextZoomPercentForFontScale(scale));
        }

        /// <summary>
        /// The mark is joined with "&amp;" when a query exists and with "?" otherwise. Put after
        /// the "#" it would belong to the fragment and not reach the server. A parameter of that
        /// name in any case is left as it is, value included, so the address is not marked twice.
        /// </summary>
        [Theory]
        [InlineData("https://h/p?a=1#top", "https://h/p?a=1&ingame=1#top")]
        [InlineData("https://h/p", "https://h/p?ingame=1")]
        [InlineData("https://h/p#x", "https://h/p?ingame=1#x")]
        [InlineData("https://h/p?INGAME=0", "https://h/p?INGAME=0")]
        [InlineData("", "")]
        public void The_in_game_mark_goes_into_the_query_before_the_fragment(string url, string expected)
        {
            Assert.Equal(expected, GameEmbeddedWebView.AppendInGameQuery(url));
        }

        /// <summary>
        /// A page can close through a message, a close request or Finish, and more than one may
        /// happen for the same page. The action runs for the first and the later ones are ignored;
        /// a message other than the close message does nothing.
        /// </summary>
        [Fact]
        public void The_close_action_runs_once_however_the_page_closes()
        {
            int closed = 0;
            var page = new GameEmbeddedWebView.PageView(() => closed++);
            page.OnMessage("other");
            Assert.Equal(0, closed);
            page.OnMessage("CLOSE");
            Assert.True(page.OnCloseRequested());
            page.Finish();
            Assert.Equal(1, closed);

            var opened = new List<string>();
            // Without web view support Open hands the address to this delegate. The close action
            // still runs, also for the blank address that opens nothing, so a caller waiting for
            // it is not stuck; that takes the count from 1 to 3.
            GameEmbeddedWebView.s_Opener = u => { opened.Add(u); return true; };
            Assert.False(GameEmbeddedWebView.IsSupported);
            GameEmbeddedWebView.Open("https://h/notice", "公告", () => closed++);
            GameEmbeddedWebView.Open("  ", "公告", () => closed++);
            Assert.Equal(3, closed);
            Assert.Equal(new[] { "https://h/notice" }, opened); // the browser gets the address without the in-game mark
            Assert.Equal(1f, GameEmbeddedWebView.ReadAndroidFontScale());
            var settings = new GameEmbeddedWebView.PageSettings();
            // Text zoom 100 follows from the font scale of 1 read above.
            GameEmbeddedWebView.ApplyStablePageScale(settings);
            Assert.Equal((true, true, false, 100), (settings.WideViewport, settings.OverviewMode, settings.PinchZoom, settings.TextZoom));
        }
    }
}
