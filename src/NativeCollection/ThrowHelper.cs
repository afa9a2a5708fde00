using System;
using System.Diagnostics.CodeAnalysis;

namespace NativeCollection
{
    /// <summary>
    /// The fixed error texts of the native containers, one raising method each. The methods only throw: the JIT then
    /// neither inlines them nor treats their call as one that returns, so the containers' hot paths stay small and
    /// loops over them keep counts and buffers in registers (a call marked no-inline would count as returning, and
    /// as writing memory, on every step).
    /// Argument-out-of-range errors carry their code word as the parameter name, not as the message.
    /// </summary>
    internal static class ThrowHelper
    {
        [DoesNotReturn]
        public static void StackInitialCapacityException() => throw new ArgumentOutOfRangeException();

        [DoesNotReturn]
        public static void StackEmptyException() => throw new InvalidOperationException("Stack Empty");

        [DoesNotReturn]
        public static void QueueEmptyException() => throw new InvalidOperationException("EmptyQueue");

        [DoesNotReturn]
        public static void ListInitialCapacityException() => throw new ArgumentOutOfRangeException();

        [DoesNotReturn]
        public static void IndexMustBeLessException() => throw new ArgumentOutOfRangeException("IndexMustBeLess");

        [DoesNotReturn]
        public static void ListSmallCapacity() => throw new ArgumentOutOfRangeException("SmallCapacity");

        [DoesNotReturn]
        public static void ListIndexOutOfRange() => throw new ArgumentOutOfRangeException("ListIndexOutOfRange");

        [DoesNotReturn]
        public static void ConcurrentOperationsNotSupported() => throw new InvalidOperationException("ConcurrentOperationsNotSupported");

        [DoesNotReturn]
        public static void HashSetCapacityOutOfRange() => throw new ArgumentOutOfRangeException("HashSetCapacityOutOfRange");

        [DoesNotReturn]
        public static void HashSetEnumFailedVersion() => throw new InvalidOperationException("EnumFailedVersion");

        [DoesNotReturn]
        public static void HashSetEnumOpCantHappen() => throw new InvalidOperationException("EnumOpCantHappen");

        /// <summary>A hash table asked for a negative size, or grown past the largest one it can have.</summary>
        [DoesNotReturn]
        public static void HashCapacityOverflow() => throw new ArgumentException("SR.Arg_HTCapacityOverflow");

        [DoesNotReturn]
        public static void SortedSetVersionChanged() => throw new InvalidOperationException("_version != _tree.version");

        [DoesNotReturn]
        public static void ThrowAddingDuplicateWithKeyArgumentException() => throw new ArgumentException("AddingDuplicateWithKey");

        /// <summary>The memory-pressure account refuses an amount of zero or less (so any zero-byte allocation).</summary>
        [DoesNotReturn]
        public static void PositiveNumberRequired() => throw new ArgumentOutOfRangeException("bytesAllocated", "Positive number required.");

        /// <summary>
        /// A block of 2^31 bytes or more: the heap takes a signed 32-bit count, so such a request would come back
        /// undersized. It is refused before anything is charged.
        /// </summary>
        [DoesNotReturn]
        public static void AllocationTooLarge() => throw new OutOfMemoryException();

        /// <summary>A size or count outside what a container's <c>Create</c> accepts, named by its parameter.</summary>
        [DoesNotReturn]
        public static void ArgumentOutOfRange(string paramName) => throw new ArgumentOutOfRangeException(paramName);

        // ---- List, queue and container handles ----

        /// <summary>A queue asked for a negative number of slots; the code word is the parameter name.</summary>
        [DoesNotReturn]
        public static void QueueCapacityNegative() => throw new ArgumentOutOfRangeException("Capacity<0");

        /// <summary>An operation that the container does not offer (the list's <c>CopyTo</c>).</summary>
        [DoesNotReturn]
        public static void NotImplemented() => throw new NotImplementedException();

        /// <summary>A forwarding member of a handle whose container has been released.</summary>
        [DoesNotReturn]
        public static void HandleDisposed(object handle) => throw new ObjectDisposedException(handle.GetType().FullName);

        // ---- end of list, queue and container handles ----

        // ---- Sorted set, ordered map and multimap ----

        /// <summary>The untyped <c>Current</c> of a sorted-set enumerator read before the first step or after the last.</summary>
        [DoesNotReturn]
        public static void SortedSetNoCurrent() => throw new InvalidOperationException("_current == null");

        /// <summary>A negative index or count given to a sorted set's <c>CopyTo</c>, with the value refused.</summary>
        [DoesNotReturn]
        public static void NeedNonNegNum(string paramName, int value) => throw new ArgumentOutOfRangeException(paramName, value, "ArgumentOutOfRange_NeedNonNegNum");

        /// <summary>A <c>CopyTo</c> whose items would run past the end of the array.</summary>
        [DoesNotReturn]
        public static void ArrayPlusOffTooSmall() => throw new ArgumentException("Arg_ArrayPlusOffTooSmall");

        // ---- end of sorted set, ordered map and multimap ----
    }
}
