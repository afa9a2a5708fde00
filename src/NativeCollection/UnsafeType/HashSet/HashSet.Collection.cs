using System.Collections;
using System.Collections.Generic;

namespace NativeCollection.UnsafeType
{
    public unsafe partial struct HashSet<T>
    {
        // The collection interfaces are reached through a boxed copy of the structure; they act on the set at the
        // recorded address, because growing the copy's table would free the arrays the original still uses.

        int ICollection<T>.Count => _self->Count;

        bool ICollection<T>.IsReadOnly => false;

        void ICollection<T>.Add(T item) => _self->AddIfNotPresent(ref item, out _);

        void ICollection<T>.Clear() => _self->Clear();

        bool ICollection<T>.Contains(T item) => _self->FindItemIndex(ref item) >= 0;

        void ICollection<T>.CopyTo(T[] array, int arrayIndex) => ThrowHelper.NotImplemented();

        bool ICollection<T>.Remove(T item) => _self->RemoveRef(ref item);

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(_self);

        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(_self);

        void System.IDisposable.Dispose() => _self->Dispose();
    }
}
