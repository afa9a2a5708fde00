/*
 * Builds the containers' error messages and sends them to the engine log. The logging methods
 * return normally, so the calling container must itself pick a fallback, such as an empty span or
 * an unchanged list. Only the map's iteration error is handed back as an exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace FECS
{
    /// <summary>
    /// The containers' error texts, logged on the engine console. Kept out of line so the hot paths that call
    /// them stay small.
    /// </summary>
    internal static class ContainerLog
    {
        internal const string FMapIterating = "正在遍历FMap,无法执行操作";

        /// <summary>
        /// NoInlining also keeps this method as a stack frame of its own, which the fixed skip
        /// count in Trace relies on.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void FListIndex(int index, int count) =>
            Error("[FList] 索引越界: index={0}, count={1}\n{2}", index, count, Trace());

        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void FList2Index(int index, int count) =>
            Error("[FList2] 索引越界: index={0}, count={1}\n{2}", index, count, Trace());

        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void FListAsSpan(int start, int length, int count) =>
            Error("[FList.AsSpan] 范围越界: start={0}, length={1}, count={2}", start, length, count);

        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void FListSwap(int index1, int index2, int count) =>
            Error("[FList.Swap] 索引越界: index1={0}, index2={1}, count={2}", index1, index2, count);

        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void FListRemoveAtSwapBack(int index, int count) =>
            Error("[FList.RemoveAtSwapBack] 索引越界: index={0}, count={1}", index, count);

        /// <summary>
        /// There are no values to insert, so the text goes to the log without passing through
        /// string.Format.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void FQueueDequeueEmpty() => EngineLog.Error("[FQueue.Dequeue] 队列为空，无法出队\n" + Trace());

        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static void FQueuePeekEmpty() => EngineLog.Error("[FQueue.Peek] 队列为空，无法Peek\n" + Trace());

        /// <summary>
        /// Creates the exception without throwing it; the throw is left to the caller.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        internal static System.Exception FMapIteratingError() => new System.Exception(FMapIterating);

        /// <summary>
        /// The invariant culture keeps the numbers the same on every machine. The trace comes in as
        /// an argument, so braces in it are not read as placeholders.
        /// </summary>
        private static void Error(string format, params object[] args) =>
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, format, args));

        // Skips the frames of this helper so the trace starts at the container operation.
        private static string Trace() => new StackTrace(2, true).ToString();
    }
}
