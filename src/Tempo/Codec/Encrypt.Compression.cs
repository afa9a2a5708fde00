using System;
using System.IO;
using System.IO.Compression;
using System.Text;
using K4os.Compression.LZ4;

namespace Tempo
{
    public partial class Encrypt
    {
        private const int InflateChunk = 8192;
        private const int LZ4UnknownSizeLimit = 1048576;

        /// <summary>Raw Deflate of the whole array at the compressor's default level; null or empty input comes back as it is.</summary>
        public static byte[] Compress(byte[] bytes)
        {
            if (bytes == null || bytes.Length == 0)
            {
                return bytes!;
            }

            return Deflate(bytes, 0, bytes.Length, CompressionLevel.Optimal);
        }

        /// <summary>Raw Deflate of a range; null input or a count of 0 or less gives an empty array.</summary>
        public static byte[] Compress(byte[] bytes, int offset, int count, CompressionLevel level = CompressionLevel.Fastest)
        {
            if (bytes == null || count <= 0)
            {
                return Array.Empty<byte>();
            }

            return Deflate(bytes, offset, count, level);
        }

        /// <summary>Raw Deflate of a range into a scratch array; true only when the result is shorter than the input.</summary>
        public static bool CompressRent(byte[] bytes, int offset, int count, out byte[]? rented, out int length, CompressionLevel level = CompressionLevel.Fastest)
        {
            rented = null;
            length = 0;
            if (bytes == null || count < 1)
            {
                return false;
            }

            byte[] scratch = RentScratch(count + count / 256 + 16);
            try
            {
                int written;
                using (MemoryStream output = new MemoryStream(scratch, 0, scratch.Length, true))
                {
                    using (DeflateStream deflate = new DeflateStream(output, level, true))
                    {
                        deflate.Write(bytes, offset, count);
                    }

                    written = (int)output.Position;
                }

                if (written < count)
                {
                    rented = scratch;
                    length = written;
                    return true;
                }
            }
            catch
            {
                // Output that does not fit the fixed scratch stream, or a bad range: no gain to hand out.
            }

            ReturnScratch(scratch);
            return false;
        }

        /// <summary>Inflates the whole array; anything that is not raw Deflate gives an empty array.</summary>
        public static byte[] Decompress(byte[] data) => data == null ? Array.Empty<byte>() : Decompress(data, 0, data.Length);

        /// <summary>Inflates a range; anything that is not raw Deflate gives an empty array.</summary>
        public static byte[] Decompress(byte[] data, int offset, int count)
        {
            try
            {
                using MemoryStream input = new MemoryStream(data, offset, count, false);
                using DeflateStream inflate = new DeflateStream(input, CompressionMode.Decompress);
                using MemoryStream output = new MemoryStream();
                inflate.CopyTo(output);
                return output.ToArray();
            }
            catch
            {
                return Array.Empty<byte>();
            }
        }

        /// <summary>Inflates a range into a scratch array grown as needed.</summary>
        public static bool DecompressRent(byte[] data, int offset, int count, out byte[]? rented, out int length)
        {
            rented = null;
            length = 0;
            if (data == null)
            {
                return false;
            }

            byte[] chunk = RentScratch(InflateChunk);
            byte[]? output = null;
            try
            {
                output = RentScratch(Math.Max(InflateChunk, Math.Min(65536, 3 * Math.Max(count, 0))));
                int total = 0;
                using MemoryStream input = new MemoryStream(data, offset, count, false);
                using DeflateStream inflate = new DeflateStream(input, CompressionMode.Decompress);
                while (true)
                {
                    int read = inflate.Read(chunk, 0, InflateChunk);
                    if (read == 0)
                    {
                        rented = output;
                        length = total;
                        output = null;
                        return true;
                    }

                    if (total + read > output.Length)
                    {
                        byte[] larger = RentScratch(Math.Max(output.Length * 2, total + read));
                        Buffer.BlockCopy(output, 0, larger, 0, total);
                        byte[] old = output;
                        output = larger;
                        ReturnScratch(old);
                    }

                    Buffer.BlockCopy(chunk, 0, output, total, read);
                    total += read;
                }
            }
            catch
            {
                return false;
            }
            finally
            {
                ReturnScratch(chunk);
                if (output != null)
                {
                    ReturnScratch(output);
                }
            }
        }

        /// <summary>One LZ4 block (no frame) of a range at the fast level; true only when the block is shorter than the input.</summary>
        public static bool LZ4CompressRent(byte[] bytes, int offset, int count, out byte[]? rented, out int length)
        {
            rented = null;
            length = 0;
            if (bytes == null || count <= 0)
            {
                return false;
            }

            byte[] scratch = RentScratch(LZ4Codec.MaximumOutputSize(count));
            try
            {
                int encoded = LZ4Codec.Encode(bytes.AsSpan(offset, count), scratch.AsSpan(), LZ4Level.L00_FAST);
                if (encoded > 0 && encoded < count)
                {
                    rented = scratch;
                    length = encoded;
                    return true;
                }
            }
            catch
            {
                // A bad range: nothing to hand out.
            }

            ReturnScratch(scratch);
            return false;
        }

        /// <summary>Decodes a block that must come to exactly <paramref name="decodedSize"/> bytes.</summary>
        public static bool LZ4DecompressRent(byte[] data, int offset, int count, int decodedSize, out byte[]? rented, out int length)
        {
            rented = null;
            length = 0;
            if (data == null || count <= 0 || decodedSize <= 0)
            {
                return false;
            }

            byte[] scratch = RentScratch(decodedSize);
            try
            {
                int decoded = LZ4Codec.Decode(data.AsSpan(offset, count), scratch.AsSpan(0, decodedSize));
                if (decoded == decodedSize)
                {
                    rented = scratch;
                    length = decodedSize;
                    return true;
                }
            }
            catch
            {
                // A bad range or a corrupt block.
            }

            ReturnScratch(scratch);
            return false;
        }

        /// <summary>Decodes a block of unknown size into scratch arrays of 4, 8, 16 … times the input, up to 1 MiB.</summary>
        public static bool LZ4DecompressRent(byte[] data, int offset, int count, out byte[]? rented, out int length)
        {
            rented = null;
            length = 0;
            if (data == null || count <= 0)
            {
                return false;
            }

            for (long capacity = 4L * count; capacity <= LZ4UnknownSizeLimit; capacity *= 2)
            {
                byte[] scratch = RentScratch((int)capacity);
                try
                {
                    int decoded = LZ4Codec.Decode(data.AsSpan(offset, count), scratch.AsSpan());
                    if (decoded > 0)
                    {
                        rented = scratch;
                        length = decoded;
                        return true;
                    }
                }
                catch
                {
                    // Try the next capacity; a bad range fails every one of them.
                }

                ReturnScratch(scratch);
            }

            return false;
        }

        /// <summary>Base64 of the Deflate of the text's default-encoding bytes.</summary>
        public static string Compress(string text) => Convert.ToBase64String(Compress(Encoding.Default.GetBytes(text)));

        /// <summary>The default-encoding text of the inflated Base64 bytes.</summary>
        public static string Decompress(string text) => Encoding.Default.GetString(Decompress(Convert.FromBase64String(text)));

        private static byte[] Deflate(byte[] bytes, int offset, int count, CompressionLevel level)
        {
            using MemoryStream output = new MemoryStream();
            using (DeflateStream deflate = new DeflateStream(output, level, true))
            {
                deflate.Write(bytes, offset, count);
            }

            return output.ToArray();
        }
    }
}
