using System;
using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace FECS
{
    /// <summary>
    /// A growable array of plain value records in unmanaged process-heap memory (not cleared), owned by this object:
    /// <see cref="Dispose"/> frees the buffer, and when the owner forgets to, the finalizer does.
    /// Use it where a class is wanted; <see cref="FList{T}"/> is the struct form. A bad index is logged, never thrown.
    /// Not thread-safe: one thread changes it at a time.
    /// </summary>
    public sealed unsafe class FList2<T> : IDisposable where T : unmanaged
    {
        public const int DefaultCapacity = 16;

        private T* _items;
        private int _count;
        private int _capacity;
        private bool _finalizerSuppressed;

        /// <summary>A list with a buffer of max(<paramref name="initialCapacity"/>, 4) elements.</summary>
        public FList2(int initialCapacity = DefaultCapacity)
        {
            _capacity = Math.Max(initialCapacity, 4);
            _items = Allocate(_capacity);
            FLCount.FList2Count++;
        }

        ~FList2()
        {
            Release();
        }

        public int Count => _count;

        public int Capacity => _capacity;

        /// <summary>
        /// A writable reference to element <paramref name="index"/>. Outside [0, Count) the error is logged and the
        /// reference is to element 0 (to a zeroed scratch element when the list is empty).
        /// </summary>
        public ref T this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                if ((uint)index >= (uint)_count) return ref OutOfRange(index);
                return ref _items[index];
            }
        }

        /// <summary>Appends an element, growing to twice the capacity when full.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(in T item)
        {
            if (_count >= _capacity) EnsureCapacity(_count + 1);
            _items[_count++] = item;
        }

        /// <summary>The same as <see cref="Add"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void AddFast(ref T item)
        {
            if (_count >= _capacity) EnsureCapacity(_count + 1);
            _items[_count++] = item;
        }

        /// <summary>Appends <paramref name="n"/> elements copied from <paramref name="source"/> (unchecked pointer).</summary>
        public void AddRaw(T* source, int n)
        {
            if (n <= 0) return;
            if (_capacity < _count + n) EnsureCapacity(_count + n);
            Buffer.MemoryCopy(source, _items + _count, (long)n * sizeof(T), (long)n * sizeof(T));
            _count += n;
        }

        public void Clear() => _count = 0;

        /// <summary>The buffer (null after Dispose). Unchecked: the caller stays inside Capacity.</summary>
        public T* GetUnsafePtr() => _items;

        /// <summary>Frees the buffer; count and capacity become 0. Adding afterwards allocates again.</summary>
        public void Dispose()
        {
            Release();
            GC.SuppressFinalize(this);
            _finalizerSuppressed = true;
        }

        private void Release()
        {
            if (_items == null) return;
            UnmanagedMemory.Free(_items);
            _items = null;
            _count = 0;
            _capacity = 0;
            FLCount.FList2Count--;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private ref T OutOfRange(int index)
        {
            ContainerLog.FList2Index(index, _count);
            if (_count > 0) return ref _items[0];
            return ref Fallback<T>.Zeroed();
        }

        private void EnsureCapacity(int min)
        {
            if (_capacity >= min) return;
            int next = _capacity == 0 ? DefaultCapacity : _capacity * 2;
            if (next < min) next = min;
            T* buffer = Allocate(next);
            if (_count > 0) Buffer.MemoryCopy(_items, buffer, (long)next * sizeof(T), (long)_count * sizeof(T));
            if (_items != null)
            {
                UnmanagedMemory.Free(_items);
            }
            else
            {
                FLCount.FList2Count++;
                // A list used again after Dispose owns memory again, so the finalizer must be back on duty.
                if (_finalizerSuppressed)
                {
                    GC.ReRegisterForFinalize(this);
                    _finalizerSuppressed = false;
                }
            }
            _items = buffer;
            _capacity = next;
        }

        private static T* Allocate(int capacity) => (T*)UnmanagedMemory.Allocate((nuint)capacity * (nuint)sizeof(T));
    }
}
