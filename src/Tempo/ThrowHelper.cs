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

        // ---- KCP protocol core and connection object ----
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpOutputArrayTooShort(string paramName) => throw new ArgumentException(TempoTexts.KcpOutputArrayTooShort, paramName);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpSegmentExceedsOutputArray(string paramName) => throw new ArgumentException(TempoTexts.KcpSegmentExceedsOutputArray, paramName);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpRangeOutsideArray(string paramName) => throw new ArgumentOutOfRangeException(paramName, TempoTexts.KcpRangeOutsideArray);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpNegativeSplitTotal(string paramName) => throw new ArgumentOutOfRangeException(paramName, TempoTexts.KcpNegativeSplitTotal);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpDisposed() => throw new ObjectDisposedException(nameof(Kcp));

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpOffsetOutsideArray() => throw new IndexOutOfRangeException();
        // ---- end KCP ----
    }
}
