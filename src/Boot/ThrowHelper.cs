using System.Diagnostics.CodeAnalysis;
using GameFramework;

namespace Main
{
    /// <summary>The fixed texts of the boot module's errors and warnings, and the methods that throw them.</summary>
    internal static partial class ThrowHelper
    {
        // ---- Localization ----
        internal const string XmlAddRawStringFailedFormat = "Can not add raw string with key '{0}' which may be invalid or duplicate.";
        internal const string XmlRootMissing = "Dictionary document has no root element 'Dictionaries'.";
        internal const string XmlDictionaryLanguageMissing = "Dictionary element has no attribute 'Language'.";
        internal const string XmlStringAttributeMissingFormat = "String element has no attribute '{0}'.";

        [DoesNotReturn]
        internal static void Throw(string message) => throw new GameFrameworkException(message);

        [DoesNotReturn]
        internal static void ThrowXmlStringAttributeMissing(string attribute) =>
            throw new GameFrameworkException(Utility.Text.Format(XmlStringAttributeMissingFormat, attribute));
        // ---- end: localization ----
    }
}
