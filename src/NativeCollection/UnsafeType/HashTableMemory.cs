using System.Runtime.CompilerServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// The two arrays of a native hash table, zero-filled and charged to the memory-pressure account. The byte
    /// sizes are checked, not 32-bit products: a table of 2^31 bytes or more is refused with
    /// <see cref="System.OutOfMemoryException"/> before anything is charged.
    /// </summary>
    internal static unsafe class HashTableMemory
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int* AllocBuckets(int length) => (int*)NativeMemoryHelper.AllocZeroed((nuint)length, sizeof(int));

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static TEntry* AllocEntries<TEntry>(int length) where TEntry : unmanaged =>
            (TEntry*)NativeMemoryHelper.AllocZeroed((nuint)length, (nuint)sizeof(TEntry));

        public static void FreeBuckets(int* buckets, int length)
        {
            NativeMemoryHelper.Free(buckets);
            NativeMemoryHelper.RemoveNativeMemoryByte((long)length * sizeof(int));
        }

        public static void FreeEntries<TEntry>(TEntry* entries, int length) where TEntry : unmanaged
        {
            NativeMemoryHelper.Free(entries);
            NativeMemoryHelper.RemoveNativeMemoryByte((long)length * sizeof(TEntry));
        }
    }
}
