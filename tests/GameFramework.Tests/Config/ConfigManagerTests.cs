/*
 * Feeds text values to a ConfigManager and reads them back as bool, int, float and string, then
 * checks its rules for missing, duplicate, removed and empty names. xUnit builds a new instance of
 * the class for each test case, so each case starts with an empty manager and names such as "A" do
 * not carry over. Refusals are compared by their full message text, so a reworded message in the
 * manager breaks these tests.
 */
using System;
using GameFramework.Config;
using GameFramework.Tests.Kernel;

namespace GameFramework.Tests.Config
{
    public sealed class ConfigManagerTests : KernelTest
    {
        private readonly ConfigManager m_Manager = new ConfigManager();

        /// <summary>
        /// Each form is parsed on its own and falls back to false or zero when the text does not
        /// fit it. "2.5" gives 2.5f as a float but 0, not 2, as an int, and "True" is a bool but no
        /// number.
        /// </summary>
        [Theory]
        [InlineData("1", true, 1, 1f)]
        [InlineData("0", false, 0, 0f)]
        [InlineData("True", true, 0, 0f)]
        [InlineData("2.5", false, 0, 2.5f)]
        [InlineData("abc", false, 0, 0f)]
        public void A_value_is_kept_in_all_four_forms(string text, bool asBool, int asInt, float asFloat)
        {
            Assert.True(m_Manager.AddConfig("Name", text));
            Assert.Equal(asBool, m_Manager.GetBool("Name"));
            Assert.Equal(asInt, m_Manager.GetInt("Name"));
            Assert.Equal(asFloat, m_Manager.GetFloat("Name"));
            Assert.Equal(text, m_Manager.GetString("Name"));
        }

        [Fact]
        public void A_missing_name_gives_the_default_or_raises_without_one()
        {
            Assert.True(m_Manager.GetBool("Missing", true));
            Assert.Equal(5, m_Manager.GetInt("Missing", 5));
            Assert.Equal(0.5f, m_Manager.GetFloat("Missing", 0.5f));
            Assert.Equal("d", m_Manager.GetString("Missing", "d"));
            Assert.Equal("Config name 'Missing' is not exist.", Assert.Throws<GameFrameworkException>(() => m_Manager.GetInt("Missing")).Message);
            Assert.Equal("Config name 'Missing' is not exist.", Assert.Throws<GameFrameworkException>(() => m_Manager.GetString("Missing")).Message);
        }

        [Fact]
        public void Duplicates_are_refused_and_values_can_be_removed()
        {
            Assert.True(m_Manager.AddConfig("A", "1"));
            Assert.False(m_Manager.AddConfig("A", "2"));
            Assert.Equal(1, m_Manager.GetInt("A"));
            Assert.True(m_Manager.HasConfig("A"));
            Assert.True(m_Manager.RemoveConfig("A"));
            Assert.False(m_Manager.HasConfig("A"));
            // A null text still makes an entry, which reads back as an empty string. "A" is
            // already gone, so "B" is what RemoveAllConfigs has to clear.
            m_Manager.AddConfig("B", null);
            Assert.Equal(string.Empty, m_Manager.GetString("B"));
            m_Manager.RemoveAllConfigs();
            Assert.Equal(0, m_Manager.Count);
        }

        /// <summary>
        /// Null and empty names are refused alike, by queries as well as changes. GetInt gets a
        /// default here and still has to raise: a default covers a missing name, not an invalid
        /// one.
        /// </summary>
        public static TheoryData<Action<IConfigManager>> EmptyNames => new TheoryData<Action<IConfigManager>>
        {
            m => m.HasConfig(string.Empty),
            m => m.GetBool(null!),
            m => m.GetInt(string.Empty, 1),
            m => m.AddConfig(string.Empty, "1"),
            m => m.RemoveConfig(string.Empty),
        };

        [Theory]
        [MemberData(nameof(EmptyNames))]
        public void An_empty_name_raises(Action<IConfigManager> call)
        {
            Assert.Equal("Config name is invalid.", Assert.Throws<GameFrameworkException>(() => call(m_Manager)).Message);
        }
    }
}
