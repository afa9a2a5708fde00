/*
 * Exercises the native List<T> through raw pointers: growth, refused calls, edits at the
 * boundaries, searching, enumeration, copies, pooling and disposal. xUnit builds a new instance
 * for each test case, so `m_Start` is a reading of native memory taken before the test body, and
 * AssertHeld compares the blocks and bytes held since a reading with exact numbers. Heap failures
 * are provoked by setting the static `s_FailHeapRequestCountdown` to n, which refuses the n-th
 * heap request from there. Dispose then resets the static helper for the next test.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using NativeCollection.Tests.Fixtures;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.UnsafeType;

    /// <summary>
    /// The memory account and the failure countdown are static. xUnit runs the classes of one
    /// collection one after another, so tests of another class in it can't move the numbers between
    /// two readings.
    /// </summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class ListTests : IDisposable
    {
        /// <summary>
        /// The default .NET text for this exception. When a parameter name is set, Message appends
        /// it, so tests that expect a name compare only the start.
        /// </summary>
        private const string OutOfRange = "Specified argument was out of the range of valid values.";

        private readonly MemoryReading m_Start = MemoryReading.Now;

        /// <summary>
        /// xUnit calls this after a failed test too, so state left in the static helper doesn't
        /// carry over into the next one.
        /// </summary>
        public void Dispose() => NativeMemoryHelper.ResetForTests();

        /// <summary>What the owner of a list does: its Dispose, then the structure freed and its size removed.</summary>
        internal static void Release<T>(List<T>* list) where T : unmanaged, IEquatable<T>
        {
            // Dispose comes first because it works on the structure that Free then gives back.
            // Freeing the structure and taking its size off the byte account are separate calls;
            // without the last one later readings would still show sizeof(List<T>) bytes.
            list->Dispose();
            NativeMemoryHelper.Free(list);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(List<T>));
        }

        private static List<int>* Of(int capacity, params int[] items)
        {
            // Create raises small capacities to four. If the items outnumber the slots AddRange
            // grows the buffer, so a test that relies on a capacity must pass one that holds all
            // its items.
            List<int>* list = List<int>.Create(capacity);
            list->AddRange(items);
            return list;
        }

        [Theory]
        [InlineData(0, 4)]
        [InlineData(4, 4)]
        [InlineData(5, 5)]
        [InlineData(1000, 1000)]
        public void Create_gives_at_least_four_slots_charged_to_the_account(int initialCapacity, int capacity)
        {
            List<Payload32>* list = List<Payload32>.Create(initialCapacity);
            Assert.Equal(capacity, list->Capacity);
            Assert.Equal(0, list->Count);
            // Two blocks are held, the structure and the buffer. A request for 5 slots adds 5 * 32
            // = 160 bytes; a request for 0 still adds 4 * 32 = 128.
            MemoryReading.AssertHeld(m_Start, 2, sizeof(List<Payload32>) + capacity * 32L);
            Release(list);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_negative_capacity_fails_unnamed_before_anything_is_allocated()
        {
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => (IntPtr)List<int>.Create(-1));
            Assert.Null(error.ParamName);
            // Without a parameter name Message is the bare default text, so it can be compared
            // whole.
            Assert.Equal(OutOfRange, error.Message);

            FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(4, sizeof(List<int>));
            // Read after the pool exists, so the pool's own memory stays out of the differences
            // below.
            MemoryReading withPool = MemoryReading.Now;
            error = Assert.Throws<ArgumentOutOfRangeException>(() => (IntPtr)List<int>.AllocFromMemoryPool(pool, -1));
            Assert.Null(error.ParamName);
            MemoryReading.AssertHeld(withPool, 0, 0);
            // All four blocks of the slab are free, so the refused call has kept none of them.
            Assert.Equal(4, pool->InUsedSlabs.Top->FreeSize);
            pool->Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void AllocFromMemoryPool_charges_only_its_buffer_and_the_block_goes_back_to_the_pool()
        {
            FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(4, sizeof(List<int>));
            MemoryReading withPool = MemoryReading.Now;
            List<int>* list = List<int>.AllocFromMemoryPool(pool, 6);
            Assert.Equal(3, pool->InUsedSlabs.Top->FreeSize);
            // The structure sits in a block the pool already owns, so only the buffer is new: one
            // block of 6 * 4 = 24 bytes.
            MemoryReading.AssertHeld(withPool, 1, 6 * sizeof(int));
            list->Add(7);
            Assert.Equal(7, (*list)[0]);
            Assert.Equal("7  ", list->ToString());
            list->Dispose();
            MemoryReading.AssertHeld(withPool, 0, 0);
            // Dispose gave back the buffer only. The structure is a pool block, so it returns
            // through the pool and not through Release, which would pass it to
            // NativeMemoryHelper.Free.
            pool->Free(list);
            Assert.Equal(4, pool->InUsedSlabs.Top->FreeSize);

            // A buffer the heap refuses sends the block back as well.
            NativeMemoryHelper.s_FailHeapRequestCountdown = 1;
            // The pool has free blocks and needs no heap for the structure, so the refused request
            // is the one for the buffer.
            Assert.Throws<OutOfMemoryException>(() => (IntPtr)List<int>.AllocFromMemoryPool(pool));
            Assert.Equal(4, pool->InUsedSlabs.Top->FreeSize);
            MemoryReading.AssertHeld(withPool, 0, 0);
            pool->Dispose();
        }

        [Fact]
        public void A_heap_failure_in_Create_leaves_nothing_behind()
        {
            // Create makes two heap requests. With k = 1 the first is refused; with k = 2 the
            // first has been granted and must be given back when the second fails.
            for (int k = 1; k <= 2; k++)
            {
                NativeMemoryHelper.s_FailHeapRequestCountdown = k;
                Assert.Throws<OutOfMemoryException>(() => (IntPtr)List<int>.Create());
                MemoryReading.AssertHeld(m_Start, 0, 0);
            }
            // The countdown is spent by now, so the size alone causes this failure: 2^26 items of
            // 32 bytes are 2,147,483,648 bytes, one more than int.MaxValue.
            Assert.Throws<OutOfMemoryException>(() => (IntPtr)List<Payload32>.Create(1 << 26));
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Growth_doubles_the_count_and_is_charged_exactly()
        {
            List<int>* list = List<int>.Create();
            for (int i = 0; i < 4; i++) list->Add(i);
            Assert.Equal(4, list->Capacity);
            // Items 0 to 3 fill the four default slots, so this fifth item takes the capacity to 2
            // * 4 = 8.
            list->AddRef(4);
            Assert.Equal(8, list->Capacity);
            // Still two blocks: the old 16-byte buffer was freed and taken off the account during
            // the growth.
            MemoryReading.AssertHeld(m_Start, 2, sizeof(List<int>) + 8 * sizeof(int));

            // The full name is needed because the using inside the namespace makes plain List<T>
            // mean the native one.
            var capacities = new System.Collections.Generic.List<int> { 4, 8 };
            for (int i = 5; i < 1000; i++)
            {
                list->Add(i);
                // A capacity is recorded only when it differs from the last one, which leaves the
                // sequence of growth steps.
                if (list->Capacity != capacities[^1]) capacities.Add(list->Capacity);
            }
            Assert.Equal(new[] { 4, 8, 16, 32, 64, 128, 256, 512, 1024 }, capacities);
            Assert.True(list->WrittenSpan().SequenceEqual(Enumerable.Range(0, 1000).ToArray()));
            Release(list);

            // With free slots left the doubling is of the count, so a range can need more than twice it.
            List<int>* ranged = Of(4, 1, 2);
            // Two items plus ten need 12 slots while twice the count is only 4, so the capacity
            // becomes exactly 12.
            ranged->InsertRange(2, Enumerable.Range(3, 10).ToArray());
            Assert.Equal(12, ranged->Capacity);
            Assert.True(ranged->WrittenSpan().SequenceEqual(Enumerable.Range(1, 12).ToArray()));
            // Count and capacity are both 12 now, so a thirteenth item doubles the buffer to 24.
            ranged->InsertRange(0, new[] { 0 });
            Assert.Equal(24, ranged->Capacity);
            Release(ranged);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        /// <summary>
        /// Each row gives the call, the number of items and the expected ParamName, where null
        /// stands for NotImplementedException. Insert is refused at Count + 1 and not at Count,
        /// because inserting at the end is allowed. The row with an empty span shows that
        /// InsertRange checks its index even when there is nothing to insert.
        /// </summary>
        [Theory]
        [InlineData("indexer -1", 3, "IndexMustBeLess")]
        [InlineData("indexer Count", 3, "IndexMustBeLess")]
        [InlineData("RemoveAt Count", 3, "IndexMustBeLess")]
        [InlineData("RemoveAt -1", 3, "IndexMustBeLess")]
        [InlineData("Insert Count+1", 3, "IndexMustBeLess")]
        [InlineData("Insert -1", 3, "IndexMustBeLess")]
        [InlineData("InsertRange Count+1 empty", 3, "ListIndexOutOfRange")]
        [InlineData("InsertRange -1", 3, "ListIndexOutOfRange")]
        [InlineData("RemoveRange -1 0", 3, "ListIndexOutOfRange")]
        [InlineData("RemoveRange 0 -1", 3, "ListIndexOutOfRange")]
        [InlineData("RemoveRange 0 Count+1", 3, "ListIndexOutOfRange")]
        [InlineData("RemoveRange Count 1", 3, "ListIndexOutOfRange")]
        [InlineData("Capacity Count-1", 3, "SmallCapacity")]
        [InlineData("Capacity 0 on empty", 0, "SmallCapacity")]
        [InlineData("Capacity -1 on empty", 0, "SmallCapacity")]
        [InlineData("ResizeWithDefaultValue Count-1", 3, "SmallCapacity")]
        [InlineData("ResizeWithDefaultValue 0 on empty", 0, "SmallCapacity")]
        [InlineData("CopyTo", 3, null)]
        public void A_refused_call_names_its_reason_and_leaves_the_list_as_it_was(string call, int count, string? paramName)
        {
            List<int>* list = Of(4, Enumerable.Range(1, count).ToArray());
            // TotalSpan covers the whole capacity, so a stray write to an unused slot, such as the
            // fourth one behind three items, is noticed too.
            int[] before = list->TotalSpan().ToArray();
            MemoryReading held = MemoryReading.Now;
            // The switch only builds the delegate. An unknown name throws right here, outside
            // Assert.Throws, so a mistyped row can't pass as an expected refusal.
            Action act = call switch
            {
                "indexer -1" => () => _ = (*list)[-1],
                "indexer Count" => () => _ = (*list)[count],
                "RemoveAt Count" => () => list->RemoveAt(count),
                "RemoveAt -1" => () => list->RemoveAt(-1),
                "Insert Count+1" => () => list->Insert(count + 1, 9),
                "Insert -1" => () => list->Insert(-1, 9),
                "InsertRange Count+1 empty" => () => list->InsertRange(count + 1, ReadOnlySpan<int>.Empty),
                "InsertRange -1" => () => list->InsertRange(-1, new[] { 9 }),
                "RemoveRange -1 0" => () => list->RemoveRange(-1, 0),
                "RemoveRange 0 -1" => () => list->RemoveRange(0, -1),
                "RemoveRange 0 Count+1" => () => list->RemoveRange(0, count + 1),
                "RemoveRange Count 1" => () => list->RemoveRange(count, 1),
                "Capacity Count-1" => () => list->Capacity = count - 1,
                "Capacity 0 on empty" => () => list->Capacity = 0,
                "Capacity -1 on empty" => () => list->Capacity = -1,
                "ResizeWithDefaultValue Count-1" => () => list->ResizeWithDefaultValue(count - 1),
                "ResizeWithDefaultValue 0 on empty" => () => list->ResizeWithDefaultValue(0),
                "CopyTo" => () => list->CopyTo(new int[8], 0),
                _ => throw new ArgumentException(call),
            };
            if (paramName == null)
            {
                Assert.Equal("The method or operation is not implemented.", Assert.Throws<NotImplementedException>(act).Message);
            }
            else
            {
                var error = Assert.Throws<ArgumentOutOfRangeException>(act);
                Assert.Equal(paramName, error.ParamName);
                Assert.StartsWith(OutOfRange, error.Message);
            }
            Assert.Equal(count, list->Count);
            Assert.Equal(before, list->TotalSpan().ToArray());
            MemoryReading.AssertHeld(held, 0, 0);
            Release(list);
        }

        [Fact]
        public void Boundary_calls_that_are_allowed_change_exactly_what_they_say()
        {
            // Three items in four slots leave room for one insertion without growth.
            List<int>* list = Of(4, 1, 2, 3);
            list->Insert(3, 4); // at Count: appends
            list->InsertRange(4, ReadOnlySpan<int>.Empty);
            list->InsertRange(2, ReadOnlySpan<int>.Empty);
            // An index equal to Count is accepted with length 0, while the same index with length
            // 1 is refused.
            list->RemoveRange(4, 0);
            Assert.Equal(new[] { 1, 2, 3, 4 }, list->WrittenSpan().ToArray());

            MemoryReading held = MemoryReading.Now;
            list->Capacity = list->Capacity; // the current value: no new buffer
            MemoryReading.AssertHeld(held, 0, 0);

            list->RemoveAt(3);
            // RemoveAt has just freed a slot, so 1, 2, 3 move up by one inside the same buffer.
            list->Insert(0, 9);
            Assert.Equal(new[] { 9, 1, 2, 3 }, list->WrittenSpan().ToArray());
            list->RemoveAt(0);
            Assert.Equal(new[] { 1, 2, 3 }, list->WrittenSpan().ToArray());
            list->RemoveRange(0, 2);
            Assert.Equal(new[] { 3 }, list->WrittenSpan().ToArray());

            // IndexOf takes its item by reference and so needs a variable, unlike Remove below.
            int absent = 42;
            Assert.Equal(-1, list->IndexOf(ref absent));
            Assert.False(list->Remove(42));
            Assert.True(list->Remove(3));
            Assert.Equal(0, list->Count);

            // The minimum of four slots applies to Create, not to this setter. On an empty list 1
            // is accepted and 0 is refused, and the buffer shrinks to a single int.
            list->Capacity = 1;
            Assert.Equal(1, list->Capacity);
            MemoryReading.AssertHeld(m_Start, 2, sizeof(List<int>) + sizeof(int));
            (*list).Add(5);
            (*list)[0] = 6; // the indexer is a reference into the buffer
            Assert.Equal(6, list->WrittenSpan()[0]);
            Release(list);
        }

        [Fact]
        public void IndexOf_asks_the_searched_item_whether_it_equals_the_stored_one()
        {
            List<OneWayKey>* list = List<OneWayKey>.Create();
            list->Add(new OneWayKey(1));
            list->Add(new OneWayKey(2));
            var wildcard = new OneWayKey(7, wildcard: true);
            // The item at index 0 has key 1, so this match can only come from the wildcard's own
            // Equals being asked about the stored item.
            Assert.Equal(0, list->IndexOf(ref wildcard));
            var two = new OneWayKey(2);
            Assert.Equal(1, list->IndexOf(ref two));
            list->Clear();
            list->Add(wildcard);
            // Now the wildcard is the stored item. The search asks key 1 whether it equals the
            // wildcard, and the answer is no; asking the stored item instead would give a match
            // here.
            Assert.False(list->Contains(new OneWayKey(1)));
            Assert.False(list->RemoveRef(ref two));
            Release(list);

            List<Payload32>* payloads = List<Payload32>.Create();
            payloads->Add(new Payload32(1, 2, 3, 4));
            payloads->Add(new Payload32(1, 2, 3, 5));
            var second = new Payload32(1, 2, 3, 5);
            // The two payloads share their first three values, so a result of 0 would mean that
            // the last one was not compared.
            Assert.Equal(1, payloads->IndexOf(ref second));
            // Removing the first item moves the second down to index 0, where the next line reads
            // it.
            Assert.True(payloads->Remove(new Payload32(1, 2, 3, 4)));
            Assert.Equal(second, (*payloads)[0]);
            Release(payloads);
        }

        [Theory]
        [InlineData(6)]
        [InlineData(16)]
        [InlineData(24)]
        [InlineData(32)]
        public void IndexOf_of_a_bitwise_equatable_type_finds_the_first_item_whose_bytes_match(int size)
        {
            switch (size)
            {
                // `i` doesn't go above 100, so the cast to short loses nothing.
                case 6: SearchWhole(i => new Bits6(7, 7, (short)i)); break;
                case 16: SearchWhole(i => new Bits16(7, i)); break;
                case 24: SearchWhole(i => new Bits24(7, 7, i)); break;
                default: SearchWhole(i => new Bits32(7, 7, 7, i)); break;
            }

            // Items differ only in their last field, so a search that compared less than the whole item would stop early.
            static void SearchWhole<T>(Func<int, T> make) where T : unmanaged, IEquatable<T>
            {
                List<T>* list = List<T>.Create();
                for (int i = 0; i < 100; i++) list->Add(make(i));
                // A second copy of item 50 goes in at index 100, so the search for it must return
                // 50, the first match, and not the last.
                list->Add(make(50));
                foreach (int wanted in new[] { 0, 1, 50, 99 })
                {
                    T item = make(wanted);
                    Assert.Equal(wanted, list->IndexOf(ref item));
                }
                // The loop made items 0 to 99, so this one matches nothing and the search has to
                // pass all 101 items.
                T absent = make(100);
                Assert.Equal(-1, list->IndexOf(ref absent));
                list->Clear();
                Assert.Equal(-1, list->IndexOf(ref absent));
                Release(list);
            }
        }

        [Fact]
        public void Fills_zero_the_slots_they_name()
        {
            List<int>* list = Of(8, 1, 2);
            // Marks all eight slots, the unused ones included, so the zeros checked below can only
            // come from FillDefaultValue.
            list->TotalSpan().Fill(0x55);
            // Besides zeroing, this raises Count from 2 to the full capacity of 8.
            list->FillDefaultValue();
            Assert.Equal(8, list->Count);
            Assert.Equal(new int[8], list->WrittenSpan().ToArray());

            list->Clear();
            list->AddRange(new[] { 1, 2, 3 });
            // This overwrites 1, 2, 3 as well, which is why the three items are expected to read
            // 0x55 after the resize.
            list->TotalSpan().Fill(0x55);
            list->ResizeWithDefaultValue(16);
            Assert.Equal(16, list->Capacity);
            Assert.Equal(3, list->Count);
            // Only the items move to the new buffer; the slots beyond the old capacity are zeroed.
            Assert.Equal(Enumerable.Repeat(0x55, 3), list->WrittenSpan().ToArray());
            // Slots 8 to 15 are the added ones. Slots 3 to 7 are left unchecked, as they are
            // neither items nor beyond the old capacity.
            Assert.Equal(new int[8], list->TotalSpan().Slice(8).ToArray());
            list->ResizeWithDefaultValue(5); // shrinking zeroes nothing
            // Five slots still hold the three items; a size below Count would be refused.
            Assert.Equal(Enumerable.Repeat(0x55, 3), list->WrittenSpan().ToArray());
            Release(list);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void ToString_writes_each_item_and_two_spaces_in_the_invariant_culture()
        {
            List<int>* list = Of(4, 1, 2);
            Assert.Equal("1  2  ", list->ToString());
            list->Clear();
            Assert.Equal("", list->ToString());
            Release(list);

            CultureInfo culture = CultureInfo.CurrentCulture;
            try
            {
                // German formatting writes 1.5 as "1,5", so the assertion fails if ToString
                // follows the current culture.
                CultureInfo.CurrentCulture = new CultureInfo("de-DE");
                List<double>* doubles = List<double>.Create();
                doubles->Add(1.5);
                Assert.Equal("1.5  ", doubles->ToString());
                Release(doubles);
            }
            finally
            {
                // Restored even when an assertion fails, since the culture would otherwise stay
                // changed for code that runs later in this context.
                CultureInfo.CurrentCulture = culture;
            }
        }

        [Fact]
        public void Enumeration_rereads_the_list_on_every_step()
        {
            List<int>* list = Of(4, 1, 2, 3);
            List<int>.Enumerator e = list->GetEnumerator();
            // Before the first MoveNext, Current is the default value, 0 for an int.
            Assert.Equal(0, e.Current);
            var seen = new System.Collections.Generic.List<int>();
            while (e.MoveNext())
            {
                seen.Add(e.Current);
                // The fourth slot is free, so this append doesn't replace the buffer. MoveNext
                // looks at the Count of the moment and therefore goes on from 3 to 4.
                if (e.Current == 2) list->Add(4); // appended while walking: visited
            }
            Assert.Equal(new[] { 1, 2, 3, 4 }, seen);
            Assert.Equal(4, e.Current); // the last item visited stays
            Assert.False(e.MoveNext());

            e.Reset();
            Assert.Equal(0, e.Current);
            Assert.True(e.MoveNext());
            // The enumerator stands on the first item. With Count now 0 the next step ends the
            // walk, although the buffer is still there.
            list->Clear();
            Assert.False(e.MoveNext());

            List<int>.Enumerator empty = list->GetEnumerator();
            Assert.False(empty.MoveNext());
            Release(list);
        }

        [Fact]
        public void Copies_of_the_structure_reach_the_original_through_the_interfaces_and_enumeration()
        {
            List<int>* list = Of(4, 1, 2);
            // Boxing copies the structure. The additions below show up in `list` only if the copy
            // leads back to the original and doesn't work on its own fields.
            ICollection<int> boxed = *list;
            for (int i = 3; i <= 20; i++) boxed.Add(i); // grows the original's buffer, not the copy's
            Assert.Equal(20, list->Count);
            // The box was made when the list had two items, so a count read from its own copied
            // fields would not be 20.
            Assert.Equal(20, boxed.Count);
            Assert.Equal(Enumerable.Range(1, 20), boxed);
            Assert.True(boxed.Contains(20));
            Assert.True(boxed.Remove(20));
            Assert.False(boxed.IsReadOnly);
            Assert.Throws<NotImplementedException>(() => boxed.CopyTo(new int[32], 0));
            List<int> copy = *list;
            // The assignment boxes `copy`, so this walk starts from a copy of a copy and must
            // still find the items of the original.
            System.Collections.IEnumerable untyped = copy;
            Assert.Equal(Enumerable.Range(1, 19), untyped.Cast<int>());
            Assert.Equal(string.Concat(Enumerable.Range(1, 19).Select(i => i + "  ")), copy.ToString());
            boxed.Clear();
            Assert.Equal(0, list->Count);
            MemoryReading.AssertBalanced(m_Start);
            // Only the original pointer is released; the copies hold no buffer of their own, as
            // the balance below confirms.
            Release(list);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_growth_the_heap_refuses_leaves_the_list_unchanged()
        {
            // Count equals the capacity, so each refused call below has to ask for a larger
            // buffer.
            List<int>* list = Of(4, 1, 2, 3, 4);
            MemoryReading full = MemoryReading.Now;
            NativeMemoryHelper.s_FailHeapRequestCountdown = 1;
            Assert.Throws<OutOfMemoryException>(() => list->Add(5));
            // The countdown is used up once it has refused a request, so it is set again before
            // each call.
            NativeMemoryHelper.s_FailHeapRequestCountdown = 1;
            Assert.Throws<OutOfMemoryException>(() => list->Insert(0, 5));
            NativeMemoryHelper.s_FailHeapRequestCountdown = 1;
            Assert.Throws<OutOfMemoryException>(() => list->InsertRange(1, new[] { 5, 6 }));
            NativeMemoryHelper.s_FailHeapRequestCountdown = 2; // the copy of its own items is taken, the growth refused
            Assert.Throws<OutOfMemoryException>(() => list->AddRange(list->WrittenSpan()));
            Assert.Equal(new[] { 1, 2, 3, 4 }, list->WrittenSpan().ToArray());
            Assert.Equal(4, list->Capacity);
            // This covers the temporary copy made by AddRange too: its request was granted, so it
            // must be freed when the growth fails.
            MemoryReading.AssertHeld(full, 0, 0);
            Release(list);
        }

        [Fact]
        public void Inserting_its_own_items_without_growth_copies_them_before_moving()
        {
            // Ten slots hold the 4 + 4 + 2 items of this test, so neither insertion grows the
            // buffer.
            List<int>* list = Of(10, 1, 2, 3, 4);
            list->InsertRange(1, list->WrittenSpan());
            Assert.Equal(new[] { 1, 1, 2, 3, 4, 2, 3, 4 }, list->WrittenSpan().ToArray());
            // The slice names 3 and 4 at indexes 6 and 7. Once the list has moved up by two, those
            // places hold the former items 4 and 5, which are 4 and 2, so reading the span after
            // the move would insert the wrong pair.
            list->InsertRange(0, list->WrittenSpan().Slice(6, 2));
            Assert.Equal(new[] { 3, 4, 1, 1, 2, 3, 4, 2, 3, 4 }, list->WrittenSpan().ToArray());
            Release(list);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Inserting_its_own_items_while_growing_reads_them_before_the_old_buffer_is_freed()
        {
            // Over 32 MiB: the process heap maps such a buffer on its own and unmaps it on free, so a read after
            // the free would fault instead of passing by luck.
            const int big = 9 * 1024 * 1024;
            // 9,437,184 ints of 4 bytes each make a buffer of 36 MiB.
            List<int>* list = List<int>.Create(big);
            // Raises Count to the capacity, so WrittenSpan covers each slot and the list is full.
            list->FillDefaultValue();
            Span<int> filled = list->WrittenSpan();
            for (int i = 0; i < big; i++) filled[i] = i;

            // With no slot free the insertion needs a new buffer, while its source span still
            // points into the old one.
            list->InsertRange(1, list->WrittenSpan());

            Assert.Equal(2 * big, list->Count);
            Span<int> items = list->WrittenSpan();
            int wrong = 0;
            for (int i = 0; i < items.Length; i++)
            {
                // Index 0 keeps the old 0. Indexes 1 to big hold the inserted copy, so the value
                // is i - 1. After them come the old items from 1 on: index big + 1 holds 1 and the
                // last index, 2 * big - 1, holds big - 1.
                int expected = i == 0 ? 0 : i <= big ? i - 1 : i - big;
                if (items[i] != expected) wrong++;
            }
            Assert.Equal(0, wrong);
            Release(list);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void The_pool_hooks_empty_the_list_and_keep_its_buffer()
        {
            NativeStackPool<List<int>>* pool = NativeStackPool<List<int>>.Create(2);
            List<int>* list = Of(16, 1, 2, 3);
            // Return empties the list but keeps its 16 slots. The structure stays allocated inside
            // the pool's care, so Count can still be read through `list`.
            pool->Return(list);
            Assert.Equal(0, list->Count);
            // The same pointer comes back, which shows that the kept list is reused and no new one
            // is made.
            Assert.True(pool->Alloc() == list);
            Assert.Equal(16, list->Capacity);
            pool->Return(list);
            pool->Dispose(); // releases the kept list: its buffer and its structure
            // Like a list, the pool leaves its own structure to the owner, who frees it and takes
            // its size off the account.
            NativeMemoryHelper.Free(pool);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStackPool<List<int>>));
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Dispose_frees_the_buffer_once_and_leaves_the_structure_to_its_owner()
        {
            List<int>* list = Of(40, 1, 2, 3);
            list->Dispose();
            // The buffer of 40 * 4 = 160 bytes is gone and the structure is the one block left.
            MemoryReading.AssertHeld(m_Start, 1, sizeof(List<int>));
            // A repeated call is allowed as long as the structure itself has not been freed, and
            // it must change neither blocks nor bytes.
            list->Dispose();
            Assert.Equal(0, list->Count);
            MemoryReading.AssertHeld(m_Start, 1, sizeof(List<int>));
            NativeMemoryHelper.Free(list);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(List<int>));
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }
    }
}
