using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// A bounded pool of unmanaged objects that their users have finished with: <see cref="Return"/> keeps up to
    /// <see cref="MaxSize"/> of them and releases any beyond that, <see cref="Alloc"/> hands back the most recently
    /// returned one, or null when there is none (the caller then builds its own; the pool never makes objects).
    /// The hooks of <see cref="IPool"/> are called through the pointer, without boxing.
    /// <para>
    /// Ownership and copy hazard: the pool owns the objects it keeps and its address stack, and its
    /// <see cref="Dispose"/> releases both. The pool's structure belongs to whoever called <see cref="Create"/>, which
    /// after <see cref="Dispose"/> frees it with <see cref="NativeMemoryHelper.Free{T}"/> and removes
    /// <c>sizeof(NativeStackPool&lt;T&gt;)</c> from the account. A bitwise copy shares the address stack: once either
    /// copy is disposed the other dangles. Use it only through the pointer <see cref="Create"/> returned.
    /// A second <see cref="Dispose"/> does nothing.
    /// </para>
    /// One thread at a time; nothing is locked.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct NativeStackPool<T> : System.IDisposable where T : unmanaged, IPool
    {
        /// <summary>Most objects kept; 0 or less keeps nothing.</summary>
        public int MaxSize { get; private set; }

        private Stack<nint>* _stack;

        /// <summary>An empty pool keeping at most <paramref name="maxPoolSize"/> objects, charged to the account.</summary>
        /// <exception cref="System.OutOfMemoryException">The heap is exhausted; nothing kept.</exception>
        public static NativeStackPool<T>* Create(int maxPoolSize)
        {
            var pool = (NativeStackPool<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(NativeStackPool<T>));
            try
            {
                pool->_stack = Stack<nint>.Create(Stack<nint>._defaultCapacity);
            }
            catch
            {
                NativeMemoryHelper.Free(pool);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStackPool<T>));
                throw;
            }
            pool->MaxSize = maxPoolSize;
            return pool;
        }

        /// <summary>The most recently returned object, after its <see cref="IPool.OnGetFromPool"/>; null when the pool holds none.</summary>
        public T* Alloc()
        {
            nint address = 0;
            if (!_stack->TryPop(ref address)) return null;
            var item = (T*)address;
            item->OnGetFromPool();
            return item;
        }

        /// <summary>
        /// Keeps <paramref name="ptr"/> (after its <see cref="IPool.OnReturnToPool"/>) while the pool holds fewer than
        /// <see cref="MaxSize"/> objects; otherwise releases it: its <see cref="System.IDisposable.Dispose"/>, then
        /// <see cref="NativeMemoryHelper.Free{T}"/> and <c>sizeof(T)</c> removed from the account.
        /// An object the pool may release must therefore be one heap block of exactly <c>sizeof(T)</c> bytes from
        /// <see cref="NativeMemoryHelper"/>, charged with that size. An object that lives elsewhere (in a slab, say)
        /// may be returned only while <see cref="IsPoolMax"/> is false and must be taken out before
        /// <see cref="Clear"/> or <see cref="Dispose"/>.
        /// </summary>
        public void Return(T* ptr)
        {
            if (_stack->Count < MaxSize)
            {
                ptr->OnReturnToPool();
                nint address = (nint)ptr;
                _stack->Push(ref address);
                return;
            }
            Release(ptr);
        }

        /// <summary>True when the pool holds <see cref="MaxSize"/> objects or more.</summary>
        public readonly bool IsPoolMax() => _stack->Count >= MaxSize;

        /// <summary>Releases every kept object, the most recently returned first.</summary>
        public void Clear()
        {
            nint address = 0;
            while (_stack->TryPop(ref address)) Release((T*)address);
        }

        /// <summary>Releases every kept object and the address stack; the pool's own structure stays with its owner.</summary>
        public void Dispose()
        {
            if (_stack == null) return;
            Clear();
            _stack->Dispose();
            NativeMemoryHelper.Free(_stack);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Stack<nint>));
            _stack = null;
        }

        private static void Release(T* item)
        {
            item->Dispose();
            NativeMemoryHelper.Free(item);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(T));
        }
    }
}
