/*
 * Runs the battle generator script in check mode from the repository root and expects exit code 0.
 */
using System;
using System.Diagnostics;
using System.IO;

namespace Main.Tests.Battle
{
    public sealed class BattleWorldGeneratorTests
    {
        [Fact]
        public void Regenerating_the_declarations_changes_nothing()
        {
            // Climbs from the test output folder to the folder holding Nimbo.slnx; above the drive
            // root GetDirectoryName gives null, which becomes the exception.
            string root = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(root, "Nimbo.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("repository root not found");
            var start = new ProcessStartInfo("python3", "tools/battle/gen.py --check")
            {
                WorkingDirectory = root,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using Process process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            // A failure shows the script's own output.
            Assert.True(process.ExitCode == 0, output);
        }
    }
}
