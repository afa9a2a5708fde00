/*
 * Pins the byte format of the 7-bit integer and length-prefixed string extensions, and the
 * exception raised for malformed input. Write captures what a writer action emits, and Reader
 * opens a seekable reader over given bytes, so most tests compare hex literals with encoded output
 * or feed them to the decoder. ForwardOnlyStream covers the remaining situation, where the number
 * of bytes left cannot be asked for.
 */
using System;
using System.IO;
using System.Text;

namespace GameFramework.Tests
{
    public sealed class BinaryExtensionTests
    {
        /// <summary>
        /// Disposing the writer flushes it before the bytes are taken; leaveOpen keeps that from
        /// closing the stream.
        /// </summary>
        private static byte[] Write(Action<BinaryWriter> write)
        {
            using var stream = new MemoryStream();
            using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true)) write(writer);
            return stream.ToArray();
        }

        private static BinaryReader Reader(byte[] bytes) => new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);

        /// <summary>
        /// Each byte holds seven bits, lowest group first, with the high bit set when another byte
        /// follows. For 200 the low seven bits are 0x48, giving C8 with the flag, and the remaining
        /// 1 gives 01. Negative numbers are encoded as their unsigned 32-bit pattern, so -1 takes
        /// four FF bytes for 28 bits and 0F for the last four.
        /// </summary>
        [Theory]
        [InlineData(0, "00")]
        [InlineData(1, "01")]
        [InlineData(127, "7F")]
        [InlineData(128, "8001")]
        [InlineData(200, "C801")]
        [InlineData(16383, "FF7F")]
        [InlineData(16384, "808001")]
        [InlineData(int.MaxValue, "FFFFFFFF07")]
        [InlineData(-1, "FFFFFFFF0F")]
        [InlineData(int.MinValue, "8080808008")]
        public void Int32_round_trips_through_its_exact_bytes(int value, string hex)
        {
            byte[] bytes = Write(w => w.Write7BitEncodedInt32(value));
            Assert.Equal(Convert.FromHexString(hex), bytes);
            Assert.Equal(bytes.Length, BinaryExtension.Get7BitEncodedLength((uint)value));
            using BinaryReader reader = Reader(bytes);
            Assert.Equal(value, reader.Read7BitEncodedInt32());
            // The reader must stop right after the value, or whatever follows it in a stream would
            // be misread.
            Assert.Equal(bytes.Length, reader.BaseStream.Position);
        }

        /// <summary>
        /// The length is the number of bits in use divided by seven, rounded up: 63 bits for
        /// long.MaxValue take 9 bytes, 64 bits for -1 take 10, and 1L &lt;&lt; 35 uses 36 bits and
        /// so takes 6.
        /// </summary>
        [Theory]
        [InlineData(0L, 1)]
        [InlineData(long.MaxValue, 9)]
        [InlineData(-1L, 10)]
        [InlineData(1L << 35, 6)]
        public void UInt64_form_round_trips_signed_values(long value, int length)
        {
            byte[] bytes = Write(w => w.Write7BitEncodedUInt64((ulong)value));
            Assert.Equal(length, bytes.Length);
            Assert.Equal(value, (long)Reader(bytes).Read7BitEncodedUInt64());
        }

        [Fact]
        public void A_value_needing_a_sixth_byte_is_invalid()
        {
            // The fifth byte still has its continuation bit set, which a 32-bit value can't need.
            GameFrameworkException e = Assert.Throws<GameFrameworkException>(() => Reader(Convert.FromHexString("FFFFFFFFFF01")).Read7BitEncodedInt32());
            Assert.Equal("7 bit encoded int is invalid.", e.Message);
            Assert.Equal("7 bit encoded int is invalid.", Assert.Throws<GameFrameworkException>(() => Reader(Convert.FromHexString("FFFFFFFFFFFFFFFFFFFF01")).Read7BitEncodedUInt64()).Message);
            // 80 announces a further byte that never comes. That is truncated data, reported as
            // end of stream and not as an invalid number.
            Assert.Throws<EndOfStreamException>(() => Reader(Convert.FromHexString("80")).Read7BitEncodedInt32());
        }

        [Fact]
        public void Strings_are_a_utf8_byte_length_then_the_bytes_and_read_like_the_platform_writes_them()
        {
            // The prefix counts bytes, not characters: é takes two bytes, so these 201 characters
            // have length 202, written as CA 01.
            byte[] ours = Write(w => w.WriteLengthPrefixedString("é" + new string('a', 200)));
            byte[] platform = Write(w => w.Write("é" + new string('a', 200)));
            Assert.Equal(platform, ours);
            Assert.Equal("é" + new string('a', 200), Reader(ours).ReadLengthPrefixedString());
            // Null is written as length zero, so it comes back as an empty string and the
            // difference is lost.
            Assert.Equal(new byte[] { 0 }, Write(w => w.WriteLengthPrefixedString(null)));
            Assert.Equal(string.Empty, Reader(new byte[] { 0 }).ReadLengthPrefixedString());
        }

        [Fact]
        public void String_length_beyond_the_remaining_bytes_is_refused_before_reading()
        {
            // FF FF FF 7F decodes to 28 one bits, 268435455, while only the bytes 41 42 follow.
            GameFrameworkException e = Assert.Throws<GameFrameworkException>(() => Reader(Convert.FromHexString("FFFFFF7F4142")).ReadLengthPrefixedString());
            Assert.Equal("String length '268435455' is invalid, only 2 bytes remain.", e.Message);
        }

        /// <summary>
        /// Four bytes supply 28 bits, so only the low four bits of the fifth fit. Here 10 sets bit
        /// 32 and 70 sets bits 32 to 34; dropping them would turn both values into a plausible 0.
        /// </summary>
        [Theory]
        [InlineData("8080808010")]
        [InlineData("FFFFFFFF7F")]
        [InlineData("8080808070")]
        public void A_fifth_byte_with_bits_beyond_32_is_invalid_not_dropped(string hex)
        {
            GameFrameworkException e = Assert.Throws<GameFrameworkException>(() => Reader(Convert.FromHexString(hex)).Read7BitEncodedInt32());
            Assert.Equal("7 bit encoded int is invalid.", e.Message);
        }

        [Fact]
        public void A_tenth_byte_with_bits_beyond_64_is_invalid()
        {
            // Nine bytes supply 63 bits, leaving one for the tenth: 01 sets bit 63 and is
            // accepted, 02 would set bit 64.
            Assert.Equal(ulong.MaxValue, Reader(Convert.FromHexString("FFFFFFFFFFFFFFFFFF01")).Read7BitEncodedUInt64());
            GameFrameworkException e = Assert.Throws<GameFrameworkException>(() => Reader(Convert.FromHexString("FFFFFFFFFFFFFFFFFF02")).Read7BitEncodedUInt64());
            Assert.Equal("7 bit encoded int is invalid.", e.Message);
        }

        /// <summary>
        /// The payloads are a byte UTF-8 never uses, a lead byte without its continuation, an
        /// encoded surrogate, an overlong slash, and a valid letter followed by a bad byte.
        /// </summary>
        [Theory]
        [InlineData("01FF")]
        [InlineData("01C3")]
        [InlineData("03EDA080")]
        [InlineData("02C0AF")]
        [InlineData("0141FF" + "")]
        public void Strings_that_are_not_utf8_are_refused_not_replaced(string hex)
        {
            byte[] bytes = Convert.FromHexString(hex);
            // Overwrites the prefix with the real payload size, so a wrong length can't be what
            // causes the failure.
            bytes[0] = (byte)(bytes.Length - 1);
            GameFrameworkException e = Assert.Throws<GameFrameworkException>(() => Reader(bytes).ReadLengthPrefixedString());
            Assert.Equal("String is not valid UTF-8.", e.Message);
        }

        [Fact]
        public void Unseekable_stream_that_ends_early_raises_end_of_stream()
        {
            // The prefix decodes to 65535 but two bytes follow. Without seeking, the remaining
            // size is unknown, so the shortage shows only while reading.
            byte[] bytes = Convert.FromHexString("FFFF034142");
            using var reader = new BinaryReader(new ForwardOnlyStream(bytes));
            Assert.Throws<EndOfStreamException>(() => reader.ReadLengthPrefixedString());
        }

        /// <summary>
        /// Length and Position throw, so a codec that consulted them without checking CanSeek would
        /// fail the test with NotSupportedException.
        /// </summary>
        private sealed class ForwardOnlyStream : Stream
        {
            private readonly MemoryStream m_Inner;

            public ForwardOnlyStream(byte[] bytes) => m_Inner = new MemoryStream(bytes);

            public override bool CanRead => true;

            public override bool CanSeek => false;

            public override bool CanWrite => false;

            public override long Length => throw new NotSupportedException();

            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

            public override void Flush()
            {
            }

            public override int Read(byte[] buffer, int offset, int count) => m_Inner.Read(buffer, offset, count);

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

            public override void SetLength(long value) => throw new NotSupportedException();

            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }
    }
}
