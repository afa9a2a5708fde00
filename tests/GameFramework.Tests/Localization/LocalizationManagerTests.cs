/*
 * Exercises a LocalizationManager directly, adding raw strings by hand and reading them back
 * through GetString. xUnit builds a new instance of the class per test, so m_Manager starts empty
 * and keys such as "k" can be reused between tests. Failed lookups and failed formats answer with
 * marker text, whereas the calls gathered in Errors throw GameFrameworkException. The Log that
 * some tests read is inherited from KernelTest.
 */
using System;
using GameFramework.Localization;
using GameFramework.Tests.DataProvider;
using GameFramework.Tests.Kernel;

namespace GameFramework.Tests.Localization
{
    public sealed class LocalizationManagerTests : KernelTest
    {
        private readonly LocalizationManager m_Manager = new LocalizationManager();

        [Fact]
        public void GetString_answers_the_text_or_the_no_key_marker()
        {
            m_Manager.AddRawString("Hello.Key", "你好");
            Assert.Equal("你好", m_Manager.GetString("Hello.Key"));
            Assert.Equal("<NoKey>Foo", m_Manager.GetString("Foo"));
            // Arguments make no difference for a missing key: the marker is returned as it is,
            // with nothing formatted or appended.
            Assert.Equal("<NoKey>Foo", m_Manager.GetString("Foo", 1, 2));
            Assert.Empty(Log.Lines);
        }

        [Fact]
        public void An_empty_key_logs_the_console_error_and_gives_the_bare_marker()
        {
            Assert.Equal("<NoKey>", m_Manager.GetString(string.Empty));
            Assert.Null(m_Manager.GetRawString(null!));
            // Two entries because each of the two calls above logs once. GetString still answers
            // with a marker, while GetRawString answers null.
            Assert.Equal(new[] { "语言包Key参数是空的字符串", "语言包Key参数是空的字符串" }, Log.Texts(GameFrameworkLogLevel.Error));
        }

        [Fact]
        public void Arguments_are_formatted_into_the_raw_text()
        {
            m_Manager.AddRawString("k", "{0} has {1:D3} coins");
            Assert.Equal("Ann has 007 coins", m_Manager.GetString("k", "Ann", 7));
        }

        [Fact]
        public void A_format_that_fails_gives_the_error_text_with_key_raw_text_arguments_and_exception()
        {
            // One argument fills index 0, so {1} has nothing to refer to and formatting throws.
            // GetString turns that exception into text instead of letting it reach the caller.
            m_Manager.AddRawString("k", "{1}");
            string one = m_Manager.GetString("k", 1);
            Assert.StartsWith("<Error>k,{1},1,System.FormatException", one, StringComparison.Ordinal);

            // Sixteen arguments occupy indexes 0 to 15, which puts {16} one past the end.
            m_Manager.AddRawString("many", "{16}");
            string sixteen = m_Manager.GetString("many", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
            // A prefix check, because the exception's message and stack trace follow its type name
            // and may differ between runtimes.
            Assert.StartsWith("<Error>many,{16},1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,System.FormatException", sixteen, StringComparison.Ordinal);
        }

        [Fact]
        public void Raw_strings_are_ordinal_and_a_null_value_is_stored_empty()
        {
            Assert.True(m_Manager.AddRawString("Key", null));
            // The null stored above still occupies the key, so this add is refused and the empty
            // text stays. "key" in lower case is a separate entry, which gives the count of 2.
            Assert.False(m_Manager.AddRawString("Key", "again"));
            Assert.True(m_Manager.AddRawString("key", "lower"));
            Assert.Equal(string.Empty, m_Manager.GetRawString("Key"));
            Assert.True(m_Manager.HasRawString("key"));
            Assert.Equal(2, m_Manager.DictionaryCount);
            Assert.True(m_Manager.RemoveRawString("key"));
            Assert.False(m_Manager.RemoveRawString("key"));
            m_Manager.RemoveAllRawStrings();
            Assert.Equal(0, m_Manager.DictionaryCount);
        }

        /// <summary>
        /// Each row runs on a fresh manager, which is why reading SystemLanguage fails: no helper
        /// has been set yet.
        /// </summary>
        public static TheoryData<Action<ILocalizationManager>, string> Errors => new TheoryData<Action<ILocalizationManager>, string>
        {
            { m => m.Language = Language.Unspecified, "Language is invalid." },
            { m => _ = m.SystemLanguage, "You must set localization helper first." },
            { m => m.SetLocalizationHelper(null!), "Localization helper is invalid." },
            { m => m.SetResourceManager(null!), "Resource manager is invalid." },
            { m => m.SetDataProviderHelper(null!), "Data provider helper is invalid." },
            { m => m.HasRawString(string.Empty), "Key is invalid." },
            { m => m.AddRawString(null!, "v"), "Key is invalid." },
            { m => m.RemoveRawString(string.Empty), "Key is invalid." },
            { m => m.EnsureCachedBytesSize(-1), "Ensure size is invalid." },
        };

        [Theory]
        [MemberData(nameof(Errors))]
        public void Contract_violations_raise_the_framework_texts(Action<ILocalizationManager> call, string message)
        {
            Assert.Equal(message, Assert.Throws<GameFrameworkException>(() => call(m_Manager)).Message);
        }

        [Fact]
        public void The_language_is_kept_and_the_system_language_comes_from_the_helper()
        {
            Assert.Equal(Language.Unspecified, m_Manager.Language);
            m_Manager.Language = Language.Japanese;
            Assert.Equal(Language.Japanese, m_Manager.Language);
            // Set after Language was assigned, so the French answer below must come from the
            // helper and not from the stored Japanese.
            m_Manager.SetLocalizationHelper(new ScriptedHelper());
            Assert.Equal(Language.French, m_Manager.SystemLanguage);
        }

        [Fact]
        public void The_module_registers_at_priority_zero()
        {
            Assert.NotNull(GameFrameworkEntry.GetModule<ILocalizationManager>());
            // Read from the manager built by this test, not from the module GetModule returned.
            Assert.Equal(0, m_Manager.Priority);
        }
    }
}
