using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Nimbo.TestSupport;

namespace Nimbo.Game.Tests.Publish
{
    /// <summary>Publishes the game from this checkout into temporary folders, each form once for the whole run.</summary>
    public sealed class PublishedGame : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-publish-").FullName;
        private readonly Dictionary<string, (string? Folder, string Log)> m_Published = new Dictionary<string, (string?, string)>();

        /// <summary>The checkout: the folder above the built game that holds the solution.</summary>
        public static string RepositoryRoot
        {
            get
            {
                string? dir = Path.GetDirectoryName(GameProcess.PathFor(typeof(PublishedGame).Assembly));
                while (dir != null && !File.Exists(Path.Combine(dir, "Nimbo.slnx"))) dir = Path.GetDirectoryName(dir);
                return dir ?? throw new InvalidOperationException("No Nimbo.slnx above the built game.");
            }
        }

        public string TempDir => m_TempDir;

        /// <summary>The folder of <c>dotnet publish src/Game -c Release</c> with <paramref name="extraArgs"/>; fails the test with the publish log when it fails.</summary>
        public string Folder(params string[] extraArgs)
        {
            string key = string.Join(" ", extraArgs);
            lock (m_Published)
            {
                if (!m_Published.TryGetValue(key, out (string? Folder, string Log) result))
                {
                    result = Publish(Path.Combine(m_TempDir, "pub" + m_Published.Count), extraArgs);
                    m_Published[key] = result;
                }
                Assert.True(result.Folder != null, "dotnet publish " + key + " failed:\n" + result.Log);
                return result.Folder!;
            }
        }

        private static (string? Folder, string Log) Publish(string output, string[] extraArgs)
        {
            string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepositoryRoot };
            // No build servers: a server started here would hold this process's output pipes open long after the publish.
            foreach (string arg in new[] { "publish", Path.Combine("src", "Game", "Game.csproj"), "-c", "Release", "-o", output, "--nologo", "--disable-build-servers" }.Concat(extraArgs)) start.ArgumentList.Add(arg);
            // The test host's own build settings must not steer a build of another configuration.
            foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToArray()) start.Environment.Remove(name);
            using Process process = Process.Start(start)!;
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(20)))
            {
                process.Kill(entireProcessTree: true);
                return (null, "timed out after 20 minutes\n" + stdout.Result + stderr.Result);
            }
            string log = stdout.Result + stderr.Result;
            return (process.ExitCode == 0 ? output : null, log);
        }

        /// <summary>A copy of a published folder, to damage without touching the original.</summary>
        public string CopyOf(string folder, string name)
        {
            string copy = Path.Combine(m_TempDir, name);
            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(copy, Path.GetRelativePath(folder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            return copy;
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Publishing builds the Release configuration of the whole tree: one publish at a time.</summary>
    [CollectionDefinition(Name)]
    public sealed class PublishCollection : ICollectionFixture<PublishedGame>
    {
        public const string Name = "Published game";
    }
}
