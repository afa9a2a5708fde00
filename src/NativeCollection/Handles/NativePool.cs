using System;
using System.Runtime.CompilerServices;
using NativeCollection.UnsafeType;

namespace NativeCollection
{
    /// <summary>
    /// A managed handle over an unmanaged <see cref="NativeStackPool{T}"/>, a bounded pool of unmanaged objects
    /// their users have finished with. <see cref="Alloc"/> hands back a kept object or null (the caller then builds
    /// its own: the pool never makes objects). <see cref="Dispose"/> releases the pool and every object it keeps;
    /// <see cref="ReInit"/> then builds an empty one of the constructor's size.
    /// <para>
    /// There is no finalizer: a handle dropped undisposed keeps its unmanaged memory for the rest of the process.
    /// After <see cref="Dispose"/> every other member raises <see cref="ObjectDisposedException"/>.
    /// </para>
    /// One thread at a time; nothing is locked.
    /// </summary>
    public unsafe class NativePool<T> : NativeHandle<NativeStackPool<T>>, INativeCollectionClass where T : unmanaged, IEquatable<T>, IPool
    {
        private const int _defaultPoolSize = 200;
        private int _poolSize;

        /// <summary>A handle over a new empty pool keeping at most <paramref name="maxPoolSize"/> objects.</summary>
        /// <exception cref="OutOfMemoryException">The heap is exhausted.</exception>
        public NativePool(int maxPoolSize = _defaultPoolSize)
            : base(NativeStackPool<T>.Create(maxPoolSize))
        {
            _poolSize = maxPoolSize;
        }

        /// <inheritdoc/>
        public bool IsDisposed => Disposed;

        /// <summary>The most recently returned object, after its <see cref="IPool.OnGetFromPool"/>; null when the pool holds none.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T* Alloc() => Live()->Alloc();

        /// <summary>Keeps <paramref name="ptr"/> while the pool has room, otherwise releases it; see <see cref="NativeStackPool{T}.Return"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Return(T* ptr) => Live()->Return(ptr);

        /// <inheritdoc/>
        public void ReInit() => ReInitContainer();

        private protected override NativeStackPool<T>* CreateContainer() => NativeStackPool<T>.Create(_poolSize);

        /// <summary>Releases every kept object, the pool's address stack and its structure; a second call does nothing.</summary>
        public void Dispose() => DisposeContainer();
    }
}
