using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Nimbo.Game.Tests.Update
{
    /// <summary>Skipped, with the reason, where there are no POSIX signals.</summary>
    public sealed class PosixFactAttribute : FactAttribute
    {
        public PosixFactAttribute()
        {
            if (OperatingSystem.IsWindows()) Skip = "POSIX signals only";
        }
    }

    /// <summary>The content server tool as scripts run it: it stops when told to, and its port is free again at once.</summary>
    public sealed class ContentServerToolTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-content-server-").FullName;

        private static string ServerPath => typeof(ContentServerToolTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ContentServerPath").Value!;

        [PosixFact]
        public void Sigterm_stops_the_server_well_before_its_lifetime_and_frees_its_port()
        {
            string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in new[] { ServerPath, "--content", m_TempDir, "--port", "0", "--lifetime", "3600", "--content-base", "https://cdn.example.test/game" }) start.ArgumentList.Add(arg);
            using Process server = Process.Start(start)!;
            _ = server.StandardError.ReadToEndAsync();
            // The first line says where it listens; reading it is the wait until it does.
            string first = server.StandardOutput.ReadLine() ?? string.Empty;
            Match address = Regex.Match(first, @"^ContentServer: serving .* at http://127\.0\.0\.1:(\d+)/cdn/ for 3600 s$");
            Assert.True(address.Success, first);
            Assert.Equal("ContentServer: the version reply names the content base https://cdn.example.test/game", server.StandardOutput.ReadLine());

            Assert.True(Signals.Send(server.Id, Signals.SigTerm));
            // A hang, not a slow machine: the lifetime is an hour.
            Assert.True(server.WaitForExit(60_000), "the server did not stop on SIGTERM");
            Assert.Equal(0, server.ExitCode);
            Assert.Contains("ContentServer: stopped", server.StandardOutput.ReadToEnd());
            var listener = new TcpListener(IPAddress.Loopback, int.Parse(address.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            listener.Start();
            listener.Stop();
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
}
