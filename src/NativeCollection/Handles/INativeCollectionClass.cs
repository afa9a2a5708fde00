using System;

namespace NativeCollection
{
    /// <summary>
    /// A managed handle over one unmanaged container: the handle builds the container when constructed, releases
    /// it once on <see cref="IDisposable.Dispose"/>, and can build a fresh one afterwards with <see cref="ReInit"/>.
    /// </summary>
    public interface INativeCollectionClass : IDisposable
    {
        /// <summary>On a disposed handle, builds a new empty container with the constructor's parameters; otherwise nothing.</summary>
        void ReInit();

        /// <summary>True from a completed <see cref="IDisposable.Dispose"/> until the next <see cref="ReInit"/>.</summary>
        bool IsDisposed { get; }
    }
}
