/*
 * Checks the 64-bit layout of ManagedHandle and what is built on it: validity, text, equality and
 * hashing. The kind fills the top byte, the version the next 24 bits and the index the low 32
 * bits. The whole raw value decides equality, and raw zero alone means invalid.
 */
namespace FECS.Tests
{
    public class ManagedHandleTests
    {
        /// <summary>
        /// In the first case kind 5 lands in bits 56 to 63 and version 1 in bit 32, while index 0
        /// leaves the low half empty.
        /// </summary>
        [Theory]
        [InlineData((byte)5, 0u, 1u, 0x0500_0001_0000_0000ul)]
        [InlineData((byte)2, 7u, 3u, 0x0200_0003_0000_0007ul)]
        [InlineData((byte)255, uint.MaxValue, 0xFFFFFFu, 0xFFFF_FFFF_FFFF_FFFFul)]
        [InlineData((byte)9, 1u, 0xABCDEFu, 0x09AB_CDEF_0000_0001ul)]
        // Only the low 24 bits of the version are kept; the kind byte is never overwritten.
        [InlineData((byte)6, 2u, 0x1234_5678u, 0x0634_5678_0000_0002ul)]
        [InlineData((byte)1, 0u, 0x0100_0000u, 0x0100_0000_0000_0000ul)]
        public void Constructor_packs_kind_version_and_index_and_fields_read_them_back(byte typeId, uint index, uint version, ulong raw)
        {
            var handle = new ManagedHandle(typeId, index, version);

            Assert.Equal(raw, handle.RawValue);
            Assert.Equal(typeId, handle.TypeId);
            Assert.Equal(index, handle.Index);
            Assert.Equal(version & 0xFFFFFF, handle.Version);
            Assert.Equal(handle, new ManagedHandle(raw));
        }

        [Fact]
        public void Invalid_is_raw_zero_and_equals_default()
        {
            Assert.Equal(0ul, ManagedHandle.Invalid.RawValue);
            Assert.False(ManagedHandle.Invalid.IsValid);
            Assert.True(ManagedHandle.Invalid == default);
            // One set bit is enough to be valid, even with kind 0 and index 0. Version 0x0100_0000
            // loses its only bit to the 24-bit limit, so that handle is raw zero again.
            Assert.True(new ManagedHandle(0, 0, 1).IsValid);
            Assert.False(new ManagedHandle(0, 0, 0x0100_0000).IsValid);
        }

        /// <summary>
        /// The last case has kind 0 and version 0 but index 3, so it is printed in full and not as
        /// invalid.
        /// </summary>
        [Theory]
        [InlineData(0ul, "MH[Invalid]")]
        [InlineData(0x0500_0001_0000_0000ul, "MH[T:5, I:0, V:1]")]
        [InlineData(0xFFFF_FFFF_FFFF_FFFFul, "MH[T:255, I:4294967295, V:16777215]")]
        [InlineData(0x0000_0000_0000_0003ul, "MH[T:0, I:3, V:0]")]
        public void ToString_formats_kind_index_and_version(ulong raw, string expected)
        {
            Assert.Equal(expected, new ManagedHandle(raw).ToString());
        }

        [Fact]
        public void Equality_compares_raw_values_and_only_matches_boxed_handles()
        {
            var a = new ManagedHandle(5, 3, 2);
            var same = new ManagedHandle(5, 3, 2);
            var otherVersion = new ManagedHandle(5, 3, 3);

            Assert.True(a == same);
            Assert.False(a != same);
            Assert.True(a != otherVersion);
            Assert.True(a.Equals(same));
            Assert.True(a.Equals((object)same));
            Assert.False(a.Equals((object)otherVersion));
            // The boxed ulong holds the same number, yet it is not a handle.
            Assert.False(a.Equals((object)a.RawValue));
            Assert.False(a.Equals(null));
        }

        /// <summary>
        /// In the last case 0xFFFF_FFFF xor 0x0000_0001 gives 0xFFFF_FFFE, which as an int needs
        /// the unchecked cast.
        /// </summary>
        [Theory]
        [InlineData(0x0500_0001_0000_0000ul, 0x0500_0001)]
        [InlineData(0x0000_0000_1234_5678ul, 0x1234_5678)]
        [InlineData(0xFFFF_FFFF_0000_0001ul, unchecked((int)0xFFFF_FFFE))]
        public void GetHashCode_is_low_half_xor_high_half(ulong raw, int expected)
        {
            Assert.Equal(expected, new ManagedHandle(raw).GetHashCode());
        }
    }
}
