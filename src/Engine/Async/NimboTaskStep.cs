namespace Nimbo.Engine.Async
{
    /// <summary>
    /// One frame's look at a polled operation: complete <paramref name="core"/> (result, failure or cancellation) and
    /// return false, or return true to be polled again next frame.
    /// </summary>
    public delegate bool NimboTaskStep<TResult>(ref NimboTaskCompletionSourceCore<TResult> core);
}
