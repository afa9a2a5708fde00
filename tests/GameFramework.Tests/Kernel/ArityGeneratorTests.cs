using System;
using System.Diagnostics;
using System.IO;

namespace GameFramework.Tests
{
    public sealed class ArityGeneratorTests
    {
        [Fact]
        public void Regenerating_the_arity_and_event_args_families_changes_nothing()
        {
            string root = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(root, "Nimbo.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("repository root not found");
            var start = new ProcessStartInfo("python3", "tools/arity/gen.py --check")
            {
                WorkingDirectory = root,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using Process process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, output);
        }
    }
}
