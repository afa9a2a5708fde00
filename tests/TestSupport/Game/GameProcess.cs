using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;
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

        /// <summary>
        /// A frame cap for <see cref="RunUntil"/> far above what any state needs: it only stops a game that never gets
        /// there, so a busy machine makes a run slower, never a failure.
        /// </summary>
        public const int UntilFrameCap = 1_000_000;

        /// <summary>The exit code of a run that stopped (its frame cap, or a quit of its own) before its awaited line.</summary>
        public const int UntilMissedExitCode = 4;

        /// <summary>
        /// Runs the game until it writes a log line containing <paramref name="until"/> (exit code 0), with
        /// <see cref="UntilFrameCap"/> frames as the failing cap (exit code <see cref="UntilMissedExitCode"/>).
        /// </summary>
        public static (int ExitCode, string Output) RunUntil(string gamePath, string until, params string[] args)
            => Run(gamePath, args.Concat(new[] { "--until", until, "--frames", UntilFrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture) }).ToArray());

        /// <summary>
        /// Starts the game, waits until it writes a standard-output line containing <paramref name="waitFor"/>, sends it
        /// the POSIX signal <paramref name="signal"/> (2 SIGINT, 15 SIGTERM) and waits for its end; its exit code and
        /// all it wrote (standard output, then standard error). A game that never writes the line is killed after
        /// <paramref name="timeout"/> (a hung game, not a slow one) and fails with <see cref="TimeoutException"/>.
        /// </summary>
        public static (int ExitCode, string Output) RunAndSignal(string gamePath, string waitFor, int signal, TimeSpan timeout, params string[] args)
        {
            string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(gamePath);
            foreach (string arg in args) start.ArgumentList.Add(arg);
            using Process process = Process.Start(start)!;
            var output = new StringBuilder();
            using var seen = new ManualResetEventSlim();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (output) output.AppendLine(e.Data);
                if (e.Data.Contains(waitFor, StringComparison.Ordinal)) seen.Set();
            };
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            process.BeginOutputReadLine();
            Task.WaitAny(Task.Run(() => seen.Wait(timeout)), process.WaitForExitAsync());
            bool reached = seen.IsSet;
            if (reached && kill(process.Id, signal) != 0) throw new InvalidOperationException("The signal could not be sent (errno " + Marshal.GetLastPInvokeError() + ").");
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The game did not exit within " + timeout + " of the signal.");
            }
            process.WaitForExit();
            if (!reached)
            {
                lock (output) throw new InvalidOperationException("The game ended before writing \"" + waitFor + "\":\n" + output + stderr.Result);
            }
            lock (output) return (process.ExitCode, output + stderr.Result);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int sig);

        /// <summary>Runs the game at <paramref name="gamePath"/> to its end; its exit code and all it wrote to standard output, then standard error.</summary>
        public static (int ExitCode, string Output) Run(string gamePath, params string[] args) => Run(gamePath, TimeSpan.FromMinutes(10), args);

        /// <summary>Like <see cref="Run(string, string[])"/>, killing the game after <paramref name="timeout"/> of wall-clock time (a hung game, not a slow one).</summary>
        public static (int ExitCode, string Output) Run(string gamePath, TimeSpan timeout, params string[] args) => RunIn(null, gamePath, timeout, args);

        /// <summary>
        /// Like <see cref="Run(string, TimeSpan, string[])"/>, started in <paramref name="workingDirectory"/> (null: this
        /// process's). A <paramref name="gamePath"/> that is no ".dll" is an executable started as it is (a
        /// self-contained build); a ".dll" runs under the dotnet host.
        /// </summary>
        public static (int ExitCode, string Output) RunIn(string? workingDirectory, string gamePath, TimeSpan timeout, params string[] args)
        {
            bool managed = gamePath.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            // Under the dotnet host the game starts on that same installation; otherwise on the one on the PATH.
            string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            var start = new ProcessStartInfo(managed ? host : gamePath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
            if (managed) start.ArgumentList.Add(gamePath);
            foreach (string arg in args) start.ArgumentList.Add(arg);
            using Process process = Process.Start(start)!;
            // Both pipes drain at once: a game that filled one while only the other was read would never exit.
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The game did not exit within " + timeout + ".");
            }

            return (process.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
