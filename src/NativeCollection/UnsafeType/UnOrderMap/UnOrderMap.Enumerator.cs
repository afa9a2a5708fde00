using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    public unsafe partial struct UnOrderMap<T, K>
    {
        /// <summary>
        /// Walks a map in slot order, skipping free slots, yielding each key with its value. Overwrites through the
        /// indexer, removals, <see cref="UnOrderMap{T, K}.Clear"/> and growth leave it usable (an overwritten value not
        /// yet reached shows up new; after a clear the walk ends); once a new key is stored, the next step or
        /// <see cref="Reset"/> raises "EnumFailedVersion". <see cref="Current"/> is a copy of the pair last found, a
        /// pair of zero key and value before the first step and after the end.
        /// <para>
        /// An enumerator handed out by the managed map handle also holds that handle, so the walk keeps an
        /// otherwise unreachable handle (and with it the map) from being finalized.
        /// </para>
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct Enumerator : IEnumerator<MapPair<T, K>>
        {
            private readonly UnOrderMap<T, K>* _unOrderMap;
            private readonly int _version;
            private int _index;
            private MapPair<T, K> _current;
            private readonly object? _owner;

            internal Enumerator(UnOrderMap<T, K>* unOrderMap, object? owner = null)
            {
                _unOrderMap = unOrderMap;
                _version = unOrderMap->_table.Version;
                _index = 0;
                _current = default;
                _owner = owner;
            }

            /// <summary>The pair last found.</summary>
            public readonly MapPair<T, K> Current => _current;

            readonly object IEnumerator.Current => _current;

            /// <summary>Steps to the next pair; false at the end.</summary>
            /// <exception cref="System.InvalidOperationException">"EnumFailedVersion": a key was stored since the enumerator was made.</exception>
            public bool MoveNext()
            {
                UnOrderMap<T, K>* map = _unOrderMap;
                if (_version != map->_table.Version) ThrowHelper.HashSetEnumFailedVersion();
                // Read once per step: nothing the walk's caller does between two steps is seen in the middle of one.
                Entry* entries = map->_table.Entries;
                uint slots = (uint)map->_table.SlotCount;
                uint index = (uint)_index;
                while (index < slots)
                {
                    ref Entry entry = ref entries[index++];
                    if (entry.Next >= -1)
                    {
                        _index = (int)index;
                        _current = new MapPair<T, K>(entry.Key, entry.Value);
                        System.GC.KeepAlive(_owner);
                        return true;
                    }
                }
                _index = (int)slots + 1;
                _current = default;
                // The owner may be the only thing keeping the map's handle alive while the map is read.
                System.GC.KeepAlive(_owner);
                return false;
            }

            /// <summary>Back to the first slot, with a zero current pair.</summary>
            /// <exception cref="System.InvalidOperationException">"EnumFailedVersion": a key was stored since the enumerator was made.</exception>
            public void Reset()
            {
                if (_version != _unOrderMap->_table.Version) ThrowHelper.HashSetEnumFailedVersion();
                _index = 0;
                _current = default;
            }

            /// <summary>Nothing to release.</summary>
            public readonly void Dispose()
            {
            }
        }
    }
}
