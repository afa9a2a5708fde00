using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tempo
{
    /// <summary>Failing argument and state checks, kept out of line so the hot paths stay small.</summary>
    internal static class ThrowHelper
    {
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTaskAlreadyCompleted() => throw new InvalidOperationException(TempoTexts.TaskAlreadyCompleted);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowGetResultNotCompleted() => throw new NotSupportedException(TempoTexts.GetResultNotCompleted);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTokenAlreadyCancelled() => throw new InvalidOperationException(TempoTexts.TokenAlreadyCancelled);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowHexOddDigits(string hexString) =>
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, TempoTexts.HexOddDigits, hexString));

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowCopyIntoOwnSubtree() => throw new Exception(TempoTexts.CopyIntoOwnSubtree);
    }
}
