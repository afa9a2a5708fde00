namespace Nimbo.Engine.Async
{
    /// <summary>A node of a <see cref="NimboTaskPool{T}"/>: the pool links free nodes through this field.</summary>
    public interface INimboTaskPoolNode<T> where T : class
    {
        /// <summary>The next free node; only the pool touches it.</summary>
        ref T? NextNode { get; }
    }
}
