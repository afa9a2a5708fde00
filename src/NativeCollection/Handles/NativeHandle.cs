using System;

namespace NativeCollection
{
    /// <summary>
    /// What every container handle does the same way, kept here instead of in a base class so that each handle
    /// derives from object.
    /// </summary>
    internal static unsafe class NativeHandle
    {
        /// <summary>
        /// Releases a container that its <c>Create</c> made on the heap: the container's own <c>Dispose</c> (what it
        /// holds), then its structure freed and <c>sizeof(TContainer)</c> removed from the account. The field is
        /// nulled first, so a handle never keeps a pointer to freed memory.
        /// </summary>
        public static void Release<TContainer>(ref TContainer* container) where TContainer : unmanaged, IDisposable
        {
            TContainer* released = container;
            container = null;
            released->Dispose();
            NativeMemoryHelper.Free(released);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(TContainer));
        }
    }
}
