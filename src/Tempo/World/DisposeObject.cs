using System;
using System.ComponentModel;

namespace Tempo
{
    /// <summary>
    /// Common base of the runtime's disposable objects (singletons, services, channels). It takes the
    /// platform's two-phase initialisation notifications; all three operations do nothing here.
    /// </summary>
    public abstract class DisposeObject : IDisposable, ISupportInitialize
    {
        public virtual void Dispose()
        {
        }

        public virtual void BeginInit()
        {
        }

        public virtual void EndInit()
        {
        }
    }
}
