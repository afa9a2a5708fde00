/*
 * Checks behaviour particular to the native hash set: whose Equals is asked, what a miss writes,
 * the text form, and the interface members reached through a boxed copy. Each test creates a set
 * on the native heap and hands it to Release, which frees the tables and then the header. The
 * memory reading taken when the test object is built is compared in Dispose, so a test that
 * forgets Release fails there.
 */
using System;
using System.Collections.Generic;
using NativeCollection.Tests.Fixtures;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.UnsafeType;

    /// <summary>
    /// Memory readings compare process-wide counts, and xunit does not run tests of one collection
    /// in parallel with each other, so the classes that share this name cannot disturb each other's
    /// readings.
    /// </summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class HashSetTests : IDisposable
    {
        /// <summary>
        /// Xunit builds a new instance for each test, so this reading is taken just before the test
        /// body.
        /// </summary>
        private readonly MemoryReading m_Start = MemoryReading.Now;

        public void Dispose() => MemoryReading.AssertHeld(m_Start, 0, 0);

        /// <summary>
        /// The pointer is dead after this call. Free takes no size, so the header's bytes are taken
        /// off the count separately.
        /// </summary>
        private static void Release<T>(HashSet<T>* set) where T : unmanaged, IEquatable<T>
        {
            set->Dispose();
            set->Dispose(); // a second call finds nothing to free
            NativeMemoryHelper.Free(set);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(HashSet<T>));
        }

        /// <summary>
        /// A wildcard equals a plain key, but the plain key does not equal the wildcard. That
        /// one-sidedness reveals which operand's Equals the table calls.
        /// </summary>
        [Fact]
        public void Lookup_asks_the_searched_value_and_insertion_asks_the_stored_one()
        {
            HashSet<OneWayKey>* set = HashSet<OneWayKey>.Create();
            var plain = new OneWayKey(1);
            var wildcard = new OneWayKey(9, wildcard: true);
            Assert.True(set->Add(plain));
            Assert.True(set->Contains(wildcard));   // wildcard.Equals(stored plain)
            var found = default(OneWayKey);
            Assert.True(set->TryGetValue(ref wildcard, ref found));
            // The output is the stored key 1, not the searched key 9.
            Assert.Equal(1, found.Key);
            Assert.False(found.Wildcard);
            Assert.True(set->Add(wildcard));        // stored plain.Equals(new wildcard) is false
            Assert.Equal(2, set->Count);
            Assert.False(set->Add(new OneWayKey(1))); // stored wildcard (head of the chain) equals it
            Assert.True(set->Remove(new OneWayKey(9, wildcard: true))); // the wildcard removes the first slot it meets
            Assert.Equal(1, set->Count);
            Release(set);
        }

        [Fact]
        public void A_repeated_value_changes_nothing_and_lookups_of_absent_values_zero_their_output()
        {
            HashSet<Payload32>* set = HashSet<Payload32>.Create();
            var a = new Payload32(1, 2, 3, 4);
            Assert.True(set->AddRef(ref a));
            // The version is what enumerators check, so a repeat that raised it would break a
            // running enumeration.
            int version = set->Version;
            Assert.False(set->Add(new Payload32(1, 2, 3, 4)));
            Assert.Equal(1, set->Count);
            Assert.Equal(version, set->Version);

            var absent = new Payload32(5);
            // Filled with sevens so that zeroing by the failed lookup is visible.
            var output = new Payload32(7, 7, 7, 7);
            Assert.False(set->TryGetValue(ref absent, ref output));
            Assert.Equal(default, output);
            Assert.True(set->GetValuePointer(ref absent) == null);
            Payload32* stored = set->GetValuePointer(ref a);
            // The pointer leads into the table's own entry, not to a copy; a fresh set fills slot
            // 0 first.
            Assert.True(stored == &set->Entries[0].Value);
            Assert.False(set->ContainsRef(ref absent));
            Assert.False(set->RemoveRef(ref absent));
            Release(set);
        }

        [Fact]
        public void The_text_form_is_each_value_and_a_blank_then_a_line_feed()
        {
            HashSet<int>* set = HashSet<int>.Create();
            Assert.Equal("\n", set->ToString());
            set->Add(1);
            set->Add(2);
            set->Add(3);
            Assert.Equal("1 2 3 \n", set->ToString());
            Release(set);
        }

        [Fact]
        public void Interface_members_of_a_boxed_copy_act_on_the_original()
        {
            HashSet<int>* set = HashSet<int>.Create();
            ICollection<int> boxed = *set;
            for (int i = 0; i < 10; i++) boxed.Add(i); // grows the original's table, not the copy's
            Assert.Equal(10, set->Count);
            // Ten values do not fit in 7 slots, so the table has moved on to its next size, 17.
            Assert.Equal(17, set->Capacity);
            Assert.Equal(10, boxed.Count);
            Assert.True(boxed.Contains(4));
            Assert.True(boxed.Remove(4));
            Assert.False(boxed.IsReadOnly);
            var seen = new System.Collections.Generic.List<int>();
            foreach (int value in boxed) seen.Add(value); // not ToArray: that would ask CopyTo
            // The slot freed by removing 4 is skipped and the others keep their order.
            Assert.Equal(new[] { 0, 1, 2, 3, 5, 6, 7, 8, 9 }, seen);
            Assert.Throws<NotImplementedException>(() => boxed.CopyTo(new int[10], 0));
            boxed.Clear();
            Assert.Equal(0, set->Count);
            Release(set);
        }
    }
}
