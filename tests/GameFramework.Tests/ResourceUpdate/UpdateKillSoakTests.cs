using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text;
using System.Threading.Tasks;
using Nimbo.Tools.ContentServer;
using Xunit.Abstractions;

namespace GameFramework.Tests.ResourceUpdate
{
    /// <summary>
    /// Kills the update host at random points, by SIGKILL after a random delay or by its own hand at a chosen
    /// occurrence of a disk phase, and starts it again over the same folder. After every kill no resource whose
    /// installed bytes are on disk is asked of the server again, and every partial download resumes where it stopped.
    /// After the last kill the update runs to its end; a further start then asks for nothing, and the folder holds
    /// exactly what the list says, with a matching stamp, no sidecar, and an untouched read-only folder.
    /// SOAK_KILLS sets the number of kills (20 by default, spread over the four set-ups); SOAK_SEED repeats a run.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    [Trait("Category", "Slow")]
    public sealed class UpdateKillSoakTests : IDisposable, IClassFixture<UpdateKillSoakTests.ContentFixture>
    {
        private const int ResourceCount = 300;
        private const int DefaultKills = 20;
        private const long ThrottleBytesPerSecond = 2 * 1024 * 1024;
        private const int CheckpointBytes = 1024 * 1024;

        private static readonly string[] s_Phases =
        {
            "verify", "pending_write", "publish_pending", "promote", "checkpoint_write", "checkpoint_publish", "checkpoint_stamp_write", "cleanup",
        };

        private readonly ITestOutputHelper m_Output;
        private bool m_Passed;
        private readonly string m_Work = Directory.CreateTempSubdirectory("nimbo-soak-").FullName;
        private readonly string m_HostPath = typeof(UpdateKillSoakTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "UpdateSoakHostPath").Value!;

        public UpdateKillSoakTests(ITestOutputHelper output, ContentFixture content)
        {
            m_Output = output;
            Content = content.Content;
        }

        private UpdateSoakContent Content { get; }

        private string ReadOnly => Path.Combine(m_Work, "ro");

        private string ReadWrite => Path.Combine(m_Work, "rw");

        public static IEnumerable<object[]> SetUps()
        {
            int setup = 0;
            foreach (int workers in new[] { 1, 3 })
            {
                foreach (bool turbo in new[] { false, true })
                {
                    yield return new object[] { workers, turbo, setup++ };
                }
            }
        }

        [Theory]
        [MemberData(nameof(SetUps))]
        public async Task A_killed_update_never_fetches_a_committed_resource_again_and_ends_complete(int workers, bool turbo, int setup)
        {
            int total = int.TryParse(Environment.GetEnvironmentVariable("SOAK_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k > 0 ? k : DefaultKills;
            int kills = total / 4 + (setup < total % 4 ? 1 : 0);
            int baseSeed = int.TryParse(Environment.GetEnvironmentVariable("SOAK_SEED"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) ? s : Environment.TickCount & 0xFFFF;
            int seed = baseSeed + setup;
            m_Output.WriteLine("seed " + seed + " (SOAK_SEED=" + baseSeed + " repeats it), workers " + workers + ", turbo " + turbo + ", kills " + kills + ", folder " + m_Work);
            var random = new Random(seed);
            var watch = Stopwatch.StartNew();
            CopyPackage();
            string packageDigest = UpdateSoakContent.TreeDigest(ReadOnly);

            int done = 0;
            int rounds = 0;
            int runs = 0;
            var resumed = new List<long>();
            while (done < kills)
            {
                // A round starts from an empty read-write folder; it ends when a run completes the update.
                rounds++;
                if (Directory.Exists(ReadWrite)) Directory.Delete(ReadWrite, true);
                Directory.CreateDirectory(ReadWrite);
                HashSet<string> committed = new HashSet<string>(StringComparer.Ordinal);
                Dictionary<string, long> partial = new Dictionary<string, long>(StringComparer.Ordinal);
                while (true)
                {
                    string[] plan = done < kills ? Plan(random, done, committed.Count) : Array.Empty<string>();
                    double delay = done < kills && plan.Length == 0 ? 0.3 + random.NextDouble() * 3.0 : 0;
                    runs++;
                    Run run = await RunHostAsync(workers, turbo, plan, delay);
                    string what = plan.Length > 0 ? "phase " + plan[1] + " #" + plan[3] : delay > 0 ? "SIGKILL after " + delay.ToString("F2", CultureInfo.InvariantCulture) + " s" : "no kill";
                    CheckRequests(run, committed, partial, what, resumed);
                    if (!run.Killed)
                    {
                        Assert.True(run.ExitCode == 0, "the host failed (" + what + "):\n" + run.Output);
                        break;
                    }

                    done++;
                    KeepCopy();
                    committed = Content.Committed(ReadWrite);
                    partial = Content.Downloads(ReadWrite);
                    m_Output.WriteLine("kill " + done + ": " + what + " -> " + committed.Count + " committed, " + partial.Count + " downloads on disk, " + run.Requests.Length + " requests");
                }

                // The update ended: one more start must find everything in place.
                runs++;
                Run final = await RunHostAsync(workers, turbo, Array.Empty<string>(), 0);
                Assert.True(final.ExitCode == 0, "the final run failed:\n" + final.Output);
                Assert.True(final.Requests.Length == 0, "the final run asked for " + string.Join(", ", final.Requests.Select(r => r.Path).Take(10)) + "\n" + final.Output);
                List<string> problems = Content.FinalProblems(ReadWrite);
                Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
                Assert.Equal(packageDigest, UpdateSoakContent.TreeDigest(ReadOnly));
            }

            m_Passed = true;
            m_Output.WriteLine(done + " kills in " + rounds + " rounds, " + runs + " runs, " + resumed.Count + " resumed downloads, " + watch.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");
        }

        /// <summary>Every other kill is the host's own, at a random occurrence of a random phase within what is left to do.</summary>
        private string[] Plan(Random random, int index, int committed)
        {
            if (index % 2 == 0)
            {
                return Array.Empty<string>();
            }

            string phase = s_Phases[random.Next(s_Phases.Length)];
            int left = Math.Max(1, ResourceCount - committed);
            int bound = phase.StartsWith("checkpoint", StringComparison.Ordinal) ? Math.Max(1, (int)(Content.TotalServedBytes * left / ResourceCount / CheckpointBytes / 2)) : Math.Max(1, left / 2);
            return new[] { "--kill-phase", phase, "--kill-at", (1 + random.Next(bound)).ToString(CultureInfo.InvariantCulture) };
        }

        /// <summary>
        /// What the server saw of one run: no resource committed before it, and the first request of each resource
        /// whose download was cut resumes at the length on disk (a complete download is committed without a request).
        /// </summary>
        private void CheckRequests(Run run, HashSet<string> committed, Dictionary<string, long> partial, string what, List<long> resumed)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (ContentRequest request in run.Requests)
            {
                string name = request.Path.Substring(request.Path.LastIndexOf('/') + 1);
                if (!Content.ByRemoteName.TryGetValue(name, out SoakResource? resource))
                {
                    continue; // the version list
                }

                Assert.False(committed.Contains(resource.Name), resource.Name + " was committed on disk and asked for again (" + what + ")\n" + run.Output);
                if (!seen.Add(resource.Name))
                {
                    continue;
                }

                long length = partial.TryGetValue(resource.Name, out long onDisk) ? onDisk : 0;
                Assert.False(length == resource.CompressedLength, resource.Name + " was downloaded completely and asked for again (" + what + ")");
                string? expected = length > 0 ? "bytes=" + length.ToString(CultureInfo.InvariantCulture) + "-" : null;
                Assert.True(expected == request.Range, resource.Name + " asked with range " + (request.Range ?? "none") + ", " + length + " bytes were on disk (" + what + ")");
                if (length > 0) resumed.Add(length);
            }
        }

        /// <summary>What the last kill left, beside the folder, for a look when the next run goes wrong.</summary>
        private void KeepCopy()
        {
            string copy = ReadWrite + "-at-last-kill";
            if (Directory.Exists(copy)) Directory.Delete(copy, true);
            foreach (string file in Directory.GetFiles(ReadWrite, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(copy, Path.GetRelativePath(ReadWrite, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        private void CopyPackage()
        {
            Directory.CreateDirectory(ReadOnly);
            foreach (string file in Directory.GetFiles(Content.PackageDir))
            {
                File.Copy(file, Path.Combine(ReadOnly, Path.GetFileName(file)));
            }
        }

        private sealed record Run(bool Killed, int ExitCode, string Output, ContentRequest[] Requests);

        /// <summary>One start of the host against a server of its own, so every request in its log belongs to this run.</summary>
        private async Task<Run> RunHostAsync(int workers, bool turbo, string[] plan, double killAfterSeconds)
        {
            ContentServer server = await ContentServer.StartAsync(Content.ServerDir);
            server.AddRule(new FaultRule { Path = "*", ThrottleBytesPerSecond = ThrottleBytesPerSecond });
            string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(m_HostPath);
            foreach (string arg in new[] { "--read-only", ReadOnly, "--read-write", ReadWrite, "--scene", Path.Combine(m_Work, "framework.json"), "--uri", server.Uri(UpdateSoakContent.Platform),
                "--web-data", Content.WebData, "--workers", workers.ToString(CultureInfo.InvariantCulture), "--checkpoint-bytes", CheckpointBytes.ToString(CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(arg);
            }

            if (turbo) start.ArgumentList.Add("--turbo");
            foreach (string arg in plan) start.ArgumentList.Add(arg);
            var output = new StringBuilder();
            bool killed = false;
            using (Process process = Process.Start(start)!)
            {
                process.OutputDataReceived += (s, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
                process.ErrorDataReceived += (s, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                if (killAfterSeconds > 0 && !process.WaitForExit(TimeSpan.FromSeconds(killAfterSeconds)))
                {
                    process.Kill();
                    killed = true;
                }

                if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
                {
                    process.Kill();
                    throw new TimeoutException("The host did not end within three minutes:\n" + output);
                }

                process.WaitForExit();
                string text;
                lock (output) text = output.ToString();
                killed |= text.Contains("self-kill ", StringComparison.Ordinal);
                await server.DisposeAsync();
                return new Run(killed, killed ? -1 : process.ExitCode, text, server.Requests.ToArray());
            }
        }

        public void Dispose()
        {
            // A failed run keeps its folders for a look at what the kill left.
            if (!m_Passed)
            {
                ContentFixture.s_Keep = true;
                return;
            }

            try
            {
                Directory.Delete(m_Work, true);
            }
            catch (IOException)
            {
            }
        }

        /// <summary>The server's content and the package, made once for all set-ups.</summary>
        public sealed class ContentFixture : IDisposable
        {
            private readonly string m_Root = Directory.CreateTempSubdirectory("nimbo-soak-content-").FullName;

            public ContentFixture()
            {
                Content = new UpdateSoakContent(m_Root, ResourceCount, 22);
            }

            internal UpdateSoakContent Content { get; }

            internal static bool s_Keep;

            public void Dispose()
            {
                if (!s_Keep) Directory.Delete(m_Root, true);
            }
        }
    }
}
