using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Nimbo.Engine
{
    /// <summary>
    /// The engine's unmanaged allocator: aligned zero-filled blocks, plain blocks, zero fill, copy and free,
    /// plus garbage-collector memory-pressure accounting.
    /// Every block carries a 16-byte header (size, kind) in front of it, so <see cref="Free"/> needs only the pointer
    /// and the live-block and live-byte counters stay exact; tests read them to prove that everything was freed.
    /// Thread-safe: counters are updated with interlocked operations.
    /// </summary>
    public static unsafe class UnmanagedMemory
    {
        private const nuint HeaderSize = 16;
        private const uint AlignedMagic = 0x4E4D4131; // "NMA1"
        private const uint PlainMagic = 0x4E4D5031;   // "NMP1"

        private static long s_LiveBlocks;
        private static long s_LiveBytes;
        private static long s_PressureBytes;

        /// <summary>Blocks allocated and not yet freed.</summary>
        public static long LiveBlocks => Volatile.Read(ref s_LiveBlocks);

        /// <summary>Bytes (as requested, headers excluded) of the blocks not yet freed.</summary>
        public static long LiveBytes => Volatile.Read(ref s_LiveBytes);

        /// <summary>Bytes currently reported to the garbage collector as memory pressure.</summary>
        public static long PressureBytes => Volatile.Read(ref s_PressureBytes);

        /// <summary>
        /// A block of <paramref name="byteCount"/> bytes aligned to <paramref name="alignment"/> (a power of two),
        /// every byte zero. A zero-byte request yields a valid, distinct pointer that must still be freed.
        /// </summary>
        public static void* AllocateZeroed(nuint byteCount, nuint alignment)
        {
            void* block = AllocateAligned(byteCount, alignment);
            NativeMemory.Clear(block, byteCount);
            return block;
        }

        /// <summary>A block of <paramref name="byteCount"/> bytes aligned to <paramref name="alignment"/>, not cleared.</summary>
        public static void* AllocateAligned(nuint byteCount, nuint alignment)
        {
            if (alignment == 0 || (alignment & (alignment - 1)) != 0)
            {
                throw new ArgumentException("Alignment must be a power of two.", nameof(alignment));
            }
            // The header sits right in front of the block; padding by the alignment keeps the block aligned.
            nuint padding = alignment > HeaderSize ? alignment : HeaderSize;
            byte* raw = (byte*)NativeMemory.AlignedAlloc(checked(byteCount + padding), padding);
            return Track(raw + padding, byteCount, AlignedMagic, (uint)padding);
        }

        /// <summary>A plain process-heap block of <paramref name="byteCount"/> bytes (16-byte aligned), not cleared.</summary>
        public static void* Allocate(nuint byteCount)
        {
            byte* raw = (byte*)NativeMemory.Alloc(checked(byteCount + HeaderSize));
            return Track(raw + HeaderSize, byteCount, PlainMagic, (uint)HeaderSize);
        }

        /// <summary>Frees a block from this allocator. Null is ignored; a pointer this allocator does not own throws.</summary>
        public static void Free(void* block)
        {
            if (block == null) return;
            byte* user = (byte*)block;
            nuint size = *(nuint*)(user - HeaderSize);
            uint* tag = (uint*)(user - HeaderSize + 8);
            uint magic = tag[0];
            uint padding = tag[1];
            if (magic != AlignedMagic && magic != PlainMagic)
            {
                throw new InvalidOperationException("The block was not allocated by UnmanagedMemory or was already freed.");
            }
            // Spoil the tag first so that a second free of the same pointer is caught.
            tag[0] = 0;
            Interlocked.Decrement(ref s_LiveBlocks);
            Interlocked.Add(ref s_LiveBytes, -(long)size);
            if (magic == AlignedMagic) NativeMemory.AlignedFree(user - padding);
            else NativeMemory.Free(user - padding);
        }

        /// <summary>Sets <paramref name="byteCount"/> bytes at <paramref name="destination"/> to zero.</summary>
        public static void Clear(void* destination, nuint byteCount) => NativeMemory.Clear(destination, byteCount);

        /// <summary>Copies <paramref name="byteCount"/> bytes; overlapping ranges are copied as if through a buffer.</summary>
        public static void Copy(void* destination, void* source, nuint byteCount) => Buffer.MemoryCopy(source, destination, byteCount, byteCount);

        /// <summary>Tells the garbage collector that unmanaged memory owned by managed objects grew by <paramref name="bytes"/>.</summary>
        public static void AddPressure(long bytes)
        {
            if (bytes <= 0) return;
            GC.AddMemoryPressure(bytes);
            Interlocked.Add(ref s_PressureBytes, bytes);
        }

        /// <summary>Withdraws pressure reported by <see cref="AddPressure"/>.</summary>
        public static void RemovePressure(long bytes)
        {
            if (bytes <= 0) return;
            GC.RemoveMemoryPressure(bytes);
            Interlocked.Add(ref s_PressureBytes, -bytes);
        }

        private static void* Track(byte* user, nuint byteCount, uint magic, uint padding)
        {
            *(nuint*)(user - HeaderSize) = byteCount;
            uint* tag = (uint*)(user - HeaderSize + 8);
            tag[0] = magic;
            tag[1] = padding;
            Interlocked.Increment(ref s_LiveBlocks);
            Interlocked.Add(ref s_LiveBytes, (long)byteCount);
            return user;
        }
    }
}
