/*
 * Checks that a MapPair is equal, ordered and hashed by its key alone, and that its value can
 * change without touching the key.
 */
using NativeCollection.UnsafeType;

namespace NativeCollection.Tests.UnsafeType
{
    public class MapPairTests
    {
        [Fact]
        public void Equality_order_and_hash_follow_the_key_alone()
        {
            var a = new MapPair<int, long>(7, 1);
            var b = new MapPair<int, long>(7, 2);
            Assert.True(a.Equals(b));
            Assert.True(a.Equals((object)b));
            // Values 1 and 2 differ under key 7, so a comparison that looked at the value would
            // not give 0.
            Assert.Equal(0, a.CompareTo(b));
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
            Assert.Equal(7.GetHashCode(), a.GetHashCode());

            var c = new MapPair<int, long>(9, 1);
            Assert.False(a.Equals(c));
            Assert.True(a.CompareTo(c) < 0);
            Assert.True(c.CompareTo(a) > 0);
        }

        [Fact]
        public void Value_defaults_to_zero_and_is_written_in_place()
        {
            var p = new MapPair<int, long>(3);
            Assert.Equal(3, p.Key);
            Assert.Equal(0, p.Value);
            // Writes the field of the local itself, with no new pair built.
            p._value = 42;
            Assert.Equal(42, p.Value);
            Assert.Equal(3, p.Key);
        }
    }
}
