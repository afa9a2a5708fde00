using System;
using System.IO;
using GameFramework.Download;

namespace GameFramework.Tests.Update
{
    /// <summary>
    /// Drives the file-operation seam: counts operations, fails the k-th with an IO error, or copies the folder just
    /// before the k-th and then stops the run as a crash there would.
    /// </summary>
    internal sealed class FileFaults : IDisposable
    {
        internal const string InjectedText = "injected failure";

        private int m_Count;

        private FileFaults(Action<int, FileOperationKind, string> onOperation)
        {
            FileOperations.s_BeforeOperation = (kind, path) => onOperation(++m_Count, kind, path);
        }

        internal int Operations => m_Count;

        /// <summary>Counts only; with <paramref name="noReplace"/> the platform replace always fails.</summary>
        internal static FileFaults Count(bool noReplace = false) => new FileFaults((_, kind, _) => FailReplace(noReplace, kind));

        /// <summary>The k-th operation (1-based) throws an IO error; the others run.</summary>
        internal static FileFaults FailAt(int k, bool noReplace = false) => new FileFaults((n, kind, path) =>
        {
            if (n == k) throw new IOException(InjectedText + " " + k + " (" + kind + " " + Path.GetFileName(path) + ")");
            FailReplace(noReplace, kind);
        });

        /// <summary>Before the k-th operation the folder is copied to <paramref name="snapshot"/> and the run stops.</summary>
        internal static FileFaults CrashAt(int k, string folder, string snapshot, bool noReplace = false) => new FileFaults((n, kind, _) =>
        {
            FailReplace(noReplace && n != k, kind);
            if (n == k)
            {
                CopyFolder(folder, snapshot);
                FileOperations.s_BeforeOperation = (_, _) => throw new CrashException();
                throw new CrashException();
            }
        });

        public void Dispose() => FileOperations.Reset();

        /// <summary>Whether the crash is the exception or what it wraps.</summary>
        internal static bool IsCrash(Exception? exception)
        {
            for (; exception != null; exception = exception.InnerException)
            {
                if (exception is CrashException) return true;
            }

            return false;
        }

        /// <summary>Stands for a file system without the platform's replace-with-backup.</summary>
        private static void FailReplace(bool noReplace, FileOperationKind kind)
        {
            if (noReplace && kind == FileOperationKind.Replace) throw new IOException("replace is not supported here");
        }

        internal static void CopyFolder(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, ReadIgnoringLocks(file));
            }
        }

        /// <summary>
        /// A file still open for writing holds the runtime's exclusive advisory lock, which a crash would drop; the
        /// snapshot reads it through the system's own calls, which do not take that lock.
        /// </summary>
        private static byte[] ReadIgnoringLocks(string path)
        {
            int descriptor = open(path, 0);
            if (descriptor < 0) throw new IOException("Cannot open '" + path + "' for the snapshot.");
            try
            {
                using var content = new MemoryStream();
                byte[] buffer = new byte[65536];
                nint read;
                while ((read = ReadFile(descriptor, buffer, buffer.Length)) > 0) content.Write(buffer, 0, (int)read);
                return content.ToArray();
            }
            finally
            {
                _ = close(descriptor);
            }
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string pathname, int flags);

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "read", SetLastError = true)]
        private static extern nint ReadFile(int fd, byte[] buffer, nint count);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);

        /// <summary>Stands for the process dying: nothing after it runs, not even clean-up.</summary>
        internal sealed class CrashException : Exception
        {
        }
    }

    /// <summary>A fresh folder under the temporary path, deleted afterwards.</summary>
    internal sealed class TempFolder : IDisposable
    {
        internal TempFolder()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nimbo-update-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        internal string Path { get; }

        internal string File(string name) => System.IO.Path.Combine(Path, name);

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
