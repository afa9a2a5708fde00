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

        /// <summary>
        /// Adds <paramref name="bytes"/> to the memory-pressure balance (<see cref="PressureBytes"/>, kept exact).
        /// The garbage collector hears of it only when the balance crosses a whole MiB: a report per small block
        /// makes the runtime induce full collections far too often. Amounts of zero or less are ignored.
        /// </summary>
        public static void AddPressure(long bytes)
        {
            if (bytes <= 0) return;
            long after = Interlocked.Add(ref s_PressureBytes, bytes);
            long crossed = WholeMiB(after) - WholeMiB(after - bytes);
            if (crossed > 0) ReportToCollector(crossed << MiBShift);
        }

        /// <summary>Withdraws pressure added by <see cref="AddPressure"/>, with the same whole-MiB forwarding.</summary>
        public static void RemovePressure(long bytes)
        {
            if (bytes <= 0) return;
            long after = Interlocked.Add(ref s_PressureBytes, -bytes);
            long crossed = WholeMiB(after + bytes) - WholeMiB(after);
            if (crossed > 0) ReportToCollector(-(crossed << MiBShift));
        }

        /// <summary>Net bytes reported to the garbage collector so far, always a whole number of MiB; tests read it.</summary>
        internal static long CollectorPressureBytes => Volatile.Read(ref s_CollectorPressureBytes);

        private const int MiBShift = 20;
        private static long s_CollectorPressureBytes;

        // A negative balance (more removed than added) counts as none, so the collector is never told to drop
        // pressure it was not given.
        private static long WholeMiB(long balance) => balance > 0 ? balance >> MiBShift : 0;

        private static void ReportToCollector(long bytes)
        {
            Interlocked.Add(ref s_CollectorPressureBytes, bytes);
            if (bytes > 0) GC.AddMemoryPressure(bytes);
            else GC.RemoveMemoryPressure(-bytes);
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
