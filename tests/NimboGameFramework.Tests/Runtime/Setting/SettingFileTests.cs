/*
 * Covers the settings file from its exact bytes to failed loads and interrupted saves. Tests set
 * values through the setting component, then save or load either through it or directly on its
 * helper, and look at the file in the host's data folder. The first frame loads the file, so tests
 * that skip Step start with empty settings and call Load themselves. Two rules run through the
 * tests: a failed load leaves the settings in memory as they were, and a failed save leaves the
 * old file as it was.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Setting
{
    /// <summary>"setting.dat": its bytes, loading good and bad files, and the crash-safe save.</summary>
    [Collection(StaticsCollection.Name)]
    public sealed class SettingFileTests : IDisposable
    {
        private readonly HostedFramework m_Host = new HostedFramework(HostedFramework.Component("NimboGameFramework.Runtime.SettingComponent"));

        public void Dispose() => m_Host.Dispose();

        private SettingComponent Settings => m_Host.Get<SettingComponent>();

        /// <summary>
        /// Looked up at each use, so it does not hold on to a helper from before a restart.
        /// </summary>
        private DefaultSettingHelper SettingHelper => SceneObject.Find("Setting Helper")!.GetComponent<DefaultSettingHelper>()!;

        private string FilePath => Path.Combine(m_Host.DataDir, "setting.dat");

        /// <summary>
        /// The spaces are there for reading and must go first, since FromHexString accepts nothing
        /// but hex digits.
        /// </summary>
        private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

        /// <summary>
        /// The helper reports its path in the framework's regular form, so the expected path is
        /// converted before the two are compared.
        /// </summary>
        [Fact]
        public void Helper_sits_under_the_component_and_the_file_is_in_the_persistent_folder()
        {
            SceneObject helperObject = SceneObject.Find("Setting Helper")!;
            Assert.Same(Settings.Transform, helperObject.Transform.Parent);
            Assert.Equal(Utility.Path.GetRegularPath(FilePath), SettingHelper.FilePath);
            Assert.Equal(DefaultSettingHelper.SettingFileName, Path.GetFileName(SettingHelper.FilePath));
        }

        /// <summary>
        /// The bytes are GFS, a zero, the number of settings, then each name and value after its
        /// length. Settings are sorted by name in ordinal order: a is set before B, but B (42) is
        /// written before a (61). The length counts UTF-8 bytes, so é has length 2, and an empty
        /// value is a lone 00.
        /// </summary>
        [Theory]
        [InlineData(new string[0], "47 46 53 00 00")]
        [InlineData(new[] { "A", "x" }, "47 46 53 00 01 01 41 01 78")]
        [InlineData(new[] { "a", "2", "B", "1" }, "47 46 53 00 02 01 42 01 31 01 61 01 32")]
        [InlineData(new[] { "é", "" }, "47 46 53 00 01 02 C3 A9 00")]
        public void Saved_file_has_the_exact_bytes(string[] namesAndValues, string expectedHex)
        {
            // Names and values alternate in the array, hence the step of 2.
            for (int i = 0; i < namesAndValues.Length; i += 2) Settings.SetString(namesAndValues[i], namesAndValues[i + 1]);
            Settings.Save();

            Assert.Equal(Hex(expectedHex), File.ReadAllBytes(FilePath));
        }

        [Fact]
        public void A_long_value_takes_a_two_byte_length()
        {
            Settings.SetString("L", new string('v', 200));
            Settings.Save();

            byte[] bytes = File.ReadAllBytes(FilePath);
            // 200 does not fit in 7 bits. Its low seven bits, 0x48, are written with the high bit
            // set as C8, and the remaining 1 follows as 01. Header, count, name and this length
            // make 9 bytes.
            Assert.Equal(Hex("47 46 53 00 01 01 4C C8 01"), bytes.Take(9).ToArray());
            Assert.Equal(9 + 200, bytes.Length);
        }

        [Fact]
        public void Values_set_in_one_run_are_read_back_in_the_next()
        {
            m_Host.Step();
            Settings.SetBool("b", true);
            Settings.SetInt("i", -42);
            Settings.SetFloat("f", 0.1f);
            Settings.SetString("s", "中文 ✓");
            Settings.SetObject("o", new Point { X = 3, Y = 4 });
            Settings.Save();

            m_Host.Restart();
            // A restart alone does not load the file. The settings stay empty until the next
            // frame.
            Assert.Equal(0, Settings.Count);
            m_Host.Step();

            // The names come back sorted, not in the order they were set.
            Assert.Equal(new[] { "b", "f", "i", "o", "s" }, Settings.GetAllSettingNames());
            Assert.True(Settings.GetBool("b"));
            Assert.Equal(-42, Settings.GetInt("i"));
            Assert.Equal(0.1f, Settings.GetFloat("f"));
            Assert.Equal("中文 ✓", Settings.GetString("s"));
            Point point = Settings.GetObject<Point>("o")!;
            Assert.Equal((3, 4), (point.X, point.Y));
            Assert.Empty(m_Host.Log.Messages(LogKind.Warning));
            Assert.Empty(m_Host.Log.Messages(LogKind.Error));
        }

        [Fact]
        public void Missing_file_loads_as_success_and_keeps_the_current_settings()
        {
            Settings.SetString("kept", "1");
            // A file that does not exist counts as an empty success: nothing in memory is cleared
            // and no file is created.
            Assert.True(SettingHelper.Load());
            Assert.Equal("1", Settings.GetString("kept"));
            Assert.False(File.Exists(FilePath));
        }

        /// <summary>
        /// Each row damages one part of the format. A fourth byte of 1 asks for a deserialize
        /// callback that is not there. A count of 5 is checked against the 4 bytes left, and a
        /// length of 127 against 3. FF FF FF FF 0F sets all 32 bits and so reads as -1, while a
        /// fifth byte of 10 or FF goes beyond 32 bits. FF and C3 28 are not valid UTF-8. A leftover
        /// byte and a repeated name are refused as well.
        /// </summary>
        public static TheoryData<string, string> BadFiles => new TheoryData<string, string>
        {
            { "58 59 5A 00 00", "GameFramework.GameFrameworkException: Header is invalid, need 'GFS', current 'XYZ'." },
            { "47 46 53 01 00", "GameFramework.GameFrameworkException: Deserialize callback '1' is not exist." },
            { "47 46", "System.IO.EndOfStreamException" },
            { "47 46 53 00", "System.IO.EndOfStreamException" },
            { "47 46 53 00 01 01 41", "System.IO.EndOfStreamException" },
            { "47 46 53 00 FF FF FF FF FF", "GameFramework.GameFrameworkException: 7 bit encoded int is invalid." },
            { "47 46 53 00 05 01 41 01 78", "GameFramework.GameFrameworkException: Setting count length '5' is invalid, only 4 bytes remain." },
            { "47 46 53 00 01 7F 41 01 78", "GameFramework.GameFrameworkException: String length '127' is invalid, only 3 bytes remain." },
            { "47 46 53 00 01 01 41 FF FF FF FF 07", "GameFramework.GameFrameworkException: String length '2147483647' is invalid, only 0 bytes remain." },
            { "47 46 53 00 01 01 41 FF FF FF FF 0F", "GameFramework.GameFrameworkException: String length '-1' is invalid." },
            { "47 46 53 00 00 01", "GameFramework.GameFrameworkException: Settings file has 1 bytes after its last setting." },
            { "47 46 53 00 01 01 FF 00", "GameFramework.GameFrameworkException: String is not valid UTF-8." },
            { "47 46 53 00 01 01 41 02 C3 28", "GameFramework.GameFrameworkException: String is not valid UTF-8." },
            { "47 46 53 00 02 01 41 01 78 01 41 01 79", "GameFramework.GameFrameworkException: Setting 'A' is saved more than once." },
            { "47 46 53 00 80 80 80 80 10", "GameFramework.GameFrameworkException: 7 bit encoded int is invalid." },
        };

        [Theory]
        [MemberData(nameof(BadFiles))]
        public void Bad_file_fails_to_load_with_a_warning_and_leaves_the_settings_unchanged(string fileHex, string exceptionStart)
        {
            // This setting shows that a failed load does not clear or partly replace what is in
            // memory, even when some entries were readable before the error.
            Settings.SetString("kept", "1");
            File.WriteAllBytes(FilePath, Hex(fileHex));

            Assert.False(SettingHelper.Load());

            Assert.Equal(new[] { "kept" }, Settings.GetAllSettingNames());
            string warning = Assert.Single(m_Host.Log.Messages(LogKind.Warning));
            Assert.StartsWith("Load settings failure with exception '" + exceptionStart, warning, StringComparison.Ordinal);
        }

        [Fact]
        public void Names_out_of_order_from_an_older_file_load_and_save_in_order()
        {
            // The file holds a=2 before B=1. Loading accepts that order, and saving writes B
            // first.
            File.WriteAllBytes(FilePath, Hex("47 46 53 00 02 01 61 01 32 01 42 01 31"));

            Assert.True(SettingHelper.Load());
            Assert.Equal(new[] { "B", "a" }, Settings.GetAllSettingNames());
            Assert.True(SettingHelper.Save());
            Assert.Equal(Hex("47 46 53 00 02 01 42 01 31 01 61 01 32"), File.ReadAllBytes(FilePath));
        }

        /// <summary>
        /// .NET has no call of its own used here for named pipes on disk, so the test goes to the C
        /// library, which returns 0 on success.
        /// </summary>
        [DllImport("libc", SetLastError = true)]
        private static extern int mkfifo(string path, uint mode);

        [Fact]
        public void A_pipe_named_as_the_settings_file_is_refused_without_blocking()
        {
            // On other systems the test returns at once and passes without checking anything.
            if (!OperatingSystem.IsLinux()) return;
            Settings.SetString("kept", "1");
            Directory.CreateDirectory(m_Host.DataDir);
            // Octal 600 lets the owner read and write. Opening such a pipe for reading would
            // normally wait for a writer, and none comes here, so the load has to notice that this
            // is not a regular file before it opens it that way.
            Assert.Equal(0, mkfifo(FilePath, Convert.ToUInt32("600", 8)));

            Assert.False(SettingHelper.Load());

            Assert.Equal(new[] { "kept" }, Settings.GetAllSettingNames());
            string warning = Assert.Single(m_Host.Log.Messages(LogKind.Warning));
            Assert.StartsWith("Load settings failure with exception 'GameFramework.GameFrameworkException: Settings file '" + SettingHelper.FilePath + "' is not a regular file.", warning, StringComparison.Ordinal);
        }

        [Fact]
        public void Unreadable_file_on_the_first_frame_logs_the_load_error_and_keeps_defaults()
        {
            // Five zero bytes lack the GFS header. The file must be in place before Step, because
            // the first frame does the loading. The component then logs its own error, and a read
            // falls back to the default passed in.
            File.WriteAllBytes(FilePath, Hex("00 00 00 00 00"));
            m_Host.Step();

            Assert.Equal(new[] { "Load settings failure." }, m_Host.Log.Messages(LogKind.Error));
            Assert.Equal(0, Settings.Count);
            Assert.Equal(7, Settings.GetInt("n", 7));
        }

        [Fact]
        public void Failure_between_temp_write_and_replace_keeps_the_old_file()
        {
            Settings.SetInt("count", 1);
            Settings.Save();
            byte[] before = File.ReadAllBytes(FilePath);
            Settings.SetInt("count", 2);
            string? tempSeen = null;
            // The hook runs once the temporary file is written and before it replaces the real
            // one. Throwing from it imitates a crash at that point, and the five bytes read first
            // show that the header and count had already reached the disk.
            SettingHelper.BeforeReplaceForTests = temp =>
            {
                tempSeen = temp;
                Assert.Equal(new byte[] { 0x47, 0x46, 0x53, 0x00, 0x01 }, File.ReadAllBytes(temp).Take(5).ToArray());
                throw new IOException("simulated crash");
            };

            Assert.False(SettingHelper.Save());

            // The helper's path uses forward slashes, so they are converted to the platform's
            // separator before comparing. A null here would mean the hook was not called.
            Assert.Equal(FilePath + ".tmp", tempSeen!.Replace('/', Path.DirectorySeparatorChar));
            Assert.False(File.Exists(tempSeen));
            Assert.Equal(before, File.ReadAllBytes(FilePath));
            // The text must be that of the simulated crash, so a failed assertion inside the hook
            // cannot pass for it.
            Assert.StartsWith("Save settings failure with exception 'System.IO.IOException: simulated crash", Assert.Single(m_Host.Log.Messages(LogKind.Warning)), StringComparison.Ordinal);

            SettingHelper.BeforeReplaceForTests = null;
            // Memory still holds 2 from the failed save. Loading replaces it with the 1 in the old
            // file, which shows that the file is still usable.
            Assert.True(SettingHelper.Load());
            Assert.Equal(1, Settings.GetInt("count"));
        }

        [Fact]
        public void Save_recreates_a_wiped_persistent_folder()
        {
            Settings.SetString("a", "b");
            // Removes the folder itself and not just the file, so Save has to create the directory
            // before it can write.
            Directory.Delete(m_Host.DataDir, recursive: true);

            Assert.True(SettingHelper.Save());
            Assert.True(File.Exists(FilePath));
        }

        [Fact]
        public void Numbers_are_written_invariant_and_text_of_another_culture_still_reads()
        {
            CultureInfo saved = CultureInfo.CurrentCulture;
            try
            {
                // German writes decimals with a comma and groups digits with a dot, so a number
                // formatted or parsed with the wrong culture shows up at once.
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
                Settings.SetFloat("f", 1.5f);
                Assert.Equal("1.5", Settings.GetString("f"));

                // What an older build wrote under this culture.
                Settings.SetString("old", "2,25");
                // The text 2,25 must be read with the current culture to give 2.25. The text 1.5
                // must still be read as invariant, since German rules would take the dot for a
                // group separator and could give 15.
                Assert.Equal(2.25f, Settings.GetFloat("old"));
                Assert.Equal(1.5f, Settings.GetFloat("f"));
            }
            finally
            {
                CultureInfo.CurrentCulture = saved;
            }
        }

        /// <summary>
        /// A small object for the SetObject and GetObject round trip, whose two fields must both
        /// come back.
        /// </summary>
        public sealed class Point
        {
            public int X;
            public int Y;
        }
    }
}
