using System;

namespace GameFramework
{
    /// <summary>Base of the framework's event arguments; pooled through the reference pool.</summary>
    public abstract class GameFrameworkEventArgs : EventArgs, IReference
    {
        public abstract void Clear();
    }
}
