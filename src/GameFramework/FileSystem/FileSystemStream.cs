using System.IO;

namespace GameFramework.FileSystem
{
    /// <summary>
    /// The host file under a container: an ordinary file, or a read-only file packaged with the game.
    /// Streams of packaged files cannot report their position, so the container only ever sets it.
    /// </summary>
    public abstract class FileSystemStream
    {
        /// <summary>Size of the one scratch buffer shared by every container and stream (main thread only).</summary>
        protected const int CachedBytesLength = 0x1000;

        /// <summary>Scratch buffer for copies between streams; main thread only.</summary>
        protected static readonly byte[] s_CachedBytes = new byte[CachedBytesLength];

        public abstract long Position { get; set; }

        public abstract long Length { get; }

        public abstract void SetLength(long length);

        public abstract void Seek(long offset, SeekOrigin origin);

        public abstract int ReadByte();

        /// <summary>Reads up to <paramref name="length"/> bytes; fewer only at the end of the stream.</summary>
        public abstract int Read(byte[] buffer, int startIndex, int length);

        /// <summary>Copies up to <paramref name="length"/> bytes from this stream into <paramref name="stream"/>; returns the bytes copied.</summary>
        public int Read(Stream stream, int length)
        {
            int bytesLeft = length;
            int bytesRead;
            while (bytesLeft > 0 && (bytesRead = Read(s_CachedBytes, 0, bytesLeft < CachedBytesLength ? bytesLeft : CachedBytesLength)) > 0)
            {
                bytesLeft -= bytesRead;
                stream.Write(s_CachedBytes, 0, bytesRead);
            }

            System.Array.Clear(s_CachedBytes, 0, CachedBytesLength);
            return length - bytesLeft;
        }

        public abstract void WriteByte(byte value);

        public abstract void Write(byte[] buffer, int startIndex, int length);

        /// <summary>Copies up to <paramref name="length"/> bytes from <paramref name="stream"/> into this stream; returns the bytes copied.</summary>
        public int Write(Stream stream, int length)
        {
            int bytesLeft = length;
            int bytesRead;
            while (bytesLeft > 0 && (bytesRead = stream.Read(s_CachedBytes, 0, bytesLeft < CachedBytesLength ? bytesLeft : CachedBytesLength)) > 0)
            {
                bytesLeft -= bytesRead;
                Write(s_CachedBytes, 0, bytesRead);
            }

            System.Array.Clear(s_CachedBytes, 0, CachedBytesLength);
            return length - bytesLeft;
        }

        public abstract void Flush();

        public abstract void Close();
    }
}
