/*
 * Serves a container's read operations from a single FileStream opened in the constructor. The
 * constructor checks the arguments, cuts the asset name out of the full path, and has
 * ResolveAssetPath map it to a file below the content folder. Reads, seeks and length go straight
 * to that stream, while writing, resizing, flushing and reading the position end in the throw
 * helper. Close may be called repeatedly.
 */
using System;
using System.IO;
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
                ThrowHelper.ThrowFullPathInvalid();
            }

            if (createNew)
            {
                ThrowHelper.ThrowAndroidCreateNewNotSupported();
            }

            if (access != FileSystemAccess.Read)
            {
                ThrowHelper.ThrowAccessInvalid();
            }

            // The last marker counts, so an earlier "!/assets/" stays part of the prefix. For
            // "jar:x.apk!/assets/a.dat" the marker is at 9 and is 9 characters long, so the name
            // starts at 18 and is "a.dat".
            int position = fullPath.LastIndexOf(SplitFlag, StringComparison.Ordinal);
            if (position < 0)
            {
                ThrowHelper.ThrowAndroidSplitFlagNotFound();
            }

            string fileName = fullPath.Substring(position + SplitFlag.Length);
            string? assetPath = ResolveAssetPath(fileName);
            try
            {
                // A refused name raises FileNotFoundException, which is an IOException, so the
                // filter below catches it and it is reported in the same way as a file that is
                // missing or cannot be opened.
                m_FileStream = assetPath != null
                    ? new FileStream(assetPath, FileMode.Open, FileAccess.Read, FileShare.Read)
                    : throw new FileNotFoundException();
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                ThrowHelper.ThrowAndroidOpenFailure(fullPath, exception);
            }
        }

        public override long Position
        {
            // Only assignment works, as a seek from the start; callers have to track the position
            // themselves.
            get => ThrowHelper.ThrowAndroidGetPositionNotSupported();
            set => Seek(value, SeekOrigin.Begin);
        }

        /// <summary>The bytes the packaged file holds.</summary>
        public override long Length => m_FileStream.Length;

        public override void SetLength(long length)
        {
            ThrowHelper.ThrowAndroidSetLengthNotSupported();
        }

        public override void Seek(long offset, SeekOrigin origin) => m_FileStream.Seek(offset, origin);

        public override int ReadByte() => m_FileStream.ReadByte();

        public override int Read(byte[] buffer, int startIndex, int length) => m_FileStream.Read(buffer, startIndex, length);

        public override void WriteByte(byte value)
        {
            ThrowHelper.ThrowAndroidWriteNotSupported();
        }

        public override void Write(byte[] buffer, int startIndex, int length)
        {
            ThrowHelper.ThrowAndroidWriteNotSupported();
        }

        public override void Flush()
        {
            ThrowHelper.ThrowAndroidFlushNotSupported();
        }

        public override void Close()
        {
            if (m_Closed)
            {
                return;
            }

            // Set before disposal, so a second call returns early even if Dispose throws.
            m_Closed = true;
            m_FileStream.Dispose();
        }

        // The asset name is outside input: a rooted name or one that climbs out of the content folder is refused.
        private static string? ResolveAssetPath(string fileName)
        {
            // Path.Combine would discard the root if the name were rooted, so such names are
            // turned away first, as is an empty name.
            if (fileName.Length == 0 || System.IO.Path.IsPathRooted(fileName))
            {
                return null;
            }

            string root = System.IO.Path.GetFullPath(Paths.ContentPath);
            // GetFullPath resolves ".." segments before the comparison: "a/../b.dat" becomes
            // "b.dat" under the root and is accepted, whereas "../b.dat" lands outside it and
            // gives null.
            string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, fileName));
            // Without the trailing separator, a root of "/game/Content" would also match the
            // sibling "/game/Content2/x".
            string rootWithSeparator = System.IO.Path.EndsInDirectorySeparator(root) ? root : root + System.IO.Path.DirectorySeparatorChar;
            return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
        }
    }
}
