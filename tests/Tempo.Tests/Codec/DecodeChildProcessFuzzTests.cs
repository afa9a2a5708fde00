/*
 * Runs a separate decode host and judges it by its exit code and the first words of its output.
 * Each test passes a seed and a round count to RunHost, which starts the process, drains both
 * streams and returns the trimmed standard output.
 */
using System;
using System.Diagnostics;
using System.Linq;
using System.Reflection;

namespace Tempo.Tests.Codec
{
    /// <summary>
    /// The crafted families and seeded damage decoded in a child process, so a reader that faults (which no handler
    /// can catch) fails the test with its exit code instead of ending the run.
    /// </summary>
    public sealed class DecodeChildProcessFuzzTests
    {
        /// <summary>
        /// Single throws unless exactly one metadata entry has this key, so a build without the
        /// path fails before any host starts.
        /// </summary>
        private static readonly string HostPath = typeof(DecodeChildProcessFuzzTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "TempoDecodeHostPath").Value!;

        private static string RunHost(int seed, int rounds)
        {
            // Reuses the running dotnet executable when the tests run under it; otherwise dotnet
            // is looked up by name.
            string host = Environment.ProcessPath is string p && System.IO.Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            ProcessStartInfo start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in new[] { HostPath, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--rounds", rounds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(arg);
            }

            using Process process = Process.Start(start)!;
            // Standard error is drained in the background, because a host blocked on a full error
            // pipe would never finish the output read below.
            System.Threading.Tasks.Task<string> errors = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(240_000), "the decode host did not finish");
            string tail = errors.Result.Length > 2000 ? errors.Result[^2000..] : errors.Result;
            Assert.True(process.ExitCode == 0, "seed " + seed + ": the decode host ended with " + process.ExitCode + "\n" + tail);
            return output.Trim();
        }

        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        [InlineData(3)]
        public void Crafted_and_damaged_bodies_never_fault_the_decoder(int seed)
        {
            // Only the number tried is fixed; how many bodies decode may vary with the seed.
            Assert.StartsWith("tried=5000 decoded=", RunHost(seed, 5000));
        }

        [Theory]
        [Trait("Category", "Slow")]
        [InlineData(11)]
        [InlineData(12)]
        public void A_hundred_thousand_hostile_bodies_never_fault_the_decoder(int seed)
        {
            Assert.StartsWith("tried=100000 decoded=", RunHost(seed, 100_000));
        }
    }
}
