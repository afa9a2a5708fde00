using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using Nimbo.TestSupport;
using Nimbo.Tools.ContentPacker;
using Nimbo.Tools.ContentServer;

namespace Nimbo.Game.Tests.Update
{
    /// <summary>Skipped, with the reason, on a machine without nginx.</summary>
    public sealed class NginxFactAttribute : FactAttribute
    {
        public NginxFactAttribute()
        {
            if (NginxServer.SkipReason is string reason) Skip = reason;
        }
    }

    /// <summary>
    /// A real deployment: the packer's remote folder, as it is, on a stock nginx; our version endpoint's reply names
    /// the nginx URL as the content base. The built game boots against it as a player's would, through a cut
    /// connection and a file changed on the server midway.
    /// </summary>
    [Trait("Category", "Slow")]
    public sealed class NginxUpdateTests : IDisposable
    {
        private const string HandOverLine = "[HotFix] ProcedurePreload entered";
        private const string VerifyFailedLine = "[ResourceDownload] verify failed";
        private const string TextPackPattern = @"text\.[0-9a-f]+\.dat";

        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-nginx-update-").FullName;
        private readonly NginxServer m_Nginx;
        private readonly ContentServer m_Ver;

        public NginxUpdateTests()
        {
            if (NginxServer.SkipReason != null)
            {
                m_Nginx = null!;
                m_Ver = null!;
                return;
            }

            Remote = PackRemoteSet(Path.Combine(m_TempDir, "pack"));
            PackedTextPack = Path.Combine(m_TempDir, "pack", "packed", "Packs", "text.pack");
            m_Nginx = NginxServer.Start(Remote, Path.Combine(m_TempDir, "nginx"), TextPackPattern);
            // The version endpoint serves no content of its own: every file has to come from nginx.
            string empty = Directory.CreateDirectory(Path.Combine(m_TempDir, "no-content")).FullName;
            m_Ver = ContentServer.StartAsync(empty, 0, TimeSpan.FromMinutes(15)).GetAwaiter().GetResult();
            m_Ver.Ver.ServerVersion = 2;
            m_Ver.Ver.ContentBase = m_Nginx.ContentBase;
        }

        /// <summary>The packer's remote folder, uploaded as it is.</summary>
        private string Remote { get; } = string.Empty;

        /// <summary>The text pack as the packer wrote it (the server's file is its compressed form).</summary>
        private string PackedTextPack { get; } = string.Empty;

        private static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOS" : "Linux";

        private string Data => Path.Combine(m_TempDir, "data");

        /// <summary>The text pack on the server (the big resource the update downloads).</summary>
        private string ServerTextPack => Directory.GetFiles(Path.Combine(Remote, Platform), "text.*.dat", SearchOption.AllDirectories).Single();

        [NginxFact]
        public void The_update_downloads_from_nginx_resumes_after_a_cut_verifies_and_enters_the_module()
        {
            (int code, string output) = RunGameCuttingTheTextPack(HandOverLine, change: null);

            Assert.True(code == 0, output + "\nnginx:\n" + m_Nginx.ErrorLog);
            Assert.Contains("Ver Success - HotFixUri: " + m_Nginx.ContentBase + "/" + Platform, output);
            Assert.Contains("Download failure", output);
            // The resume asked for the rest only, and nginx answered it with a partial body.
            string name = Path.GetFileName(ServerTextPack);
            Assert.Contains(m_Nginx.AccessLog, l => l.Contains("/" + name + " range=bytes=", StringComparison.Ordinal) && l.Contains("-> 206 ", StringComparison.Ordinal));
            Assert.Equal(File.ReadAllBytes(PackedTextPack), File.ReadAllBytes(InstalledTextPack()));
            // The module came from nginx too, and was checked against the digest webData.dat announced.
            Assert.Contains(m_Nginx.AccessLog, l => l.Contains("/hotfix/assembly.", StringComparison.Ordinal) && l.Contains("-> 200 ", StringComparison.Ordinal));
            Assert.Contains("[HotFixIntegrity] SHA-256 校验通过", output);
            Assert.Contains(HandOverLine, output);
            Assert.DoesNotContain(m_Ver.Requests, r => r.Path.StartsWith(ContentServer.CdnPrefix, StringComparison.Ordinal));
        }

        [NginxFact]
        public void A_resume_after_the_file_changed_on_the_server_is_caught_by_the_checks_not_installed()
        {
            byte[] original = File.ReadAllBytes(ServerTextPack);
            // Same length, other bytes: the range request is answered 206 from the new file and looks fine.
            byte[] changed = original.Select(b => (byte)(b ^ 0x5A)).ToArray();

            (int code, string output) = RunGameCuttingTheTextPack(VerifyFailedLine, () => File.WriteAllBytes(ServerTextPack, changed));

            Assert.True(code == 0, output + "\nnginx:\n" + m_Nginx.ErrorLog);
            string name = Path.GetFileName(ServerTextPack);
            Assert.Contains(m_Nginx.AccessLog, l => l.Contains("/" + name + " range=bytes=", StringComparison.Ordinal) && l.Contains("-> 206 ", StringComparison.Ordinal));
            Assert.Contains(output.Split('\n'), l => l.Contains(VerifyFailedLine, StringComparison.Ordinal) && l.Contains("text", StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(HandOverLine, output);
            Assert.Null(InstalledTextPackOrNull());

            // The server's file put back: the next boot fetches it again, verifies it and enters the module.
            File.WriteAllBytes(ServerTextPack, original);
            (code, output) = GameProcess.RunUntil(Game, HandOverLine, GameArgs());
            Assert.True(code == 0, output);
            Assert.Equal(File.ReadAllBytes(PackedTextPack), File.ReadAllBytes(InstalledTextPack()));
        }

        private static string Game => GameProcess.PathFor(typeof(NginxUpdateTests).Assembly);

        private string[] GameArgs() => new[] { "--headless", "--data-dir", Data, "--no-relaunch", "--loopback-only", "--ver-server", m_Ver.BaseUri + ContentServer.VerPath };

        /// <summary>
        /// Runs the game until <paramref name="until"/>; once its text-pack download holds more than the part nginx
        /// sends at full speed, <paramref name="change"/> runs and the nginx workers are killed, cutting the body.
        /// </summary>
        private (int ExitCode, string Output) RunGameCuttingTheTextPack(string until, Action? change)
        {
            Task<(int, string)> game = Task.Run(() => GameProcess.RunUntil(Game, until, GameArgs()));
            bool cut = false;
            while (!game.IsCompleted)
            {
                string? partial = FindPartialTextPack();
                if (partial != null && Length(partial) > 128 * 1024)
                {
                    change?.Invoke();
                    Assert.True(m_Nginx.KillWorkers() > 0, "no nginx worker to kill");
                    cut = true;
                    break;
                }

                Thread.Sleep(20);
            }

            (int code, string output) = game.GetAwaiter().GetResult();
            Assert.True(cut, "the game finished before its text-pack download could be cut:\n" + output);
            return (code, output);
        }

        /// <summary>The text pack's download file, while the game's folders change under the search.</summary>
        private string? FindPartialTextPack()
        {
            try
            {
                return Directory.Exists(Data) ? Directory.GetFiles(Data, "text.*.download", SearchOption.AllDirectories).FirstOrDefault() : null;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                return null;
            }
        }

        private static long Length(string path)
        {
            try
            {
                return new FileInfo(path).Length;
            }
            catch (IOException)
            {
                return 0;
            }
        }

        private string InstalledTextPack() => InstalledTextPackOrNull() ?? throw new FileNotFoundException("The text pack was not installed.");

        private string? InstalledTextPackOrNull() => Directory.GetFiles(Data, "text.*", SearchOption.AllDirectories)
            .FirstOrDefault(f => !f.EndsWith(".download", StringComparison.Ordinal) && !f.EndsWith(".stage", StringComparison.Ordinal) && !f.Contains(".pending", StringComparison.Ordinal));

        /// <summary>
        /// The game's content at version 2 with a welcome text of about 530 KB (a text pack worth downloading) and another
        /// build of the module (so the module comes from the server too), packed into a remote folder.
        /// </summary>
        private static string PackRemoteSet(string root)
        {
            string stage = typeof(NginxUpdateTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameContentStage").Value!;
            string source = Path.Combine(root, "source");
            CopyFolder(stage, source);
            var random = new Random(55);
            var bytes = new byte[400_000];
            random.NextBytes(bytes);
            File.WriteAllText(Path.Combine(source, "Text", "welcome.txt"), Convert.ToBase64String(bytes));
            File.AppendAllText(Path.Combine(source, "Assembly", "HotFix.dll.txt"), "\0\0\0\0\0\0\0\0");
            List<CatalogueEntry> entries = Packer.Run(source, Packer.ReadManifest(Path.Combine(source, "content.json")), Path.Combine(root, "packed"));
            string remote = Path.Combine(root, "remote");
            VersionListWriter.WriteRemoteSet(entries, Path.Combine(root, "packed"), remote, Platform, 2, false);
            return remote;
        }

        private static void CopyFolder(string from, string to)
        {
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public void Dispose()
        {
            m_Ver?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            m_Nginx?.Dispose();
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
