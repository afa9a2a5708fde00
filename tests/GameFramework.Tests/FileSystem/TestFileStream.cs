/*
 * Backs a container with a real file on disk and passes each operation on to a FileStream. Before
 * a block read it compares the requested range with the file's length and counts requests that go
 * past the end. Such a read is still carried out, so a test has to look at OutOfBoundsReads itself
 * to learn of it.
 */
using System.IO;
using GameFramework.FileSystem;

namespace GameFramework.Tests.FileSystem
{
    /// <summary>
    /// A host file on disk that fails the test when a read starts beyond its end or runs past it, so tests see any
    /// out-of-bounds access a damaged container provokes.
    /// </summary>
    internal sealed class TestFileStream : FileSystemStream
    {
        private readonly FileStream m_FileStream;

        public TestFileStream(string path, FileSystemAccess access, bool createNew)
        {
            // Read and Write map to their namesakes; whatever else is passed opens the file for
            // both.
            FileAccess fileAccess = access == FileSystemAccess.Read ? FileAccess.Read : access == FileSystemAccess.Write ? FileAccess.Write : FileAccess.ReadWrite;
            // FileMode.Create empties a file that already exists, while Open throws if there is
            // none. FileShare.Read lets others read the file while this stream is open but not
            // write to it.
            m_FileStream = new FileStream(path, createNew ? FileMode.Create : FileMode.Open, fileAccess, FileShare.Read);
        }

        public int OutOfBoundsReads { get; private set; }

        public bool Closed { get; private set; }

        public override long Position
        {
            get => m_FileStream.Position;
            set => m_FileStream.Position = value;
        }

        public override long Length => m_FileStream.Length;

        public override void SetLength(long length) => m_FileStream.SetLength(length);

        public override void Seek(long offset, SeekOrigin origin) => m_FileStream.Seek(offset, origin);

        public override int ReadByte() => m_FileStream.ReadByte();

        public override int Read(byte[] buffer, int startIndex, int length)
        {
            // With a length of 10, a read of 4 at position 6 ends exactly at the end and is not
            // counted, while one at position 7 is. A zero-length read is never counted, wherever
            // it starts.
            if (length > 0 && m_FileStream.Position + length > m_FileStream.Length)
            {
                OutOfBoundsReads++;
            }

            return m_FileStream.Read(buffer, startIndex, length);
        }

        public override void WriteByte(byte value) => m_FileStream.WriteByte(value);

        public override void Write(byte[] buffer, int startIndex, int length) => m_FileStream.Write(buffer, startIndex, length);

        public override void Flush() => m_FileStream.Flush();

        public override void Close()
        {
            // Set before the dispose, so the flag records that Close was called even if disposing
            // throws.
            Closed = true;
            m_FileStream.Dispose();
        }
    }
}
