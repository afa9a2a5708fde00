/*
 * Backs a container with a FileStream whose mode and access are chosen in the constructor from the
 * requested access and createNew. After that each operation is passed directly to the stream, so
 * its exceptions reach the caller unchanged. Close disposes the stream once and ignores later
 * calls.
 */
using System.IO;
using GameFramework.FileSystem;

namespace NimboGameFramework.Runtime
{
    /// <summary>The host file of a container as an ordinary file on disk.</summary>
    public sealed class CommonFileSystemStream : FileSystemStream
    {
        private readonly FileStream m_FileStream;
        private bool m_Closed;

        public CommonFileSystemStream(string fullPath, FileSystemAccess access, bool createNew)
        {
            if (string.IsNullOrEmpty(fullPath))
            {
                ThrowHelper.ThrowFullPathInvalid();
            }

            switch (access)
            {
                case FileSystemAccess.Read:
                    // The file must already exist, whatever createNew says, and no folder is made
                    // for it. Other readers may open it at the same time.
                    m_FileStream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                    break;

                case FileSystemAccess.Write:
                case FileSystemAccess.ReadWrite:
                    // A bare file name yields an empty directory, so there is nothing to create
                    // and the file is resolved against the current directory.
                    string? directory = System.IO.Path.GetDirectoryName(fullPath);
                    if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
                    {
                        Directory.CreateDirectory(directory);
                    }

                    // Loading an existing container reads its tables even when its files may only be written.
                    m_FileStream = new FileStream(fullPath, createNew ? FileMode.Create : FileMode.Open,
                        access == FileSystemAccess.Write && createNew ? FileAccess.Write : FileAccess.ReadWrite, FileShare.Read);
                    break;

                // Any other access value is rejected, so no stream is opened for it.
                default:
                    ThrowHelper.ThrowAccessInvalid();
                    break;
            }
        }

        public override long Position
        {
            get => m_FileStream.Position;
            // Moves the stream directly; together with the getter this lets callers save a
            // position and return to it.
            set => m_FileStream.Position = value;
        }

        public override long Length => m_FileStream.Length;

        public override void SetLength(long length) => m_FileStream.SetLength(length);

        public override void Seek(long offset, SeekOrigin origin) => m_FileStream.Seek(offset, origin);

        public override int ReadByte() => m_FileStream.ReadByte();

        public override int Read(byte[] buffer, int startIndex, int length) => m_FileStream.Read(buffer, startIndex, length);

        public override void WriteByte(byte value) => m_FileStream.WriteByte(value);

        public override void Write(byte[] buffer, int startIndex, int length) => m_FileStream.Write(buffer, startIndex, length);

        /// <summary>
        /// Passes buffered bytes to the operating system; this overload does not force them onto
        /// the device.
        /// </summary>
        public override void Flush() => m_FileStream.Flush();

        public override void Close()
        {
            if (m_Closed)
            {
                return;
            }

            // The flag goes up first, so the stream is disposed at most once.
            m_Closed = true;
            m_FileStream.Dispose();
        }
    }
}
