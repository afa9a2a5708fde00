/*
 * Checks how SettingComponent reads, converts and stores settings, first with the helper it uses
 * when none is named and then with PlayerPrefsSettingHelper named in the scene data. xUnit builds
 * a new test object for each test case, so m_Host starts a fresh framework and Dispose tears it
 * down. Both classes belong to one xUnit collection, which keeps their tests from running side by
 * side. The tests call the component directly and read its warnings back from the host's log.
 */
using System;
using System.Collections.Generic;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Setting
{
    /// <summary>Typed getters and defaults, window-ignore lists and the preferences helper.</summary>
    [Collection(StaticsCollection.Name)]
    public sealed class SettingValueTests : IDisposable
    {
        private readonly HostedFramework m_Host = new HostedFramework(HostedFramework.Component("NimboGameFramework.Runtime.SettingComponent"));

        public void Dispose() => m_Host.Dispose();

        private SettingComponent Settings => m_Host.Get<SettingComponent>();

        [Fact]
        public void Getters_of_absent_names_warn_and_forms_with_a_default_stay_silent()
        {
            Assert.False(Settings.GetBool("n"));
            Assert.Equal(0, Settings.GetInt("n"));
            Assert.Equal(0f, Settings.GetFloat("n"));
            Assert.Null(Settings.GetString("n"));
            // Four reads give four warnings: without a default, GetBool, GetInt, GetFloat and
            // GetString fall back to false, 0, 0 and null but log the missing name.
            Assert.Equal(new[] { "Setting 'n' is not exist.", "Setting 'n' is not exist.", "Setting 'n' is not exist.", "Setting 'n' is not exist." }, m_Host.Log.Messages(LogKind.Warning));

            m_Host.Log.Clear();
            Assert.True(Settings.GetBool("n", true));
            Assert.Equal(7, Settings.GetInt("n", 7));
            Assert.Equal(2.5f, Settings.GetFloat("n", 2.5f));
            Assert.Equal("d", Settings.GetString("n", "d"));
            Assert.Equal("d", Settings.GetObject("n", "d"));
            Assert.Equal(9, Settings.GetObject(typeof(int), "n", 9));
            Assert.Empty(m_Host.Log.Entries);
        }

        [Theory]
        [InlineData("1", true)]
        [InlineData("5", true)]
        [InlineData("-1", true)]
        [InlineData("0", false)]
        public void Booleans_are_integer_text_and_any_non_zero_reads_true(string stored, bool expected)
        {
            // Storing text and reading it as a bool shows the conversion: "5" parses to 5, which
            // is not 0, so it reads true.
            Settings.SetString("b", stored);
            Assert.Equal(expected, Settings.GetBool("b"));

            Settings.SetBool("b", true);
            Assert.Equal("1", Settings.GetString("b"));
            Settings.SetBool("b", false);
            Assert.Equal("0", Settings.GetString("b"));
        }

        [Fact]
        public void Text_that_is_no_number_raises_the_format_error_and_remove_reports_presence()
        {
            Settings.SetString("x", "abc");
            Assert.Throws<FormatException>(() => Settings.GetInt("x"));
            // The default stands in for an absent name, not for unreadable text, so 1f is not
            // returned here.
            Assert.Throws<FormatException>(() => Settings.GetFloat("x", 1f));
            Assert.Throws<FormatException>(() => Settings.GetBool("x"));

            Assert.True(Settings.HasSetting("x"));
            Settings.RemoveSetting("x");
            Assert.False(Settings.HasSetting("x"));
            Settings.SetInt("y", 1);
            Settings.RemoveAllSettings();
            Assert.Equal(0, Settings.Count);
        }

        [Fact]
        public void Empty_names_are_refused_by_the_module()
        {
            Assert.Equal("Setting name is invalid.", Assert.Throws<GameFrameworkException>(() => Settings.SetInt("", 1)).Message);
            Assert.Equal("Setting name is invalid.", Assert.Throws<GameFrameworkException>(() => Settings.GetString(null!)).Message);
        }

        [Fact]
        public void Window_list_reads_its_ids_and_saves_them_joined()
        {
            Settings.SetString("Setting.ItemCombo.Window3", "3,5");
            List<int> list = Settings.GetWindowIgnore(3)!;
            Assert.Equal(new[] { 3, 5 }, list);
            // The second call returns the same list object, so the parsed ids are kept per window
            // and later edits work on that list.
            Assert.Same(list, Settings.GetWindowIgnore(3));
            Assert.True(Settings.CheckWindowIgnore(3, 5));
            Assert.False(Settings.CheckWindowIgnore(3, 4));

            // The list grows from 3,5 to 3,5,9; adding 5 again changes nothing, and removing 3
            // leaves 5,9. The stored text stays "3,5" until SaveWindowIgnore writes the list back.
            Settings.AddWindowIgnore(3, 9);
            Settings.AddWindowIgnore(3, 5);
            Settings.DelWindowIgnore(3, 3);
            Assert.Equal("3,5", Settings.GetString("Setting.ItemCombo.Window3"));
            Settings.SaveWindowIgnore(3);
            Assert.Equal("5,9", Settings.GetString("Setting.ItemCombo.Window3"));
        }

        [Fact]
        public void Window_list_with_a_bad_part_is_null_and_an_absent_one_starts_empty()
        {
            // One bad part spoils the whole text: the 3 is not kept, so the check for it is false
            // too.
            Settings.SetString("Setting.ItemCombo.Window1", "3,x");
            Assert.Null(Settings.GetWindowIgnore(1));
            Assert.False(Settings.CheckWindowIgnore(1, 3));
            // Adding to an unreadable list does nothing and leaves no entry for the window, so the
            // stored text is parsed afresh once it has become "3".
            Settings.AddWindowIgnore(1, 4);
            Assert.False(Settings.ItemComboWindowData!.ContainsKey(1));

            Settings.SetString("Setting.ItemCombo.Window1", "3");
            Assert.Equal(new[] { 3 }, Settings.GetWindowIgnore(1));

            // Window 0 has no stored text, which counts as an empty list and not as a failure, so
            // 12 is accepted and no warning is logged.
            Settings.AddWindowIgnore(0, 12);
            Settings.SaveWindowIgnore(0);
            Assert.Equal("12", Settings.GetString("Setting.ItemCombo.Window0"));
            Assert.Empty(m_Host.Log.Messages(LogKind.Warning));
        }
    }

    [Collection(StaticsCollection.Name)]
    public sealed class PlayerPrefsSettingHelperTests : IDisposable
    {
        private readonly HostedFramework m_Host = new HostedFramework(HostedFramework.Component(
            "NimboGameFramework.Runtime.SettingComponent", ("m_SettingHelperTypeName", "NimboGameFramework.Runtime.PlayerPrefsSettingHelper")));

        public void Dispose() => m_Host.Dispose();

        private SettingComponent Settings => m_Host.Get<SettingComponent>();

        [Fact]
        public void Values_go_to_the_preferences_store_and_survive_a_restart()
        {
            m_Host.Step();
            // With this helper Count is -1, so callers must not treat it as a number of settings.
            Assert.Equal(-1, Settings.Count);
            Settings.SetBool("b", true);
            Settings.SetInt("i", 3);
            Settings.SetFloat("f", 0.5f);
            Settings.SetString("s", "t");
            Settings.SetObject("o", new[] { 1, 2 });
            // Reading the store directly shows that the bool is kept as the integer 1 under its
            // unchanged name.
            Assert.Equal(1, Preferences.GetInt("b"));
            // Save comes before the restart; the reads after it go through a restarted framework,
            // so the values have to come from the store.
            Settings.Save();

            m_Host.Restart();
            m_Host.Step();
            Assert.True(Settings.GetBool("b"));
            Assert.Equal(3, Settings.GetInt("i"));
            Assert.Equal(0.5f, Settings.GetFloat("f"));
            Assert.Equal("t", Settings.GetString("s"));
            Assert.Equal(new[] { 1, 2 }, Settings.GetObject<int[]>("o"));
            Assert.Equal("d", Settings.GetString("absent", "d"));
            Assert.Equal(new[] { 5 }, Settings.GetObject("absent", new[] { 5 }));
        }

        [Fact]
        public void Name_listing_is_not_supported()
        {
            Assert.Null(Settings.GetAllSettingNames());
            // The stale entry proves that the passed list is emptied even though no names can be
            // supplied.
            var results = new List<string> { "stale" };
            Settings.GetAllSettingNames(results);
            Assert.Empty(results);
            Assert.Equal(new[] { "GetAllSettingNames is not supported.", "GetAllSettingNames is not supported." }, m_Host.Log.Messages(LogKind.Warning));
            Assert.Equal("Results is invalid.", Assert.Throws<GameFrameworkException>(() => Settings.GetAllSettingNames(null!)).Message);
        }
    }
}
