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
    
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowUnknownOpcode(ushort opcode) =>
            throw new Exception(string.Format(CultureInfo.InvariantCulture, TempoTexts.UnknownOpcode, opcode));

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowBodyTooLarge(NetType netType, int bodyLength) =>
            throw new System.IO.InvalidDataException(string.Format(CultureInfo.InvariantCulture, TempoTexts.BodyTooLarge, netType, bodyLength));

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowWireMessageTooLarge(NetType netType, int length) =>
            throw new System.IO.InvalidDataException(string.Format(CultureInfo.InvariantCulture, TempoTexts.WireMessageTooLarge, netType, length));

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowRangeOutsideArray(int index, int count) =>
            throw new ArgumentOutOfRangeException(nameof(index), string.Format(CultureInfo.InvariantCulture, TempoTexts.RangeOutsideArray, index, count));
    }
}
