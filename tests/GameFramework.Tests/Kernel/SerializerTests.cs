/*
 * Checks the versioned serializer: a three-byte header, one version byte, then whatever the
 * callback for that version writes or reads. Two small subclasses supply headers, and Create
 * registers versions 0 and 2 so that tests can tell the latest version from an older one.
 * Serialize, Deserialize and TryGetValue each need their own callback for a version, and the error
 * tests pin the message for a missing one.
 */
using System.IO;

namespace GameFramework.Tests
{
    [Collection(StaticsCollection.Name)]
    public sealed class SerializerTests
    {
        private sealed class TextSerializer : GameFrameworkSerializer<string>
        {
            protected override byte[] GetHeader() => new byte[] { (byte)'G', (byte)'F', (byte)'T' };
        }

        /// <summary>
        /// Shows header bytes in decimal in error messages, for headers that aren't meant as text.
        /// </summary>
        private sealed class NumberHeaderSerializer : GameFrameworkSerializer<string>
        {
            protected override byte[] GetHeader() => new byte[] { 71, 70, 82 };

            protected override string FormatHeaderByte(byte value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Version 1 is left out. The version 2 payload is the text's length in one byte, and its
        /// callback reports failure for empty text, so tests can see both the data and the result
        /// pass through.
        /// </summary>
        private static TextSerializer Create()
        {
            var serializer = new TextSerializer();
            serializer.RegisterSerializeCallback(0, (stream, data) => { stream.WriteByte(0); return true; });
            serializer.RegisterSerializeCallback(2, (stream, data) => { stream.WriteByte((byte)data.Length); return data.Length > 0; });
            serializer.RegisterDeserializeCallback(0, stream => "v0");
            serializer.RegisterDeserializeCallback(2, stream => "v2:" + stream.ReadByte());
            return serializer;
        }

        [Fact]
        public void Writes_header_and_latest_version_and_reads_the_version_found()
        {
            var stream = new MemoryStream();
            Assert.True(Create().Serialize(stream, "abc"));
            // The three header bytes, then version 2 as the highest registered, then 3 for the
            // length of "abc".
            Assert.Equal(new byte[] { 0x47, 0x46, 0x54, 2, 3 }, stream.ToArray());
            // The callback's false becomes the result of Serialize.
            Assert.False(Create().Serialize(new MemoryStream(), string.Empty));

            Assert.Equal("v2:3", Create().Deserialize(new MemoryStream(stream.ToArray())));
            // The version byte in the data picks the callback, so version 0 is still readable
            // although 2 is the latest.
            Assert.Equal("v0", Create().Deserialize(new MemoryStream(new byte[] { 0x47, 0x46, 0x54, 0 })));
        }

        /// <summary>
        /// In the first row 0x58 is X, so the header reads XFT; in the second the header is right,
        /// but no callback exists for version 7.
        /// </summary>
        [Theory]
        [InlineData(new byte[] { 0x58, 0x46, 0x54, 0 }, "Header is invalid, need 'GFT', current 'XFT'.")]
        [InlineData(new byte[] { 0x47, 0x46, 0x54, 7 }, "Deserialize callback '7' is not exist.")]
        public void Deserialize_errors(byte[] bytes, string message)
        {
            Assert.Equal(message, Assert.Throws<GameFrameworkException>(() => Create().Deserialize(new MemoryStream(bytes))).Message);
        }

        [Fact]
        public void Registration_and_serialize_errors()
        {
            var serializer = new TextSerializer();
            Assert.Equal("No serialize callback registered.", Assert.Throws<GameFrameworkException>(() => serializer.Serialize(new MemoryStream(), "x")).Message);
            Assert.Equal("Serialize callback is invalid.", Assert.Throws<GameFrameworkException>(() => serializer.RegisterSerializeCallback(0, null!)).Message);
            Assert.Equal("Deserialize callback is invalid.", Assert.Throws<GameFrameworkException>(() => serializer.RegisterDeserializeCallback(0, null!)).Message);
            Assert.Equal("Serialize callback '5' is not exist.", Assert.Throws<GameFrameworkException>(() => Create().Serialize(new MemoryStream(), "x", 5)).Message);
            // Version 0 has a deserialize callback in Create, but that doesn't serve TryGetValue.
            Assert.Equal("Try get value callback '0' is not exist.", Assert.Throws<GameFrameworkException>(() => Create().TryGetValue(new MemoryStream(new byte[] { 0x47, 0x46, 0x54, 0 }), "k", out _)).Message);
        }

        [Fact]
        public void An_unknown_version_is_refused_before_anything_is_written()
        {
            var stream = new MemoryStream();
            // The marker byte reveals any header or version byte written before the check, which
            // would leave a broken record in the caller's stream.
            stream.WriteByte(0xAA);
            Assert.Equal("Serialize callback '5' is not exist.", Assert.Throws<GameFrameworkException>(() => Create().Serialize(stream, "x", 5)).Message);
            Assert.Equal(new byte[] { 0xAA }, stream.ToArray());
        }

        [Fact]
        public void Try_get_value_reads_one_value_after_the_header()
        {
            TextSerializer serializer = Create();
            // The callback starts just past the version byte, so it reads 9 and joins it to the
            // key as "k9".
            serializer.RegisterTryGetValueCallback(2, (Stream stream, string key, out object? value) =>
            {
                value = key + stream.ReadByte();
                return true;
            });

            Assert.True(serializer.TryGetValue(new MemoryStream(new byte[] { 0x47, 0x46, 0x54, 2, 9 }), "k", out object? found));
            Assert.Equal("k9", found);
        }

        [Fact]
        public void A_format_may_show_header_bytes_as_numbers()
        {
            var serializer = new NumberHeaderSerializer();
            serializer.RegisterDeserializeCallback(0, stream => "x");
            // The third byte is 87 where 82 is needed. Joined in decimal without separators, the
            // headers read 717087 and 717082.
            GameFrameworkException e = Assert.Throws<GameFrameworkException>(() => serializer.Deserialize(new MemoryStream(new byte[] { 71, 70, 87, 0 })));
            Assert.Equal("Header is invalid, need '717082', current '717087'.", e.Message);
        }
    }
}
