using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Threading.Tasks;

namespace Nimbo.TestSupport
{
    /// <summary>
    /// Runs the built game as its own process, as a player would start it. A test project that uses it builds the
    /// game before itself and names the built binary in an <see cref="AssemblyMetadataAttribute"/> keyed
    /// <see cref="GameAssemblyPathKey"/>.
    /// </summary>
    public static class GameProcess
    {
        /// <summary>The metadata key under which a test assembly names the game binary.</summary>
        public const string GameAssemblyPathKey = "GameAssemblyPath";

        /// <summary>The game binary <paramref name="testAssembly"/> names.</summary>
        public static string PathFor(Assembly testAssembly) => testAssembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == GameAssemblyPathKey).Value!;

        /// <summary>Runs the game at <paramref name="gamePath"/> to its end; its exit code and all it wrote to standard output, then standard error.</summary>
        public static (int ExitCode, string Output) Run(string gamePath, params string[] args)
        {
            // Under the dotnet host the game starts on that same installation; otherwise on the one on the PATH.
            string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(gamePath);
            foreach (string arg in args) start.ArgumentList.Add(arg);
            using Process process = Process.Start(start)!;
            // Both pipes drain at once: a game that filled one while only the other was read would never exit.
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            string stdout = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(120_000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The game did not exit within two minutes.");
            }

            return (process.ExitCode, stdout + stderr.Result);
        }
    }
}
