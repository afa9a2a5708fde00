using System;
using System.Runtime.CompilerServices;

namespace FECS
{
    /// <summary>The column builder of component type <typeparamref name="T"/>; descriptors list one per column.</summary>
    public class ComponentBuilder<T> : IComponentBuilder where T : unmanaged
    {
        private static readonly int _sizeOf = Unsafe.SizeOf<T>();

        public ComponentBuilder()
        {
        }

        public virtual int SizeOf => _sizeOf;

        public Type ComponentType => typeof(T);
    }
}
