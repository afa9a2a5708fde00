/*
 * Checks how XmlLocalizationHelper fills a localization manager from XML or binary data. Every
 * test starts with a fresh manager set to English and a log helper that records warnings. Three
 * outcomes are kept apart: success returns true, a duplicate key returns false with a warning, and
 * a malformed document throws to the caller. Manager and log helper are process-wide, so the class
 * runs in the shared collection and resets them afterwards.
 */
using System;
using System.Collections.Generic;
using System.Xml;
using GameFramework;
using GameFramework.Localization;
using Main;
using Nimbo.Engine;
using Nimbo.TestSupport;

namespace Boot.Tests.Localization
{
    internal sealed class WarningLog : GameFrameworkLog.ILogHelper
    {
        public List<string> Warnings { get; } = new List<string>();

        /// <summary>
        /// Keeps only warnings, so messages of other levels cannot disturb the assertions that
        /// expect an empty list.
        /// </summary>
        public void Log(GameFrameworkLogLevel level, object message)
        {
            if (level == GameFrameworkLogLevel.Warning) Warnings.Add(message.ToString()!);
        }
    }

    [Collection(StaticsCollection.Name)]
    public sealed class XmlLocalizationHelperTests : IDisposable
    {
        private readonly WarningLog m_Log = new WarningLog();
        private readonly ILocalizationManager m_Manager;
        private readonly XmlLocalizationHelper m_Helper;

        public XmlLocalizationHelperTests()
        {
            // Drops modules left by an earlier test, so that GetModule below supplies a manager
            // without old entries.
            GameFrameworkEntry.Shutdown();
            GameFrameworkLog.SetLogHelper(m_Log);
            m_Manager = GameFrameworkEntry.GetModule<ILocalizationManager>()!;
            // Must be set before parsing, because the helper picks the Dictionary element by the
            // manager's current language.
            m_Manager.Language = Language.English;
            // The helper is a scene component, so it is created by adding it to an object.
            m_Helper = new SceneObject("Localization Helper").AddComponent<XmlLocalizationHelper>();
        }

        public void Dispose()
        {
            ProcessStatics.ResetAll();
        }

        private bool Parse(string xml) => m_Helper.ParseData(m_Manager, xml, null);

        [Fact]
        public void Only_the_current_language_and_its_String_elements_are_read()
        {
            // The Chinese dictionary comes first and also defines A. Reading it would give the
            // wrong text or a duplicate warning, so the result proves it was skipped, along with
            // the comment and the unknown elements Other and Note.
            Assert.True(Parse("<?xml version=\"1.0\"?><Dictionaries><!-- c --><Other />"
                + "<Dictionary Language=\"ChineseSimplified\"><String Key=\"A\" Value=\"甲\" /></Dictionary>"
                + "<Dictionary Language=\"English\"><Note /><String Key=\"A\" Value=\"a\" /><String Key=\"B\" Value=\"\" /></Dictionary></Dictionaries>"));
            Assert.Equal("a", m_Manager.GetString("A"));
            // An empty Value is a valid entry and counts; only an absent Value attribute is an
            // error.
            Assert.Equal(string.Empty, m_Manager.GetString("B"));
            Assert.Equal(2, m_Manager.DictionaryCount);
            Assert.Empty(m_Log.Warnings);
        }

        [Fact]
        public void A_duplicate_key_stops_with_the_warning_and_keeps_the_pairs_before()
        {
            // Parsing ends at the second A: the first value stays, and C, which follows it, is
            // never added. Pairs already added are not rolled back.
            Assert.False(Parse("<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"1\" /><String Key=\"A\" Value=\"2\" /><String Key=\"C\" Value=\"3\" /></Dictionary></Dictionaries>"));
            Assert.Equal("1", m_Manager.GetString("A"));
            Assert.False(m_Manager.HasRawString("C"));
            Assert.Equal(new[] { "Can not add raw string with key 'A' which may be invalid or duplicate." }, m_Log.Warnings);
        }

        /// <summary>
        /// Each row breaks one structural rule. The third has a valid pair before the faulty one,
        /// so the exception is raised even after some entries were read.
        /// </summary>
        [Theory]
        [InlineData("<Other />", "Dictionary document has no root element 'Dictionaries'.")]
        [InlineData("<Dictionaries><Dictionary><String Key=\"A\" Value=\"1\" /></Dictionary></Dictionaries>", "Dictionary element has no attribute 'Language'.")]
        [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"1\" /><String Value=\"2\" /></Dictionary></Dictionaries>", "String element has no attribute 'Key'.")]
        [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"B\" /></Dictionary></Dictionaries>", "String element has no attribute 'Value'.")]
        public void A_missing_root_or_attribute_is_raised_to_the_caller(string xml, string message)
        {
            Assert.Equal(message, Assert.Throws<GameFrameworkException>(() => Parse(xml)).Message);
            // The exception carries the message alone; nothing is logged as well.
            Assert.Empty(m_Log.Warnings);
        }

        [Fact]
        public void A_document_type_declaration_is_refused_before_any_entity_is_expanded()
        {
            // The entity is declared and used in a value, so a reader that accepted the
            // declaration would store A as "x".
            string xml = "<!DOCTYPE Dictionaries [<!ENTITY big \"x\">]><Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"&big;\" /></Dictionary></Dictionaries>";
            // The XmlException passes through ParseData instead of becoming a false result.
            Assert.Throws<XmlException>(() => Parse(xml));
            Assert.Equal(0, m_Manager.DictionaryCount);
        }

        [Fact]
        public void Binary_dictionaries_are_read_as_by_the_default_helper()
        {
            // Each string is a length byte followed by its text, key before value: 1, K, 1, V is
            // the single pair K = V.
            byte[] pairs = { 1, (byte)'K', 1, (byte)'V' };
            Assert.True(m_Helper.ParseData(m_Manager, pairs, 0, pairs.Length, null));
            Assert.Equal("V", m_Manager.GetString("K"));
        }
    }
}
