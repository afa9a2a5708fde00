using System.Threading.Tasks.Sources;

namespace Nimbo.Engine.Async
{
    /// <summary>What a <see cref="NimboTask{T}"/> awaits; see <see cref="INimboTaskSource"/>.</summary>
    public interface INimboTaskSource<TResult> : IValueTaskSource<TResult>, INimboTaskSource
    {
        /// <summary>Ends the use; a cancellation sets <paramref name="canceled"/> and returns the default instead of throwing.</summary>
        TResult GetResultSuppressingCancellation(short token, out bool canceled);
    }
}
