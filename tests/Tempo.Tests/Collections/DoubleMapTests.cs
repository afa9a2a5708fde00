/*
 * Pins down the contract of DoubleMap, a one-to-one map searchable from either side. The tests
 * show that an Add clashing on key or value is ignored, that nulls are ignored or reported as
 * absent, and that a removal clears both directions. They also cover the snapshot lists, ForEach
 * and Clear.
 */
using System;
using System.Collections.Generic;

namespace Tempo.Tests
{
    public sealed class DoubleMapTests
    {
        [Fact]
        public void The_first_registration_of_a_key_and_of_a_value_wins()
        {
            DoubleMap<string, int> map = new DoubleMap<string, int>();
            map.Add("a", 1);
            // Refused because the key exists; the next Add is refused because value 1 is taken. A
            // refused Add must write neither direction, hence the later checks that value 2 and
            // key "b" are unknown.
            map.Add("a", 2);
            map.Add("b", 1);

            Assert.Equal(1, map.GetValueByKey("a"));
            Assert.Equal("a", map.GetKeyByValue(1));
            Assert.Null(map.GetKeyByValue(2));
            Assert.False(map.ContainsKey("b"));
            Assert.Equal(new[] { "a" }, map.Keys);
        }

        [Fact]
        public void Nulls_are_refused_and_never_found()
        {
            DoubleMap<string, string> map = new DoubleMap<string, string>(4);
            map.Add(null!, "v");
            map.Add("k", null!);
            Assert.Empty(map.Keys);
            Assert.Null(map.GetValueByKey(null!));
            Assert.Null(map.GetKeyByValue(null!));
            Assert.False(map.ContainsKey(null!));
            Assert.False(map.ContainsValue(null!));
            Assert.False(map.Contains(null!, "v"));
            // Removing null must do nothing; an exception here would fail the test.
            map.RemoveByKey(null!);
            map.RemoveByValue(null!);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Removing_from_either_side_removes_the_pair_from_both(bool byValue)
        {
            DoubleMap<string, int> map = new DoubleMap<string, int>();
            map.Add("a", 1);
            map.Add("b", 2);
            if (byValue)
            {
                map.RemoveByValue(1);
            }
            else
            {
                map.RemoveByKey("a");
            }

            Assert.False(map.ContainsKey("a"));
            Assert.False(map.ContainsValue(1));
            Assert.True(map.Contains("b", 2));
            // Removing an absent key or value leaves the remaining pair alone.
            map.RemoveByKey("zzz");
            map.RemoveByValue(99);
            Assert.Equal(new[] { 2 }, map.Values);
        }

        [Fact]
        public void Contains_tests_each_side_on_its_own()
        {
            DoubleMap<string, int> map = new DoubleMap<string, int>();
            map.Add("a", 1);
            map.Add("b", 2);
            // True although "a" is paired with 1: the key exists and the value 2 exists, under
            // "b". Callers cannot use Contains to confirm a pairing.
            Assert.True(map.Contains("a", 2));
            Assert.False(map.Contains("a", 3));
        }

        [Fact]
        public void An_absent_key_of_a_type_map_yields_zero()
        {
            DoubleMap<Type, ushort> map = new DoubleMap<Type, ushort>();
            map.Add(typeof(string), 7);
            // A missing key gives the default of the value type, so 0 alone cannot tell an absent
            // type from one stored with 0.
            Assert.Equal((ushort)0, map.GetValueByKey(typeof(int)));
            Assert.Equal(typeof(string), map.GetKeyByValue(7));
        }

        [Fact]
        public void Keys_and_Values_are_fresh_copies()
        {
            DoubleMap<string, int> map = new DoubleMap<string, int>();
            map.Add("a", 1);
            // Taken before "b" is added. The list later holds "a" and "c" while the map holds "a"
            // and "b", so changes cross in neither direction.
            List<string> keys = map.Keys;
            map.Add("b", 2);
            keys.Add("c");
            Assert.Equal(new[] { "a" }, keys[..1]);
            Assert.Equal(2, keys.Count);
            Assert.Equal(new[] { "a", "b" }, map.Keys);
            Assert.False(map.ContainsKey("c"));
        }

        [Fact]
        public void ForEach_visits_every_pair_once_and_a_throwing_action_reaches_the_caller()
        {
            DoubleMap<string, int> map = new DoubleMap<string, int>();
            // A null action on an empty map must be tolerated, as must clearing that map.
            map.ForEach(null!);
            map.Clear();
            map.Add("a", 1);
            map.Add("b", 2);
            List<string> seen = new List<string>();
            map.ForEach((k, v) => seen.Add(k + v));
            Assert.Equal(new[] { "a1", "b2" }, seen);
            // The action's exception must pass through ForEach unswallowed.
            Assert.Throws<InvalidOperationException>(() => map.ForEach((k, v) => throw new InvalidOperationException()));

            map.Clear();
            Assert.Empty(map.Keys);
            Assert.Empty(map.Values);
        }
    }
}
