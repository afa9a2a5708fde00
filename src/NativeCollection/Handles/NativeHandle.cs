using System;
using System.Runtime.CompilerServices;

namespace NativeCollection
{
    /// <summary>
    /// What every container handle owns the same way: the pointer to its unmanaged container, whether it is
    /// disposed, the release of the container, and the check that turns a disposed handle into
    /// <see cref="ObjectDisposedException"/>. Only the handles of this library derive from it.
    /// <para>
    /// The forwarding members of a handle read <see cref="_container"/> through <see cref="Live"/>: a field and a
    /// non-virtual inlined method, so a handle costs what the hand-written handles did. The one virtual member,
    /// <see cref="CreateContainer"/>, runs only on <see cref="ReInitContainer"/>.
    /// </para>
    /// </summary>
    public abstract unsafe class NativeHandle<TContainer> where TContainer : unmanaged, IDisposable
    {
        private protected TContainer* _container;
        private bool _isDisposed;

        private protected NativeHandle(TContainer* container)
        {
            _container = container;
        }

        private protected bool Disposed => _isDisposed;

        /// <summary>A new empty container with the parameters the handle was constructed with.</summary>
        private protected abstract TContainer* CreateContainer();

        /// <summary>On a disposed handle, builds a new container and arms the finalizer again; otherwise nothing.</summary>
        private protected void ReInitContainer()
        {
            if (!_isDisposed) return;
            _container = CreateContainer();
            _isDisposed = false;
            // A no-op for the handles that have no finalizer.
            GC.ReRegisterForFinalize(this);
        }

        /// <summary>
        /// Releases the container once: its own <c>Dispose</c> (what it holds), then its structure freed and
        /// <c>sizeof(TContainer)</c> removed from the account. The field is nulled first, so a handle never keeps a
        /// pointer to freed memory.
        /// </summary>
        private protected void DisposeContainer()
        {
            if (_isDisposed || _container == null) return;
            TContainer* released = _container;
            _container = null;
            released->Dispose();
            NativeMemoryHelper.Free(released);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(TContainer));
            _isDisposed = true;
            GC.SuppressFinalize(this);
        }

        /// <summary>The container, or <see cref="ObjectDisposedException"/> once the handle is disposed.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private protected TContainer* Live()
        {
            TContainer* container = _container;
            if (container == null) ThrowHelper.HandleDisposed(this);
            return container;
        }
    }
}
