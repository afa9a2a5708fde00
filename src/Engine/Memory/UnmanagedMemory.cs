using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Nimbo.Engine
{
    /// <summary>
    /// The engine's unmanaged allocator: aligned zero-filled blocks, plain blocks that can be resized, zero fill,
    /// copy and free, plus garbage-collector memory-pressure accounting.
    /// Every block carries a 16-byte header (size, kind) in front of it, so <see cref="Free"/> needs only the pointer
    /// and the live-block and live-byte counters stay exact; tests read them to prove that everything was freed.
    /// Thread-safe: counters are updated with interlocked operations.
    /// </summary>
    public static unsafe class UnmanagedMemory
    {
        private const nuint HeaderSize = 16;
        private const uint AlignedMagic = 0x4E4D4131; // "NMA1"
        private const uint PlainMagic = 0x4E4D5031;   // "NMP1"
        private const uint MappedMagic = 0x4E4D4D31;  // "NMM1"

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
                ThrowHelper.ThrowArgument(ThrowHelper.AlignmentNotPowerOfTwo, nameof(alignment));
            }
            // The header sits right in front of the block; padding by the alignment keeps the block aligned.
            nuint padding = alignment > HeaderSize ? alignment : HeaderSize;
            byte* raw = (byte*)NativeMemory.AlignedAlloc(checked(byteCount + padding), padding);
            return Track(raw + padding, byteCount, AlignedMagic, (uint)padding);
        }

        /// <summary>
        /// A plain block of <paramref name="byteCount"/> bytes (16-byte aligned), not cleared. Blocks of 4 MiB or more
        /// are mappings of their own where the system allows it (see <see cref="Reallocate"/>), others come from the
        /// process heap.
        /// </summary>
        public static void* Allocate(nuint byteCount)
        {
            nuint total = checked(byteCount + HeaderSize);
            if (IsLarge(total))
            {
                byte* mapping = (byte*)LargeBlockMapping.Map(LargeBlockMapping.Length(total));
                if (mapping == null) throw new OutOfMemoryException();
                return Track(mapping + HeaderSize, byteCount, MappedMagic, (uint)HeaderSize);
            }
            byte* raw = (byte*)NativeMemory.Alloc(total);
            return Track(raw + HeaderSize, byteCount, PlainMagic, (uint)HeaderSize);
        }

        /// <summary>
        /// Resizes a plain block from <see cref="Allocate"/> to <paramref name="byteCount"/> bytes, keeping its content up
        /// to the smaller size, and returns its (possibly moved) address; the old pointer is invalid afterwards.
        /// A large block is remapped: its pages move without being copied or touched, which is why growing
        /// containers use this instead of allocate, copy and free. Null acts as <see cref="Allocate"/>.
        /// </summary>
        /// <exception cref="InvalidOperationException">The block is not a live plain block of this allocator.</exception>
        /// <exception cref="OutOfMemoryException">The heap is exhausted; the block is left as it was.</exception>
        public static void* Reallocate(void* block, nuint byteCount)
        {
            if (block == null) return Allocate(byteCount);
            byte* user = (byte*)block;
            byte* raw = user - HeaderSize;
            nuint size = *(nuint*)raw;
            uint magic = ((uint*)(raw + 8))[0];
            if (magic != PlainMagic && magic != MappedMagic)
            {
                ThrowHelper.ThrowInvalidOperation(ThrowHelper.BlockNotResizable);
            }
            nuint total = checked(byteCount + HeaderSize);
            bool wasMapped = magic == MappedMagic;
            bool mapped = IsLarge(total);
            byte* moved;
            if (wasMapped && mapped)
            {
                moved = (byte*)LargeBlockMapping.Remap(raw, LargeBlockMapping.Length(size + HeaderSize), LargeBlockMapping.Length(total));
                if (moved == null) throw new OutOfMemoryException();
            }
            else if (!wasMapped && !mapped)
            {
                moved = (byte*)NativeMemory.Realloc(raw, total);
            }
            else
            {
                // Crossing the mapping threshold: the block changes kind, so it is copied once, header included.
                moved = mapped ? (byte*)LargeBlockMapping.Map(LargeBlockMapping.Length(total)) : (byte*)NativeMemory.Alloc(total);
                if (moved == null) throw new OutOfMemoryException();
                Buffer.MemoryCopy(raw, moved, total, HeaderSize + (size < byteCount ? size : byteCount));
                if (wasMapped) LargeBlockMapping.Unmap(raw, LargeBlockMapping.Length(size + HeaderSize));
                else NativeMemory.Free(raw);
                ((uint*)(moved + 8))[0] = mapped ? MappedMagic : PlainMagic;
            }
            // The header travels with the block; only the size in it changes.
            *(nuint*)moved = byteCount;
            Interlocked.Add(ref s_LiveBytes, (long)byteCount - (long)size);
            return moved + HeaderSize;
        }

        /// <summary>
        /// Frees a block from this allocator. Null is ignored; a pointer this allocator does not own throws, as does a
        /// second free of a heap block while its memory still holds the spoiled tag (a freed large block is unmapped,
        /// so freeing it again faults).
        /// </summary>
        public static void Free(void* block)
        {
            if (block == null) return;
            byte* user = (byte*)block;
            nuint size = *(nuint*)(user - HeaderSize);
            uint* tag = (uint*)(user - HeaderSize + 8);
            uint magic = tag[0];
            uint padding = tag[1];
            if (magic != AlignedMagic && magic != PlainMagic && magic != MappedMagic)
            {
                ThrowHelper.ThrowInvalidOperation(ThrowHelper.BlockNotLive);
            }
            // Spoil the tag first so that a second free of the same pointer is caught.
            tag[0] = 0;
            Interlocked.Decrement(ref s_LiveBlocks);
            Interlocked.Add(ref s_LiveBytes, -(long)size);
            if (magic == AlignedMagic) NativeMemory.AlignedFree(user - padding);
            else if (magic == MappedMagic) LargeBlockMapping.Unmap(user - padding, LargeBlockMapping.Length(size + HeaderSize));
            else NativeMemory.Free(user - padding);
        }

        private static bool IsLarge(nuint total) => total >= LargeBlockMapping.MinBytes && LargeBlockMapping.Available;

        /// <summary>Sets <paramref name="byteCount"/> bytes at <paramref name="destination"/> to zero.</summary>
        public static void Clear(void* destination, nuint byteCount) => NativeMemory.Clear(destination, byteCount);

        /// <summary>Copies <paramref name="byteCount"/> bytes; overlapping ranges are copied as if through a buffer.</summary>
        public static void Copy(void* destination, void* source, nuint byteCount) => Buffer.MemoryCopy(source, destination, byteCount, byteCount);

        /// <summary>
        /// Adds <paramref name="bytes"/> to the memory-pressure balance (<see cref="PressureBytes"/>, kept exact).
        /// The garbage collector hears of it only in steps of 32 MiB, see <see cref="ForwardedFigure"/>.
        /// Amounts of zero or less are ignored.
        /// </summary>
        public static void AddPressure(long bytes)
        {
            if (bytes <= 0) return;
            long after = Interlocked.Add(ref s_PressureBytes, bytes);
            if (after >= Volatile.Read(ref s_CollectorPressureBytes) + ForwardStep) Forward();
        }

        /// <summary>Withdraws pressure added by <see cref="AddPressure"/>, with the same stepped forwarding.</summary>
        public static void RemovePressure(long bytes)
        {
            if (bytes <= 0) return;
            long after = Interlocked.Add(ref s_PressureBytes, -bytes);
            if (after < Volatile.Read(ref s_CollectorPressureBytes) - 2 * ForwardStep) Forward();
        }

        /// <summary>Net bytes reported to the garbage collector so far, always a whole number of steps; tests read it.</summary>
        internal static long CollectorPressureBytes => Volatile.Read(ref s_CollectorPressureBytes);

        /// <summary>The unit in which the collector hears of the balance.</summary>
        internal const long ForwardStep = 32L << 20;

        private static long s_CollectorPressureBytes;
        private static readonly object s_ForwardLock = new object();

        /// <summary>
        /// The figure the collector should hold, a whole number of steps, given what it holds (<paramref name="reported"/>)
        /// and the balance: raised to the balance rounded down once the balance reaches one step above it, lowered to
        /// two steps above the balance rounded down once the balance falls more than two steps below it, else kept.
        /// Each report makes the runtime induce a full collection once a few MiB have been added, yet a collection
        /// frees none of this memory unless it finalizes an undisposed owner. With the wider band below, a balance
        /// that swings by up to two steps, whatever its base (a buffer grown to tens of MiB and disposed every frame),
        /// reaches the collector at most once, while a level that stays is reported to within two steps.
        /// A negative balance (more removed than added) counts as none, so the collector is never told to drop
        /// pressure it was not given.
        /// </summary>
        internal static long ForwardedFigure(long reported, long balance)
        {
            if (balance < 0) balance = 0;
            if (balance >= reported + ForwardStep) return balance / ForwardStep * ForwardStep;
            if (balance < reported - 2 * ForwardStep) return (balance / ForwardStep + 2) * ForwardStep;
            return reported;
        }

        private static void Forward()
        {
            lock (s_ForwardLock)
            {
                // The balance may have moved since the caller looked; the lock makes each report start from the last one.
                long reported = s_CollectorPressureBytes;
                long figure = ForwardedFigure(reported, Volatile.Read(ref s_PressureBytes));
                if (figure == reported) return;
                Volatile.Write(ref s_CollectorPressureBytes, figure);
                if (figure > reported) GC.AddMemoryPressure(figure - reported);
                else GC.RemoveMemoryPressure(reported - figure);
            }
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
