using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace Nimbo.Engine
{
    /// <summary>
    /// Crash-safe whole-file writes: the content goes to "&lt;path&gt;.tmp" beside the target, is flushed through to the
    /// storage device, and only then moved over the target in one step. A crash or failure at any point leaves either
    /// the old file or the new one, never a mix.
    /// </summary>
    public static class AtomicFile
    {
        public const string TempSuffix = ".tmp";

        /// <summary>
        /// Writes <paramref name="path"/> through its temporary file. When <paramref name="write"/> returns false the
        /// temporary file is deleted, the target is untouched and false is returned. IO errors delete the temporary
        /// file and propagate; the target then stays as it was.
        /// </summary>
        /// <param name="path">The target file; its folder is created when missing.</param>
        /// <param name="write">Writes the whole content to the temporary file; false abandons the write.</param>
        /// <param name="beforeReplace">Called with the temporary path between the flush and the replace (tests inject
        /// a crash there).</param>
        public static bool Write(string path, Func<Stream, bool> write, Action<string>? beforeReplace = null)
        {
            ArgumentNullException.ThrowIfNull(path);
            ArgumentNullException.ThrowIfNull(write);
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            string temp = path + TempSuffix;
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    if (!write(stream))
                    {
                        stream.Dispose();
                        TryDelete(temp);
                        return false;
                    }

                    stream.Flush(flushToDisk: true);
                }

                beforeReplace?.Invoke(temp);
                File.Move(temp, path, overwrite: true);
                // The rename lives in the folder's entries: until they reach the disk, a power cut can bring the old file back.
                FlushFolder(string.IsNullOrEmpty(folder) ? "." : folder);
                return true;
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }

        private const int OpenReadOnly = 0;
        private const int OpenDirectory = 0x10000;
        private const int OpenCloseOnExec = 0x80000;

        /// <summary>Folder flushes that reached the disk, process-wide (tests read it).</summary>
        internal static int s_FolderFlushCount;

        /// <summary>
        /// Flushes a folder's entries so a rename into it survives a power cut, for writers that replace files their
        /// own way. Linux only: other systems either commit a replace with the file or give no way to flush a folder.
        /// Best effort: the new file is already in place, so a folder that cannot be opened or flushed is not an error.
        /// </summary>
        public static unsafe void FlushFolder(string folder)
        {
            if (!OperatingSystem.IsLinux()) return;
            byte[] name = new byte[Encoding.UTF8.GetMaxByteCount(folder.Length) + 1];
            Encoding.UTF8.GetBytes(folder, 0, folder.Length, name, 0);
            int descriptor;
            fixed (byte* namePointer = name)
            {
                descriptor = open(namePointer, OpenReadOnly | OpenDirectory | OpenCloseOnExec);
            }

            if (descriptor < 0) return;
            if (fsync(descriptor) == 0) System.Threading.Interlocked.Increment(ref s_FolderFlushCount);
            _ = close(descriptor);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern unsafe int open(byte* pathname, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);

        private static void TryDelete(string path)
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
