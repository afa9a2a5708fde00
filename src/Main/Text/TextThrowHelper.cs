/*
 * Raises the text formatter's failures from small methods that are not inlined, so a caller's
 * compiled body holds a call instead of the code that builds an exception. DoesNotReturn tells the
 * compiler's flow analysis that control ends at that call. The exception type differs between
 * throwers, so choosing one also decides what a caller has to catch.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using GameFramework;

namespace HotFix.Game
{
    /// <summary>The text helper's fixed error texts and their throw sites, kept off the formatting path.</summary>
    internal static class TextThrowHelper
    {
        internal const string FormatInvalid = "Format is invalid.";
        internal const string InvalidFormat = "invalid format";
        internal const string IndexOutOfRange = "Index (zero based) must be greater than or equal to zero and less than the size of the argument list.";
        internal const string InputStringIncorrect = "Input string was not in a correct format.";
        internal const string CannotFormatArgument = "Can't format argument.";

        /// <summary>
        /// Throws GameFrameworkException where ThrowInvalidFormat throws FormatException, so
        /// swapping the two changes the exception type and not just the wording.
        /// </summary>
        [DoesNotReturn]
        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowFormatInvalid() => throw new GameFrameworkException(FormatInvalid);

        [DoesNotReturn]
        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowInvalidFormat() => throw new FormatException(InvalidFormat);

        /// <summary>
        /// Despite the index wording this is a FormatException, the type string.Format also uses
        /// for a placeholder without an argument.
        /// </summary>
        [DoesNotReturn]
        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowIndexOutOfRange() => throw new FormatException(IndexOutOfRange);

        [DoesNotReturn]
        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowInputStringIncorrect() => throw new FormatException(InputStringIncorrect);

        /// <summary>The argument is named like the Format parameter that carried it ("arg1" for placeholder 0).</summary>
        [DoesNotReturn]
        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowCannotFormatArgument(int position) =>
            throw new ArgumentException(CannotFormatArgument, "arg" + (position + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
