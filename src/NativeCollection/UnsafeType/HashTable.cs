using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>A slot of a <see cref="HashTable{TEntry}"/>: the stored hash and the chain link, beside what the owner keeps.</summary>
    internal interface IHashEntry
    {
        /// <summary>The stored hash, kept so that growth never asks the stored key again.</summary>
        int HashCode { get; set; }

        /// <summary>Next slot of the chain (−1 ends it); −2 or less: free, and −3 − <c>Next</c> is the next free slot.</summary>
        int Next { get; set; }
    }

    /// <summary>
    /// The table under the native <see cref="HashSet{T}"/> and <see cref="UnOrderMap{T, K}"/>: prime sizes, chains
    /// through one slot array from 1-based bucket heads, removed slots on a free list reused last freed first, and
    /// growth that keeps every slot where it was. The owners walk the chains themselves, because what a slot is
    /// matched against, and which side is asked for equality, differs between them.
    /// <para>
    /// Copy hazard: the table is a field of its owner and is only used in place; a copy shares the arrays until
    /// either grows or is disposed, after which the other dangles. A default or disposed table holds no
    /// arrays: only <see cref="Initialize"/>, <see cref="EnsureCapacity"/> and <see cref="Dispose"/> may be called on it.
    /// </para>
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal unsafe struct HashTable<TEntry> where TEntry : unmanaged, IHashEntry
    {
        // A free slot's Next holds StartOfFreeList − (next free slot), so that every free code is −2 or less.
        private const int StartOfFreeList = -3;

        public int* Buckets;
        public int BucketLength;
        public TEntry* Entries;
        public int EntryLength;
        public int SlotCount;
        public int FreeList;
        public int FreeCount;
        public int Version;

        // Kept beside the bucket count, so a bucket index costs two multiplications instead of a division.
        private ulong _fastModMultiplier;

        /// <summary>Number of occupied slots.</summary>
        public readonly int Count => SlotCount - FreeCount;

        /// <summary>Allocates both arrays of <paramref name="size"/> slots over whatever the table held; returns the size.</summary>
        public int Initialize(int size)
        {
            int* buckets = HashTableMemory.AllocBuckets(size);
            TEntry* entries;
            try
            {
                entries = HashTableMemory.AllocEntries<TEntry>(size);
            }
            catch
            {
                HashTableMemory.FreeBuckets(buckets, size);
                throw;
            }
            Buckets = buckets;
            BucketLength = size;
            _fastModMultiplier = HashHelpers.GetFastModMultiplier((uint)size);
            Entries = entries;
            EntryLength = size;
            SlotCount = 0;
            FreeList = -1;
            FreeCount = 0;
            Version = 0;
            return size;
        }

        /// <summary>
        /// Grows the table to hold at least <paramref name="capacity"/> slots and returns the capacity then held;
        /// a capacity already reached changes nothing.
        /// </summary>
        public int EnsureCapacity(int capacity)
        {
            if (capacity < 0) ThrowHelper.HashSetCapacityOutOfRange();
            int current = Entries == null ? 0 : EntryLength;
            if (current >= capacity) return current;
            if (Buckets == null) return Initialize(HashHelpers.GetPrime(capacity));
            int newSize = HashHelpers.GetPrime(capacity);
            Resize(newSize);
            return newSize;
        }

        /// <summary>Empties every chain and the free list; the arrays and the version stay.</summary>
        public void Clear()
        {
            if (SlotCount <= 0) return;
            new Span<int>(Buckets, BucketLength).Clear();
            SlotCount = 0;
            FreeList = -1;
            FreeCount = 0;
        }

        /// <summary>Frees both arrays and removes their pressure; a second call finds nothing to free.</summary>
        public void Dispose()
        {
            if (Buckets != null) HashTableMemory.FreeBuckets(Buckets, BucketLength);
            if (Entries != null) HashTableMemory.FreeEntries(Entries, EntryLength);
            Buckets = null;
            Entries = null;
            BucketLength = 0;
            EntryLength = 0;
            SlotCount = 0;
            FreeList = -1;
            FreeCount = 0;
        }

        /// <summary>The head of the chain that <paramref name="hashCode"/> falls in (1-based; 0 when empty).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly ref int GetBucketRef(int hashCode) =>
            ref Buckets[HashHelpers.FastMod((uint)hashCode, (uint)BucketLength, _fastModMultiplier)];

        /// <summary>
        /// Takes a slot for a new key of <paramref name="hashCode"/> (the last freed one, else the next unused one,
        /// growing the table when full), puts it at the head of its chain and counts the change; the caller stores
        /// the key in the slot returned. <paramref name="bucket"/> is that chain's head as the caller found it.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ref TEntry Insert(int hashCode, ref int bucket, out int index)
        {
            TEntry* entries = Entries;
            if (FreeCount > 0)
            {
                index = FreeList;
                FreeCount--;
                FreeList = StartOfFreeList - entries[index].Next;
            }
            else
            {
                int count = SlotCount;
                if (count == EntryLength)
                {
                    Resize();
                    bucket = ref GetBucketRef(hashCode);
                    entries = Entries;
                }
                index = count;
                SlotCount = count + 1;
            }

            ref TEntry slot = ref entries[index];
            slot.HashCode = hashCode;
            slot.Next = bucket - 1;
            bucket = index + 1;
            Version++;
            return ref slot;
        }

        /// <summary>
        /// Unchains slot <paramref name="index"/>, found after slot <paramref name="last"/> (−1: it heads
        /// <paramref name="bucket"/>), and puts it on the free list. The slot keeps its bytes.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void FreeSlot(ref int bucket, int last, int index)
        {
            TEntry* entries = Entries;
            ref TEntry entry = ref entries[index];
            if (last < 0) bucket = entry.Next + 1;
            else entries[last].Next = entry.Next;
            entry.Next = StartOfFreeList - FreeList;
            FreeList = index;
            FreeCount++;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Resize() => Resize(HashHelpers.ExpandPrime(SlotCount));

        /// <summary>
        /// Moves the table into arrays of <paramref name="newSize"/>: every slot keeps its index, its bytes and its
        /// stored hash, the free list stays valid, and no key is asked for its hash again. Both arrays are had before
        /// either old one is let go, so a refusal leaves the table as it was.
        /// </summary>
        private void Resize(int newSize)
        {
            TEntry* entries = HashTableMemory.AllocEntries<TEntry>(newSize);
            int* buckets;
            try
            {
                buckets = HashTableMemory.AllocBuckets(newSize);
            }
            catch
            {
                HashTableMemory.FreeEntries(entries, newSize);
                throw;
            }
            long bytes = (long)EntryLength * sizeof(TEntry);
            Buffer.MemoryCopy(Entries, entries, bytes, bytes);
            ulong multiplier = HashHelpers.GetFastModMultiplier((uint)newSize);
            int count = SlotCount;
            for (int i = 0; i < count; i++)
            {
                ref TEntry entry = ref entries[i];
                if (entry.Next >= -1)
                {
                    ref int bucket = ref buckets[HashHelpers.FastMod((uint)entry.HashCode, (uint)newSize, multiplier)];
                    entry.Next = bucket - 1;
                    bucket = i + 1;
                }
            }
            HashTableMemory.FreeBuckets(Buckets, BucketLength);
            HashTableMemory.FreeEntries(Entries, EntryLength);
            Buckets = buckets;
            BucketLength = newSize;
            _fastModMultiplier = multiplier;
            Entries = entries;
            EntryLength = newSize;
        }
    }
}
