using System;

namespace Tempo
{
    /// <summary>Metadata marking a class whose fields a reset tool may clear on reuse. Nothing in the runtime reads it.</summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
    public sealed class PoolableResetAttribute : Attribute
    {
        public bool CheckBaseClass { get; set; } = true;
    }
}
