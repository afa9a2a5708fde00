/*
 * Checks what the preferences store keeps across a restart, and how it behaves when a save is cut
 * short or the file is damaged. A restart is simulated by dropping the in-memory state, so the
 * next access has to load the file again. The damage tests rely on that lazy load: they write the
 * file first, and the first read then triggers the refusal, the log entry and the fallback to an
 * empty store.
 */
using System.IO;

namespace Nimbo.Engine.Tests.PreferencesStore
{
    public sealed class PreferencesTests : EngineTest
    {
        /// <summary>What a restarted process sees: nothing in memory, only the file.</summary>
        private static void SimulateRestart() => Preferences.ResetForTests();

        [Fact]
        public void Saved_values_survive_a_restart_and_the_file_lies_outside_the_persistent_folder()
        {
            Preferences.SetInt("HotfixFailureRecoveryAttempt", 2);
            Preferences.SetFloat("volume", 0.75f);
            Preferences.SetFloat("nan", float.NaN);
            Preferences.SetString("HotFixIntegrity:HotFix.dll", "1048576|abc");
            Preferences.SetString("unicode", "中文 ✓");
            Preferences.Save();

            // With the whole persistent folder gone, the values can only be read back if the file
            // lies elsewhere.
            Directory.Delete(Paths.PersistentDataPath, recursive: true);
            SimulateRestart();

            // The separator matters: a file named data.preferences.json beside a folder named data
            // starts with the folder's path, but not with that path plus a separator.
            Assert.False(Paths.PreferencesFilePath.StartsWith(Paths.PersistentDataPath + Path.DirectorySeparatorChar, System.StringComparison.Ordinal));
            Assert.Equal(2, Preferences.GetInt("HotfixFailureRecoveryAttempt"));
            Assert.Equal(0.75f, Preferences.GetFloat("volume"));
            // NaN is not equal to itself under the == operator, so it is tested by kind.
            Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
            Assert.Equal("1048576|abc", Preferences.GetString("HotFixIntegrity:HotFix.dll"));
            Assert.Equal("中文 ✓", Preferences.GetString("unicode"));
        }

        [Fact]
        public void Unsaved_changes_are_lost_on_restart()
        {
            Preferences.SetInt("a", 1);
            Preferences.Save();
            Preferences.SetInt("a", 2);
            Preferences.SetInt("b", 3);
            SimulateRestart();

            // The 2 existed only in memory, so the saved 1 returns, and b was never written at
            // all.
            Assert.Equal(1, Preferences.GetInt("a"));
            Assert.False(Preferences.HasKey("b"));
        }

        [Fact]
        public void A_crash_between_temp_write_and_replace_leaves_the_old_file_readable()
        {
            Preferences.SetInt("count", 1);
            Preferences.Save();
            Preferences.SetInt("count", 2);
            string? tempSeen = null;
            // The hook receives the temp file's path once that file exists and before it takes the
            // place of the real one. Throwing here stops the save at that point.
            Preferences.s_BeforeReplace = temp =>
            {
                tempSeen = temp;
                Assert.True(File.Exists(temp));
                throw new IOException("simulated crash");
            };

            Assert.Throws<IOException>(() => Preferences.Save());
            SimulateRestart();

            Assert.Equal(1, Preferences.GetInt("count"));
            Assert.NotNull(tempSeen);
            // A save that fails by exception removes its temp file, unlike a killed process, whose
            // leftover the next test covers.
            Assert.False(File.Exists(tempSeen));
        }

        [Fact]
        public void A_temp_file_left_by_a_crash_is_ignored_and_replaced_by_the_next_save()
        {
            Preferences.SetString("k", "old");
            Preferences.Save();
            // Stands for a process that died while writing; loading must read only the real file
            // and pay this one no attention.
            File.WriteAllText(Paths.PreferencesFilePath + ".tmp", "{ half written");
            SimulateRestart();

            Assert.Equal("old", Preferences.GetString("k"));
            Preferences.SetString("k", "new");
            Preferences.Save();
            // The save has to cope with the existing temp file and leave none behind.
            Assert.False(File.Exists(Paths.PreferencesFilePath + ".tmp"));
            SimulateRestart();
            Assert.Equal("new", Preferences.GetString("k"));
        }

        [Fact]
        public void An_unreadable_file_is_logged_and_the_store_starts_empty()
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Paths.PreferencesFilePath)!);
            File.WriteAllText(Paths.PreferencesFilePath, "not json");

            // The caller gets its default and no exception; the failure shows only in the log.
            Assert.Equal(7, Preferences.GetInt("x", 7));
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message.StartsWith("Preferences file '", System.StringComparison.Ordinal));
        }

        public static TheoryData<string> DamagedFiles => new TheoryData<string>
        {
            "{\"entries\":{\"v\":{\"type\":\"float\",\"value\":null}}}",
            "{\"entries\":{\"v\":{\"type\":\"float\",\"value\":\"x\"}}}",
            "{\"entries\":{\"v\":{\"type\":\"int\",\"value\":1.5}}}",
            "{\"entries\":{\"v\":{\"type\":\"int\",\"value\":\"1\"}}}",
            "{\"entries\":{\"v\":{\"type\":\"string\",\"value\":[]}}}",
            "{\"entries\":{\"v\":{\"type\":\"string\",\"value\":\"\\ud800\"}}}",
            "{\"entries\":{\"\\ud800\":{\"type\":\"int\",\"value\":1}}}",
            "{\"entries\":{\"v\":{\"type\":null,\"value\":1}}}",
            "{\"entries\":{\"v\":{\"value\":1}}}",
            "{\"entries\":{\"v\":[]}}",
            "{\"entries\":{\"v\":{\"type\":\"int\",\"value\":1},\"v\":{\"type\":\"int\",\"value\":2}}}",
            "{\"entries\":[]}",
            "[]",
            "not json",
        };

        [Theory]
        [MemberData(nameof(DamagedFiles))]
        public void A_damaged_file_is_logged_once_kept_aside_and_the_store_starts_empty(string json)
        {
            string path = Paths.PreferencesFilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, json);

            // This first read loads the file and meets the damage. One bad entry discards the
            // whole file, so the default comes back.
            Assert.Equal(7, Preferences.GetInt("v", 7));
            Assert.False(Preferences.HasKey("v"));
            Preferences.SetInt("after", 1);
            Assert.Equal(1, Preferences.GetInt("after"));

            LogEntryCheck(path);
            // The damaged content is kept unchanged under another name, so it can still be
            // inspected or recovered.
            Assert.Equal(json, File.ReadAllText(path + Preferences.CorruptSuffix));
            // The damaged file has left its place, and SetInt alone writes nothing, so no file
            // exists until Save.
            Assert.False(File.Exists(path));

            // The store works again, and the next process reads what it saved.
            Preferences.DeleteAll();
            Preferences.SetInt("ok", 3);
            Preferences.Save();
            SimulateRestart();
            Assert.Equal(3, Preferences.GetInt("ok"));
            // Still the one error from the first load: neither the save nor the load after the
            // restart added another.
            Assert.Single(Log.Entries, e => e.Kind == LogKind.Error);
        }

        /// <summary>
        /// Requires exactly one error in the log, whose message names the full path.
        /// </summary>
        private void LogEntryCheck(string path)
        {
            CapturedLog error = Assert.Single(Log.Entries, e => e.Kind == LogKind.Error);
            Assert.StartsWith("Preferences file '" + path + "' is damaged (", error.Message, System.StringComparison.Ordinal);
        }

        [Fact]
        public void A_pipe_named_as_the_preferences_file_is_not_opened()
        {
            // The test depends on mkfifo from libc and passes without checking anything on other
            // systems.
            if (!System.OperatingSystem.IsLinux()) return;
            string path = Paths.PreferencesFilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // C# has no octal literals, so the mode is parsed from text: octal 600 is 384, read
            // and write for the owner. A result of 0 means the pipe was made.
            Assert.Equal(0, mkfifo(path, System.Convert.ToUInt32("600", 8)));

            // Opening a pipe for reading blocks until a writer appears, so a store that opened it
            // would hang here instead of returning the default.
            Assert.Equal(7, Preferences.GetInt("x", 7));
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("is not a regular file", System.StringComparison.Ordinal));
            File.Delete(path);
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int mkfifo(string path, uint mode);

        [Fact]
        public void Keys_hold_one_kind_and_other_kinds_read_as_the_default()
        {
            Preferences.SetString("k", "text");
            // Reading with another kind neither converts nor throws, and it leaves the stored
            // value alone.
            Assert.Equal(-1, Preferences.GetInt("k", -1));
            Assert.Equal(0.5f, Preferences.GetFloat("k", 0.5f));
            // Writing another kind replaces the entry, so the string is gone and its reader gets
            // the default.
            Preferences.SetInt("k", 4);
            Assert.Equal("dflt", Preferences.GetString("k", "dflt"));
            Assert.Equal(4, Preferences.GetInt("k"));
            Assert.True(Preferences.HasKey("k"));
            Preferences.DeleteKey("k");
            Assert.False(Preferences.HasKey("k"));
            Preferences.SetInt("x", 1);
            Preferences.DeleteAll();
            Assert.False(Preferences.HasKey("x"));
        }
    }
}
