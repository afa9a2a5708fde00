/*
 * Feeds damaged copies of one valid settings file to the setting helper and checks that each is
 * either refused with an expected exception or loaded into settings that survive another save and
 * load. Sample builds the valid bytes and the mutator, with its fixed seed, derives each input
 * from them. Inputs that load go through Write, Read and Write again, and the two written results
 * must be equal.
 */
using System;
using System.IO;
using GameFramework;
using Nimbo.Engine;
using Nimbo.TestSupport;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Setting
{
    /// <summary>Fixed-seed damage to a "setting.dat": every input either fails with the serializer's errors or loads,
    /// and what loaded saves to bytes that load to the same settings and save again unchanged.</summary>
    [Collection(StaticsCollection.Name)]
    public sealed class SettingFileFuzzTests : IDisposable
    {
        private const int Inputs = 2000;
        private readonly HostedFramework m_Host = new HostedFramework(HostedFramework.Component("NimboGameFramework.Runtime.SettingComponent"));

        public void Dispose() => m_Host.Dispose();

        private static DefaultSettingHelper Helper => SceneObject.Find("Setting Helper")!.GetComponent<DefaultSettingHelper>()!;

        /// <summary>
        /// The values cover negative and fractional numbers, text beyond ASCII, an empty string and
        /// one of 150 characters, whose length no longer fits in a single 7-bit byte.
        /// </summary>
        private static byte[] Sample(DefaultSettingHelper helper)
        {
            var settings = new DefaultSetting();
            settings.SetString("Setting.Language", "English");
            settings.SetInt("Setting.ItemCombo.Window0", -42);
            settings.SetString("Setting.ItemCombo.Window1", "3,5");
            settings.SetFloat("volume", 0.75f);
            settings.SetString("中文", "✓ é");
            settings.SetString("long", new string('v', 150));
            settings.SetString("empty", string.Empty);
            return helper.Write(settings);
        }

        [Fact]
        public void Damaged_settings_files_fail_with_the_serializer_errors_or_load_and_save_back_stably()
        {
            DefaultSettingHelper helper = Helper;
            byte[] sample = Sample(helper);
            var mutator = new Mutator(1409);
            int loaded = 0;
            for (int i = 0; i < Inputs; i++)
            {
                byte[] input = mutator.Mutate(sample);
                DefaultSetting settings;
                try
                {
                    // Exceptions other than the two types in the filter escape and fail the test.
                    settings = helper.Read(input);
                }
                catch (Exception exception) when (exception is GameFrameworkException || exception is EndOfStreamException)
                {
                    continue;
                }

                loaded++;
                // The saved bytes are not compared with the damaged input, since input that loads
                // need not be in the form Write produces. What must hold is that saving is stable
                // from here on.
                byte[] saved = helper.Write(settings);
                DefaultSetting again = helper.Read(saved);
                Assert.Equal(settings.GetAllSettingNames(), again.GetAllSettingNames());
                foreach (string name in settings.GetAllSettingNames()) Assert.Equal(settings.GetString(name), again.GetString(name));
                Assert.Equal(saved, helper.Write(again));
            }

            // At least one input must load and at least one must fail, otherwise half of the check
            // never ran.
            Assert.InRange(loaded, 1, Inputs - 1);
        }
    }
}
