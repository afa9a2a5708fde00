using System;
using System.Runtime.ExceptionServices;
using System.Threading;
using System.Threading.Tasks.Sources;

namespace Nimbo.Engine.Async
{
    /// <summary>
    /// The completion state behind one pooled awaitable: result or error, a version that tells one use from the
    /// next, a first-wins completion guard and the single continuation. Sources embed it as a mutable field and
    /// forward to it; it is what <c>ManualResetValueTaskSourceCore</c> is to a BCL value task, with two differences
    /// that matter for a frame-driven game: completing is a "try" (the first completion wins, later ones report
    /// false), and a continuation captured on the main thread's context runs inline when the completion also
    /// happens there, instead of being posted (posting would cost an allocation and a frame).
    /// </summary>
    /// <remarks>
    /// Copy hazard: this is a mutable struct; keep it in a field and never copy it. A default value is a fresh,
    /// pending core of version 0.
    /// </remarks>
    public struct NimboTaskCompletionSourceCore<TResult>
    {
        private static readonly Action<object?> s_Completed = static _ => throw new InvalidOperationException(ThrowHelper.CompletionSentinelRan);

        private Action<object?>? m_Continuation;
        private object? m_ContinuationState;
        private SynchronizationContext? m_CapturedContext;
        private ExecutionContext? m_ExecutionContext;
        private object? m_Error;
        private TResult m_Result;
        private short m_Version;
        private int m_CompletedCount;
        private volatile bool m_Completed;

        /// <summary>The version of the current use; awaitables carry it as their token.</summary>
        public readonly short Version => m_Version;

        /// <summary>True once a result, error or cancellation was set in the current use.</summary>
        public readonly bool IsCompleted => m_Completed;

        /// <summary>Makes the core pending again for its next use; outstanding awaitables of the old use go stale.</summary>
        public void Reset()
        {
            unchecked
            {
                m_Version++;
            }

            m_Completed = false;
            m_Result = default!;
            m_Error = null;
            m_CompletedCount = 0;
            m_Continuation = null;
            m_ContinuationState = null;
            m_CapturedContext = null;
            m_ExecutionContext = null;
        }

        /// <summary>Completes with <paramref name="result"/>; false when the use was already completed.</summary>
        public bool TrySetResult(TResult result)
        {
            if (Interlocked.Increment(ref m_CompletedCount) != 1)
            {
                return false;
            }

            m_Result = result;
            SignalCompletion();
            return true;
        }

        /// <summary>Fails with <paramref name="error"/> (an <see cref="OperationCanceledException"/> cancels); false when already completed.</summary>
        public bool TrySetException(Exception error)
        {
            ArgumentNullException.ThrowIfNull(error);
            if (Interlocked.Increment(ref m_CompletedCount) != 1)
            {
                return false;
            }

            m_Error = error is OperationCanceledException ? error : ExceptionDispatchInfo.Capture(error);
            SignalCompletion();
            return true;
        }

        /// <summary>Cancels with <paramref name="cancellationToken"/>; false when already completed.</summary>
        public bool TrySetCanceled(CancellationToken cancellationToken = default)
        {
            if (Interlocked.Increment(ref m_CompletedCount) != 1)
            {
                return false;
            }

            m_Error = new OperationCanceledException(cancellationToken);
            SignalCompletion();
            return true;
        }

        /// <summary>The state of the current use, without a token check (for the source's own step logic).</summary>
        public readonly ValueTaskSourceStatus UnsafeGetStatus()
        {
            if (!m_Completed)
            {
                return ValueTaskSourceStatus.Pending;
            }

            return m_Error == null ? ValueTaskSourceStatus.Succeeded
                : m_Error is OperationCanceledException ? ValueTaskSourceStatus.Canceled
                : ValueTaskSourceStatus.Faulted;
        }

        /// <summary>The state of the use <paramref name="token"/> names.</summary>
        public readonly ValueTaskSourceStatus GetStatus(short token)
        {
            ValidateToken(token);
            return UnsafeGetStatus();
        }

        /// <summary>Throws unless <paramref name="token"/> names the current use and that use is completed.</summary>
        public readonly void EnsureCompleted(short token)
        {
            ValidateToken(token);
            if (!m_Completed)
            {
                ThrowNotCompleted();
            }
        }

        /// <summary>The result of a completed use; rethrows its error or cancellation.</summary>
        public readonly TResult GetResult(short token)
        {
            EnsureCompleted(token);
            object? error = m_Error;
            if (error != null)
            {
                Rethrow(error);
            }

            return m_Result;
        }

        /// <summary>
        /// Like <see cref="GetResult"/>, but a cancellation is reported through <paramref name="canceled"/> instead of
        /// thrown; other errors are rethrown.
        /// </summary>
        public readonly TResult GetResultSuppressingCancellation(short token, out bool canceled)
        {
            EnsureCompleted(token);
            object? error = m_Error;
            if (error is OperationCanceledException)
            {
                canceled = true;
                return default!;
            }

            canceled = false;
            if (error != null)
            {
                Rethrow(error);
            }

            return m_Result;
        }

        /// <summary>
        /// <see cref="GetResult"/> for a pooled source: ends the use through <paramref name="owner"/> once the outcome
        /// is read, also when it is an error. A stale or pending read throws first and ends nothing.
        /// </summary>
        internal TResult GetResultThenReturn<TOwner>(short token, TOwner owner)
            where TOwner : class, INimboTaskReturnable
        {
            EnsureCompleted(token);
            try
            {
                return GetResult(token);
            }
            finally
            {
                owner.Return();
            }
        }

        /// <summary><see cref="GetResultSuppressingCancellation"/> for a pooled source; see <see cref="GetResultThenReturn"/>.</summary>
        internal TResult GetResultSuppressingCancellationThenReturn<TOwner>(short token, TOwner owner, out bool canceled)
            where TOwner : class, INimboTaskReturnable
        {
            EnsureCompleted(token);
            try
            {
                return GetResultSuppressingCancellation(token, out canceled);
            }
            finally
            {
                owner.Return();
            }
        }

        /// <summary>Registers the single continuation of the use <paramref name="token"/> names.</summary>
        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
        {
            ArgumentNullException.ThrowIfNull(continuation);
            ValidateToken(token);
            if ((flags & ValueTaskSourceOnCompletedFlags.FlowExecutionContext) != 0)
            {
                m_ExecutionContext = ExecutionContext.Capture();
            }

            if ((flags & ValueTaskSourceOnCompletedFlags.UseSchedulingContext) != 0)
            {
                SynchronizationContext? context = SynchronizationContext.Current;
                if (context != null && context.GetType() != typeof(SynchronizationContext))
                {
                    m_CapturedContext = context;
                }
            }

            m_ContinuationState = state;
            Action<object?>? previous = Interlocked.CompareExchange(ref m_Continuation, continuation, null);
            if (previous == null)
            {
                return;
            }

            if (!ReferenceEquals(previous, s_Completed))
            {
                ThrowHelper.ThrowInvalidOperation(ThrowHelper.AwaitedTwice);
            }

            // Completed between the caller's completion check and this registration: run it here and now.
            m_Continuation = continuation;
            InvokeContinuation();
        }

        private void SignalCompletion()
        {
            m_Completed = true;
            if (m_Continuation != null || Interlocked.CompareExchange(ref m_Continuation, s_Completed, null) != null)
            {
                InvokeContinuation();
            }
        }

        private readonly void InvokeContinuation()
        {
            Action<object?> continuation = m_Continuation!;
            object? state = m_ContinuationState;
            SynchronizationContext? context = m_CapturedContext;
            ExecutionContext? executionContext = m_ExecutionContext;
            if (context != null && !ReferenceEquals(context, SynchronizationContext.Current))
            {
                // Completed on another thread than the awaiting one: go back to the awaiter's context.
                context.Post(static s => ((ContinuationCall)s!).Invoke(), new ContinuationCall(continuation, state, executionContext));
                return;
            }

            if (executionContext != null)
            {
                new ContinuationCall(continuation, state, executionContext).Invoke();
                return;
            }

            continuation(state);
        }

        private readonly void ValidateToken(short token)
        {
            if (token != m_Version)
            {
                ThrowStaleToken();
            }
        }

        private static void Rethrow(object error)
        {
            if (error is ExceptionDispatchInfo info)
            {
                info.Throw();
            }

            throw (Exception)error;
        }

        private static void ThrowStaleToken() => ThrowHelper.ThrowInvalidOperation(ThrowHelper.AwaitableStale);

        private static void ThrowNotCompleted() => ThrowHelper.ThrowInvalidOperation(ThrowHelper.AwaitableNotCompleted);

        private sealed class ContinuationCall
        {
            private readonly Action<object?> m_Continuation;
            private readonly object? m_State;
            private readonly ExecutionContext? m_ExecutionContext;

            public ContinuationCall(Action<object?> continuation, object? state, ExecutionContext? executionContext)
            {
                m_Continuation = continuation;
                m_State = state;
                m_ExecutionContext = executionContext;
            }

            public void Invoke()
            {
                if (m_ExecutionContext == null)
                {
                    m_Continuation(m_State);
                    return;
                }

                ExecutionContext.Run(m_ExecutionContext, static s =>
                {
                    var call = (ContinuationCall)s!;
                    call.m_Continuation(call.m_State);
                }, this);
            }
        }
    }
}
