using System;
using System.IO;
using GameFramework;
using GameFramework.FileSystem;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// A read-only container packaged with the game, addressed as "jar:…!/assets/&lt;name&gt;". On the desktop the
    /// package's assets are the game's read-only content folder, so the part after the last "!/assets/" is opened
    /// there; it may not leave that folder.
    /// </summary>
    public sealed class AndroidFileSystemStream : FileSystemStream
    {
        private const string SplitFlag = "!/assets/";

        private readonly FileStream m_FileStream;
        private bool m_Closed;

        public AndroidFileSystemStream(string fullPath, FileSystemAccess access, bool createNew)
        {
            if (string.IsNullOrEmpty(fullPath))
            {
                throw new GameFrameworkException("Full path is invalid.");
            }

            if (createNew)
            {
                throw new GameFrameworkException("Create new is not supported in AndroidFileSystemStream.");
            }

            if (access != FileSystemAccess.Read)
            {
                throw new GameFrameworkException("Access is invalid.");
            }

            int position = fullPath.LastIndexOf(SplitFlag, StringComparison.Ordinal);
            if (position < 0)
            {
                throw new GameFrameworkException("Can not find split flag in full path.");
            }

            string fileName = fullPath.Substring(position + SplitFlag.Length);
            string? assetPath = ResolveAssetPath(fileName);
            try
            {
                m_FileStream = assetPath != null
                    ? new FileStream(assetPath, FileMode.Open, FileAccess.Read, FileShare.Read)
                    : throw new FileNotFoundException();
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                throw new GameFrameworkException(Utility.Text.Format("Open file '{0}' from Android asset manager failure.", fullPath), exception);
            }
        }

        public override long Position
        {
            get => throw new GameFrameworkException("Get position is not supported in AndroidFileSystemStream.");
            set => Seek(value, SeekOrigin.Begin);
        }

        /// <summary>The bytes the packaged file holds.</summary>
        public override long Length => m_FileStream.Length;

        public override void SetLength(long length)
        {
            throw new GameFrameworkException("SetLength is not supported in AndroidFileSystemStream.");
        }

        public override void Seek(long offset, SeekOrigin origin) => m_FileStream.Seek(offset, origin);

        public override int ReadByte() => m_FileStream.ReadByte();

        public override int Read(byte[] buffer, int startIndex, int length) => m_FileStream.Read(buffer, startIndex, length);

        public override void WriteByte(byte value)
        {
            throw new GameFrameworkException("Write is not supported in AndroidFileSystemStream.");
        }

        public override void Write(byte[] buffer, int startIndex, int length)
        {
            throw new GameFrameworkException("Write is not supported in AndroidFileSystemStream.");
        }

        public override void Flush()
        {
            throw new GameFrameworkException("Flush is not supported in AndroidFileSystemStream.");
        }

        public override void Close()
        {
            if (m_Closed)
            {
                return;
            }

            m_Closed = true;
            m_FileStream.Dispose();
        }

        // The asset name is outside input: a rooted name or one that climbs out of the content folder is refused.
        private static string? ResolveAssetPath(string fileName)
        {
            if (fileName.Length == 0 || System.IO.Path.IsPathRooted(fileName))
            {
                return null;
            }

            string root = System.IO.Path.GetFullPath(Paths.ContentPath);
            string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, fileName));
            string rootWithSeparator = System.IO.Path.EndsInDirectorySeparator(root) ? root : root + System.IO.Path.DirectorySeparatorChar;
            return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
        }
    }
}
