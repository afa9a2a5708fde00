using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// Marks a component field as runtime state (caches, handles, per-instance bookkeeping): a clone does not copy
    /// it, so the copy starts with what its constructor sets.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field, Inherited = false)]
    public sealed class RuntimeStateAttribute : Attribute
    {
    }
}
