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

        [DllImport("libc", SetLastError = true)]
        private static extern unsafe int statx(int dirfd, byte* pathname, int flags, uint mask, byte* statxbuf);
    }
}
