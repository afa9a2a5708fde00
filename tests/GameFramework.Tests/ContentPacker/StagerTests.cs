/*
 * Runs Stager.Prepare on a temporary source folder that holds only one of the three sources its
 * manifest asks for. The staged entries given to each test say how the other two are to be made:
 * from a project, through the Build callback, or by copying a file. The success test packs the
 * resulting stage and then prepares that stage again to see it accepted unchanged. The failure
 * test picks one broken entry per case and checks which message comes out.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Nimbo.Tools.ContentPacker;

namespace GameFramework.Tests.ContentPacker
{
    /// <summary>The packer on a source folder that lacks what a build makes: staged from the manifest, or a message naming the step.</summary>
    public sealed class StagerTests : IDisposable
    {
        private readonly string m_Dir = Directory.CreateTempSubdirectory("nimbo-stager-").FullName;
        private readonly List<string> m_Builds = new List<string>();

        /// <summary>
        /// Being one level below m_Dir, this makes "../module" and "../form.json" in the staged
        /// entries resolve to siblings inside the temporary folder.
        /// </summary>
        private string Source => Path.Combine(m_Dir, "src");

        /// <summary>
        /// Writes Text/a.txt as the only source in place. The module output and form.json lie
        /// outside the source folder, so they reach a stage only through a staged entry.
        /// </summary>
        public StagerTests()
        {
            Directory.CreateDirectory(Path.Combine(Source, "Text"));
            File.WriteAllText(Path.Combine(Source, "Text", "a.txt"), "a");
            Directory.CreateDirectory(Path.Combine(m_Dir, "module", "bin"));
            File.WriteAllText(Path.Combine(m_Dir, "module", "bin", "Module.dll"), "module bytes");
            File.WriteAllText(Path.Combine(m_Dir, "form.json"), "{}");
        }

        /// <summary>
        /// The asset list is fixed and the staged entries vary. "Assembly/M.dll.txt" and
        /// "UI/F.json" do not exist under Source, so a test that leaves one uncovered makes Prepare
        /// fail.
        /// </summary>
        private static PackManifest Manifest(params StagedSpec[] staged)
        {
            var manifest = new PackManifest();
            manifest.Packs.Add(new PackEntry { Name = "p", Assets = { new AssetEntry { Name = "Assets/A.txt", Source = "Text/a.txt" }, new AssetEntry { Name = "Assets/M.txt", Source = "Assembly/M.dll.txt" }, new AssetEntry { Name = "Assets/F", Source = "UI/F.json" } } });
            manifest.Staged.AddRange(staged);
            return manifest;
        }

        /// <summary>
        /// Takes the place of a real project build: it records the project path and returns the
        /// folder holding the output, or null for a failed build. The Stager looks up the entry's
        /// Output name in that folder.
        /// </summary>
        private string? Build(string project)
        {
            m_Builds.Add(project);
            return project.EndsWith("Broken.csproj", StringComparison.Ordinal) ? null : Path.Combine(m_Dir, "module", "bin");
        }

        [Fact]
        public void Missing_sources_are_built_or_copied_into_a_stage_and_a_whole_folder_is_packed_as_it_is()
        {
            PackManifest manifest = Manifest(
                new StagedSpec { To = "Assembly/M.dll.txt", Project = "../module/Module.csproj", Output = "Module.dll" },
                new StagedSpec { To = "UI/F.json", File = "../form.json" });
            // The out value names the folder that Prepare created and left for its caller to
            // delete, which the finally block does. It is null when no stage was needed.
            string stage = Stager.Prepare(Source, manifest, Build, out string? stageFolder);
            try
            {
                Assert.Equal(stage, stageFolder);
                Assert.NotEqual(Source, stage);
                Assert.Equal("module bytes", File.ReadAllText(Path.Combine(stage, "Assembly", "M.dll.txt")));
                Assert.Equal("{}", File.ReadAllText(Path.Combine(stage, "UI", "F.json")));
                Assert.Equal("a", File.ReadAllText(Path.Combine(stage, "Text", "a.txt")));
                // The project path is resolved against the source folder before Build sees it:
                // "src" plus "../module/Module.csproj" becomes "module/Module.csproj" under m_Dir.
                // One entry in the list also shows that the project was built once.
                Assert.Equal(new[] { Path.GetFullPath(Path.Combine(m_Dir, "module", "Module.csproj")) }, m_Builds);
                // The source folder itself is left alone.
                Assert.False(Directory.Exists(Path.Combine(Source, "Assembly")));
                Assert.Single(Packer.Run(stage, manifest, Path.Combine(m_Dir, "out")));

                // The stage now holds all three sources, so Prepare returns the very string it was
                // given and reports no folder to delete.
                Assert.Same(stage, Stager.Prepare(stage, manifest, Build, out string? again));
                Assert.Null(again);
            }
            finally
            {
                Directory.Delete(stage, recursive: true);
            }
        }

        [Theory]
        [InlineData("none", "The source 'Assembly/M.dll.txt' is not in '")]
        [InlineData("broken", "Building '")]
        [InlineData("empty", "The staged entry for 'Assembly/M.dll.txt' names neither a project and its output nor a file.")]
        [InlineData("gone", "The staged source 'Assembly/M.dll.txt' should come from '")]
        public void A_source_that_cannot_be_made_names_the_step(string how, string message)
        {
            // "none" covers only UI/F.json, so nothing says how to make the assembly. In the last
            // case the build succeeds but Missing.dll is not in its output folder; UI/F.json is
            // covered there so that the assembly is the only source that can fail.
            StagedSpec[] staged = how switch
            {
                "none" => new[] { new StagedSpec { To = "UI/F.json", File = "../form.json" } },
                "broken" => new[] { new StagedSpec { To = "Assembly/M.dll.txt", Project = "../module/Broken.csproj", Output = "Module.dll" } },
                "empty" => new[] { new StagedSpec { To = "Assembly/M.dll.txt" } },
                _ => new[] { new StagedSpec { To = "Assembly/M.dll.txt", Project = "../module/Module.csproj", Output = "Missing.dll" }, new StagedSpec { To = "UI/F.json", File = "../form.json" } },
            };
            var error = Assert.Throws<InvalidDataException>(() => Stager.Prepare(Source, Manifest(staged), Build, out _));
            // Only the start is compared, because several of these messages go on with a path in
            // the temporary folder, which differs on each run.
            Assert.StartsWith(message, error.Message);
            if (how == "broken") Assert.Contains("run 'dotnet build \"", error.Message);
        }

        public void Dispose()
        {
            // A file still held open must not turn a passed test into a failed one, so an
            // IOException during clean-up is swallowed.
            try
            {
                Directory.Delete(m_Dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
