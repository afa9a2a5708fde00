/*
 * Pins down UnOrderMultiMapSet, which keeps a set of distinct elements under each key. The tests
 * follow a key from its first Add to the removal of its last element, which drops the key as well.
 * They also separate the element count from the key count and show when the indexer's set is
 * connected to the map.
 */
using System.Collections.Generic;

namespace Tempo.Tests
{
    public sealed class UnOrderMultiMapSetTests
    {
        [Fact]
        public void Adding_an_element_twice_keeps_one()
        {
            UnOrderMultiMapSet<string, int> map = new UnOrderMultiMapSet<string, int>();
            map.Add("a", 1);
            map.Add("a", 1);
            // Element count (the hidden Count) and key count (the base one) are asserted as plain numbers.
            int elements = map.Count;
            int keys = map.GetDictionary().Count;
            Assert.Equal(1, elements);
            Assert.Equal(1, keys);
            Assert.True(map.Contains("a", 1));
        }

        [Fact]
        public void Removing_the_last_element_drops_the_key()
        {
            UnOrderMultiMapSet<string, int> map = new UnOrderMultiMapSet<string, int>();
            map.Add("a", 1);
            map.Add("a", 2);
            // The key survives while element 2 remains and goes with it. The final Remove then
            // meets a missing key and returns false instead of throwing.
            Assert.True(map.Remove("a", 1));
            Assert.True(map.ContainsKey("a"));
            Assert.True(map.Remove("a", 2));
            Assert.False(map.ContainsKey("a"));
            Assert.False(map.Remove("a", 2));
        }

        [Fact]
        public void Removing_an_absent_element_returns_false_and_keeps_the_set()
        {
            UnOrderMultiMapSet<string, int> map = new UnOrderMultiMapSet<string, int>();
            map.Add("a", 1);
            Assert.False(map.Remove("a", 9));
            Assert.Equal(new[] { 1 }, map["a"]);
            // Asking about a key that was never added answers false.
            Assert.False(map.Contains("b", 1));
        }

        [Fact]
        public void The_indexer_returns_the_live_set_or_an_unstored_empty_one()
        {
            UnOrderMultiMapSet<string, int> map = new UnOrderMultiMapSet<string, int>();
            // Reading an absent key stores nothing, so the element added to this set is lost. The
            // second read is empty too, so the returned set is not shared between reads.
            HashSet<int> absent = map["x"];
            absent.Add(1);
            Assert.False(map.ContainsKey("x"));
            Assert.Empty(map["x"]);

            map.Add("a", 1);
            // For a stored key the indexer exposes the map's own set, so a direct Add changes the
            // map without going through its methods.
            map["a"].Add(2);
            Assert.True(map.Contains("a", 2));
        }

        [Fact]
        public void Count_is_the_number_of_elements_not_keys()
        {
            UnOrderMultiMapSet<string, int> map = new UnOrderMultiMapSet<string, int>();
            map.Add("a", 1);
            map.Add("a", 2);
            map.Add("b", 1);
            map.Add("b", 2);
            map.Add("b", 3);
            // Two elements under "a" and three under "b" make 5, against 2 keys.
            Assert.Equal(5, map.Count);
            Assert.Equal(2, map.GetDictionary().Count);
        }
    }
}
