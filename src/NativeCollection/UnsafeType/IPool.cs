using System;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// The hooks of an unmanaged object that a <see cref="NativeStackPool{T}"/> keeps between users. Not to be confused
    /// with the networking runtime's <c>Tempo.IPool</c>, which marks pooled managed objects.
    /// <see cref="IDisposable.Dispose"/> releases what the object holds, never the object's own memory.
    /// </summary>
    public interface IPool : IDisposable
    {
        /// <summary>Called when the object goes into a pool: empty it, keeping what is worth reusing (a buffer).</summary>
        void OnReturnToPool();

        /// <summary>Called when the object is taken out of a pool.</summary>
        void OnGetFromPool();
    }
}
