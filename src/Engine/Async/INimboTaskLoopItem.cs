namespace Nimbo.Engine.Async
{
    /// <summary>Work polled once per frame by <see cref="NimboTaskLoop"/> until it reports that it is done.</summary>
    public interface INimboTaskLoopItem
    {
        /// <summary>One step, on the main thread; true to be polled again next frame, false to leave the loop.</summary>
        bool MoveNext();
    }
}
