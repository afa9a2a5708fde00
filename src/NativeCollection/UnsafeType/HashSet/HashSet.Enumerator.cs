using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    public unsafe partial struct HashSet<T>
    {
        /// <summary>
        /// Walks a set in slot order, skipping free slots. Removals, <see cref="HashSet{T}.Clear"/> and growth leave it
        /// usable (a value removed before it is reached is skipped; after a clear the walk ends); once a value is
        /// newly stored, the next step or <see cref="Reset"/> raises "EnumFailedVersion". <see cref="Current"/> is a
        /// copy of the value last found, a zero value before the first step and after the end.
        /// <para>
        /// An enumerator handed out by the managed set handle also holds that handle, so the walk keeps an
        /// otherwise unreachable handle (and with it the set) from being finalized.
        /// </para>
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct Enumerator : IEnumerator<T>
        {
            private readonly HashSet<T>* _hashSet;
            private readonly int _version;
            private int _index;
            private T _current;
            private readonly object? _owner;

            internal Enumerator(HashSet<T>* hashSet, object? owner = null)
            {
                _hashSet = hashSet;
                _version = hashSet->_table.Version;
                _index = 0;
                _current = default;
                _owner = owner;
            }

            /// <summary>The value last found.</summary>
            public readonly T Current => _current;

            readonly object IEnumerator.Current => _current;

            /// <summary>Steps to the next stored value; false at the end.</summary>
            /// <exception cref="System.InvalidOperationException">"EnumFailedVersion": a value was stored since the enumerator was made.</exception>
            public bool MoveNext()
            {
                HashSet<T>* set = _hashSet;
                if (_version != set->_table.Version) ThrowHelper.HashSetEnumFailedVersion();
                while ((uint)_index < (uint)set->_table.SlotCount)
                {
                    ref Entry entry = ref set->_table.Entries[_index++];
                    if (entry.Next >= -1)
                    {
                        _current = entry.Value;
                        System.GC.KeepAlive(_owner);
                        return true;
                    }
                }
                _index = set->_table.SlotCount + 1;
                _current = default;
                // The owner may be the only thing keeping the set's handle alive while the set is read.
                System.GC.KeepAlive(_owner);
                return false;
            }

            /// <summary>Back to the first slot, with a zero current value.</summary>
            /// <exception cref="System.InvalidOperationException">"EnumFailedVersion": a value was stored since the enumerator was made.</exception>
            public void Reset()
            {
                if (_version != _hashSet->_table.Version) ThrowHelper.HashSetEnumFailedVersion();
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
