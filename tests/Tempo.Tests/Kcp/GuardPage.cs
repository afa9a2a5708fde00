using System;
using System.Runtime.InteropServices;

namespace Tempo.Tests
{
    /// <summary>
    /// Anonymous memory whose last page is made inaccessible: <see cref="Place"/> copies an input so that it ends
    /// exactly where that page begins, and a read one byte past the input kills the test run with a fault instead
    /// of passing unseen. Linux only (mmap and mprotect); elsewhere <see cref="IsSupported"/> is false.
    /// </summary>
    internal sealed unsafe class GuardPage : IDisposable
    {
        private const int PROT_NONE = 0;
        private const int PROT_READ = 1;
        private const int PROT_WRITE = 2;
        private const int MAP_PRIVATE = 0x02;
        private const int MAP_ANONYMOUS = 0x20;

        private readonly byte* m_Base;
        private readonly nuint m_Length;
        private readonly int m_Usable;

        public static bool IsSupported => OperatingSystem.IsLinux();

        public const string UnsupportedNote = "guard-page checks need mmap and mprotect (Linux); skipped on this system";

        public GuardPage(int capacity)
        {
            if (!IsSupported)
            {
                throw new PlatformNotSupportedException(UnsupportedNote);
            }

            int page = Environment.SystemPageSize;
            int dataPages = (capacity + page - 1) / page;
            m_Usable = dataPages * page;
            m_Length = (nuint)(m_Usable + page);
            void* mapped = mmap(null, m_Length, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
            if (mapped == (void*)-1)
            {
                throw new InvalidOperationException("mmap failed: " + Marshal.GetLastPInvokeError());
            }

            m_Base = (byte*)mapped;
            if (mprotect(m_Base + m_Usable, (nuint)page, PROT_NONE) != 0)
            {
                throw new InvalidOperationException("mprotect failed: " + Marshal.GetLastPInvokeError());
            }
        }

        public int Capacity => m_Usable;

        /// <summary>Copies <paramref name="data"/> to end right before the guard page; the returned pointer is its start.</summary>
        public byte* Place(ReadOnlySpan<byte> data)
        {
            if (data.Length > m_Usable)
            {
                throw new ArgumentOutOfRangeException(nameof(data), "input larger than the guarded area");
            }

            byte* start = m_Base + m_Usable - data.Length;
            data.CopyTo(new Span<byte>(start, data.Length));
            return start;
        }

        public void Dispose() => munmap(m_Base, m_Length);

        [DllImport("libc", SetLastError = true)]
        private static extern void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset);

        [DllImport("libc", SetLastError = true)]
        private static extern int mprotect(void* addr, nuint len, int prot);

        [DllImport("libc", SetLastError = true)]
        private static extern int munmap(void* addr, nuint length);
    }
}
