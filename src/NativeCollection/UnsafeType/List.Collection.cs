using System.Collections;
using System.Collections.Generic;

namespace NativeCollection.UnsafeType
{
    public unsafe partial struct List<T>
    {
        // The collection interfaces are reached through a boxed copy of the structure; they act on the list at the
        // recorded address, because growing the copy's buffer would free the one the original still uses.

        int ICollection<T>.Count => self->Count;

        bool ICollection<T>.IsReadOnly => false;

        void ICollection<T>.Add(T item) => self->Add(item);

        void ICollection<T>.Clear() => self->Clear();

        bool ICollection<T>.Contains(T item) => self->Contains(item);

        void ICollection<T>.CopyTo(T[] array, int arrayIndex) => self->CopyTo(array, arrayIndex);

        bool ICollection<T>.Remove(T item) => self->Remove(item);

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(self);

        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(self);
    }
}
