/*
 * Checks the localization component's Language property: how a requested or device language is
 * reduced to a supported one, when it is saved, and what happens without a setting component. Each
 * test builds its own host through Host, which also runs the first frame, so start-up is over when
 * the test body goes on. The last test looks at the helper object that start-up leaves in the
 * scene.
 */
using System.Globalization;
using GameFramework.Localization;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Localization
{
    /// <summary>
    /// Tests in one xUnit collection do not run in parallel, which matters because SceneObject.Find
    /// searches static state.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public sealed class LocalizationComponentTests
    {
        /// <summary>
        /// The caller owns the returned host and must dispose it, hence the using declarations in
        /// the tests.
        /// </summary>
        private static HostedFramework Host(bool withSettings)
        {
            var components = new[]
            {
                HostedFramework.Component("NimboGameFramework.Runtime.EventComponent"),
                HostedFramework.Component("NimboGameFramework.Runtime.SettingComponent"),
                HostedFramework.Component("NimboGameFramework.Runtime.LocalizationComponent"),
            };
            // Indexes 0 and 2 pick the event and localization components and leave out the setting
            // component, so a change to the array's order must be matched here.
            var host = new HostedFramework(withSettings ? components : new[] { components[0], components[2] });
            host.Step();
            return host;
        }

        [Fact]
        public void Setting_a_language_reduces_it_stores_its_name_and_saves()
        {
            using HostedFramework host = Host(withSettings: true);
            LocalizationComponent localization = host.Get<LocalizationComponent>();
            // Japanese is reduced to English, and the reduced name is the one stored, not the
            // requested one.
            localization.Language = Language.Japanese;
            Assert.Equal(Language.English, localization.Language);
            Assert.Equal("English", host.Get<SettingComponent>().GetString("Setting.Language"));

            localization.Language = Language.ChineseSimplified;
            // No test code calls Save. The name can survive the restart just because setting the
            // language wrote the file, and the frame after the restart lets it be read again.
            host.Restart();
            host.Step();
            Assert.Equal("ChineseSimplified", host.Get<SettingComponent>().GetString("Setting.Language"));
        }

        [Fact]
        public void Without_a_setting_component_the_language_is_set_after_one_warning()
        {
            using HostedFramework host = Host(withSettings: false);
            LocalizationComponent localization = host.Get<LocalizationComponent>();
            // The missing setting component costs the saving but not the change itself: the new
            // language applies, and one warning names it.
            localization.Language = Language.ChineseSimplified;
            Assert.Equal(Language.ChineseSimplified, localization.Language);
            Assert.Equal(new[] { "Setting component is invalid: language 'ChineseSimplified' is set but not saved." }, host.Log.Messages(LogKind.Warning));
        }

        [Theory]
        [InlineData("zh-TW", Language.English)]
        [InlineData("zh-CN", Language.ChineseSimplified)]
        [InlineData("fr-FR", Language.English)]
        [InlineData("", Language.English)]
        public void Start_up_takes_the_device_language_reduced_and_writes_no_setting(string culture, Language expected)
        {
            CultureInfo saved = CultureInfo.CurrentUICulture;
            try
            {
                // The culture must be set before the host is built, since start-up reads the
                // device language. The empty name is the invariant culture, which ends up as
                // English, as do French and traditional Chinese.
                CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
                using HostedFramework host = Host(withSettings: true);
                Assert.Equal(expected, host.Get<LocalizationComponent>().Language);
                Assert.False(host.Get<SettingComponent>().HasSetting("Setting.Language"));
            }
            finally
            {
                // Restored even when an assertion fails, so that later code on this thread does
                // not inherit the test's culture.
                CultureInfo.CurrentUICulture = saved;
            }
        }

        [Fact]
        public void The_helper_is_created_as_Localization_Helper_under_the_component()
        {
            using HostedFramework host = Host(withSettings: false);
            SceneObject helper = SceneObject.Find("Localization Helper")!;
            Assert.NotNull(helper.GetComponent<DefaultLocalizationHelper>());
            Assert.Same(host.Get<LocalizationComponent>().Transform, helper.Transform.Parent);
            Assert.Empty(host.Log.Messages(LogKind.Error));
        }
    }
}
