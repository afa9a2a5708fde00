using System;
using System.Runtime.InteropServices;

namespace Nimbo.Engine
{
    /// <summary>
    /// Large plain blocks of <see cref="UnmanagedMemory"/> as anonymous mappings of their own (Linux only), so that
    /// resizing one moves its pages instead of copying them into fresh ones, and huge pages, where the system grants
    /// them on request, cut the page faults of first use. The C heap maps large blocks too, but once it has freed
    /// one it raises its own threshold and serves the next ones of that size from its arena, where each growth
    /// copies the whole block into memory that is faulted in page by page; a container that grows to tens of MiB
    /// and is disposed every frame then spends most of its time in the kernel.
    /// Where the calls are missing (another system, or no C library to bind), <see cref="Available"/> is false
    /// and every block stays on the C heap.
    /// </summary>
    internal static unsafe class LargeBlockMapping
    {
        /// <summary>Blocks of this size or more (header included) are mapped.</summary>
        internal const nuint MinBytes = 4 << 20;

        private const int ProtReadWrite = 0x1 | 0x2;
        private const int MapPrivateAnonymous = 0x02 | 0x20;
        private const int MremapMayMove = 1;
        private const int MadviseHugePage = 14;

        private static readonly nuint s_PageMask = (nuint)Environment.SystemPageSize - 1;

        /// <summary>True when blocks can be mapped; decided once by mapping and unmapping one page.</summary>
        internal static readonly bool Available = Probe();

        [DllImport("libc", EntryPoint = "mmap")]
        private static extern void* Mmap(void* address, nuint length, int protection, int flags, int fd, nint offset);

        [DllImport("libc", EntryPoint = "mremap")]
        private static extern void* Mremap(void* address, nuint oldLength, nuint newLength, int flags);

        [DllImport("libc", EntryPoint = "munmap")]
        private static extern int Munmap(void* address, nuint length);

        [DllImport("libc", EntryPoint = "madvise")]
        private static extern int Madvise(void* address, nuint length, int advice);

        /// <summary>The mapped length of a block of <paramref name="bytes"/> (header included): whole pages.</summary>
        internal static nuint Length(nuint bytes) => (bytes + s_PageMask) & ~s_PageMask;

        /// <summary>A fresh zero-filled mapping of <paramref name="length"/> bytes, or null when the system refuses it.</summary>
        internal static void* Map(nuint length)
        {
            void* mapping = Mmap(null, length, ProtReadWrite, MapPrivateAnonymous, -1, 0);
            if (mapping == (void*)-1) return null;
            // Only a hint: refused where huge pages are off, which costs nothing but the faults it would have saved.
            Madvise(mapping, length, MadviseHugePage);
            return mapping;
        }

        /// <summary>
        /// The mapping resized to <paramref name="newLength"/>, possibly moved (its pages go along, nothing is copied);
        /// null when the system refuses, and then the old mapping is untouched.
        /// </summary>
        internal static void* Remap(void* mapping, nuint oldLength, nuint newLength)
        {
            void* moved = Mremap(mapping, oldLength, newLength, MremapMayMove);
            if (moved == (void*)-1) return null;
            if (newLength > oldLength) Madvise(moved, newLength, MadviseHugePage);
            return moved;
        }

        /// <summary>Gives the mapping back to the system.</summary>
        internal static void Unmap(void* mapping, nuint length) => Munmap(mapping, length);

        private static bool Probe()
        {
            if (!OperatingSystem.IsLinux()) return false;
            try
            {
                nuint page = s_PageMask + 1;
                void* mapping = Mmap(null, page, ProtReadWrite, MapPrivateAnonymous, -1, 0);
                if (mapping == (void*)-1) return false;
                return Munmap(mapping, page) == 0;
            }
            catch (DllNotFoundException)
            {
                return false;
            }
            catch (EntryPointNotFoundException)
            {
                return false;
            }
        }
    }
}
