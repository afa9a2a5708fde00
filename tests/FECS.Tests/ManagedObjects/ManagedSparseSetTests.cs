/*
 * Exercises ManagedSparseSet, a pool that stores objects in slots and returns ManagedHandle values
 * made of a kind, a slot index and a version. Each test builds its own pool, so no state passes
 * between tests and the exact indices and versions follow from the order of calls inside one
 * method. The fixed scenarios pin down slot reuse, growth, clearing, version wrap and which checks
 * each lookup makes. The last test runs long random sequences against a dictionary that holds what
 * the pool should contain. Objects are compared by reference, so a wrong slot shows up even if two
 * items share an id.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace FECS.Tests
{
    public class ManagedSparseSetTests
    {
        /// <summary>
        /// Item does not override Equals, so even Assert.Equal compares instances by reference. The
        /// id only makes failure messages readable.
        /// </summary>
        private sealed class Item
        {
            public Item(int id) => Id = id;

            public int Id { get; }

            public override string ToString() => "Item" + Id;
        }

        [Theory]
        [InlineData(0)]
        [InlineData(-1)]
        [InlineData(int.MinValue)]
        public void Constructor_rejects_a_capacity_below_one(int capacity)
        {
            // One is the smallest accepted capacity, and the wrap tests below rely on a pool of
            // that size.
            var error = Assert.Throws<ArgumentException>(() => new ManagedSparseSet<Item>(5, capacity));
            Assert.Equal("initialCapacity", error.ParamName);
            // Only the start of the message is compared because ArgumentException appends the
            // parameter name to Message.
            Assert.StartsWith("初始容量必须大于0", error.Message);
        }

        [Fact]
        public void New_pool_has_default_capacity_and_no_objects()
        {
            var pool = new ManagedSparseSet<Item>(3);
            Assert.Equal(256, pool.Capacity);
            Assert.Equal(0, pool.Count);
            Assert.Equal(3, pool.TypeId);
        }

        [Fact]
        public void First_alloc_gets_index_zero_version_one_and_the_pool_kind()
        {
            var pool = new ManagedSparseSet<Item>(5, 32);
            var item = new Item(1);

            ManagedHandle handle = pool.Alloc(item);

            // The raw value has the kind in the top 8 bits, the version in the next 24 and the
            // index in the low 32. Kind 5, version 1 and index 0 therefore give 05, 000001 and
            // 00000000 in hex.
            Assert.Equal(0x0500_0001_0000_0000ul, handle.RawValue);
            Assert.Equal("MH[T:5, I:0, V:1]", handle.ToString());
            Assert.Equal(1, pool.Count);
            Assert.Same(item, pool.Get(handle));
            Assert.True(pool.TryGet(handle, out Item? found));
            Assert.Same(item, found);
        }

        [Fact]
        public void Freed_slot_is_reused_with_the_next_version_and_the_old_handle_goes_stale()
        {
            var pool = new ManagedSparseSet<Item>(5, 32);
            var first = new Item(1);
            var second = new Item(2);
            ManagedHandle old = pool.Alloc(first);

            Assert.True(pool.Free(old));
            ManagedHandle reused = pool.Alloc(second);

            // Same index, new version: the slot went from version 1 to 2, and that difference is
            // all that separates the old handle from the new one.
            Assert.Equal(0u, reused.Index);
            Assert.Equal(2u, reused.Version);
            Assert.Null(pool.Get(old));
            Assert.False(pool.IsHandleValid(old));
            Assert.False(pool.Free(old));
            Assert.Equal(1, pool.Count);
            Assert.Same(second, pool.Get(reused));
        }

        [Fact]
        public void Second_free_of_a_handle_fails_and_leaves_the_count()
        {
            var pool = new ManagedSparseSet<Item>(5, 4);
            ManagedHandle a = pool.Alloc(new Item(1));
            // The second object makes a wrong decrement visible: if the repeated Free also counted
            // down, Count would be 0 instead of 1.
            pool.Alloc(new Item(2));

            Assert.True(pool.Free(a));
            Assert.False(pool.Free(a));
            Assert.Equal(1, pool.Count);
        }

        [Fact]
        public void Alloc_of_null_yields_the_invalid_handle_and_stores_nothing()
        {
            var pool = new ManagedSparseSet<Item>(5, 4);

            Assert.Equal(ManagedHandle.Invalid, pool.Alloc(null));
            Assert.Equal(0, pool.Count);
            // Index 0 shows that the null call did not take a slot from the free chain.
            Assert.Equal(0u, pool.Alloc(new Item(1)).Index);
        }

        [Fact]
        public void The_same_object_stored_twice_has_two_independent_handles()
        {
            var pool = new ManagedSparseSet<Item>(5, 4);
            var item = new Item(1);
            ManagedHandle a = pool.Alloc(item);
            ManagedHandle b = pool.Alloc(item);

            // The pool does not look for duplicates, so each Alloc takes its own slot, and freeing
            // one handle leaves the other slot's reference in place.
            Assert.NotEqual(a, b);
            Assert.True(pool.Free(a));
            Assert.Same(item, pool.Get(b));
            Assert.Equal(1, pool.Count);
        }

        [Fact]
        public void Free_rejects_zero_foreign_kind_and_out_of_range_handles()
        {
            var pool = new ManagedSparseSet<Item>(5, 4);
            ManagedHandle live = pool.Alloc(new Item(1));

            Assert.False(pool.Free(ManagedHandle.Invalid));
            // Index and version match the live slot, so the kind alone causes the rejection.
            Assert.False(pool.Free(new ManagedHandle(2, live.Index, live.Version)));
            // Index 4 is the first one past a pool of 4 slots, the exact edge of the range check.
            Assert.False(pool.Free(new ManagedHandle(5, 4, 1)));
            // This index would become -1 if cast to a signed int, so a signed comparison against
            // the capacity alone would let it through.
            Assert.False(pool.Free(new ManagedHandle(5, uint.MaxValue, 1)));
            Assert.Equal(1, pool.Count);
            Assert.True(pool.IsHandleValid(live));
        }

        // Fixture: kind-5 pool of 4 slots. Slot 0 held A (freed) and now holds B at version 2;
        // slot 1 held C and is free again. Codes: "A"/"B" the object, "-" null, "X" index error.
        public static IEnumerable<object[]> LookupCases => new[]
        {
            //                      case            Get  Fast Fastest Unsafe UnsafeVer TryGet IsValid
            new object[] { "live",          "B", "B", "B",   "B",   "B",     true,  true },
            new object[] { "stale",         "-", "-", "-",   "B",   "-",     false, false },
            new object[] { "foreign kind",  "-", "B", "B",   "B",   "B",     false, false },
            new object[] { "zero",          "-", "-", "-",   "B",   "-",     false, false },
            new object[] { "freed slot",    "-", "-", "-",   "-",   "-",     false, false },
            new object[] { "beyond pool",   "-", "-", "X",   "-",   "X",     false, false },
            new object[] { "max index",     "-", "-", "X",   "-",   "X",     false, false },
        };

        /// <summary>
        /// Runs one handle through every lookup and compares each result with its column. The rows
        /// differ because the lookups skip different checks, so a change that adds or drops a check
        /// in one of them breaks a cell here.
        /// </summary>
        [Theory]
        [MemberData(nameof(LookupCases))]
        public void Lookups_apply_exactly_their_own_tests(string handleCase, string get, string fast, string fastest, string unsafeGet, string unsafeWithVersion, bool tryGet, bool isValid)
        {
            var pool = new ManagedSparseSet<Item>(5, 4);
            var a = new Item(1);
            var b = new Item(2);
            // The order matters: a must be freed before b is allocated so that b reuses slot 0 at
            // version 2. The third item then takes slot 1, and freeing it last leaves that slot
            // empty.
            ManagedHandle stale = pool.Alloc(a);
            pool.Free(stale);
            ManagedHandle live = pool.Alloc(b);
            ManagedHandle freed = pool.Alloc(new Item(3));
            pool.Free(freed);

            // The names must match the first column of LookupCases; an unknown name throws, so a
            // misspelt row cannot pass unnoticed.
            ManagedHandle handle = handleCase switch
            {
                "live" => live,
                "stale" => stale,
                "foreign kind" => new ManagedHandle(2, live.Index, live.Version),
                "zero" => ManagedHandle.Invalid,
                "freed slot" => freed,
                "beyond pool" => new ManagedHandle(5, 4, 1),
                "max index" => new ManagedHandle(5, uint.MaxValue, 1),
                _ => throw new ArgumentOutOfRangeException(nameof(handleCase)),
            };

            AssertLookup(get, () => pool.Get(handle), a, b);
            // GetFast checks range and version but not the kind, so the foreign-kind handle still
            // finds B while the stale one gets null.
            AssertLookup(fast, () => pool.GetFast(handle), a, b);
            // GetFastest also compares the version but leaves the range to the array access, so an
            // index of 4 throws instead of giving null.
            AssertLookup(fastest, () => pool.GetFastest(handle), a, b);
            // GetUnsafe keeps the range check and drops the version check, so the stale and zero
            // handles, both with index 0, return the current occupant B.
            AssertLookup(unsafeGet, () => pool.GetUnsafe(handle), a, b);
            AssertLookup(unsafeWithVersion, () => pool.GetUnsafeWithVersion(handle), a, b);
            Assert.Equal(tryGet, pool.TryGet(handle, out Item? found));
            // On failure the out argument must be null, not the slot's current occupant.
            Assert.Equal(tryGet ? b : null, found);
            Assert.Equal(isValid, pool.IsHandleValid(handle));
        }

        /// <summary>
        /// The lookup is passed as a delegate so that it runs inside the assertion, which lets
        /// Assert.Throws catch an index error. Any code other than X, - or A is compared with b.
        /// </summary>
        private static void AssertLookup(string expected, Func<Item?> lookup, Item a, Item b)
        {
            switch (expected)
            {
                case "X":
                    Assert.Throws<IndexOutOfRangeException>(() => lookup());
                    break;
                case "-":
                    Assert.Null(lookup());
                    break;
                default:
                    Assert.Same(expected == "A" ? a : b, lookup());
                    break;
            }
        }

        [Fact]
        public void Raw_zero_never_resolves_even_in_a_pool_of_kind_none()
        {
            // With a pool of kind None and slot 0 occupied, kind and index no longer rule out the
            // zero handle. What remains is the version: slots start at 1, so version 0 does not
            // match.
            var pool = new ManagedSparseSet<Item>(ManagedTypeId.None, 2);
            ManagedHandle handle = pool.Alloc(new Item(1));

            Assert.True(handle.IsValid);
            Assert.Null(pool.Get(ManagedHandle.Invalid));
            Assert.False(pool.IsHandleValid(ManagedHandle.Invalid));
            Assert.False(pool.Free(ManagedHandle.Invalid));
            Assert.NotNull(pool.Get(handle));
        }

        [Fact]
        public void Growth_doubles_and_keeps_every_slot_at_its_index()
        {
            var pool = new ManagedSparseSet<Item>(5, 32);
            var items = Enumerable.Range(0, 33).Select(i => new Item(i)).ToArray();
            // ToArray makes the allocations happen once, in item order. Enumerating the lazy query
            // again would allocate a second time.
            var handles = items.Select(pool.Alloc).ToArray();

            Assert.Equal(64, pool.Capacity);
            Assert.Equal(32u, handles[32].Index);
            Assert.Equal(33, pool.Count);
            for (int i = 0; i < items.Length; i++) Assert.Same(items[i], pool.Get(handles[i]));
        }

        /// <summary>
        /// Capacity is doubled from its current value, not rounded to a power of two: 3 becomes 6,
        /// then 12 for a request of 7. A request at or below the current capacity, including 0,
        /// changes nothing.
        /// </summary>
        [Theory]
        [InlineData(32, 100, 128)]
        [InlineData(32, 32, 32)]
        [InlineData(32, 0, 32)]
        [InlineData(1, 2, 2)]
        [InlineData(3, 7, 12)]
        public void EnsureCapacity_doubles_until_large_enough(int initial, int min, int expected)
        {
            var pool = new ManagedSparseSet<Item>(5, initial);
            pool.EnsureCapacity(min);
            Assert.Equal(expected, pool.Capacity);
        }

        [Fact]
        public void Freed_slots_are_reused_last_freed_first()
        {
            var pool = new ManagedSparseSet<Item>(5, 4);
            var h = Enumerable.Range(0, 3).Select(i => pool.Alloc(new Item(i))).ToArray();

            pool.Free(h[0]);
            pool.Free(h[2]);

            // The free chain works as a stack: slot 2 was freed last and comes back first, then
            // slot 0, and only then the unused slot 3.
            Assert.Equal(2u, pool.Alloc(new Item(10)).Index);
            Assert.Equal(0u, pool.Alloc(new Item(11)).Index);
            Assert.Equal(3u, pool.Alloc(new Item(12)).Index);
        }

        [Fact]
        public void Expanding_a_pool_with_free_slots_hands_out_the_new_slots_first_then_the_old_free_ones()
        {
            var pool = new ManagedSparseSet<Item>(5, 4);
            var h = Enumerable.Range(0, 4).Select(i => pool.Alloc(new Item(i))).ToArray();
            pool.Free(h[1]);

            pool.EnsureCapacity(8);
            uint[] indices = Enumerable.Range(0, 5).Select(i => pool.Alloc(new Item(10 + i)).Index).ToArray();

            // Growth puts slots 4 to 7 ahead of the existing chain, so the older free slot 1 is
            // handed out after them. That empties the chain, and the next Alloc doubles the pool
            // to 16 and gets index 8.
            Assert.Equal(new uint[] { 4, 5, 6, 7, 1 }, indices);
            Assert.Equal(8u, pool.Alloc(new Item(20)).Index);
            Assert.Equal(16, pool.Capacity);
            Assert.Equal(9, pool.Count);
        }

        [Fact]
        public void Clear_frees_every_slot_advances_versions_and_rebuilds_the_chain_in_order()
        {
            var pool = new ManagedSparseSet<Item>(5, 16);
            var handles = Enumerable.Range(0, 10).Select(i => pool.Alloc(new Item(i))).ToList();
            // Reuse slot 3 once and leave slot 7 free, so versions and the chain differ from a fresh pool.
            pool.Free(handles[3]);
            handles[3] = pool.Alloc(new Item(30));
            pool.Free(handles[7]);

            pool.Clear();

            Assert.Equal(0, pool.Count);
            Assert.Equal(16, pool.Capacity);
            Assert.All(handles, h => Assert.Null(pool.Get(h)));
            Assert.All(handles, h => Assert.False(pool.IsHandleValid(h)));
            // GetUnsafe ignores versions, so null here proves that the references themselves were
            // dropped, not merely that the handles went stale.
            Assert.All(handles, h => Assert.Null(pool.GetUnsafe(h)));

            var next = Enumerable.Range(0, 16).Select(i => pool.Alloc(new Item(100 + i))).ToArray();
            Assert.Equal(Enumerable.Range(0, 16).Select(i => (uint)i), next.Select(h => h.Index));
            // Clear advances every slot by one, free or not. Slot 0 goes from 1 to 2, slot 3 was
            // reused at 2 and reaches 3, slot 7 was advanced by its Free and again by Clear, and
            // the untouched slot 12 goes from 1 to 2.
            Assert.Equal(2u, next[0].Version);
            Assert.Equal(3u, next[3].Version);
            Assert.Equal(3u, next[7].Version);
            Assert.Equal(2u, next[12].Version);
            Assert.Equal(16, pool.Capacity);
        }

        [Fact]
        public void Version_wraps_from_the_24_bit_maximum_to_one_and_an_old_handle_then_resolves_again()
        {
            var pool = new ManagedSparseSet<Item>(5, 1);
            var original = new Item(0);
            var filler = new Item(1);
            ManagedHandle first = pool.Alloc(original);
            ManagedHandle current = first;

            // 16,777,214 reuses bring the slot to the last version before the wrap.
            for (int i = 0; i < 0xFFFFFE; i++)
            {
                pool.Free(current);
                current = pool.Alloc(filler);
            }
            // The slot starts at version 1, and 1 + 0xFFFFFE is 0xFFFFFF, the largest value that
            // fits in 24 bits.
            Assert.Equal(0xFFFFFFu, current.Version);
            Assert.Null(pool.Get(first));

            Assert.True(pool.Free(current));
            var occupant = new Item(2);
            ManagedHandle wrapped = pool.Alloc(occupant);

            // The wrap skips 0, which keeps every issued handle distinct from the zero handle.
            Assert.Equal(1u, wrapped.Version);
            // Kind, index and version are all equal again, so the pool cannot tell the first
            // handle from the new one and resolves it to the new occupant.
            Assert.Equal(first, wrapped);
            Assert.Same(occupant, pool.Get(first));
        }

        [Fact]
        public void Clear_also_wraps_the_version_at_the_24_bit_maximum()
        {
            var pool = new ManagedSparseSet<Item>(5, 1);
            // Clearing an empty pool still advances its single slot, so no object has to be
            // allocated to reach the maximum.
            for (int i = 0; i < 0xFFFFFE; i++) pool.Clear();
            Assert.Equal(0xFFFFFFu, pool.Alloc(new Item(0)).Version);

            pool.Clear();

            Assert.Equal(1u, pool.Alloc(new Item(1)).Version);
        }

        /// <summary>
        /// Checks the pool against a model after each random step. The fixed seeds make a failure
        /// repeatable, and the starting capacity of 2 forces growth early.
        /// </summary>
        [Theory]
        [InlineData(1)]
        [InlineData(7)]
        [InlineData(42)]
        public void Random_operations_match_a_dictionary_model(int seed)
        {
            var random = new Random(seed);
            var pool = new ManagedSparseSet<Item>(4, 2);
            var live = new Dictionary<ManagedHandle, Item>();
            var dead = new List<ManagedHandle>();
            int nextId = 0;

            for (int step = 0; step < 20000; step++)
            {
                int op = random.Next(100);
                if (op < 55)
                {
                    var item = new Item(nextId++);
                    ManagedHandle h = pool.Alloc(item);
                    Assert.True(h.IsValid);
                    Assert.Equal(4, h.TypeId);
                    // A new handle must not share a slot with a live one. Comparing indices
                    // catches this even when the versions differ, which the dictionary's own
                    // duplicate check would miss.
                    Assert.DoesNotContain(live.Keys, other => other.Index == h.Index);
                    live.Add(h, item);
                }
                else if (op < 95 && live.Count > 0)
                {
                    ManagedHandle h = live.Keys.ElementAt(random.Next(live.Count));
                    Assert.True(pool.Free(h));
                    live.Remove(h);
                    dead.Add(h);
                }
                else if (op < 97)
                {
                    // Asks for 1 to 39 slots beyond the live count, so it may grow the pool while
                    // free slots exist or do nothing. Draws from 55 to 94 also land here when
                    // nothing is live to free.
                    pool.EnsureCapacity(pool.Count + random.Next(1, 40));
                }
                else if (op < 98)
                {
                    pool.Clear();
                    // The keys must be copied before live is cleared, because Keys is a view that
                    // would then be empty.
                    dead.AddRange(live.Keys);
                    live.Clear();
                }
                else if (dead.Count > 0)
                {
                    // Dead handles stay dead for the whole run: a step advances a slot by at most
                    // one version, and 20,000 steps are far too few to wrap 24 bits.
                    Assert.False(pool.Free(dead[random.Next(dead.Count)]));
                }

                Assert.Equal(live.Count, pool.Count);
                // The full comparison visits every live and dead handle, so it runs only every
                // 97th step, while the count is checked on each one.
                if (step % 97 == 0)
                {
                    foreach (var pair in live) Assert.Same(pair.Value, pool.Get(pair.Key));
                    foreach (ManagedHandle h in dead) Assert.Null(pool.Get(h));
                }
            }
        }
    }
}
