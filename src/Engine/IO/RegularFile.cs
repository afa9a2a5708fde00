using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace Nimbo.Engine
{
    /// <summary>
    /// Reads of files whose path comes from outside (a settings file, a store file): only an ordinary file on disk is
    /// opened. A named pipe would block the open until some other process writes to it, and a device such as
    /// "/dev/zero" never ends, so anything but a regular file is refused before it is opened.
    /// </summary>
    public static class RegularFile
    {
        /// <summary>Whether <paramref name="path"/> names an existing regular file (links are followed).</summary>
        public static bool Exists(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            if (!File.Exists(path)) return false;
            return IsRegular(path) != false;
        }

        /// <summary>
        /// Like <see cref="File.ReadAllBytes"/>, but a path that is not a regular file raises <see cref="IOException"/>
        /// without being opened.
        /// </summary>
        public static byte[] ReadAllBytes(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            if (IsRegular(path) == false) ThrowHelper.ThrowNotRegularFile(path);
            return File.ReadAllBytes(path);
        }

        /// <summary>True or false when the file type could be read; null when it could not (missing file, other platform).</summary>
        private static bool? IsRegular(string path)
        {
            if (OperatingSystem.IsLinux()) return LinuxIsRegular(path);
            if (OperatingSystem.IsWindows())
            {
                try
                {
                    return (File.GetAttributes(path) & (FileAttributes.Device | FileAttributes.Directory)) == 0;
                }
                catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
                {
                    return null;
                }
            }

            return null;
        }

        private const int AtFdCwd = -100;
        private const uint StatxType = 0x1;
        private const int StatxModeOffset = 28;
        private const int StatxSize = 256;
        private const int TypeMask = 0xF000;
        private const int TypeRegular = 0x8000;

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
                    if (statx(AtFdCwd, namePointer, 0, StatxType, buffer) != 0) return null;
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
