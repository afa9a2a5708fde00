/*
 * Throws the exceptions for failed checks in tasks, tokens, hex parsing, message framing and the
 * TCP, KCP and UDP transports. A caller tests its own condition and calls in here only on the
 * failing branch, so nothing below checks anything: reaching a method means an exception. Message
 * texts are constants of this same partial class, and those with placeholders are filled under the
 * invariant culture, so numbers read the same on every machine. The exception type is part of what
 * callers can catch, so changing one can change which handler runs.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tempo
{
    /// <summary>Failing argument and state checks, kept out of line so the hot paths stay small.</summary>
    internal static partial class ThrowHelper
    {
        /// <summary>
        /// DoesNotReturn informs nullable analysis only. The compiler still treats the call as
        /// returning, so a caller with a result or an unassigned variable needs its own return or
        /// throw after it. NoInlining keeps the throw and its string loading out of the caller's
        /// machine code.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTaskAlreadyCompleted() => throw new InvalidOperationException(ThrowHelper.TaskAlreadyCompleted);

        /// <summary>
        /// Raises NotSupportedException, which does not derive from InvalidOperationException, so a
        /// handler for the completed-twice failure above does not catch this one.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowGetResultNotCompleted() => throw new NotSupportedException(ThrowHelper.GetResultNotCompleted);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTokenAlreadyCancelled() => throw new InvalidOperationException(ThrowHelper.TokenAlreadyCancelled);

        /// <summary>
        /// The input goes in as a format argument, not as part of the format text, so braces inside
        /// it are harmless. No parameter name is passed, so ParamName stays null.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowHexOddDigits(string hexString) =>
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, ThrowHelper.HexOddDigits, hexString));

        /// <summary>
        /// Throws the base Exception type, so a caller can tell this failure from others only by
        /// its message.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowCopyIntoOwnSubtree() => throw new Exception(ThrowHelper.CopyIntoOwnSubtree);
    
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowUnknownOpcode(ushort opcode) =>
            throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.UnknownOpcode, opcode));

        /// <summary>
        /// The format text may use placeholders 0 and 1 only; a higher index would make
        /// string.Format raise FormatException in place of this error.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowBodyTooLarge(NetType netType, int bodyLength) =>
            throw new System.IO.InvalidDataException(string.Format(CultureInfo.InvariantCulture, ThrowHelper.BodyTooLarge, netType, bodyLength));

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowWireMessageTooLarge(NetType netType, int length) =>
            throw new System.IO.InvalidDataException(string.Format(CultureInfo.InvariantCulture, ThrowHelper.WireMessageTooLarge, netType, length));

        /// <summary>
        /// ParamName is always "index", the name of this method's own parameter, whatever the
        /// caller's variable is called. An index of 8 with a count of 5 is passed to the text in
        /// that order.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowRangeOutsideArray(int index, int count) =>
            throw new ArgumentOutOfRangeException(nameof(index), string.Format(CultureInfo.InvariantCulture, ThrowHelper.RangeOutsideArray, index, count));
        // ---- TCP transport: stream ring, framing, service and channel ----
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTcpHeaderIncomplete(bool inner, int read, int width) =>
            throw new System.IO.EndOfStreamException(string.Format(CultureInfo.InvariantCulture, inner ? ThrowHelper.TcpInnerHeaderIncomplete : ThrowHelper.TcpOuterHeaderIncomplete, read, width));

        /// <summary>
        /// InvalidDataException does not derive from IOException, unlike the EndOfStreamException
        /// used for an incomplete header, so a handler for IOException catches that one and misses
        /// this.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTcpPacketSizeProbe(int packetSize) =>
            throw new System.IO.InvalidDataException(string.Format(CultureInfo.InvariantCulture, ThrowHelper.TcpPacketSizeProbe, packetSize));

        /// <summary>
        /// The flag only selects the text; both cases share the exception type and the argument
        /// order, size first and limit second.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTcpRecvTooLarge(bool inner, int packetSize, int max) =>
            throw new System.IO.InvalidDataException(string.Format(CultureInfo.InvariantCulture, inner ? ThrowHelper.TcpInnerRecvTooLarge : ThrowHelper.TcpRecvTooLarge, packetSize, max));

        /// <summary>
        /// The count is a long, so a length beyond the int range, such as 3000000000, is reported
        /// as it is and not wrapped to a negative number.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTcpSendTooLarge(bool inner, long count, int max) =>
            throw new System.IO.InvalidDataException(string.Format(CultureInfo.InvariantCulture, inner ? ThrowHelper.TcpInnerSendTooLarge : ThrowHelper.TcpOuterSendTooLarge, count, max));

        /// <summary>
        /// Unlike its neighbours it takes no flag and no limit: the text receives the length and
        /// then the position.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTcpSendTooLargeInner(long length, long position) =>
            throw new System.IO.InvalidDataException(string.Format(CultureInfo.InvariantCulture, ThrowHelper.TcpSendTooLarge, length, position));

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowRingShorterThanCount(long length, int count) =>
            throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.RingShorterThanCount, length, count));

        /// <summary>
        /// Carries all three numbers so the overrun can be worked out from the message: length 10,
        /// offset 8 and count 4 would end at 12.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowRingArrayTooShort(int arrayLength, int offset, int count) =>
            throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.RingArrayTooShort, arrayLength, offset, count));

        /// <summary>
        /// The cause is kept as InnerException, so the socket's own error stays available beside
        /// the end point.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTcpBindFailed(System.Net.IPEndPoint endPoint, Exception inner) =>
            throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.TcpBindFailed, endPoint), inner);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTcpCreateOnlyOuter() => throw new NotSupportedException(ThrowHelper.TcpCreateOnlyOuter);

        /// <summary>
        /// The id is formatted as unsigned, so values above 2147483647 print as positive numbers.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTcpChannelNotFound(uint channelId) =>
            throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.TcpChannelNotFound, channelId));

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTChannelDisposedSend() => throw new InvalidOperationException(ThrowHelper.TChannelDisposedSend);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTcpSendSetupError(int chunkLength, int firstIndex, Exception inner) =>
            throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.TcpSendSetupError, chunkLength, firstIndex), inner);

        /// <summary>
        /// The null message leaves the framework's default text, to which the exception adds the
        /// parameter name and the offending value.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowTcpOperationKind(System.Net.Sockets.SocketAsyncOperation kind) =>
            throw new ArgumentOutOfRangeException(nameof(kind), kind, null);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowParserState(ParserState state) =>
            throw new ArgumentOutOfRangeException(nameof(state), state, null);
        // ---- end of TCP transport ----

        // ---- KCP protocol core and connection object ----
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpOutputArrayTooShort(string paramName) => throw new ArgumentException(ThrowHelper.KcpOutputArrayTooShort, paramName);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpSegmentExceedsOutputArray(string paramName) => throw new ArgumentException(ThrowHelper.KcpSegmentExceedsOutputArray, paramName);

        /// <summary>
        /// ArgumentOutOfRangeException takes the parameter name first and the message second, the
        /// reverse of ArgumentException above; both are strings, so a swap would compile unnoticed.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpRangeOutsideArray(string paramName) => throw new ArgumentOutOfRangeException(paramName, ThrowHelper.KcpRangeOutsideArray);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpNegativeSplitTotal(string paramName) => throw new ArgumentOutOfRangeException(paramName, ThrowHelper.KcpNegativeSplitTotal);

        /// <summary>
        /// ObjectDisposedException derives from InvalidOperationException, so a handler for the
        /// latter also catches this.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpDisposed() => throw new ObjectDisposedException(nameof(Kcp));

        /// <summary>
        /// Carries the framework's default message, with no offset or length in it.
        /// </summary>
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKcpOffsetOutsideArray() => throw new IndexOutOfRangeException();
        // ---- end KCP ----

        // ---- KCP over UDP ----
        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowUdpBindFailed(System.Net.IPEndPoint endPoint, Exception inner) =>
            throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.UdpBindFailed, endPoint), inner);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKServiceNoTcp() => throw new NotSupportedException(ThrowHelper.KServiceNoTcp);

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKChannelNotFound(uint channelId) =>
            throw new Exception(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KChannelNotFound, channelId));

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowKChannelKcpZero() => throw new Exception(ThrowHelper.KChannelKcpZero);
        // ---- end KCP over UDP ----

        [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
        internal static void ThrowEndPointFormat(string address) =>
            throw new FormatException("The input string '" + address + "' was not in a correct format.");
    }
}
