/*
 * Validates localization dictionaries in tab, binary and XML form, and converts tab ones to
 * binary. Packer calls Apply, which picks the check by kind and returns the bytes to pack; these
 * differ from the source only when a tab dictionary is converted. The three checks send every key
 * through Add, so the rules for empty and repeated keys are the same for each form, and the two
 * text forms first go through Decode. Nothing is kept between calls. A broken rule is raised as
 * InvalidDataException, which Program reports before it ends with exit code 1.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Xml;
using GameFramework;

namespace Nimbo.Tools.ContentPacker
{
    /// <summary>
    /// Checks localization dictionaries before they are packed, so that a dictionary the game would read only in part
    /// never ships: the runtime stops at the first blank line, bad column count, empty or duplicate key and drops the
    /// keys after it. Also writes a tab dictionary in its binary form (pairs of 7-bit length-prefixed UTF-8 strings).
    /// </summary>
    public static class DictionaryChecker
    {
        /// <summary>The "dictionary" values of the manifest.</summary>
        public const string Tab = "tab";
        public const string Binary = "binary";
        public const string Xml = "xml";

        /// <summary>The key and text pairs of a tab dictionary, in file order; raises on anything the runtime would stop at.</summary>
        public static List<KeyValuePair<string, string>> CheckTab(byte[] source, string what)
        {
            // An empty file gives an empty list and no error, since the loop below never runs.
            string text = Decode(source, what);
            var pairs = new List<KeyValuePair<string, string>>();
            var keys = new HashSet<string>(StringComparer.Ordinal);
            int position = 0;
            int lineNumber = 0;
            while (position < text.Length)
            {
                // Lines are cut by hand so that "\r\n", "\n" and a lone "\r" each count as one
                // break. For "a\r\nb" the first cut ends at index 1 and position moves to 2, then
                // to 3, where "b" starts; without the second step the "\n" would look like a blank
                // line. One break at the end of the file leaves position at text.Length and adds
                // no line, but a second one there is reported as blank.
                int end = text.IndexOfAny(new[] { '\r', '\n' }, position);
                string line = end < 0 ? text.Substring(position) : text.Substring(position, end - position);
                position = end < 0 ? text.Length : end + 1;
                if (end >= 0 && text[end] == '\r' && position < text.Length && text[position] == '\n') position++;
                lineNumber++;
                if (line.Length == 0) throw Fail(what, lineNumber, "is blank: the game stops reading there and loses the keys after it");
                // Only a '#' in the very first column makes a comment. Such lines still count in
                // lineNumber, so messages match what an editor shows.
                if (line[0] == '#') continue;
                string[] columns = line.Split('\t');
                // Four columns means exactly three tabs, so a tab inside the text fails here too.
                // Column 1 is the key and column 3 the text; columns 0 and 2 are not looked at.
                if (columns.Length != 4) throw Fail(what, lineNumber, "has " + columns.Length + " columns instead of 4");
                Add(what, lineNumber, keys, pairs, columns[1], columns[3]);
            }

            return pairs;
        }

        /// <summary>Checks a binary dictionary: whole pairs of valid strings with unique, non-empty keys.</summary>
        public static void CheckBinary(byte[] source, string what)
        {
            var keys = new HashSet<string>(StringComparer.Ordinal);
            // Filled only because Add needs a list; this check returns nothing and its caller
            // packs the source bytes as they are.
            var pairs = new List<KeyValuePair<string, string>>();
            using var stream = new MemoryStream(source, false);
            using var reader = new BinaryReader(stream, Encoding.UTF8);
            int pair = 0;
            // The end of the data is accepted only here, between pairs. A key without its value,
            // or a string cut short, fails inside the try and is reported with the number of its
            // pair, counted from 1.
            while (stream.Position < stream.Length)
            {
                pair++;
                string key;
                string value;
                try
                {
                    key = reader.ReadLengthPrefixedString();
                    value = reader.ReadLengthPrefixedString();
                }
                catch (Exception exception) when (exception is GameFrameworkException || exception is EndOfStreamException)
                {
                    throw new InvalidDataException("Dictionary '" + what + "' pair " + pair + " is damaged: " + exception.Message);
                }

                Add(what, pair, keys, pairs, key, value);
            }
        }

        /// <summary>Checks an XML dictionary as the boot module's helper reads it, with no document type declaration.</summary>
        public static void CheckXml(byte[] source, string what)
        {
            var document = new XmlDocument { XmlResolver = null };
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            try
            {
                // Decode's own InvalidDataException passes the catch below, which takes only
                // XmlException; a document type declaration does raise XmlException, because the
                // settings prohibit it.
                using var stringReader = new StringReader(Decode(source, what));
                using XmlReader reader = XmlReader.Create(stringReader, settings);
                document.Load(reader);
            }
            catch (XmlException exception)
            {
                throw new InvalidDataException("Dictionary '" + what + "' is not a plain XML document: " + exception.Message);
            }

            XmlNode root = document.SelectSingleNode("Dictionaries") ?? throw new InvalidDataException("Dictionary '" + what + "' has no root element 'Dictionaries'.");
            // Keys are unique per language, not per element: two 'Dictionary' elements with the
            // same Language share one set, so a key found in both is a repeat, while the same key
            // under two languages is accepted.
            var keysByLanguage = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
            foreach (XmlNode dictionary in root.ChildNodes)
            {
                if (dictionary.NodeType != XmlNodeType.Element || dictionary.Name != "Dictionary") continue;
                string language = dictionary.Attributes?.GetNamedItem("Language")?.Value ?? throw new InvalidDataException("Dictionary '" + what + "' has a 'Dictionary' without 'Language'.");
                if (!keysByLanguage.TryGetValue(language, out HashSet<string>? keys)) keysByLanguage[language] = keys = new HashSet<string>(StringComparer.Ordinal);
                var pairs = new List<KeyValuePair<string, string>>();
                // Counts only the 'String' elements of this one 'Dictionary' element, from 1;
                // comments and other nodes are passed over without a number.
                int index = 0;
                foreach (XmlNode entry in dictionary.ChildNodes)
                {
                    if (entry.NodeType != XmlNodeType.Element || entry.Name != "String") continue;
                    index++;
                    // A missing attribute fails here, while an empty Key gets through and is
                    // refused by Add. An empty Value is accepted.
                    string key = entry.Attributes?.GetNamedItem("Key")?.Value ?? throw new InvalidDataException("Dictionary '" + what + "' (" + language + ") string " + index + " has no 'Key'.");
                    string value = entry.Attributes?.GetNamedItem("Value")?.Value ?? throw new InvalidDataException("Dictionary '" + what + "' (" + language + ") string " + index + " has no 'Value'.");
                    Add(what + " (" + language + ")", index, keys, pairs, key, value);
                }
            }
        }

        /// <summary>The binary form of checked key and text pairs.</summary>
        public static byte[] ToBinary(IReadOnlyList<KeyValuePair<string, string>> pairs)
        {
            using var stream = new MemoryStream();
            // Disposing the writer flushes it before ToArray takes the bytes. The encoding is
            // built without a byte order mark.
            using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
            {
                foreach (KeyValuePair<string, string> pair in pairs)
                {
                    writer.WriteLengthPrefixedString(pair.Key);
                    writer.WriteLengthPrefixedString(pair.Value);
                }
            }

            return stream.ToArray();
        }

        /// <summary>Checks a payload by its manifest kind and returns what to pack: the source, or its binary form.</summary>
        internal static byte[] Apply(string kind, bool toBinary, byte[] source, string what)
        {
            // The match is exact, so "Tab" or an empty kind ends in the default branch. Callers
            // skip this method when the manifest gives no kind at all.
            switch (kind)
            {
                case Tab:
                    List<KeyValuePair<string, string>> pairs = CheckTab(source, what);
                    return toBinary ? ToBinary(pairs) : source;
                case Binary:
                case Xml:
                    // The request is refused rather than ignored, even for a dictionary that is
                    // binary already.
                    if (toBinary) throw new InvalidDataException("Dictionary '" + what + "': only a tab dictionary can be written in binary form.");
                    if (kind == Binary) CheckBinary(source, what);
                    else CheckXml(source, what);
                    return source;
                default:
                    throw new InvalidDataException("Dictionary '" + what + "': unknown dictionary kind '" + kind + "'.");
            }
        }

        private static void Add(string what, int number, HashSet<string> keys, List<KeyValuePair<string, string>> pairs, string key, string value)
        {
            // The number is a line, pair or string number, depending on the caller. Keys are
            // compared ordinally and not trimmed, so "Title" and "title" are two keys.
            if (key.Length == 0) throw Fail(what, number, "has an empty key");
            if (!keys.Add(key)) throw Fail(what, number, "repeats the key '" + key + "'");
            pairs.Add(new KeyValuePair<string, string>(key, value));
        }

        private static string Decode(byte[] source, string what)
        {
            ReadOnlySpan<byte> span = source;
            // GetString would keep a byte order mark as the character U+FEFF; it would then sit
            // before a leading '#' and hide the comment.
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span.Slice(Encoding.UTF8.Preamble.Length);
            try
            {
                // The second argument makes invalid bytes raise. The default decoder would replace
                // them with U+FFFD and let damaged text through.
                return new UTF8Encoding(false, true).GetString(span);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("Dictionary '" + what + "' is not UTF-8 text.");
            }
        }

        private static InvalidDataException Fail(string what, int number, string problem) =>
            new InvalidDataException("Dictionary '" + what + "' entry " + number + " " + problem + ".");
    }
}
