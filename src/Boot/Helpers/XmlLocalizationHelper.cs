using System.IO;
using System.Xml;
using GameFramework.Localization;
using NimboGameFramework.Runtime;

namespace Main
{
    /// <summary>
    /// The boot module's localization helper for XML dictionaries: a root <c>Dictionaries</c> holding one
    /// <c>Dictionary</c> per language (attribute <c>Language</c>, the language's member name) of <c>String</c> elements
    /// with <c>Key</c> and <c>Value</c>. Only the dictionary of the current language is read. Binary dictionaries are
    /// read as by the default helper. The text is downloaded content, so a document type declaration is refused and
    /// nothing is resolved; a document without the root, or an element without a required attribute, raises to the
    /// caller.
    /// </summary>
    public class XmlLocalizationHelper : DefaultLocalizationHelper
    {
        private static readonly XmlReaderSettings s_ReaderSettings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };

        public override bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData)
        {
            var document = new XmlDocument { XmlResolver = null };
            using (var stringReader = new StringReader(dictionaryString))
            using (XmlReader xmlReader = XmlReader.Create(stringReader, s_ReaderSettings))
            {
                document.Load(xmlReader);
            }

            XmlNode? root = document.SelectSingleNode("Dictionaries");
            if (root == null)
            {
                ThrowHelper.Throw(ThrowHelper.XmlRootMissing);
            }

            string currentLanguage = localizationManager.Language.ToString();
            foreach (XmlNode dictionary in root.ChildNodes)
            {
                if (dictionary.NodeType != XmlNodeType.Element || dictionary.Name != "Dictionary")
                {
                    continue;
                }

                string? language = dictionary.Attributes?.GetNamedItem("Language")?.Value;
                if (language == null)
                {
                    ThrowHelper.Throw(ThrowHelper.XmlDictionaryLanguageMissing);
                }

                if (language != currentLanguage)
                {
                    continue;
                }

                foreach (XmlNode entry in dictionary.ChildNodes)
                {
                    if (entry.NodeType != XmlNodeType.Element || entry.Name != "String")
                    {
                        continue;
                    }

                    string? key = entry.Attributes?.GetNamedItem("Key")?.Value;
                    if (key == null)
                    {
                        ThrowHelper.ThrowXmlStringAttributeMissing("Key");
                    }

                    string? value = entry.Attributes?.GetNamedItem("Value")?.Value;
                    if (value == null)
                    {
                        ThrowHelper.ThrowXmlStringAttributeMissing("Value");
                    }

                    if (key.Length == 0 || !localizationManager.AddRawString(key, value))
                    {
                        Log.Warning(ThrowHelper.XmlAddRawStringFailedFormat, key);
                        return false;
                    }
                }
            }

            return true;
        }
    }
}
