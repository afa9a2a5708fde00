/*
 * Boots the built game as a child process and judges each run by its exit code and captured
 * output. One test boots offline; the others first call Serve, which starts a local content server
 * offering a changed module, then boot through RunAgainstServer. Successive runs in a test share
 * one data folder, so what one run installs or counts is what the next one finds. RecoveryAttempt
 * reads the persisted recovery count from that folder inside the test process, which goes through
 * process-wide paths and preferences.
 */
using System;
using System.IO;
using System.Linq;
using Main.Procedure;
using Nimbo.Engine;
using Nimbo.TestSupport;
using Nimbo.Tools.ContentServer;

namespace Nimbo.Game.Tests.Boot
{
    /// <summary>The game as a child process, as a player starts it: the offline boot, and the module's recovery against a local server.</summary>
    [Trait("Category", "Slow")]
    [Collection(GameStaticsCollection.Name)]
    public sealed class GameBootProcessTests : StaticsTest
    {
        private const string HandOverLine = "[HotFix] ProcedurePreload entered";
        // As the log writes it: "--until" names the awaited text in its own message too.
        private const string HandOverLogged = "[Info] " + HandOverLine;
        private const string ModuleAsset = "Assembly/HotFix.dll.txt";

        /// <summary>
        /// xUnit builds a new instance for each test, so each test starts with an empty folder of
        /// its own.
        /// </summary>
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-game-boot-").FullName;
        /// <summary>
        /// Stays null until Serve runs; the offline test never calls it, so OnDispose has to accept
        /// null.
        /// </summary>
        private ContentServer? m_Server;

        private string Data => Path.Combine(m_TempDir, "data");

        private static string Game => GameProcess.PathFor(typeof(GameBootProcessTests).Assembly);

        /// <summary>Boots against the server until <paramref name="until"/> is logged; a restart quits with its own exit code first.</summary>
        private (int ExitCode, string Output) RunAgainstServer(string until) =>
            GameProcess.RunUntil(Game, until, "--headless", "--data-dir", Data, "--no-relaunch", "--ver-server", m_Server!.BaseUri + ContentServer.VerPath);

        /// <summary>
        /// Must run before RunAgainstServer, which dereferences m_Server. The change callback edits
        /// the source folder of the pack being built, and blocking on the task means the server is
        /// up when this returns.
        /// </summary>
        private void Serve(Action<string> change) =>
            m_Server = ContentServer.StartAsync(RemoteContent.PackVersion2(typeof(GameBootProcessTests).Assembly, BootPolicy.GetPlatformPath(), change), 0, TimeSpan.FromMinutes(5)).GetAwaiter().GetResult();

        // A few bytes after the module's end: another build of it, so the server's module pack differs from the game's and is downloaded.
        private static void AnotherModuleBuild(string source) => File.AppendAllText(Path.Combine(source, ModuleAsset), "\0\0\0\0\0\0\0\0");

        /// <summary>
        /// Points this process's engine paths at the child's data folder before reading, otherwise
        /// the count would come from another folder. A missing key reads as 0, the same as a count
        /// that was reset.
        /// </summary>
        private int RecoveryAttempt()
        {
            Paths.SetPersistentDataPath(Data);
            return Preferences.GetInt(ProcedureEnterHotFixProcedure.RecoveryAttemptKey, 0);
        }

        [Fact]
        public void Package_mode_offline_boots_to_the_module()
        {
            (int code, string output) = GameProcess.RunUntil(Game, HandOverLine, "--headless", "--data-dir", Data);

            Assert.True(code == 0, output);
            Assert.Contains(HandOverLine, output);
            Assert.Contains("[Startup] end Splash", output);
            Assert.Contains("next=InitResources mode=package", output);
        }

        [Fact]
        public void An_installed_module_changed_in_place_is_refused_recovered_once_and_downloaded_again()
        {
            Serve(AnotherModuleBuild);
            (int code, string output) = RunAgainstServer(HandOverLine);
            Assert.True(code == 0, output);

            // Same length and the same write time: the start-up verification trusts its stamp and skips the file.
            string pack = Directory.GetFiles(Data, "assembly*", SearchOption.AllDirectories).Single(f => f.Contains("hotfix", StringComparison.Ordinal));
            // The source folder sits beside the content root and holds the module with the extra
            // bytes already appended, so these are the bytes the first run installed.
            byte[] module = File.ReadAllBytes(Path.Combine(m_Server!.ContentRoot, "..", "source", ModuleAsset));
            byte[] bytes = File.ReadAllBytes(pack);
            // The module is looked up as one unbroken run of bytes inside the pack; -1 means it is
            // not stored that way and the damage below would have no known target.
            int at = IndexOf(bytes, module);
            Assert.True(at >= 0, "the module's bytes are not in the installed pack");
            DateTime written = File.GetLastWriteTimeUtc(pack);
            // XOR with a nonzero value is certain to change the byte, and the middle of the module
            // keeps the change clear of the pack's other data.
            bytes[at + module.Length / 2] ^= 0x5A;
            File.WriteAllBytes(pack, bytes);
            // Has to come after the write, which itself moves the timestamp.
            File.SetLastWriteTimeUtc(pack, written);

            (code, output) = RunAgainstServer(HandOverLine);
            Assert.True(code == Application.NoRelaunchExitCode, output);
            Assert.Contains("DLL 完整性校验失败", output);
            Assert.DoesNotContain(HandOverLogged, output);
            Assert.Equal(1, RecoveryAttempt());
            // The refused pack is gone from disk, which is why the third run fetches the module
            // afresh and can hand over.
            Assert.False(File.Exists(pack));

            (code, output) = RunAgainstServer(HandOverLine);
            Assert.True(code == 0, output);
            // A successful hand-over brings the count back from 1 to 0, so a later failure starts
            // with its full number of attempts.
            Assert.Equal(0, RecoveryAttempt());
        }

        [Fact]
        public void A_digest_that_never_matches_recovers_twice_then_only_logs_and_the_loading_form_stays()
        {
            Serve(AnotherModuleBuild);
            string webData = Path.Combine(m_Server!.ContentRoot, BootPolicy.GetPlatformPath(), "webData.dat");
            string[] fields = File.ReadAllText(webData).Trim().Split(',');
            // Only the fourth comma-separated field is replaced; the others are joined back
            // unchanged, so the server still describes the same module.
            fields[3] = new string('0', 64);
            File.WriteAllText(webData, string.Join(",", fields));

            // The count persists between processes: the first run must leave 1, the second 2, and
            // so on up to the maximum, each ending with the restart exit code.
            for (int attempt = 1; attempt <= ProcedureEnterHotFixProcedure.MaxRecoveryAttempt; attempt++)
            {
                (int code, string output) = RunAgainstServer(HandOverLine);
                Assert.True(code == Application.NoRelaunchExitCode, output);
                Assert.Equal(attempt, RecoveryAttempt());
            }

            (int lastCode, string lastOutput) = RunAgainstServer("不再重启");
            Assert.True(lastCode == 0, lastOutput);
            Assert.Contains("不再重启", lastOutput);
            Assert.DoesNotContain(HandOverLogged, lastOutput);
            // The last run leaves the count at the maximum instead of raising it further.
            Assert.Equal(ProcedureEnterHotFixProcedure.MaxRecoveryAttempt, RecoveryAttempt());
        }

        [Fact]
        public void A_failed_preferences_save_means_no_restart()
        {
            Serve(AnotherModuleBuild);
            string webData = Path.Combine(m_Server!.ContentRoot, BootPolicy.GetPlatformPath(), "webData.dat");
            string[] fields = File.ReadAllText(webData).Trim().Split(',');
            fields[3] = new string('0', 64);
            File.WriteAllText(webData, string.Join(",", fields));
            // A folder where the preferences' temporary file would go: the save fails.
            Paths.SetPersistentDataPath(Data);
            // Made before the first run, because the count must fail to save on the first
            // recovery.
            Directory.CreateDirectory(Paths.PreferencesFilePath + ".tmp");

            (int code, string output) = RunAgainstServer("恢复次数未能保存，不自动重启。");

            // Exit code 0 instead of NoRelaunchExitCode shows that the run ended on the awaited
            // line, not through a restart.
            Assert.True(code == 0, output);
            Assert.Contains("恢复次数未能保存，不自动重启。", output);
            Assert.DoesNotContain(HandOverLogged, output);
        }

        private static int IndexOf(byte[] haystack, byte[] needle)
        {
            // The bound keeps the slice inside the array: with 5 bytes and a needle of 3, i runs
            // from 0 to 2. A needle longer than the haystack skips the loop and gives -1.
            for (int i = 0; i + needle.Length <= haystack.Length; i++)
            {
                if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
            }

            return -1;
        }

        /// <summary>
        /// The server is stopped before the folder is deleted. Only an IOException from the
        /// deletion is swallowed, so a file still in use does not fail a test that passed.
        /// </summary>
        protected override void OnDispose()
        {
            m_Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
