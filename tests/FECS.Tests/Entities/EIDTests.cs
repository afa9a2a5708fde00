/*
 * Pins down how EID packs group, version and entity number into one 32-bit value, and that
 * equality, hashing and conversion all follow that value.
 */
using System.Runtime.CompilerServices;

namespace FECS.Tests.Entities
{
    public sealed class EIDTests
    {
        /// <summary>
        /// The group takes the low byte, the version the next one and the entity number the upper
        /// 16 bits: group 3 with version 1 is 0x103.
        /// </summary>
        [Theory]
        [InlineData(0, 0, 0, 0u, true, "EID[G:0, V:0, E:0]")]
        [InlineData(3, 1, 0, 0x103u, false, "EID[G:3, V:1, E:0]")]
        [InlineData(255, 255, 65535, 0xFFFFFFFFu, false, "EID[G:255, V:255, E:65535]")]
        [InlineData(7, 2, 300, (300u << 16) | (2u << 8) | 7u, false, "EID[G:7, V:2, E:300]")]
        public void Fields_pack_into_the_value_and_back(byte group, byte version, ushort entity, uint value, bool invalid, string text)
        {
            var id = new EID(group, version, entity);
            Assert.Equal(value, id.Value);
            Assert.Equal(group, id.GroupID);
            Assert.Equal(version, id.Version);
            Assert.Equal(entity, id.EntityID);
            Assert.Equal(invalid, id.IsInvalid);
            Assert.Equal(invalid, id == EID.None);
            Assert.Equal(text, id.ToString());
            // Both conversions are implicit, so an id survives a trip through a plain uint.
            uint raw = id;
            EID back = raw;
            Assert.Equal(id, back);
            Assert.Equal((int)value, id.GetHashCode());
        }

        [Fact]
        public void Layout_is_four_little_endian_bytes_and_fields_are_writable()
        {
            Assert.Equal(4, Unsafe.SizeOf<EID>());
            var id = new EID(1, 2, 0x0304);
            byte[] bytes = System.BitConverter.GetBytes(id.Value);
            // The entity number 0x0304 is stored low byte first, as 4 then 3.
            Assert.Equal(new byte[] { 1, 2, 4, 3 }, bytes);
            id.Version = 9;
            Assert.Equal(new EID(1, 9, 0x0304), id);
        }

        [Fact]
        public void Ids_differing_only_in_version_are_unequal_and_boxed_integers_are_not_ids()
        {
            var a = new EID(5, 1, 10);
            var b = new EID(5, 2, 10);
            Assert.True(a != b);
            Assert.False(a.Equals(b));
            Assert.NotEqual(a.GetHashCode(), b.GetHashCode());
            // The boxed uint has the same bits, but Equals(object) accepts only an EID.
            Assert.False(a.Equals((object)a.Value));
            Assert.False(a.Equals(null));
            Assert.True(a.Equals((object)new EID(5, 1, 10)));
        }
    }
}
