using System;
using System.IO;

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
                return true;
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }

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
