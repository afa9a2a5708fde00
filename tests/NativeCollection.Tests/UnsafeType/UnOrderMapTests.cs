/*
 * Exercises the native hash map through raw pointers: refused adds, overwrites, lookups, key
 * comparison direction and the text form. Each test gets its map from Create, works on it and
 * hands it to Release, after which the pointer must not be used. The class takes a memory reading
 * before a test begins and compares against it in Dispose, so a map that is not released shows up
 * as held memory.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using NativeCollection.Tests.Fixtures;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.UnsafeType;

    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class UnOrderMapTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance for each test, so this reading is taken before the test
        /// allocates its map.
        /// </summary>
        private readonly MemoryReading m_Start = MemoryReading.Now;

        public void Dispose() => MemoryReading.AssertHeld(m_Start, 0, 0);

        /// <summary>
        /// Disposing gives back what the map owns, but the struct itself also sits in native memory
        /// from Create and must be freed after that. Free receives only a pointer, so the struct's
        /// size is taken off the byte count by hand to bring the reading back to its start.
        /// </summary>
        private static void Release<T, K>(UnOrderMap<T, K>* map) where T : unmanaged, IEquatable<T>, IComparable<T> where K : unmanaged, IEquatable<K>
        {
            map->Dispose();
            map->Dispose(); // a second call finds nothing to free
            NativeMemoryHelper.Free(map);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(UnOrderMap<T, K>));
        }

        [Fact]
        public void Add_refuses_a_present_key_and_the_indexer_overwrites_it_in_place()
        {
            UnOrderMap<int, int>* map = UnOrderMap<int, int>.Create();
            Assert.True(map->Add(1, 10));
            Assert.True(map->Add(2, 20));
            // Read after both adds, so the later comparison shows that neither the refused adds
            // nor the overwrites move the version.
            int version = map->Version;
            Assert.Equal("AddingDuplicateWithKey", Assert.Throws<ArgumentException>(() => map->Add(1, 20)).Message);
            int key = 1, value = 30;
            Assert.Throws<ArgumentException>(() => map->AddRef(ref key, ref value));
            Assert.Equal(10, (*map)[1]);

            UnOrderMap<int, int>.Enumerator walk = map->GetEnumerator();
            // The walk now stands on key 1. The write to key 2 below therefore hits an entry still
            // ahead, and the write to key 1 hits one already passed, which is not visited again.
            Assert.True(walk.MoveNext());
            (*map)[2] = 21; // not yet visited: shows up new
            (*map)[1] = 11;
            Assert.True(walk.MoveNext());
            Assert.Equal(new MapPair<int, int>(2, 21).Value, walk.Current.Value);
            Assert.False(walk.MoveNext());
            Assert.Equal(2, map->Count);
            Assert.Equal(version, map->Version);
            Assert.Equal(11, (*map)[1]);

            // Reading an absent key through the indexer gives the default value and inserts
            // nothing, so the count stays at 2.
            Assert.Equal(0, (*map)[5]);
            Assert.Equal(2, map->Count);
            Assert.False(map->ContainsKey(5));
            Release(map);
        }

        [Fact]
        public void Lookups_of_absent_keys_zero_their_output_and_change_nothing()
        {
            UnOrderMap<Payload32, long>* map = UnOrderMap<Payload32, long>.Create(20);
            var key = new Payload32(1, 2);
            long value = 5;
            map->AddRef(ref key, ref value);
            // A value other than zero, so the 0 seen after the failed lookup proves that the
            // lookup wrote to it.
            long output = 99;
            var absent = new Payload32(1, 3);
            Assert.False(map->TryGetValue(ref absent, ref output));
            Assert.Equal(0, output);
            Assert.True(map->TryGetValue(ref key, ref output));
            Assert.Equal(5, output);
            Assert.False(map->ContainsKeyRef(ref absent));
            Assert.True(map->ContainsKeyRef(ref key));
            Assert.False(map->RemoveRef(ref absent));
            Assert.True(map->RemoveRef(ref key));
            Assert.False(map->ContainsKey(key));
            Assert.Equal(0, map->Count);
            Release(map);
        }

        /// <summary>
        /// Every key here hashes to 0, so Equals alone decides a match. A lookup asks
        /// searched.Equals(stored), which a wildcard answers with true; an insertion asks
        /// stored.Equals(new), which the plain key 1 answers with false.
        /// </summary>
        [Fact]
        public void Keys_are_compared_searched_side_for_lookups_and_stored_side_for_insertion()
        {
            UnOrderMap<OneWayKeyOrdered, int>* map = UnOrderMap<OneWayKeyOrdered, int>.Create();
            map->Add(new OneWayKeyOrdered(1), 10);
            var wildcard = new OneWayKeyOrdered(9, wildcard: true);
            Assert.True(map->ContainsKey(wildcard));
            Assert.Equal(10, (*map)[wildcard]);
            (*map)[wildcard] = 90; // stored plain.Equals(wildcard) is false: a second pair
            Assert.Equal(2, map->Count);
            Assert.Equal(10, (*map)[new OneWayKeyOrdered(1)]);
            Release(map);
        }

        [Fact]
        public void The_text_form_writes_each_pair_in_brackets_and_a_blank_then_a_line_feed()
        {
            UnOrderMap<int, double>* map = UnOrderMap<int, double>.Create();
            Assert.Equal("\n", map->ToString());
            map->Add(1, 1.5);
            map->Add(2, -2);
            Assert.Equal("[1, 1.5] [2, -2] \n", map->ToString());
            // The conversion boxes a copy of the struct, which still walks the map's native
            // storage, so it has to be enumerated before Release.
            IEnumerable<MapPair<int, double>> boxed = *map;
            Assert.Equal(new[] { 1, 2 }, boxed.Select(p => p.Key));
            Release(map);
        }

        /// <summary>A one-way key the map can hold: its pairs need an order, which the map itself never uses.</summary>
        private readonly struct OneWayKeyOrdered : IEquatable<OneWayKeyOrdered>, IComparable<OneWayKeyOrdered>
        {
            private readonly OneWayKey m_Key;

            public OneWayKeyOrdered(int key, bool wildcard = false) => m_Key = new OneWayKey(key, wildcard);

            public bool Equals(OneWayKeyOrdered other) => m_Key.Equals(other.m_Key);

            public override bool Equals(object? obj) => obj is OneWayKeyOrdered other && Equals(other);

            /// <summary>
            /// A constant hash makes all keys collide, leaving the direction of the Equals call as
            /// the only thing that can change a result.
            /// </summary>
            public override int GetHashCode() => 0;

            public int CompareTo(OneWayKeyOrdered other) => m_Key.Key.CompareTo(other.m_Key.Key);
        }
    }
}
