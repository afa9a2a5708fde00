using System;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Nimbo.Engine;

namespace FECS
{
    /// <summary>
    /// A hash map of plain value keys to plain value records in one unmanaged table (16-byte aligned, zero-filled):
    /// open addressing with linear probing, removed-entry markers and a power-of-two size. Compared with
    /// <see cref="System.Collections.Generic.Dictionary{TKey,TValue}"/> it lives off the garbage-collected heap,
    /// and jobs may look keys up through <see cref="CheckKey"/> and <see cref="GetValueByIndex"/> while nothing
    /// changes it. Changes during <see cref="Foreach"/> throw; a Dispose during it is deferred until it ends.
    /// <para>
    /// Copy hazard: this is a struct holding the table pointer. Copies share the table but not the count, and
    /// once one copy has resized, compacted or disposed it every other copy dangles. Keep the map in one place (a
    /// mutable field, never a <c>readonly</c> one) and pass it by reference. <c>default</c> is an empty map
    /// without a table that creates one on its first <see cref="Insert"/>.
    /// </para>
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct FMap<TKey, TValue> : IDisposable
        where TKey : unmanaged, IEquatable<TKey>
        where TValue : unmanaged
    {
        public const float LOAD_FACTOR = 0.75f;

        private const byte StateEmpty = 0;
        private const byte StateUsed = 1;
        private const byte StateRemoved = 2;

        /// <summary>One slot of the table.</summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct Entry
        {
            /// <summary>The key's hash, kept so that resizing never re-hashes.</summary>
            public int Hash;

            /// <summary>0 empty, 1 in use, 2 removed.</summary>
            public byte State;

            public TKey Key;

            public TValue Value;
        }

        /// <summary>Visits one entry; the value may be changed in place.</summary>
        public delegate void FMapForEach(ref TKey key, ref TValue entry);

        private Entry* _entries;
        private int _count;
        private int _capacity;
        private bool _each;
        private bool _pendingFree;

        /// <summary>A map with a table of 16 slots.</summary>
        public FMap() : this(16)
        {
        }

        /// <summary>
        /// A map with a table of <paramref name="capacity"/> raised to the next power of two (at most 2^30);
        /// no table when it is 0 or less.
        /// </summary>
        public FMap(int capacity)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, 1 << 30);
            _entries = null;
            _count = 0;
            _each = false;
            _pendingFree = false;
            if (capacity > 0)
            {
                _capacity = NextPowerOfTwo(capacity);
                _entries = Allocate(_capacity);
                FLCount.FMapCount++;
            }
            else
            {
                _capacity = capacity;
            }
        }

        public readonly int Count => _count;

        public readonly int Capacity => _capacity;

        /// <summary>True while <see cref="Foreach"/> runs.</summary>
        public readonly bool Each => _each;

        /// <summary>The slot holding <paramref name="key"/>, or −1. Allowed during <see cref="Foreach"/> and from jobs.</summary>
        public readonly int CheckKey(TKey key)
        {
            // Fields are read once into locals: the probe loop then runs on registers only. A table implies a
            // capacity of at least one; a count of 0 also covers a Dispose deferred by Foreach, whose table still
            // holds the old entries.
            Entry* entries = _entries;
            if (entries == null || _count == 0) return -1;
            int hash = key.GetHashCode();
            int mask = _capacity - 1;
            int slot = FirstSlot(hash, mask);
            for (int left = mask; left >= 0; left--)
            {
                Entry* entry = entries + slot;
                byte state = entry->State;
                if (state == StateUsed)
                {
                    if (entry->Hash == hash && entry->Key.Equals(key)) return slot;
                }
                else if (state == StateEmpty)
                {
                    return -1;
                }
                slot = (slot + 1) & mask;
            }
            return -1;
        }

        /// <summary>Adds the pair, or replaces the value when the key is present.</summary>
        public void Insert(TKey key, ref TValue value)
        {
            if (_each) throw ContainerLog.FMapIteratingError();
            // The value may lie in this map's own table, which a resize frees: work from a copy.
            TValue item = value;
            // Checked before the key is looked up, so replacing a present key can resize too.
            if (_entries == null || _capacity * LOAD_FACTOR <= _count) Resize();
            int hash = key.GetHashCode();
            while (true)
            {
                Entry* entries = _entries;
                int mask = _capacity - 1;
                int slot = FirstSlot(hash, mask);
                int removed = -1;
                for (int left = mask; left >= 0; left--)
                {
                    Entry* entry = entries + slot;
                    byte state = entry->State;
                    if (state == StateEmpty)
                    {
                        Write(removed >= 0 ? entries + removed : entry, hash, key, ref item);
                        return;
                    }
                    if (state == StateRemoved)
                    {
                        if (removed < 0) removed = slot;
                    }
                    else if (entry->Hash == hash && entry->Key.Equals(key))
                    {
                        entry->Value = item;
                        return;
                    }
                    slot = (slot + 1) & mask;
                }
                if (removed >= 0)
                {
                    Write(entries + removed, hash, key, ref item);
                    return;
                }
                Resize();
            }
        }

        /// <summary>True when <paramref name="key"/> was present and is now removed (its slot becomes a removed marker).</summary>
        public bool Remove(TKey key)
        {
            if (_each) throw ContainerLog.FMapIteratingError();
            if (_capacity <= 0 || _entries == null) return false;
            int hash = key.GetHashCode();
            int mask = _capacity - 1;
            int slot = FirstSlot(hash, mask);
            for (int probed = 0; probed < _capacity; probed++)
            {
                Entry* entry = _entries + slot;
                if (entry->State == StateEmpty) return false;
                if (entry->State == StateUsed && entry->Hash == hash && entry->Key.Equals(key))
                {
                    entry->State = StateRemoved;
                    _count--;
                    return true;
                }
                slot = (slot + 1) & mask;
            }
            return false;
        }

        /// <summary>Empties the map; a table that held entries is zeroed.</summary>
        public void Clear()
        {
            if (_each) throw ContainerLog.FMapIteratingError();
            if (_count > 0) NativeMemory.Clear(_entries, (nuint)_capacity * (nuint)sizeof(Entry));
            _count = 0;
        }

        /// <summary>
        /// A writable reference to the entry in slot <paramref name="index"/> (slot 0 for an index outside the table;
        /// a zeroed scratch entry when there is no table). Pass an index from <see cref="CheckKey"/>.
        /// </summary>
        public ref Entry GetValueByIndex(int index)
        {
            Entry* entries = _entries;
            if (entries == null) return ref Fallback<Entry>.Zeroed();
            if ((uint)index >= (uint)_capacity) index = 0;
            return ref entries[index];
        }

        /// <summary>
        /// Calls <paramref name="callback"/> for every entry in use, in slot order. Changes throw while it runs;
        /// a Dispose from the callback ends the walk after that call and frees the table afterwards.
        /// If the callback throws, the walk ends, the mark is cleared and a deferred Dispose runs.
        /// </summary>
        public void Foreach(FMapForEach callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            if (_entries == null || _count <= 0) return;
            _each = true;
            try
            {
                int visited = 0;
                for (int slot = 0; slot < _capacity; slot++)
                {
                    Entry* entry = _entries + slot;
                    if (entry->State != StateUsed) continue;
                    callback(ref entry->Key, ref entry->Value);
                    visited++;
                    if (_count == 0 || visited >= _count) break;
                }
            }
            finally
            {
                _each = false;
                if (_pendingFree)
                {
                    _pendingFree = false;
                    Dispose();
                }
            }
        }

        /// <summary>Rebuilds the table at the next power of two of max(Count × 2, 4); an empty map is cleared instead.</summary>
        public void Compact()
        {
            if (_entries == null || _count == 0)
            {
                Clear();
                return;
            }
            if (_each) throw ContainerLog.FMapIteratingError();
            Rebuild(NextPowerOfTwo(Math.Max(_count * 2, 4)));
        }

        /// <summary>Frees the table (deferred while <see cref="Foreach"/> runs); count and capacity become 0. Later calls do nothing.</summary>
        public void Dispose()
        {
            if (_entries != null)
            {
                if (_each)
                {
                    _count = 0;
                    _pendingFree = true;
                    return;
                }
                UnmanagedMemory.Free(_entries);
                _entries = null;
                FLCount.FMapCount--;
            }
            _each = false;
            _pendingFree = false;
            _count = 0;
            _capacity = 0;
        }

        public override readonly string ToString()
        {
            if (_entries == null) return "FMap[null]";
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"FMap[Count={_count},Cap={_capacity}");
            if (_count > 0)
            {
                text.Append(",Items={");
                int shown = 0;
                for (int slot = 0; slot < _capacity && shown < 5; slot++)
                {
                    if (_entries[slot].State != StateUsed) continue;
                    if (shown > 0) text.Append(',');
                    text.Append(_entries[slot].Key.ToString());
                    shown++;
                }
                if (_count > 5) text.Append(",...");
                text.Append('}');
            }
            text.Append(CultureInfo.InvariantCulture, $" Ptr:0x{(ulong)_entries:X}");
            text.Append(']');
            return text.ToString();
        }

        // The top bits of the key times 2^32 / golden ratio. Entity ids keep group and version in the low half and
        // the slot number in the high half, so ids differ in a few low bits and in a dense run high up; the product
        // carries every key bit into the top bits, which scatters dense runs and power-of-two strides alike over the
        // whole table. Shifted as 64 bits, a one-slot table (mask 0, shift 32) gets slot 0.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int FirstSlot(int hash, int mask) =>
            (int)((ulong)((uint)hash * 0x9E3779B9u) >> BitOperations.LeadingZeroCount((uint)mask));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Write(Entry* entry, int hash, TKey key, ref TValue value)
        {
            entry->Key = key;
            entry->Hash = hash;
            entry->State = StateUsed;
            entry->Value = value;
            _count++;
        }

        // Kept out of line: growing is rare, and inlined with the rebuild it swells every caller of Insert until
        // the compiler stops inlining the probe loop's own helpers there.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Resize()
        {
            if (_entries == null)
            {
                _count = 0;
                _capacity = 4;
                _entries = Allocate(4);
                FLCount.FMapCount++;
                return;
            }
            Rebuild(_capacity * 2);
        }

        // Re-places every entry in use by its stored hash; removed markers are dropped.
        private void Rebuild(int capacity)
        {
            Entry* old = _entries;
            int oldCapacity = _capacity;
            Entry* table = Allocate(capacity);
            int mask = capacity - 1;
            int count = 0;
            for (int i = 0; i < oldCapacity; i++)
            {
                Entry* entry = old + i;
                if (entry->State != StateUsed) continue;
                int slot = FirstSlot(entry->Hash, mask);
                while (table[slot].State == StateUsed) slot = (slot + 1) & mask;
                table[slot] = *entry;
                count++;
            }
            UnmanagedMemory.Free(old);
            _entries = table;
            _capacity = capacity;
            _count = count;
        }

        private static int NextPowerOfTwo(int value)
        {
            uint v = (uint)value - 1;
            v |= v >> 1;
            v |= v >> 2;
            v |= v >> 4;
            v |= v >> 8;
            v |= v >> 16;
            return (int)(v + 1);
        }

        private static Entry* Allocate(int capacity) => (Entry*)UnmanagedMemory.AllocateZeroed((nuint)capacity * (nuint)sizeof(Entry), 16);
    }
}
