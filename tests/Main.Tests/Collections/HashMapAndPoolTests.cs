/*
 * Pins down the absent-key behaviour of HashMap and the reuse order of QueuePool. The map test
 * follows one map through reads, removals and overwrites. The pool test tracks three objects by
 * reference, so its calls depend on their order: every Acquire, Work and Reset changes which
 * object comes next.
 */
using System.Collections.Generic;
using Assets.HotFix.Scripts.Base;
using Assets.HotFix.Scripts.Logic.Base;

namespace Main.Tests.Collections
{
    public sealed class HashMapAndPoolTests
    {
        private sealed class Item
        {
        }

        [Fact]
        public void Map_accessors_never_fail_on_absent_keys()
        {
            var map = new HashMap<string, int> { ["a"] = 1 };
            Assert.Equal(0, map.Get("x"));
            Assert.Equal(5, map.Get("x", 5));
            Assert.Equal(1, map.Get("a", 5));
            // Removal returns the removed value, or the type's default for an absent key, which
            // leaves the count untouched.
            Assert.Equal(0, map.RemoveByKey("x"));
            Assert.Single(map);
            map.Put("a", 2);
            map.PutAll(new Dictionary<string, int> { ["b"] = 3, ["a"] = 4 });
            Assert.Equal(4, map.Get("a"));
            Assert.Equal(4, map.RemoveByKey("a"));
            Assert.Equal(new[] { "b" }, map.Keys);

            var names = new HashMap<string, string>(System.StringComparer.OrdinalIgnoreCase) { ["Key"] = "v" };
            Assert.Equal("v", names.Get("KEY"));
            Assert.Null(names.Get("none"));
        }

        [Fact]
        public void Pool_hands_out_and_takes_back_oldest_first()
        {
            var empty = new QueuePool<Item>(0);
            Assert.NotNull(empty.Acquire());

            var pool = new QueuePool<Item>(2);
            Item first = pool.Acquire();
            Item second = pool.Acquire();
            Item third = pool.Acquire();
            Assert.Distinct(new[] { first, second, third });
            // Work takes back the object that has been out longest, so the next Acquire hands that
            // same one out again.
            Assert.Same(first, pool.Work());
            Assert.Same(first, pool.Acquire());

            pool.Reset();
            Assert.Null(pool.Work());
            // first was re-acquired last, so after Reset the order is second, third, first.
            Assert.Same(second, pool.Acquire());
            Assert.Same(third, pool.Acquire());
            Assert.Same(first, pool.Acquire());
        }
    }
}
