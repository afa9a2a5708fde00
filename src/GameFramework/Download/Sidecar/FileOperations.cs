using System;
using System.IO;

namespace GameFramework.Download
{
    /// <summary>The kinds of file operation the update pipeline performs; each passes <see cref="FileOperations"/> first.</summary>
    internal enum FileOperationKind : byte
    {
        CreateDirectory,
        Create,
        Write,
        Flush,
        Move,
        Replace,
        Delete,
        OpenRead,
    }

    /// <summary>
    /// The one door of every file change the update pipeline makes (create, write, flush, move, replace, delete), so a
    /// test can fail any one of them or copy the folder just before it, which is what a crash at that point leaves.
    /// </summary>
    internal static class FileOperations
    {
        /// <summary>Called before each operation with its kind and path; throwing fails the operation. Tests only.</summary>
        internal static Action<FileOperationKind, string>? s_BeforeOperation;

        internal static void Reset() => s_BeforeOperation = null;

        internal static void CreateDirectory(string path)
        {
            Before(FileOperationKind.CreateDirectory, path);
            Directory.CreateDirectory(path);
        }

        internal static FileStream Create(string path, FileMode mode, FileAccess access, FileShare share)
        {
            Before(FileOperationKind.Create, path);
            return new FileStream(path, mode, access, share);
        }

        internal static void Write(FileStream stream, ReadOnlySpan<byte> bytes)
        {
            Before(FileOperationKind.Write, stream.Name);
            stream.Write(bytes);
        }

        /// <summary>Flushes through to the storage device, not only the stream's buffer.</summary>
        internal static void Flush(FileStream stream)
        {
            Before(FileOperationKind.Flush, stream.Name);
            stream.Flush(flushToDisk: true);
        }

        internal static void Move(string sourcePath, string destPath)
        {
            Before(FileOperationKind.Move, destPath);
            File.Move(sourcePath, destPath);
        }

        /// <summary>The platform's replace: source becomes dest, the old dest becomes the backup, in one step for dest's name.</summary>
        internal static void Replace(string sourcePath, string destPath, string backupPath)
        {
            Before(FileOperationKind.Replace, destPath);
            File.Replace(sourcePath, destPath, backupPath);
        }

        /// <summary>Opens an installed file for reading; a seam so a test can see which files were read at all.</summary>
        internal static FileStream OpenRead(string path, int bufferSize, FileOptions options)
        {
            Before(FileOperationKind.OpenRead, path);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize, options);
        }

        internal static void Delete(string path)
        {
            Before(FileOperationKind.Delete, path);
            File.Delete(path);
        }

        private static void Before(FileOperationKind kind, string path) => s_BeforeOperation?.Invoke(kind, path);
    }
}
