/*
 * Gives tests one face over two native containers, so that a single test body can run on a set or
 * a map. The constructor creates one container and leaves the other pointer null, and the members
 * branch on which pointer is set. Walk does the same for the two enumerators. The probe owns the
 * native memory, so it has to be disposed, and it cannot be used afterwards.
 */
using System;
namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.UnsafeType;

    /// <summary>
    /// The table steps both hash containers share, driven the same way on either: a set of ints, or a map from
    /// int keys to ten times the key. Tests of those steps run once per kind.
    /// </summary>
    internal sealed unsafe class HashTableProbe : IDisposable
    {
        /// <summary>
        /// The constructor and Bytes compare with "set" alone; any other text means the map.
        /// </summary>
        public static readonly TheoryData<string> Kinds = new TheoryData<string> { "set", "map" };

        /// <summary>
        /// One of these two pointers is non-null until Dispose, and that is what selects the branch
        /// in the members below.
        /// </summary>
        private HashSet<int>* m_Set;
        private UnOrderMap<int, int>* m_Map;

        /// <summary>
        /// A capacity the container refuses throws out of Create, so no probe exists and the caller
        /// has nothing to dispose.
        /// </summary>
        public HashTableProbe(string kind, int capacity)
        {
            if (kind == "set") m_Set = HashSet<int>.Create(capacity);
            else m_Map = UnOrderMap<int, int>.Create(capacity);
        }

        /// <summary>
        /// Expected native bytes: the header, plus one int bucket and one entry for each slot. At
        /// capacity 17 that is the header + 17 * (4 + entry size).
        /// </summary>
        public static long Bytes(string kind, int capacity) =>
            kind == "set"
                ? sizeof(HashSet<int>) + (long)capacity * (sizeof(int) + sizeof(HashSet<int>.Entry))
                : sizeof(UnOrderMap<int, int>) + (long)capacity * (sizeof(int) + sizeof(UnOrderMap<int, int>.Entry));

        public int Capacity => m_Set != null ? m_Set->Capacity : m_Map->Capacity;

        public int Count => m_Set != null ? m_Set->Count : m_Map->Count;

        public int Version => m_Set != null ? m_Set->Version : m_Map->Version;

        /// <summary>
        /// A bucket holds the slot index plus one, with 0 for an empty bucket, so the first stored
        /// key shows up as 1.
        /// </summary>
        public int* Buckets => m_Set != null ? m_Set->Buckets : m_Map->Buckets;

        /// <summary>Stores a new key; a present one is left to the container's own repeat (set: no-op, map: overwrite).</summary>
        public void Store(int key)
        {
            if (m_Set != null) m_Set->Add(key);
            else (*m_Map)[key] = key * 10;
        }

        public bool Remove(int key) => m_Set != null ? m_Set->Remove(key) : m_Map->Remove(key);

        public bool Contains(int key) => m_Set != null ? m_Set->Contains(key) : m_Map->ContainsKey(key);

        public void Clear()
        {
            if (m_Set != null) m_Set->Clear();
            else m_Map->Clear();
        }

        public int EnsureCapacity(int capacity) => m_Set != null ? m_Set->EnsureCapacity(capacity) : m_Map->EnsureCapacity(capacity);

        public void CopyTo(int[] array)
        {
            if (m_Set != null) m_Set->CopyTo(array, 0);
            else m_Map->CopyTo(array, 0);
        }

        /// <summary>
        /// Returns a reference into native memory so that a test can rewrite a chain link. Links
        /// are plain slot indices and -1 ends the chain. The reference must not be kept across a
        /// growth or Dispose.
        /// </summary>
        public ref int NextOf(int slot)
        {
            if (m_Set != null) return ref m_Set->Entries[slot].Next;
            return ref m_Map->Entries[slot].Next;
        }

        public Walk Enumerate() => new Walk(this);

        /// <summary>
        /// Keys come in slot order, not sorted, which lets tests see which slot a key was given.
        /// </summary>
        public int[] Keys()
        {
            var keys = new System.Collections.Generic.List<int>();
            Walk walk = Enumerate();
            while (walk.MoveNext()) keys.Add(walk.Key);
            return keys.ToArray();
        }

        /// <summary>
        /// Each pointer is cleared once freed, so a second call does nothing.
        /// </summary>
        public void Dispose()
        {
            if (m_Set != null)
            {
                m_Set->Dispose();
                NativeMemoryHelper.Free(m_Set);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(HashSet<int>));
                m_Set = null;
            }
            if (m_Map != null)
            {
                m_Map->Dispose();
                NativeMemoryHelper.Free(m_Map);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(UnOrderMap<int, int>));
                m_Map = null;
            }
        }

        /// <summary>Either container's enumerator; for the map, <see cref="Key"/> and <see cref="Value"/> of the pair.</summary>
        public sealed class Walk
        {
            /// <summary>
            /// The constructor starts one of these two; the other keeps its default value and is
            /// not touched, since m_IsSet guards each use.
            /// </summary>
            private HashSet<int>.Enumerator m_SetWalk;
            private UnOrderMap<int, int>.Enumerator m_MapWalk;
            private readonly bool m_IsSet;

            public Walk(HashTableProbe probe)
            {
                m_IsSet = probe.m_Set != null;
                if (m_IsSet) m_SetWalk = probe.m_Set->GetEnumerator();
                else m_MapWalk = probe.m_Map->GetEnumerator();
            }

            public bool MoveNext() => m_IsSet ? m_SetWalk.MoveNext() : m_MapWalk.MoveNext();

            public void Reset()
            {
                if (m_IsSet) m_SetWalk.Reset();
                else m_MapWalk.Reset();
            }

            public int Key => m_IsSet ? m_SetWalk.Current : m_MapWalk.Current.Key;

            /// <summary>
            /// For a set this repeats the key, so checks on the value after the end of a walk hold
            /// for both kinds.
            /// </summary>
            public int Value => m_IsSet ? m_SetWalk.Current : m_MapWalk.Current.Value;
        }
    }
}
