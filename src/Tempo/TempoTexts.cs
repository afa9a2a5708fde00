/*
 * Holds fixed messages as compile-time constants, so their values are copied into the code that
 * uses them. ThrowHelper declares constants with the same names and values, and an edit here does
 * not reach those.
 */
namespace Tempo
{
    /// <summary>The runtime's fixed error texts, kept byte for byte in one place.</summary>
    internal static class TempoTexts
    {
        internal const string TaskAlreadyCompleted = "TaskT_TransitionToFinal_AlreadyCompleted";
        internal const string GetResultNotCompleted = "TempoTask does not allow call GetResult directly when task not completed. Please use 'await'.";
        internal const string TokenAlreadyCancelled = "TempoCancellationToken has already been cancelled.";
        /// <summary>
        /// Two digits make one byte, so a key of three digits such as ABC leaves half a byte over.
        /// </summary>
        internal const string HexOddDigits = "The binary key cannot have an odd number of digits: {0}";
        internal const string CopyIntoOwnSubtree = "父目录不能拷贝到子目录！";
        internal const string UnknownError = "未知错误";

        // ---- KCP protocol core and connection object ----
        internal const string KcpOutputArrayTooShort = "The output array must hold at least 5 + mtu bytes.";
        /// <summary>
        /// A segment keeps the size it was cut to, so a later, lower MTU does not shrink it.
        /// </summary>
        internal const string KcpSegmentExceedsOutputArray = "A segment cut before the MTU was lowered does not fit the output array.";
        internal const string KcpRangeOutsideArray = "The range lies outside the array.";
        internal const string KcpNegativeSplitTotal = "The split header announces a negative total length.";
        // ---- end KCP ----
    }
}
