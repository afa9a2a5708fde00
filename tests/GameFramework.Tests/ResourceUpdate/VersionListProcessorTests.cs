/*
 * Tests how the manager chooses, restores, checks and downloads its version list. Package and
 * Stored write a list with its "version,length,crc" identity to the read-only and the read-write
 * folder, a test then damages or moves one part, and Init runs the local check and keeps the
 * answer in m_Done. The results are read from that answer, the files on disk and the log.
 * FileOperations hooks simulate failing or interrupted file steps, and the last theory fetches a
 * list from a local download host.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using GameFramework.Download;
using GameFramework.Resource;
using GameFramework.Tests.Download;

namespace GameFramework.Tests.ResourceUpdate
{
    public sealed class VersionListProcessorTests : UpdateSideFixture
    {
        /// <summary>
        /// A and B are shared and fixed; lists of A alone and of A with B differ in their bytes, so
        /// comparing a file shows which list was kept.
        /// </summary>
        private static readonly TestResource A = new TestResource("a", null, Bytes(300, 1));
        private static readonly TestResource B = new TestResource("b", null, Bytes(200, 2));

        /// <summary>
        /// Null until the callback has run. A test that calls Init twice sets it back to null, so
        /// that the first answer cannot pass for the second.
        /// </summary>
        private (bool Ok, int Version)? m_Done;

        private byte[] PackageList { get; set; } = Array.Empty<byte>();

        private void Package(int version, params TestResource[] resources)
        {
            PackageList = UpdatableList(resources);
            File.WriteAllBytes(Ro("LocalVersion.dat"), PackageList);
            // The identity is computed from the list just written, so the pair matches until a
            // test overwrites one half.
            File.WriteAllText(Ro("webData.dat"), version + "," + PackageList.Length + "," + Utility.Verifier.GetCrc32(PackageList));
        }

        /// <summary>
        /// Returns the list bytes so that a test can later check whether the file was kept or
        /// replaced.
        /// </summary>
        private byte[] Stored(int version, params TestResource[] resources)
        {
            byte[] list = UpdatableList(resources);
            File.WriteAllBytes(Rw("GameFrameworkVersion.dat"), list);
            File.WriteAllText(Rw("webData.dat"), version + "," + list.Length + "," + Utility.Verifier.GetCrc32(list));
            return list;
        }

        /// <summary>
        /// The tests read m_Done straight after this call without running a frame, so they rely on
        /// the answer coming within it. The immediate resource helper makes that possible.
        /// </summary>
        private void Init() => Manager.InitLocalVersionData((ok, v) => m_Done = (ok, v));

        [Fact]
        public void An_empty_read_write_folder_gets_the_package_copy_and_its_version()
        {
            Package(7, A);
            Init();
            Assert.Equal((true, 7), m_Done);
            Assert.Equal(PackageList, File.ReadAllBytes(Rw("GameFrameworkVersion.dat")));
            Assert.Equal(File.ReadAllText(Ro("webData.dat")), File.ReadAllText(Rw("webData.dat")));
            Assert.True(Log.Has("[VersionListProcessor] 本地版本表及备份均不可用，从包内恢复版本表与身份"));
        }

        [Fact]
        public void Equal_versions_keep_the_downloaded_list_and_an_overlay_install_replaces_only_the_identity()
        {
            Package(7, A);
            // The versions are equal but the contents differ, so finding these bytes afterwards
            // shows that the package list was not copied over them.
            byte[] downloaded = Stored(7, A, B);
            Init();
            Assert.Equal((true, 7), m_Done);
            Assert.Equal(downloaded, File.ReadAllBytes(Rw("GameFrameworkVersion.dat")));

            Install(A);
            // Version 5 is below the package's 7, which is what an app installed over older data
            // looks like. The package's list and identity must win, while the local resource list
            // and the file of A stay.
            Stored(5, A, B);
            m_Done = null;
            Init();
            Assert.Equal((true, 7), m_Done);
            Assert.True(Log.Has("[VersionListProcessor] 检测到覆盖包安装，安装包内版本身份并保留本地资源账本"));
            Assert.Equal(PackageList, File.ReadAllBytes(Rw("GameFrameworkVersion.dat")));
            Assert.True(File.Exists(ListPath));
            Assert.True(File.Exists(Rw(A.FullName)));
        }

        [Fact]
        public void A_zero_length_list_never_matches()
        {
            Package(3, A);
            // There is no webData.dat beside the empty list, and the package pair has to take its
            // place.
            File.WriteAllBytes(Rw("GameFrameworkVersion.dat"), Array.Empty<byte>());
            Init();
            Assert.Equal((true, 3), m_Done);
            Assert.Equal(PackageList, File.ReadAllBytes(Rw("GameFrameworkVersion.dat")));
        }

        [Fact]
        public void A_matching_backup_is_restored_and_a_failed_restore_answers_false()
        {
            Package(3, A);
            byte[] list = Stored(9, A, B);
            // The valid list now exists just as the backup, and the two bytes written next do not
            // fit the identity, so the backup is the one copy that matches version 9.
            File.Move(Rw("GameFrameworkVersion.dat"), Rw("GameFrameworkVersion.dat.replacebak"));
            File.WriteAllBytes(Rw("GameFrameworkVersion.dat"), new byte[] { 1, 2 });
            // Fails operations whose path ends with the list's own name. The backup's path ends in
            // ".replacebak" and is not hit, so it can be checked but not put back.
            FileOperations.s_BeforeOperation = (kind, path) =>
            {
                if (path.EndsWith("GameFrameworkVersion.dat", StringComparison.Ordinal) && kind != FileOperationKind.CreateDirectory) throw new IOException("busy");
            };
            Init();
            Assert.Equal((false, 0), m_Done);
            Assert.True(Log.Has("[VersionListProcessor] 已校验的版本表备份无法还原，保留备份并等待重试"));

            // With the hook gone, the second Init succeeds only because the first one kept the
            // backup after its failed restore.
            FileOperations.Reset();
            m_Done = null;
            Init();
            Assert.Equal((true, 9), m_Done);
            Assert.Equal(list, File.ReadAllBytes(Rw("GameFrameworkVersion.dat")));
        }

        [Fact]
        public void Stale_backups_beside_a_list_that_matches_its_identity_are_deleted()
        {
            // What a kill after the replace of the list or of its identity, before the backup's delete, leaves.
            Package(3, A);
            byte[] list = Stored(9, A, B);
            // Both backups hold other data than the current pair, so restoring either one would
            // show up as a changed list or a version other than 9.
            File.WriteAllBytes(Rw("GameFrameworkVersion.dat.replacebak"), PackageList);
            File.WriteAllText(Rw("webData.dat.replacebak"), "3,1,1");
            Init();
            Assert.Equal((true, 9), m_Done);
            Assert.Equal(list, File.ReadAllBytes(Rw("GameFrameworkVersion.dat")));
            Assert.False(File.Exists(Rw("GameFrameworkVersion.dat.replacebak")));
            Assert.False(File.Exists(Rw("webData.dat.replacebak")));
        }

        [Fact]
        public void A_package_pair_that_does_not_match_gives_its_text()
        {
            Package(3, A);
            // The length is right and only the hash is wrong. The read-write folder is empty, so
            // there is no other list to fall back on and the answer is false.
            File.WriteAllText(Ro("webData.dat"), "3," + PackageList.Length + ",12345");
            Init();
            Assert.Equal((false, 0), m_Done);
            Assert.True(Log.Has("[VersionListProcessor] 恢复包内版本表失败: Package version list does not match its webData identity."));
        }

        [Fact]
        public void A_crash_after_staging_leaves_the_old_list_intact()
        {
            Package(3, A);
            byte[] old = Stored(2, B);
            // This identity does not fit the stored list, which makes Init try to bring in the
            // package's copy.
            File.WriteAllText(Rw("webData.dat"), "1,5,5");
            // Writing the staged file is let through, and the crash comes at the step that would
            // put it over the target. The old bytes must therefore still be there.
            FileOperations.s_BeforeOperation = (kind, path) =>
            {
                if (kind == FileOperationKind.Replace || kind == FileOperationKind.Move) throw new Update.FileFaults.CrashException();
            };
            Init();
            Assert.Equal((false, 0), m_Done);
            Assert.Equal(old, File.ReadAllBytes(Rw("GameFrameworkVersion.dat")));
        }

        [Theory]
        [InlineData(-1, "GameFrameworkVersion.ffffffff.dat")]
        [InlineData(0x1a2b, "GameFrameworkVersion.00001a2b.dat")]
        public void The_remote_list_name_carries_the_hash_as_eight_hex_digits(int hash, string name)
        {
            Assert.Equal(name, ResourceManager.VersionListProcessor.GetRemoteListName(hash));
        }

        [Theory]
        [InlineData("\uFEFF 12,300,-5 ", true, 12, 300, -5)]
        [InlineData("12,0,5", false, 0, 0, 0)]
        [InlineData("12,300", false, 0, 0, 0)]
        public void Identities_parse_strictly(string text, bool ok, int version, int length, int hash)
        {
            Assert.Equal(ok, ResourceManager.VersionListProcessor.TryParseVersionListIdentity(text, out int v, out int l, out int h));
            // The numbers are compared only on success, so the test demands nothing of the out
            // values after a refusal. The accepted case shows that a byte order mark, outer spaces
            // and a negative hash are allowed.
            if (ok) Assert.Equal((version, length, hash), (v, l, h));
        }

        [Fact]
        public void The_guards_name_the_operation()
        {
            Assert.Equal("Init local version data complete callback is invalid.", Assert.Throws<GameFrameworkException>(() => Manager.InitLocalVersionData(null!)).Message);
            // No download manager is set at this point either, so getting this message shows that
            // the callbacks are checked first.
            Assert.Equal("Update version list callbacks is invalid.", Assert.Throws<GameFrameworkException>(() => Manager.UpdateVersionList(1, 1, null!)).Message);
            Assert.Equal("You must set download manager first.", Assert.Throws<GameFrameworkException>(() => Manager.UpdateVersionList(1, 1, new UpdateVersionListCallbacks((p, u) => { }))).Message);
            Assert.Equal(CheckVersionListResult.NeedUpdate, Manager.CheckVersionList(1));
            Manager.SaveLocalWebData("4,10,20");
            // One byte does not fit the identity's length of 10, yet version 4 still counts as
            // Updated; this check does not compare the list with its identity.
            File.WriteAllBytes(Rw("GameFrameworkVersion.dat"), new byte[] { 1 });
            Assert.Equal(CheckVersionListResult.Updated, Manager.CheckVersionList(4));
            Assert.Equal(CheckVersionListResult.NeedUpdate, Manager.CheckVersionList(5));
        }

        [Theory]
        [InlineData("ok")]
        [InlineData("bad gzip")]
        [InlineData("wrong length")]
        [InlineData("wrong crc")]
        [InlineData("bomb")]
        [InlineData("one byte long")]
        public async Task The_list_download_installs_only_a_list_that_passes_every_check(string kind)
        {
            await using DownloadHost host = await DownloadHost.StartAsync();
            // Runs after the host has started and without a shutdown, so the host's module
            // survives. The lists below need the serializers registered here.
            Restart(shutdown: false);
            // An older list is in place so that each failing case can prove it was left untouched.
            byte[] stored = Stored(1, A);
            byte[] fresh = UpdatableList(A, B);
            int hash = Utility.Verifier.GetCrc32(fresh);
            byte[] body = kind switch
            {
                "bad gzip" => new byte[] { 1, 2, 3, 4 },
                "bomb" => Nimbo.Tools.ContentPacker.VersionListWriter.Gzip(new byte[256 << 20]),
                _ => Nimbo.Tools.ContentPacker.VersionListWriter.Gzip(fresh),
            };
            // Flipping the lowest bit gives a hash that surely differs while the content stays
            // valid.
            int asked = kind == "wrong crc" ? hash ^ 1 : hash;
            // Published under the asked name, so only the check after the download can tell.
            File.WriteAllBytes(Path.Combine(host.ContentDir, ResourceManager.VersionListProcessor.GetRemoteListName(asked)), body);
            Manager.SetDownloadManager(host.Module);
            Manager.HotfixConfigUri = host.Server.Uri(string.Empty).TrimEnd('/');
            string? success = null, failure = null;
            // The two length cases serve a good list and ask for one byte more or one byte less,
            // so the length check must be exact in both directions.
            Manager.UpdateVersionList(kind == "wrong length" ? fresh.Length + 1 : kind == "one byte long" ? fresh.Length - 1 : fresh.Length, asked,
                new UpdateVersionListCallbacks((p, u) => success = u, (u, m) => failure = m));
            host.StepUntil(() => success != null || failure != null);

            string target = Rw("GameFrameworkVersion.dat");
            // Holds for success and failure alike: neither the downloaded file nor the staged one
            // may remain.
            Assert.False(File.Exists(target + ".download"));
            Assert.False(File.Exists(target + ".stage"));
            if (kind == "ok")
            {
                Assert.EndsWith("GameFrameworkVersion." + hash.ToString("x8") + ".dat", success);
                Assert.Equal(fresh, File.ReadAllBytes(target));
                Assert.True(Log.Has("[VersionListProcessor] 远程版本表已提交"));
                return;
            }

            Assert.Null(success);
            // The bomb inflates to 268435456 bytes, yet the expected text reports just one byte
            // more than needed. Inflating has to stop at the first byte beyond the announced
            // length.
            Assert.StartsWith(kind switch
            {
                "bad gzip" => "Unable to decompress latest version list '",
                "wrong length" => "Latest version list length error, need '",
                "bomb" => "Latest version list length error, need '" + fresh.Length + "', downloaded '" + (fresh.Length + 1) + "'.",
                "one byte long" => "Latest version list length error, need '" + (fresh.Length - 1) + "', downloaded '" + fresh.Length + "'.",
                _ => "Latest version list hash error, need '",
            }, failure);
            // Confirms the early stop by memory use: the buffer must stay under 1 MB, even for the
            // 256 MB body.
            Assert.True(Manager.CachedStream.Capacity < 1 << 20, "inflated " + Manager.CachedStream.Capacity + " bytes");
            Assert.Equal(stored, File.ReadAllBytes(target));
        }
    }
}
