/*
 * Carries an outcome fixed at creation: NimboTask.FromException and FromCanceled complete the core
 * first, then wrap the source with the core's version as token, and each member here forwards that
 * token to the core.
 */
using System;
using System.Threading.Tasks.Sources;

namespace Nimbo.Engine.Async
{
    /// <summary>An unpooled source for the rare pre-failed and pre-canceled tasks; reading it does not end it.</summary>
    internal sealed class CompletedSource<TResult> : INimboTaskSource<TResult>
    {
        public NimboTaskCompletionSourceCore<TResult> Core;

        public ValueTaskSourceStatus GetStatus(short token) => Core.GetStatus(token);

        public TResult GetResult(short token) => Core.GetResult(token);

        /// <summary>
        /// Explicit because it differs from the typed GetResult only in return type; the value is
        /// dropped.
        /// </summary>
        void IValueTaskSource.GetResult(short token) => Core.GetResult(token);

        public TResult GetResultSuppressingCancellation(short token, out bool canceled) => Core.GetResultSuppressingCancellation(token, out canceled);

        bool INimboTaskSource.GetResultSuppressingCancellation(short token)
        {
            // The default result returned on cancellation is discarded, since the flag alone
            // answers this untyped form.
            Core.GetResultSuppressingCancellation(token, out bool canceled);
            return canceled;
        }

        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
            => Core.OnCompleted(continuation, state, token, flags);
    }
}
