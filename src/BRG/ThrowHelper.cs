using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.IO;

namespace BRG
{
    /// <summary>
    /// The fixed error texts of the library (renderer, baked animation reader, static-map blob, its binary reader and its loader) and the
    /// methods that throw them. A failed check calls one of these, which never returns, so the common path stays small.
    /// Methods that return a value only do so to fit an expression (<c>?? ThrowHelper...</c>); they never return.
    /// </summary>
    internal static class ThrowHelper
    {
        internal const string EndOfStream = "Unable to read beyond the end of the stream.";
        internal const string InstanceTooLargeFormat = "实例大小超出限制: {0} 字节 (最大 64KB)";
        internal const string GroupIndexOutOfRangeFormat = "StaticMapBRG 组资源索引越界: group={0} meshIndex={1}/{2} materialIndex={3}/{4}";

        [DoesNotReturn]
        internal static void ThrowNoKind(int index, int length) =>
            throw new ArgumentOutOfRangeException(nameof(index), index, "No kind " + index + " among " + length + ".");

        [DoesNotReturn]
        internal static void ThrowInstanceTooLarge(int total) =>
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, InstanceTooLargeFormat, total));

        [DoesNotReturn]
        internal static void ThrowGroupIndexOutOfRange(int group, int meshIndex, int meshCount, int materialIndex, int materialCount) =>
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, GroupIndexOutOfRangeFormat, group, meshIndex, meshCount, materialIndex, materialCount));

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
