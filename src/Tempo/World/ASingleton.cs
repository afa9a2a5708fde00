namespace Tempo
{
    /// <summary>
    /// Untyped base of every singleton the <see cref="World"/> holds. Derive from <see cref="Singleton{T}"/>,
    /// never from this class: registration is the runtime's own business.
    /// </summary>
    public abstract class ASingleton : DisposeObject
    {
        /// <summary>Called by the world once per registration, outside its lock.</summary>
        internal abstract void Register();
    }
}
