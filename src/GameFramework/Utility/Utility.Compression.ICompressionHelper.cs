/*
 * Defines the contract that Utility.Compression calls once it has checked its own arguments: an
 * implementation reads an array range or a stream, writes the result to the given output stream
 * and returns whether it succeeded.
 */
using System.IO;

namespace GameFramework
{
    public static partial class Utility
    {
        public static partial class Compression
        {
            /// <summary>Compresses and decompresses; each operation returns false on failure.</summary>
            public interface ICompressionHelper
            {
                bool Compress(byte[] bytes, int offset, int length, Stream compressedStream);

                bool Compress(Stream stream, Stream compressedStream);

                bool Decompress(byte[] bytes, int offset, int length, Stream decompressedStream);

                bool Decompress(Stream stream, Stream decompressedStream);
            }
        }
    }
}
