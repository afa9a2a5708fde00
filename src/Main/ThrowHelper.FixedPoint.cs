/*
 * Throws for failed arithmetic and argument checks through calls that are not inlined, keeping
 * exception construction out of the callers' bodies.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Main
{
    // The fixed-point number's texts and the out-of-line throwers it and the movement code share.
    internal static partial class ThrowHelper
    {
        internal const string NegativeSqrt = "Negative value passed to Sqrt";

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowDivideByZero() => throw new DivideByZeroException();

        /// <summary>
        /// The parameter name is a literal because nothing here can supply it through nameof;
        /// renaming the checked parameter means editing it too.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowNegativeSqrt() => throw new ArgumentOutOfRangeException("x", NegativeSqrt);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowOutOfRange(string paramName, string message) => throw new ArgumentOutOfRangeException(paramName, message);

        /// <summary>
        /// ArgumentException takes the message before the name, the reverse of
        /// ArgumentOutOfRangeException; both helpers take the name first.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowArgument(string paramName, string message) => throw new ArgumentException(message, paramName);
    }
}
