using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;

namespace Nimbo.Tools.ContentPacker
{
    /// <summary>
    /// Makes a source folder whole before it is packed: when sources the manifest lists are missing and its
    /// "staged" entries say where they come from, the folder is copied to a temporary stage with those files added,
    /// building their projects first. A complete folder (as the game's content build hands over) is packed as it is.
    /// </summary>
    public static class Stager
    {
        /// <summary>The configuration staged projects are built in.</summary>
        public const string Configuration = "Debug";

        /// <summary>
        /// The folder to pack: <paramref name="sourceFolder"/> itself when nothing is missing, else a new temporary
        /// stage (<paramref name="stageFolder"/>, which the caller deletes). <paramref name="build"/> builds a project
        /// and returns its output folder (null: the build failed).
        /// </summary>
        /// <exception cref="InvalidDataException">A missing source has no staged entry, or making it failed; the message names the step.</exception>
        public static string Prepare(string sourceFolder, PackManifest manifest, Func<string, string?> build, out string? stageFolder)
        {
            stageFolder = null;
            var missing = new List<string>();
            foreach ((string source, string owner) in Sources(manifest))
            {
                if (!File.Exists(Packer.Under(sourceFolder, source, "source of '" + owner + "'")) && !missing.Contains(source)) missing.Add(source);
            }
            if (missing.Count == 0) return sourceFolder;

            var made = new List<(string To, string From)>();
            var built = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string source in missing)
            {
                StagedSpec spec = manifest.Staged.FirstOrDefault(s => string.Equals(s.To, source, StringComparison.Ordinal))
                    ?? throw new InvalidDataException("The source '" + source + "' is not in '" + Path.GetFullPath(sourceFolder) + "' and the manifest's \"staged\" list does not say how to make it.");
                if (spec.Project != null && spec.Output != null)
                {
                    string project = Path.GetFullPath(Path.Combine(sourceFolder, spec.Project));
                    if (!built.TryGetValue(project, out string? outputFolder))
                    {
                        Console.WriteLine("ContentPacker: building " + project + " for " + source);
                        outputFolder = build(project) ?? throw new InvalidDataException("Building '" + project + "' for '" + source + "' failed: run 'dotnet build \"" + project + "\"' and mend what it reports, then pack again.");
                        built[project] = outputFolder;
                    }
                    made.Add((source, Path.Combine(outputFolder, spec.Output)));
                }
                else if (spec.File != null)
                {
                    made.Add((source, Path.GetFullPath(Path.Combine(sourceFolder, spec.File))));
                }
                else
                {
                    throw new InvalidDataException("The staged entry for '" + source + "' names neither a project and its output nor a file.");
                }
            }

            foreach ((string to, string from) in made)
            {
                if (!File.Exists(from)) throw new InvalidDataException("The staged source '" + to + "' should come from '" + from + "', which does not exist.");
            }

            string stage = Directory.CreateTempSubdirectory("nimbo-content-stage-").FullName;
            stageFolder = stage;
            foreach (string file in Directory.EnumerateFiles(sourceFolder, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(stage, Path.GetRelativePath(sourceFolder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            foreach ((string to, string from) in made)
            {
                string target = Packer.Under(stage, to, "staged source");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(from, target, overwrite: true);
            }
            return stage;
        }

        private static IEnumerable<(string Source, string Owner)> Sources(PackManifest manifest)
        {
            foreach (PackEntry pack in manifest.Packs)
            {
                foreach (AssetEntry asset in pack.Assets) yield return (asset.Source, asset.Name);
            }
            foreach (BinarySpec binary in manifest.Binaries) yield return (binary.Source, binary.Name);
        }

        /// <summary>Builds <paramref name="project"/> with the dotnet host (its output shown) and returns its output folder, or null when the build failed.</summary>
        public static string? DotnetBuild(string project)
        {
            if (Dotnet(false, "build", project, "-c", Configuration, "--nologo", "-v", "quiet").ExitCode != 0) return null;
            (int code, string output) = Dotnet(true, "msbuild", project, "-getProperty:TargetDir", "-p:Configuration=" + Configuration, "-nologo");
            string folder = output.Trim();
            return code == 0 && folder.Length > 0 ? folder : null;
        }

        private static (int ExitCode, string Output) Dotnet(bool capture, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = capture };
            foreach (string arg in args) start.ArgumentList.Add(arg);
            using Process process = Process.Start(start) ?? throw new InvalidDataException("The dotnet host could not be started.");
            string output = capture ? process.StandardOutput.ReadToEnd() : string.Empty;
            process.WaitForExit();
            return (process.ExitCode, output);
        }
    }
}
