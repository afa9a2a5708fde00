using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    public unsafe partial struct List<T>
    {
        /// <summary>
        /// Walks a list by index, rereading its buffer and count on every step: items appended during the walk are
        /// visited, <see cref="List{T}.Clear"/> ends it, and an insertion or removal before the position reached may
        /// make an item come twice or not at all. There is no modification check. <see cref="Current"/> is a copy of
        /// the item last visited (a zero item before the first step).
        /// <para>
        /// An enumerator handed out by the managed list handle also holds that handle, so the walk keeps an
        /// otherwise unreachable handle (and with it the list) from being finalized.
        /// </para>
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct Enumerator : IEnumerator<T>
        {
            private int CurrentIndex;
            private T CurrentItem;
            private readonly List<T>* Items;
            private readonly object? _owner;

            internal Enumerator(List<T>* items, object? owner = null)
            {
                CurrentIndex = 0;
                CurrentItem = default;
                Items = items;
                _owner = owner;
            }

            /// <summary>The item last visited.</summary>
            public readonly T Current => CurrentItem;

            readonly object IEnumerator.Current => CurrentItem;

            /// <summary>Steps to the next item; false once the index is not below the list's current count.</summary>
            public bool MoveNext()
            {
                List<T>* list = Items;
                int index = CurrentIndex;
                // The found branch returns a constant: a loop over the enumerator then tests the count once per step.
                if ((uint)index < (uint)list->Count)
                {
                    CurrentItem = list->_items[index];
                    CurrentIndex = index + 1;
                    // The owner may be the only thing keeping the list's handle alive while the list is read.
                    System.GC.KeepAlive(_owner);
                    return true;
                }
                System.GC.KeepAlive(_owner);
                return false;
            }

            /// <summary>Back to the start, with a zero current item.</summary>
            public void Reset()
            {
                CurrentIndex = 0;
                CurrentItem = default;
            }

            /// <summary>Nothing to release.</summary>
            public readonly void Dispose()
            {
            }
        }
    }
}
