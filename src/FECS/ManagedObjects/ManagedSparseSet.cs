using System;
using System.Runtime.CompilerServices;

namespace FECS
{
    /// <summary>
    /// A pool of managed objects of one kind, addressed by <see cref="ManagedHandle"/>: an array of slots with a
    /// free list. Freeing a slot advances its version, so every handle issued for the old occupant goes stale and
    /// resolves to null. Slots never move; growth doubles the array and keeps every index.
    /// The pool only holds references: it never destroys the objects it stores. Not thread-safe.
    /// </summary>
    /// <remarks>
    /// Lookup forms, from safest to fastest: <see cref="Get"/> tests kind, index and version; <see cref="GetFast"/>
    /// drops the kind test; <see cref="GetFastest"/> and <see cref="GetUnsafeWithVersion"/> leave the index to the
    /// array's bounds check (an index beyond the pool throws); <see cref="GetUnsafe"/> ignores the version and yields
    /// whatever the slot holds now. None of them logs.
    /// </remarks>
    public sealed class ManagedSparseSet<T> where T : class
    {
        private const int NoSlot = -1;

        // Doubling past this point jumps straight to the largest array the runtime allows.
        private const int DoublingLimit = 0x3FFFFFFF;

        private ManagedSlot<T>[] _slots;
        private int _freeHead;
        private int _count;
        private int _capacity;
        private readonly byte _typeId;

        public ManagedSparseSet(byte typeId, int initialCapacity = 256)
        {
            if (initialCapacity < 1) ManagedThrowHelper.ThrowInitialCapacity();
            _typeId = typeId;
            _capacity = initialCapacity;
            _slots = new ManagedSlot<T>[initialCapacity];
            ResetChain();
        }

        /// <summary>Slots in use.</summary>
        public int Count => _count;

        /// <summary>Length of the slot array.</summary>
        public int Capacity => _capacity;

        /// <summary>The kind written into every handle of this pool.</summary>
        public byte TypeId => _typeId;

        /// <summary>Stores <paramref name="value"/> and returns its handle; null yields <see cref="ManagedHandle.Invalid"/>.</summary>
        public ManagedHandle Alloc(T? value)
        {
            if (value == null) return ManagedHandle.Invalid;
            if (_freeHead == NoSlot) Expand();
            int index = _freeHead;
            ref ManagedSlot<T> slot = ref _slots[index];
            _freeHead = slot.NextFree;
            slot.Value = value;
            slot.NextFree = NoSlot;
            _count++;
            return new ManagedHandle(_typeId, (uint)index, slot.Version);
        }

        /// <summary>Drops the object of a live handle of this pool; false for a stale, foreign or invalid handle.</summary>
        public bool Free(ManagedHandle handle)
        {
            if (handle.RawValue == 0 || handle.TypeId != _typeId) return false;
            uint index = handle.Index;
            if (index >= (uint)_slots.Length) return false;
            ref ManagedSlot<T> slot = ref _slots[index];
            if (slot.Version != handle.Version) return false;
            slot.Value = null;
            slot.Version = NextVersion(slot.Version);
            slot.NextFree = _freeHead;
            _freeHead = (int)index;
            _count--;
            return true;
        }

        /// <summary>The object of a live handle of this pool (kind, index and version tested), else null.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T? Get(ManagedHandle handle)
        {
            ManagedSlot<T>[] slots = _slots;
            uint index = handle.Index;
            if (handle.TypeId != _typeId || index >= (uint)slots.Length) return null;
            ref ManagedSlot<T> slot = ref slots[index];
            return slot.Version == handle.Version ? slot.Value : null;
        }

        /// <summary>As <see cref="Get"/> without the kind test.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T? GetFast(ManagedHandle handle)
        {
            ManagedSlot<T>[] slots = _slots;
            uint index = handle.Index;
            if (index >= (uint)slots.Length) return null;
            ref ManagedSlot<T> slot = ref slots[index];
            return slot.Version == handle.Version ? slot.Value : null;
        }

        /// <summary>Tests only the version; an index beyond the pool throws <see cref="IndexOutOfRangeException"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T? GetFastest(ManagedHandle handle)
        {
            ref ManagedSlot<T> slot = ref _slots[handle.Index];
            return slot.Version == handle.Version ? slot.Value : null;
        }

        /// <summary>Whatever the slot holds now, ignoring the version (a reused slot yields its new occupant); null beyond the pool.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T? GetUnsafe(ManagedHandle handle)
        {
            ManagedSlot<T>[] slots = _slots;
            uint index = handle.Index;
            return index < (uint)slots.Length ? slots[index].Value : null;
        }

        /// <summary>Tests only the version; an index beyond the pool throws <see cref="IndexOutOfRangeException"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T? GetUnsafeWithVersion(ManagedHandle handle)
        {
            ref ManagedSlot<T> slot = ref _slots[handle.Index];
            return slot.Version == handle.Version ? slot.Value : null;
        }

        /// <summary><see cref="Get"/> into <paramref name="value"/>; true when it found an object.</summary>
        public bool TryGet(ManagedHandle handle, out T? value)
        {
            value = Get(handle);
            return value != null;
        }

        /// <summary>Whether the handle is non-zero, of this pool's kind, within the pool and of the slot's current version.</summary>
        public bool IsHandleValid(ManagedHandle handle)
        {
            if (handle.RawValue == 0 || handle.TypeId != _typeId) return false;
            uint index = handle.Index;
            return index < (uint)_slots.Length && _slots[index].Version == handle.Version;
        }

        /// <summary>Grows (by doubling) until the pool has at least <paramref name="minCapacity"/> slots.</summary>
        public void EnsureCapacity(int minCapacity)
        {
            while (_capacity < minCapacity) Expand();
        }

        /// <summary>Frees every slot; every handle issued so far becomes stale.</summary>
        public void Clear()
        {
            ManagedSlot<T>[] slots = _slots;
            for (int i = 0; i < slots.Length; i++)
            {
                slots[i].Value = null;
                slots[i].Version = NextVersion(slots[i].Version);
            }
            RebuildChain();
        }

        private void Expand()
        {
            int old = _capacity;
            if (old >= Array.MaxLength) ManagedThrowHelper.ThrowPoolFull();
            long doubled = (long)old * 2;
            int capacity = doubled > DoublingLimit ? Array.MaxLength : (int)doubled;

            var slots = new ManagedSlot<T>[capacity];
            Array.Copy(_slots, slots, old);
            int last = capacity - 1;
            for (int i = old; i < last; i++)
            {
                slots[i].Version = 1;
                slots[i].NextFree = i + 1;
            }
            // Older free slots, if any, follow the new ones in the chain.
            slots[last].Version = 1;
            slots[last].NextFree = _freeHead;

            _slots = slots;
            _freeHead = old;
            _capacity = capacity;
        }

        private void ResetChain()
        {
            ManagedSlot<T>[] slots = _slots;
            for (int i = 0; i < slots.Length; i++) slots[i].Version = 1;
            RebuildChain();
        }

        private void RebuildChain()
        {
            ManagedSlot<T>[] slots = _slots;
            int last = slots.Length - 1;
            for (int i = 0; i < last; i++) slots[i].NextFree = i + 1;
            slots[last].NextFree = NoSlot;
            _freeHead = 0;
            _count = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static uint NextVersion(uint version)
        {
            uint next = (version + 1) & ManagedHandle.VersionMask;
            return next == 0 ? 1 : next;
        }
    }
}
