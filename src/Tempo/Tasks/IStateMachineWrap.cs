using System;

namespace Tempo
{
    /// <summary>The pooled home of a suspended asynchronous method's state and its resume callback.</summary>
    public interface IStateMachineWrap
    {
        /// <summary>The resume callback, made once per wrapper and reused for every suspension.</summary>
        Action MoveNext { get; }

        /// <summary>Returns the wrapper to its type's pool (or drops it when the pool is full).</summary>
        void Recycle();
    }
}
