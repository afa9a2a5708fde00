using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace GameFramework.FileSystem
{
    /// <summary>
    /// Whether a path names something other than an ordinary file. A named pipe blocks its opener until another
    /// process writes to it and a device never ends, so containers and the files written into them are opened only
    /// when they are regular files.
    /// </summary>
    internal static class HostFile
    {
        private const int AtFdCwd = -100;
        private const uint StatxType = 0x1;
        private const int StatxModeOffset = 28;
        private const int StatxSize = 256;
        private const int TypeMask = 0xF000;
        private const int TypeRegular = 0x8000;

        /// <summary>True only when the path exists and is known not to be a regular file (links are followed); false
        /// for regular files, missing paths and paths the platform cannot tell about (an application package).</summary>
        internal static bool IsKnownNotRegular(string path)
        {
            if (OperatingSystem.IsLinux())
            {
                return LinuxIsRegular(path) == false;
            }

            if (OperatingSystem.IsWindows())
            {
                try
                {
                    return File.Exists(path) && (File.GetAttributes(path) & FileAttributes.Device) != 0;
                }
                catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException || exception is ArgumentException)
                {
                    return false;
                }
            }

            return false;
        }

        private static unsafe bool? LinuxIsRegular(string path)
        {
            // statx's buffer layout is the same on every Linux architecture, unlike stat's.
            byte[] name = new byte[Encoding.UTF8.GetMaxByteCount(path.Length) + 1];
            Encoding.UTF8.GetBytes(path, 0, path.Length, name, 0);
            byte* buffer = stackalloc byte[StatxSize];
            try
            {
                fixed (byte* namePointer = name)
                {
                    if (statx(AtFdCwd, namePointer, 0, StatxType, buffer) != 0)
                    {
                        return null;
                    }
                }
            }
            catch (Exception exception) when (exception is DllNotFoundException || exception is EntryPointNotFoundException)
            {
                return null;
            }

            ushort mode = *(ushort*)(buffer + StatxModeOffset);
            return (mode & TypeMask) == TypeRegular;
        }

        /// <summary>Like <see cref="File.ReadAllBytes"/>; a path that is not a regular file fails with <see cref="IOException"/> unopened.</summary>
        internal static byte[] ReadAllBytes(string path)
        {
            ThrowIfNotRegular(path);
            return File.ReadAllBytes(path);
        }

        /// <summary>Opens an existing file to read, shared with readers; one that is not a regular file fails with <see cref="IOException"/> unopened.</summary>
        internal static FileStream OpenRead(string path)
        {
            ThrowIfNotRegular(path);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        private static void ThrowIfNotRegular(string path)
        {
            if (IsKnownNotRegular(path))
            {
                ThrowHelper.ThrowNotRegularFile(path);
            }
        }

        /// <summary>True when the path exists and is a regular file (or the platform cannot tell, as in a package).</summary>
        internal static bool IsRegularFile(string path) => File.Exists(path) && !IsKnownNotRegular(path);

        /// <summary>Flushes a closed file's bytes through to the storage device.</summary>
        internal static void FlushToDisk(string path)
        {
            using FileStream stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            stream.Flush(flushToDisk: true);
        }

        /// <summary>
        /// Flushes a folder's entries, so a rename into it survives a power cut. Linux only (other systems commit a
        /// replace with the file or give no way to flush a folder); best effort, since the file is already in place.
        /// </summary>
        internal static unsafe void FlushFolder(string? folder)
        {
            if (!OperatingSystem.IsLinux())
            {
                return;
            }

            folder = string.IsNullOrEmpty(folder) ? "." : folder;
            byte[] name = new byte[Encoding.UTF8.GetMaxByteCount(folder.Length) + 1];
            Encoding.UTF8.GetBytes(folder, 0, folder.Length, name, 0);
            try
            {
                int descriptor;
                fixed (byte* namePointer = name)
                {
                    descriptor = open(namePointer, OpenReadOnly | OpenDirectory | OpenCloseOnExec);
                }

                if (descriptor < 0)
                {
                    return;
                }

                if (fsync(descriptor) == 0)
                {
                    System.Threading.Interlocked.Increment(ref s_FolderFlushCount);
                }

                _ = close(descriptor);
            }
            catch (Exception exception) when (exception is DllNotFoundException || exception is EntryPointNotFoundException)
            {
            }
        }

        private const int OpenReadOnly = 0;
        private const int OpenDirectory = 0x10000;
        private const int OpenCloseOnExec = 0x80000;

        /// <summary>Folder flushes that reached the disk, process-wide (tests read it).</summary>
        internal static int s_FolderFlushCount;

        [DllImport("libc", SetLastError = true)]
        private static extern unsafe int open(byte* pathname, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern unsafe int statx(int dirfd, byte* pathname, int flags, uint mask, byte* statxbuf);
    }
}
