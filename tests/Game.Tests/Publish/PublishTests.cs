/*
 * Checks published copies of the game by comparing their content with the build's and by running
 * them from an unrelated working directory. The PublishedGame fixture is shared through the
 * collection and publishes once per set of extra arguments, so tests treat its folders as
 * read-only and damage only a copy. RunFromElsewhere starts a given game file and returns its exit
 * code and output, which AssertBootedCleanly checks for the runs that should reach the battle.
 */
using System;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using Nimbo.TestSupport;

namespace Nimbo.Game.Tests.Publish
{
    /// <summary>"dotnet publish src/Game": the folder it gives is the whole game, started from anywhere.</summary>
    [Trait("Category", "Slow")]
    [Collection(PublishCollection.Name)]
    public sealed class PublishTests
    {
        private const string Battle = "ProcedureBattle entered";

        private readonly PublishedGame m_Published;

        public PublishTests(PublishedGame published) => m_Published = published;

        /// <summary>
        /// The name goes into both the working directory and the data folder, so runs sharing the
        /// fixture's temporary folder do not see each other's files; each caller needs a different
        /// one.
        /// </summary>
        private (int Code, string Output) RunFromElsewhere(string game, string until, string name)
        {
            string elsewhere = Directory.CreateDirectory(Path.Combine(m_Published.TempDir, "cwd-" + name)).FullName;
            // The frame cap bounds a run whose awaited line never comes; such a run ends with a
            // nonzero code, which the callers' exit code checks catch.
            return GameProcess.RunIn(elsewhere, game, TimeSpan.FromMinutes(10), "--headless", "--until", until, "--frames", GameProcess.UntilFrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(m_Published.TempDir, "data-" + name));
        }

        /// <summary>
        /// Reaching the battle is not enough: an [Error] line along the way fails the check too.
        /// The output is passed as the assertion message so that a failed run shows its log.
        /// </summary>
        private static void AssertBootedCleanly(int code, string output)
        {
            Assert.True(code == 0, output);
            Assert.Contains("[HotFix] " + Battle, output);
            Assert.DoesNotContain("[Error]", output);
            Assert.DoesNotContain("ALSA lib", output);
        }

        [Fact]
        public void The_published_folder_holds_the_packed_content_of_a_build_and_boots_into_the_battle_from_elsewhere()
        {
            string folder = m_Published.Folder();
            string built = Path.Combine(Path.GetDirectoryName(GameProcess.PathFor(typeof(PublishTests).Assembly))!, "Content");
            // Relative paths with forward slashes, in ordinal order, make the two trees comparable
            // whatever the enumeration order: "Packs\hotfix\assembly.pack" becomes
            // "Packs/hotfix/assembly.pack". Names are compared, not file contents.
            string[] Files(string content) => Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(content, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
            string[] published = Files(Path.Combine(folder, "Content"));
            Assert.Equal(Files(built), published);
            Assert.Contains("GameFrameworkVersion.dat", published);
            Assert.Contains("Packs/hotfix/assembly.pack", published);

            (int code, string output) = RunFromElsewhere(Path.Combine(folder, "Game.dll"), Battle, "fd");
            AssertBootedCleanly(code, output);
        }

        [Theory]
        [InlineData("missing")]
        [InlineData("truncated")]
        public void A_missing_or_damaged_version_list_is_one_clear_line_and_the_exit_dialog(string damage)
        {
            // The copy is damaged because the published folder is cached and used by other tests.
            string folder = m_Published.CopyOf(m_Published.Folder(), "damaged-" + damage);
            string list = Path.Combine(folder, "Content", "GameFrameworkVersion.dat");
            if (damage == "missing") File.Delete(list);
            else File.WriteAllBytes(list, File.ReadAllBytes(list).Take(40).ToArray());

            (int code, string output) = RunFromElsewhere(Path.Combine(folder, "Game.dll"), "Reinstall the game.", damage);

            Assert.True(code == 0, output);
            // Single fails on no match as well as on several, so the message must be logged
            // exactly once.
            string line = Assert.Single(output.Split('\n'), l => l.Contains("Reinstall the game.", StringComparison.Ordinal));
            Assert.StartsWith("[Error] [Boot] The game's packaged version list '" + list + "' is missing or damaged (", line);
            // With the check above, this makes the reinstall message the only line that starts as
            // an error.
            Assert.Single(output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", output);
            // The dialog came up: without its host the boot would have warned that it could not show it.
            Assert.DoesNotContain("没有可用的对话框", output);
        }

        [LinuxX64Fact]
        public void The_self_contained_linux_folder_boots_into_the_battle()
        {
            // The extra arguments form a different cache key, so this is published into a folder
            // of its own. It is started through the native "Game" executable instead of Game.dll.
            string folder = m_Published.Folder("-r", "linux-x64", "--self-contained");
            Assert.True(File.Exists(Path.Combine(folder, "libraylib.so")));
            Assert.True(File.Exists(Path.Combine(folder, "libcoreclr.so")));
            (int code, string output) = RunFromElsewhere(Path.Combine(folder, "Game"), Battle, "sc");
            AssertBootedCleanly(code, output);
        }
    }

    /// <summary>A fact for the linux-x64 self-contained form; skipped elsewhere.</summary>
    public sealed class LinuxX64FactAttribute : FactAttribute
    {
        public LinuxX64FactAttribute()
        {
            // Leaving Skip unset lets the test run; setting it reports the test as skipped with
            // this reason.
            if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) Skip = "The self-contained form is checked for linux-x64, and this is not linux-x64.";
        }
    }
}
