/*
 * Builds and throws the boot module's exceptions, so that callers share one wording per failure.
 * Text without a placeholder is kept as a constant that a caller can hand to Throw or
 * ThrowArgument, while failures that carry a value have a method that puts the value into the
 * message. The exception type follows the kind of failure: GameFrameworkException for
 * localization, and standard .NET exceptions for configuration hashing and request signing.
 */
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
        /// <summary>
        /// ThrowXmlStringAttributeMissing fills {0} with the attribute's name; passed straight to
        /// Throw, the braces would appear in the message.
        /// </summary>
        internal const string XmlStringAttributeMissingFormat = "String element has no attribute '{0}'.";

        /// <summary>
        /// DoesNotReturn informs null-state analysis only: after a null check that ends here, the
        /// value counts as non-null, but a method with a result still needs a return or throw on
        /// that path.
        /// </summary>
        [DoesNotReturn]
        internal static void Throw(string message) => throw new GameFrameworkException(message);

        [DoesNotReturn]
        internal static void ThrowXmlStringAttributeMissing(string attribute) =>
            throw new GameFrameworkException(Utility.Text.Format(XmlStringAttributeMissingFormat, attribute));
        // ---- end: localization ----

        // ---- Configuration hashing ----
        internal const string TotalHashNotInFile = "Total hash not found in file.";
        internal const string TotalHashNotInString = "Total hash not found in provided string.";
        internal const string ConfigDirectoryEmpty = "配置目录不能为空";

        /// <summary>
        /// The message comes first, as in ArgumentException's constructor; both parameters are
        /// strings, so swapped arguments would still compile.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowArgument(string message, string paramName) => throw new System.ArgumentException(message, paramName);

        [DoesNotReturn]
        internal static void ThrowNotRegularFile(string filePath) => throw new System.IO.IOException("'" + filePath + "' is not a regular file.");

        /// <summary>
        /// Sets no ParamName, unlike ThrowArgument; the path appears only in the message.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowNotADirectory(string directory) => throw new System.ArgumentException("Provided path is not a directory: " + directory);

        [DoesNotReturn]
        internal static void ThrowHashedNameTwice(string name) =>
            throw new System.InvalidOperationException("参与配置 Hash 的文件名重复，无法建立唯一版本身份: " + name);

        [DoesNotReturn]
        internal static void ThrowArtifactDirectoryMissing(string directory) =>
            throw new System.IO.DirectoryNotFoundException("配置产物目录不存在: " + directory);

        [DoesNotReturn]
        internal static void ThrowArtifactPathTwice(string key) => throw new System.InvalidOperationException("配置产物相对路径重复: " + key);

        /// <summary>
        /// A null hash is written as the word "null", which keeps it distinguishable from an empty
        /// one in the message.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowConfigHashNotHex(string? configHash) =>
            throw new System.InvalidOperationException("ConfigHash 必须是 8 位十六进制: " + (configHash ?? "null"));
        // ---- end: configuration hashing ----

        // ---- Request signing ----
        [DoesNotReturn]
        internal static void ThrowXorKeyLength(int length, string paramName) =>
            throw new System.ArgumentException("The XOR key is 8 bytes, got " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", paramName);
        // ---- end: request signing ----
    }
}
