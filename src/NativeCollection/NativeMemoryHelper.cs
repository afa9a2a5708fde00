using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace NativeCollection
{
    /// <summary>
    /// The allocator of every native container: unmanaged heap blocks whose sizes are reported to the
    /// memory-pressure account, so the garbage collector knows about memory its heap does not see.
    /// <para>
    /// The rule: <see cref="Alloc(nuint)"/> and <see cref="AllocZeroed(nuint)"/> charge the account with the block's
    /// size before they ask the heap; <see cref="Free{T}"/> does not touch the account, so whoever frees a block also
    /// removes the same amount through <see cref="RemoveNativeMemoryByte"/>. The account refuses zero and negative
    /// amounts, so a zero-byte request fails instead of allocating.
    /// </para>
    /// Unlike <see cref="System.Runtime.InteropServices.NativeMemory"/> the blocks come from the engine's
    /// <see cref="UnmanagedMemory"/>, whose live-block counters show leaks; a block must go back through <see cref="Free{T}"/>.
    /// Safe from any thread; memory profiling is not enabled.
    /// </summary>
    public static unsafe class NativeMemoryHelper
    {
        private const string ProfileDisabled = "MEMORY_PROFILE 未启用";

        // Largest block handed out: the heap's count is a signed 32-bit value.
        private const nuint MaxBlockBytes = int.MaxValue;

        // Test seam: when positive, the heap request that brings it to zero fails as if the heap were exhausted.
        internal static int s_FailHeapRequestCountdown;

        /// <summary>A block of <paramref name="byteCount"/> bytes, content unspecified, charged to the account first.</summary>
        /// <exception cref="System.ArgumentOutOfRangeException">"bytesAllocated": <paramref name="byteCount"/> is 0.</exception>
        /// <exception cref="System.OutOfMemoryException">2^31 bytes or more (nothing charged), or the heap is exhausted (the charge is undone).</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void* Alloc(nuint byteCount)
        {
            if (byteCount > MaxBlockBytes) ThrowHelper.AllocationTooLarge();
            AddNativeMemoryByte((long)byteCount);
            return Heap(byteCount);
        }

        /// <summary>A block of <paramref name="elementCount"/> × <paramref name="elementSize"/> bytes, content unspecified.</summary>
        /// <exception cref="System.ArgumentOutOfRangeException">"bytesAllocated": either count is 0.</exception>
        /// <exception cref="System.OutOfMemoryException">An operand or the product of 2^31 or more (nothing charged), or the heap is exhausted.</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void* Alloc(nuint elementCount, nuint elementSize)
        {
            nuint byteCount = Product(elementCount, elementSize);
            AddNativeMemoryByte((long)byteCount);
            return Heap(byteCount);
        }

        /// <summary>As <see cref="Alloc(nuint)"/>, every byte of the block zero.</summary>
        public static void* AllocZeroed(nuint byteCount)
        {
            void* block = Alloc(byteCount);
            UnmanagedMemory.Clear(block, byteCount);
            return block;
        }

        /// <summary>As <see cref="Alloc(nuint, nuint)"/>, every byte of the block zero.</summary>
        public static void* AllocZeroed(nuint elementCount, nuint elementSize)
        {
            void* block = Alloc(elementCount, elementSize);
            UnmanagedMemory.Clear(block, elementCount * elementSize);
            return block;
        }

        /// <summary>
        /// Resizes <paramref name="block"/>, a block of this allocator charged with <paramref name="oldByteCount"/> bytes,
        /// to <paramref name="elementCount"/> × <paramref name="elementSize"/> bytes, and returns its (possibly moved)
        /// address; the content is kept up to the smaller size and the old pointer is invalid afterwards. The account
        /// moves by the difference, as it would after allocating the new block and freeing and removing the old one:
        /// a growth is charged before the heap is asked, a shrink removed once it is done. The heap may move a large
        /// block by remapping its pages instead of copying and faulting them in again, which is what makes doubling
        /// a buffer cheap. The owner now holds the new size and removes that when it frees the block.
        /// </summary>
        /// <exception cref="System.ArgumentOutOfRangeException">"bytesAllocated": either count is 0; nothing changed.</exception>
        /// <exception cref="System.OutOfMemoryException">An operand or the product of 2^31 or more (nothing charged), or the heap is exhausted (the charge is undone); the block is left as it was.</exception>
        internal static void* Realloc(void* block, nuint oldByteCount, nuint elementCount, nuint elementSize)
        {
            nuint byteCount = Product(elementCount, elementSize);
            if (byteCount == 0) ThrowHelper.PositiveNumberRequired();
            if (byteCount == oldByteCount) return block;
            if (byteCount > oldByteCount)
            {
                long growth = (long)(byteCount - oldByteCount);
                UnmanagedMemory.AddPressure(growth);
                try
                {
                    return Reheap(block, byteCount);
                }
                catch
                {
                    UnmanagedMemory.RemovePressure(growth);
                    throw;
                }
            }
            void* shrunk = Reheap(block, byteCount);
            UnmanagedMemory.RemovePressure((long)(oldByteCount - byteCount));
            return shrunk;
        }

        /// <summary>Gives a block of this allocator back to the heap. The account is not touched: remove the block's size yourself.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Free<T>(T* ptr) where T : unmanaged => UnmanagedMemory.Free(ptr);

        /// <summary>Adds <paramref name="size"/> bytes to the memory-pressure account; <paramref name="typeName"/> is ignored.</summary>
        /// <exception cref="System.ArgumentOutOfRangeException">"bytesAllocated": <paramref name="size"/> is 0 or less.</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void AddNativeMemoryByte(long size, string? typeName = null)
        {
            if (size <= 0) ThrowHelper.PositiveNumberRequired();
            UnmanagedMemory.AddPressure(size);
        }

        /// <summary>Removes <paramref name="size"/> bytes from the memory-pressure account; <paramref name="typeName"/> is ignored.</summary>
        /// <exception cref="System.ArgumentOutOfRangeException">"bytesAllocated": <paramref name="size"/> is 0 or less.</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void RemoveNativeMemoryByte(long size, string? typeName = null)
        {
            if (size <= 0) ThrowHelper.PositiveNumberRequired();
            UnmanagedMemory.RemovePressure(size);
        }

        /// <summary>Profiling is not enabled: always 0.</summary>
        public static long GetNativeMemoryBytes() => 0;

        /// <summary>Profiling is not enabled: always "MEMORY_PROFILE 未启用".</summary>
        public static string GetMemoryReport() => ProfileDisabled;

        /// <summary>Profiling is not enabled: always "MEMORY_PROFILE 未启用"; <paramref name="ecsReport"/> is ignored.</summary>
        public static string GetMemoryReportWithECS(string ecsReport) => ProfileDisabled;

        /// <summary>Profiling is not enabled: does nothing.</summary>
        public static void TrackGCHandleAlloc(string typeName)
        {
        }

        /// <summary>Profiling is not enabled: does nothing.</summary>
        public static void TrackGCHandleFree(string typeName)
        {
        }

        /// <summary>Turns the fault seam off; tests call it when they finish.</summary>
        internal static void ResetForTests() => s_FailHeapRequestCountdown = 0;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static nuint Product(nuint elementCount, nuint elementSize)
        {
            // Both operands below 2^31, so the product fits in 64 bits and is then checked itself.
            if (elementCount > MaxBlockBytes || elementSize > MaxBlockBytes) ThrowHelper.AllocationTooLarge();
            ulong product = (ulong)elementCount * elementSize;
            if (product > MaxBlockBytes) ThrowHelper.AllocationTooLarge();
            return (nuint)product;
        }

        private static void* Reheap(void* block, nuint byteCount)
        {
            if (s_FailHeapRequestCountdown > 0 && --s_FailHeapRequestCountdown == 0) throw new System.OutOfMemoryException();
            return UnmanagedMemory.Reallocate(block, byteCount);
        }

        private static void* Heap(nuint byteCount)
        {
            try
            {
                if (s_FailHeapRequestCountdown > 0 && --s_FailHeapRequestCountdown == 0) throw new System.OutOfMemoryException();
                return UnmanagedMemory.Allocate(byteCount);
            }
            catch
            {
                // The block was charged before the heap was asked; a failed request must not leave the charge behind.
                UnmanagedMemory.RemovePressure((long)byteCount);
                throw;
            }
        }
    }
}
