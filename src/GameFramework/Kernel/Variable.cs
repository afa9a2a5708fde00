using System;

namespace GameFramework
{
    /// <summary>A pooled, typed value that states pass to each other through a state machine's data.</summary>
    public abstract class Variable : IReference
    {
        /// <summary>The value's type.</summary>
        public abstract Type Type { get; }

        public abstract object? GetValue();

        /// <summary>Sets the value; a value of another type raises the standard invalid-cast exception.</summary>
        public abstract void SetValue(object? value);

        /// <summary>Restores the default value before the variable goes back to the pool.</summary>
        public abstract void Clear();
    }
}
