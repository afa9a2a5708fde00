using System;
using System.Diagnostics.CodeAnalysis;
using System.IO;

namespace BRG
{
    /// <summary>
    /// The fixed error texts of the library (baked animation reader, static-map blob and its binary reader) and the
    /// methods that throw them. A failed check calls one of these, which never returns, so the common path stays small.
    /// Methods that return a value only do so to fit an expression (<c>?? ThrowHelper...</c>); they never return.
    /// </summary>
    internal static class ThrowHelper
    {
        internal const string EndOfStream = "Unable to read beyond the end of the stream.";

        [DoesNotReturn]
        internal static void ThrowNeedsThreeNumbers(string key) => throw new FormatException("'" + key + "' needs three numbers.");

        [DoesNotReturn]
        internal static void ThrowNeedsFourNumbers(string key) => throw new FormatException("'" + key + "' needs four numbers.");

        [DoesNotReturn]
        internal static void ThrowSectionTooShort(string section, long need, long remaining) =>
            throw new InvalidDataException(section + " 需要 " + need + " 字节，剩余 " + remaining + " 字节");

        [DoesNotReturn]
        internal static void ThrowEndOfStream() => throw new EndOfStreamException(EndOfStream);

        [DoesNotReturn]
        internal static string ThrowBlobOutsideContent(string blobFile) =>
            throw new FileNotFoundException("The map blob '" + blobFile + "' is not inside the content folder.");

        [DoesNotReturn]
        internal static void ThrowBlobNotObject(string blobFile) =>
            throw new InvalidDataException("The map blob '" + blobFile + "' is not a JSON object.");

        [DoesNotReturn]
        internal static void ThrowBlobInvalid(string blobFile, Exception exception) =>
            throw new InvalidDataException("The map blob '" + blobFile + "' is not valid: " + exception.Message, exception);
    }
}
