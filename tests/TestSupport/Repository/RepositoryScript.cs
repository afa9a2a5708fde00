using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;

namespace Nimbo.TestSupport
{
    /// <summary>Runs a script of the repository (found from the test binary upwards) and returns what it printed.</summary>
    public static class RepositoryScript
    {
        /// <summary>The folder holding "Nimbo.slnx".</summary>
        public static string Root
        {
            get
            {
                string root = AppContext.BaseDirectory;
                while (!File.Exists(Path.Combine(root, "Nimbo.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("repository root not found");
                return root;
            }
        }

        /// <summary>Runs <paramref name="program"/> with <paramref name="arguments"/> in the repository root to its end.</summary>
        public static (int ExitCode, string Output) Run(string program, string arguments)
        {
            var start = new ProcessStartInfo(program, arguments)
            {
                WorkingDirectory = Root,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using Process process = Process.Start(start)!;
            // Both pipes drain at once: a script that filled one while only the other was read would never end.
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            string stdout = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, stdout + stderr.Result);
        }
    }
}
