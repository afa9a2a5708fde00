/*
 * Feeds mutated copies of a valid preferences file to the store, first in memory through a
 * load-and-save helper and then through the real file. The helper returns null for refused input,
 * and the disk test uses that verdict to decide whether a copy set aside and one log entry are
 * expected.
 */
using System.IO;
using Nimbo.TestSupport;

namespace Nimbo.Engine.Tests.PreferencesStore
{
    /// <summary>Fixed-seed damage to a preferences file: every input either is refused as damaged or loads, and what
    /// loaded saves to bytes that load and save again unchanged.</summary>
    public sealed class PreferencesFuzzTests : EngineTest
    {
        private const int Inputs = 2000;

        /// <summary>
        /// Builds the valid input from values that are easy to lose: the smallest int, NaN, which
        /// JSON has no number for, and text outside ASCII.
        /// </summary>
        private static byte[] Sample()
        {
            Preferences.SetInt("HotfixFailureRecoveryAttempt", 2);
            Preferences.SetInt("min", int.MinValue);
            Preferences.SetFloat("volume", 0.75f);
            Preferences.SetFloat("nan", float.NaN);
            Preferences.SetString("HotFixIntegrity:HotFix.dll", "1048576|abc");
            Preferences.SetString("unicode", "中文 ✓");
            Preferences.Save();
            return File.ReadAllBytes(Paths.PreferencesFilePath);
        }

        [Fact]
        public void Damaged_preferences_are_refused_or_load_and_save_back_stably()
        {
            byte[] sample = Sample();
            // The undamaged file must come back byte for byte, or the comparisons below would
            // prove nothing.
            Assert.Equal(sample, Preferences.RoundTripForTests(sample));
            // The seed is fixed, so a failing input comes up again on the next run.
            var mutator = new Mutator(1401);
            int loaded = 0;
            for (int i = 0; i < Inputs; i++)
            {
                byte[] input = mutator.MutateJson(sample);
                byte[]? saved = Preferences.RoundTripForTests(input);
                if (saved == null) continue;
                loaded++;
                Assert.Equal(saved, Preferences.RoundTripForTests(saved));
            }

            // Both outcomes must occur; if all inputs were refused or all loaded, half of the
            // check would be empty.
            Assert.InRange(loaded, 1, Inputs - 1);
        }

        [Fact]
        public void Damaged_files_on_disk_are_kept_aside_byte_for_byte_and_never_break_the_store()
        {
            byte[] sample = Sample();
            string path = Paths.PreferencesFilePath;
            var mutator = new Mutator(1402);
            for (int i = 0; i < 50; i++)
            {
                byte[] input = mutator.MutateJson(sample);
                File.WriteAllBytes(path, input);
                // A copy left by an earlier round would break the check that accepted input leaves
                // none.
                File.Delete(path + Preferences.CorruptSuffix);
                Preferences.ResetForTests();
                // Counted before the first access, since it is that access which loads the file
                // and may log.
                int errors = Log.Entries.Count;

                Preferences.SetString("probe", "x");
                Assert.Equal("x", Preferences.GetString("probe"));
                if (Preferences.RoundTripForTests(input) == null)
                {
                    Assert.Equal(input, File.ReadAllBytes(path + Preferences.CorruptSuffix));
                    Assert.Equal(errors + 1, Log.Entries.Count);
                }
                else
                {
                    Assert.False(File.Exists(path + Preferences.CorruptSuffix));
                    Assert.Equal(errors, Log.Entries.Count);
                }
            }
        }
    }
}
