/*
 * Exercises the digest check a hot-fix module must pass before it loads, and the recovery that
 * empties the data folder. The check tests share one pattern: set the static HotFixIntegrityConfig
 * and perhaps a cache entry in Preferences, call Verify, then read back the entry and the captured
 * log. Because that state is static, the tests rely on the reset done in the fixture's
 * constructor. Recovery ends its process, so it runs in a child started by RunRecovery and is
 * judged by exit code, output and the files left on disk. The last tests cover the wipe guard, the
 * restart arguments and resource names.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using GameFramework.Hotfix;
using Main;
using Nimbo.Engine;

namespace Boot.Tests
{
    public sealed partial class BootServicesTests
    {
        private const string Module = "Assets/GameMain/HotFix/HotFix.dll.bytes";
        /// <summary>
        /// Twelve ASCII characters, which is where the length 12 in the cache values and log lines
        /// of these tests comes from. Changing this text means changing every "12|" as well.
        /// </summary>
        private static readonly byte[] s_Module = Encoding.ASCII.GetBytes("twelve bytes");
        private static readonly string s_Digest = HotFixIntegrityVerifier.ToHexLower(SHA256.HashData(s_Module));
        /// <summary>
        /// Has the length of a SHA-256 in hex but differs from s_Digest, so it serves as the
        /// well-formed digest that does not match.
        /// </summary>
        private const string Other = "0000000000000000000000000000000000000000000000000000000000000000";

        private static string CacheKey => HotFixIntegrityVerifier.CacheKeyPrefix + Module;

        /// <summary>Armed cases: switch, expected digest (U = the module's in upper case), cached value before; result and cache after.</summary>
        [Theory]
        [InlineData(false, "", null, true, null)]
        [InlineData(false, "x", null, true, null)]
        [InlineData(true, "", null, true, null)]
        [InlineData(true, "U", null, true, "12|D")]
        [InlineData(true, "D", "12|" + Other, true, "12|D")]
        [InlineData(true, Other, null, false, null)]
        [InlineData(true, Other, "12|" + Other, false, null)] // a cached success never stands in for the hash: changed bytes are caught
        [InlineData(true, Other, "12|D", false, null)] // a mismatch deletes the entry, so the next boot hashes again
        public void Verify_hashes_every_module_and_records_the_last_verified_digest(bool enabled, string expected, string? cachedBefore, bool passes, string? cachedAfter)
        {
            HotFixIntegrityConfig.EnableHashVerification = enabled;
            // Attribute arguments must be constants, so the rows carry the letters U and D and the
            // computed digest is put in here. The U row passes and still stores the lower-case
            // digest: the comparison ignores case and the cache is written in one form.
            HotFixIntegrityConfig.ExpectedHotFixDllSha256 = expected == "U" ? s_Digest.ToUpperInvariant() : expected == "D" ? s_Digest : expected;
            // Replacing "|D" rather than "D" confines the change to the digest field after the
            // bar. A null row writes nothing, which leaves the entry absent rather than empty.
            if (cachedBefore != null) Preferences.SetString(CacheKey, cachedBefore.Replace("|D", "|" + s_Digest, StringComparison.Ordinal));
            Assert.Equal(passes, HotFixIntegrityVerifier.Verify(Module, s_Module));
            // HasKey is asked first so that a deleted entry gives null and cannot be confused with
            // an entry holding an empty string.
            Assert.Equal(cachedAfter?.Replace("|D", "|" + s_Digest, StringComparison.Ordinal), Preferences.HasKey(CacheKey) ? Preferences.GetString(CacheKey) : null);
            // With the switch on and no expected digest the module passes unhashed: the row stores
            // no cache entry, and the warning is the trace that the check was skipped.
            if (enabled && expected.Length == 0) Assert.Contains("[HotFixIntegrity] 开关已启用但 ExpectedSha256 为空，跳过校验：" + Module, Logs(LogKind.Warning));
            // The expected part is fixed to Other because the refused rows all use it. A new
            // failing row with another digest would need this text changed too.
            if (!passes) Assert.Contains(Logs(LogKind.Error), m => m.StartsWith("[HotFixIntegrity] SHA-256 不匹配：" + Module + ", expected=" + Other + ", actual=" + s_Digest, StringComparison.Ordinal));
        }

        [Fact]
        public void Empty_module_bytes_are_refused_when_the_check_is_on()
        {
            HotFixIntegrityConfig.EnableHashVerification = true;
            HotFixIntegrityConfig.ExpectedHotFixDllSha256 = s_Digest;
            // Empty and null bytes are refused before any comparison with the digest can matter,
            // so a module that could not be read does not pass as an unknown one.
            Assert.False(HotFixIntegrityVerifier.Verify(Module, Array.Empty<byte>()));
            Assert.False(HotFixIntegrityVerifier.Verify(Module, null));
            Assert.Contains("[HotFixIntegrity] DLL 字节为空：" + Module, Logs(LogKind.Error));
        }

        /// <summary>Unarmed in the updatable mode: the last verified digest or the package's own passes, anything else is refused.</summary>
        [Theory]
        [InlineData(null, null, false)]
        [InlineData("12|D", null, true)]
        [InlineData("12|" + Other, null, false)]
        [InlineData(null, "1,2,3,D", true)]
        [InlineData(null, "1,2,3," + Other, false)]
        [InlineData(null, "1,2,3", false)]
        [InlineData("|D", "1,2,3,S", false)]
        public void Unarmed_in_the_updatable_mode_only_a_known_module_loads(string? cached, string? shippedWebData, bool passes)
        {
            HotFixIntegrityConfig.UpdatableMode = true;
            // The row "|D" becomes a bar and the right digest with no length before it. It is
            // refused although the digest matches, because ParseCacheValue rejects a value without
            // a positive length.
            if (cached != null) Preferences.SetString(CacheKey, cached.Replace("D", s_Digest, StringComparison.Ordinal));
            // Just ",D" is replaced, so the "S" in "1,2,3,S" stays. That field marks the silent
            // mode and carries no digest, hence the package vouches for nothing in that row.
            if (shippedWebData != null) File.WriteAllText(Path.Combine(Paths.ContentPath, "webData.dat"), shippedWebData.Replace(",D", "," + s_Digest, StringComparison.Ordinal));
            HotFixIntegrityConfig.UnarmedReason = "webData.dat announces no SHA-256";
            Assert.Equal(passes, HotFixIntegrityVerifier.Verify(Module, s_Module));
            if (!passes) Assert.Contains("[HotFixIntegrity] 校验未激活且摘要未知，拒绝加载：" + Module + ", sha256=" + s_Digest + ", unarmed=webData.dat announces no SHA-256", Logs(LogKind.Error));
            else
            {
                // Also holds for the row that starts without an entry: a module accepted through
                // the package's digest is recorded, and the next check can take it from the cache.
                Assert.StartsWith("12|" + s_Digest, Preferences.GetString(CacheKey), StringComparison.Ordinal);
                // The line names the digest it took, the rule that took it and why the check was off.
                string rule = cached?.EndsWith("D", StringComparison.Ordinal) == true ? "与上次校验通过的摘要一致" : "与安装包自带的摘要一致";
                Assert.Contains("[HotFixIntegrity] 校验未激活，" + rule + "：" + Module + " (length=12, sha256=" + s_Digest + ", unarmed=webData.dat announces no SHA-256)", Logs(LogKind.Info));
            }
            // Accepting the module a moment ago does not help empty bytes; they are refused
            // whether or not a digest is known.
            Assert.False(HotFixIntegrityVerifier.Verify(Module, Array.Empty<byte>()));
            // Package mode: an unarmed check lets the module load.
            HotFixIntegrityConfig.UpdatableMode = false;
            Assert.True(HotFixIntegrityVerifier.Verify(Module, Encoding.ASCII.GetBytes("anything")));
        }

        /// <summary>
        /// A null result makes the entry count as unknown, so a damaged value cannot vouch for a
        /// module. "12|abc" gives "abc", while "0|abc" fails on the length, "12abc" on the missing
        /// bar and "12|" on the empty digest.
        /// </summary>
        [Theory]
        [InlineData("12|abc", "abc")]
        [InlineData("|abc", null)]
        [InlineData("12|", null)]
        [InlineData("12abc", null)]
        [InlineData("0|abc", null)]
        [InlineData("x|abc", null)]
        [InlineData("", null)]
        public void Cache_values_are_a_positive_length_a_bar_and_a_digest(string value, string? digest)
        {
            Assert.Equal(digest, HotFixIntegrityVerifier.ParseCacheValue(value));
        }

        [Fact]
        public void The_installed_hooks_check_the_module_and_report_a_refusal_and_clear_cache_removes_the_entry()
        {
            HotFixRecoveryHelper.InstallIntegrityHooks();
            HotFixIntegrityConfig.EnableHashVerification = true;
            HotFixIntegrityConfig.ExpectedHotFixDllSha256 = s_Digest;
            // Called through the static hook, as a loader would do it. The cache entry checked
            // next proves that the hook leads to the same Verify and not to a separate check.
            Assert.True(HotfixIntegrityHooks.DllIntegrityVerifier!(Module, s_Module));
            Assert.True(Preferences.HasKey(CacheKey));
            HotFixIntegrityVerifier.ClearCache(Module);
            Assert.False(Preferences.HasKey(CacheKey));
            HotfixIntegrityHooks.OnDllIntegrityFailed!(Module);
            Assert.Contains("HotFix DLL 完整性校验失败：" + Module, Logs(LogKind.Error));
            // Two digits per byte, with the leading zero kept: 0 gives "00", 255 gives "ff" and 16
            // gives "10".
            Assert.Equal("00ff10", HotFixIntegrityVerifier.ToHexLower(new byte[] { 0, 255, 16 }));
        }

        // ---- Recovery, in a child process that is told not to relaunch ----

        private static string RecoveryHostPath => typeof(BootServicesTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RecoveryHostPath").Value!;

        /// <summary>
        /// Runs the recovery host on dataDir and returns its exit code with standard output
        /// followed by standard error. The host's path comes from assembly metadata written at
        /// build time; Single throws unless exactly one entry has that key.
        /// </summary>
        private static (int ExitCode, string Output) RunRecovery(string dataDir)
        {
            // Redirecting the streams requires UseShellExecute to be false. ArgumentList passes
            // each entry as one argument, so a temp path with blanks needs no quoting.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(RecoveryHostPath);
            start.ArgumentList.Add(Paths.DataDirOption);
            start.ArgumentList.Add(dataDir);
            start.ArgumentList.Add(Application.NoRelaunchOption);
            using Process process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEndAsync().Result + process.StandardError.ReadToEndAsync().Result;
            // ExitCode can be read only after the process has ended, so the wait must succeed
            // first.
            Assert.True(process.WaitForExit(60_000), "The recovery host did not end.");
            return (process.ExitCode, output);
        }

        [Fact]
        public void Recovery_empties_the_marked_data_folder_keeps_marker_preferences_and_locked_files_and_quits_with_code_3()
        {
            string data = Path.Combine(m_TempDir, "wipe", "PersistentData");
            // The two checks below confirm that the folder exists and bears the marker. Without
            // the marker the wipe would be refused, as the unmarked-folder test shows.
            Paths.SetPersistentDataPath(data);
            Assert.True(Directory.Exists(Paths.PersistentDataPath));
            Assert.True(Paths.HasPersistentDataMarker(data));
            File.WriteAllText(Path.Combine(data, "GameFrameworkList.dat"), "list");
            Directory.CreateDirectory(Path.Combine(data, "Res", "deep"));
            File.WriteAllText(Path.Combine(data, "Res", "deep", "a.pack"), "pack");
            File.WriteAllText(Path.Combine(data, "Res", "b.pack.download"), "part");
            string outside = Path.Combine(m_TempDir, "outside");
            Directory.CreateDirectory(outside);
            File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
            // Both links point outside the data folder. The wipe must remove the links themselves
            // and leave their targets, which keep.txt proves at the end.
            File.CreateSymbolicLink(Path.Combine(data, "file-link"), Path.Combine(outside, "keep.txt"));
            Directory.CreateSymbolicLink(Path.Combine(data, "dir-link"), outside);
            Preferences.SetInt("HotfixFailureRecoveryAttempt", 1);
            // The child is a separate process, so the value has to be on disk before it starts.
            Preferences.Save();
            string locked = Path.Combine(data, "Locked", "in-use.dat");
            Directory.CreateDirectory(Path.GetDirectoryName(locked)!);
            File.WriteAllText(locked, "held");

            (int exitCode, string output) result;
            using (new FileStream(locked, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                // Must stay inside the using block: the file has to be held for the child's whole
                // run to produce the one failure in its log.
                result = RunRecovery(data);
            }

            Assert.True(result.exitCode == Application.NoRelaunchExitCode, result.output);
            Assert.Contains("[HotFixRecovery] 触发恢复流程：test", result.output, StringComparison.Ordinal);
            Assert.Contains("[HotFixRecovery] persistentDataPath 已清理：5 个文件，1 个失败", result.output, StringComparison.Ordinal);
            Assert.Contains("[HotFixRecovery] Nimbo Caching 已清理", result.output, StringComparison.Ordinal);
            // Forward slashes and an ordinal sort make the list the same on every platform.
            // "Locked" survives because the held file keeps it from being empty.
            string[] left = Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(data, p).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal).ToArray();
            Assert.Equal(new[] { Paths.PersistentDataMarkerFileName, "Locked", "Locked/in-use.dat" }, left);
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")), "A link was followed.");
            Preferences.ReloadForNewPath();
            Assert.Equal(1, Preferences.GetInt("HotfixFailureRecoveryAttempt"));
        }

        /// <summary>
        /// Neither case is an error to the caller: the child ends with the same exit code as after
        /// a real wipe, so only the log and the disk tell them apart.
        /// </summary>
        [Fact]
        public void Recovery_skips_a_missing_folder_and_refuses_an_unmarked_one_without_deleting_anything()
        {
            string missing = Path.Combine(m_TempDir, "missing", "PersistentData");
            (int code, string output) = RunRecovery(missing);
            Assert.True(code == Application.NoRelaunchExitCode, output);
            Assert.Contains("[HotFixRecovery] persistentDataPath 不存在，跳过", output, StringComparison.Ordinal);
            Assert.False(Directory.Exists(missing));

            string unmarked = Path.Combine(m_TempDir, "unmarked", "PersistentData");
            Directory.CreateDirectory(unmarked);
            File.WriteAllText(Path.Combine(unmarked, "precious.txt"), "mine");
            (code, output) = RunRecovery(unmarked);
            Assert.True(code == Application.NoRelaunchExitCode, output);
            Assert.Contains("[HotFixRecovery] 拒绝清理 persistentDataPath：", output, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(unmarked, "precious.txt")));
        }

        /// <summary>
        /// "~/.." is the parent of the home folder, so the guard has to resolve the path before
        /// judging it. A refusal text is present exactly when the wipe is not allowed.
        /// </summary>
        [Theory]
        [InlineData("", false)]
        [InlineData("/", false)]
        [InlineData("~", false)]
        [InlineData("~/..", false)]
        [InlineData("~/Nimbo/PersistentData", true)]
        public void The_wipe_refuses_an_empty_path_a_root_and_the_home_folder(string path, bool allowed)
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string resolved = path.StartsWith('~') ? home + path.Substring(1) : path;
            Assert.Equal(allowed, HotFixRecoveryHelper.IsWipeAllowed(resolved, out string? refusal));
            Assert.Equal(allowed, refusal == null);
        }

        /// <summary>
        /// Under dotnet the first command-line entry is the DLL to run and must be passed on. When
        /// the game is its own executable, that entry repeats the process path and is dropped. "a
        /// b" stays a single argument.
        /// </summary>
        [Theory]
        [InlineData("/usr/bin/dotnet", "/g/Game.dll|--data-dir|/d|--no-relaunch", "/g/Game.dll|--data-dir|/d|--no-relaunch")]
        [InlineData("/g/Game", "/g/Game|--headless|a b", "--headless|a b")]
        public void A_restart_starts_the_same_program_with_the_same_arguments(string processPath, string commandLine, string arguments)
        {
            var start = Application.RelaunchStartInfo(processPath, commandLine.Split('|'));
            Assert.Equal((processPath, arguments, false), (start.FileName, string.Join("|", start.ArgumentList), start.UseShellExecute));
        }

        /// <summary>
        /// LoadText throws on such a name while Find returns null. The backslash is refused even
        /// where the platform does not treat it as a separator.
        /// </summary>
        [Theory]
        [InlineData("../secret")]
        [InlineData("/etc/passwd")]
        [InlineData("Boot/../../x")]
        [InlineData("Boot\\x")]
        public void Built_in_resource_names_never_leave_the_resources_folder(string name)
        {
            Assert.Throws<ArgumentException>(() => BuiltinResources.LoadText(name));
            Assert.Null(BuiltinResources.Find(name, typeof(TextAsset)));
        }
    }
}
