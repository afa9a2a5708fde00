using System.Threading.Tasks.Sources;

namespace Nimbo.Engine.Async
{
    /// <summary>
    /// What a <see cref="NimboTask"/> awaits: a value-task source that can also hand over its outcome without
    /// throwing on cancellation (for <see cref="NimboTask.SuppressCancellationThrow"/>). Reading the result ends
    /// the use: pooled sources go back to their pool then.
    /// </summary>
    public interface INimboTaskSource : IValueTaskSource
    {
        /// <summary>Ends the use like <see cref="IValueTaskSource.GetResult"/>; true when it was canceled (nothing thrown).</summary>
        bool GetResultSuppressingCancellation(short token);
    }
}
