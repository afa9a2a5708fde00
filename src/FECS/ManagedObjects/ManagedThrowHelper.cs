/*
 * Pairs each fixed message with a method that throws it, so a caller needs just a test and a call.
 */
using System;
using System.Diagnostics.CodeAnalysis;

namespace FECS
{
    /// <summary>The fixed error texts of the managed-object pools, kept off the hot paths.</summary>
    internal static class ManagedThrowHelper
    {
        internal const string InitialCapacityMessage = "初始容量必须大于0";
        internal const string PoolFullMessage = "ManagedSparseSet cannot grow beyond the maximum array length.";
        internal const string NotInitializedMessage = "ManagedObjects is not initialized: call Init before the raw, unsafe or version-only getters.";

        /// <summary>
        /// ArgumentException appends the parameter name to Message, so the caught text starts with
        /// the constant but does not equal it.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowInitialCapacity() => throw new ArgumentException(InitialCapacityMessage, "initialCapacity");

        /// <summary>
        /// DoesNotReturn informs nullable flow analysis only; a value-returning caller still needs
        /// a return after the call.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowPoolFull() => throw new InvalidOperationException(PoolFullMessage);

        [DoesNotReturn]
        internal static void ThrowNotInitialized() => throw new InvalidOperationException(NotInitializedMessage);
    }
}
