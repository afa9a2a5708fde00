using System;
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Threading;

namespace Nimbo.Engine
{
    /// <summary>
    /// The main thread's synchronization context while a runner runs: work posted from any thread (await
    /// continuations included) runs on the main thread in the update phase of the next frame. Being the current
    /// context of exactly one thread, it also identifies the main thread.
    /// </summary>
    internal sealed class MainThreadSynchronizationContext : SynchronizationContext
    {
        private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> m_Queue = new ConcurrentQueue<(SendOrPostCallback, object?)>();
        private readonly int m_MainThreadId = Environment.CurrentManagedThreadId;

        internal static MainThreadSynchronizationContext? Installed { get; private set; }

        internal bool IsMainThread => Environment.CurrentManagedThreadId == m_MainThreadId;

        internal int PendingCount => m_Queue.Count;

        internal static void Install(MainThreadSynchronizationContext context)
        {
            Installed = context;
            SetSynchronizationContext(context);
        }

        internal static void Uninstall(SynchronizationContext? previous)
        {
            if (Installed != null && SynchronizationContext.Current == Installed) SetSynchronizationContext(previous);
            Installed = null;
        }

        /// <summary>The loop's drain: runs what was queued before it began; work posted meanwhile waits a frame.</summary>
        internal static void DrainCurrent() => Installed?.Drain();

        public override void Post(SendOrPostCallback d, object? state)
        {
            ArgumentNullException.ThrowIfNull(d);
            m_Queue.Enqueue((d, state));
        }

        public override void Send(SendOrPostCallback d, object? state)
        {
            ArgumentNullException.ThrowIfNull(d);
            if (IsMainThread)
            {
                d(state);
                return;
            }
            using var done = new ManualResetEventSlim(false);
            ExceptionDispatchInfo? failure = null;
            Post(_ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception exception)
                {
                    failure = ExceptionDispatchInfo.Capture(exception);
                }
                finally
                {
                    done.Set();
                }
            }, null);
            done.Wait();
            failure?.Throw();
        }

        public override SynchronizationContext CreateCopy() => this;

        private void Drain()
        {
            int count = m_Queue.Count;
            for (int i = 0; i < count && m_Queue.TryDequeue(out (SendOrPostCallback Callback, object? State) work); i++)
            {
                try
                {
                    work.Callback(work.State);
                }
                catch (Exception exception)
                {
                    EngineLog.Exception("Work posted to the main thread failed:", exception);
                }
            }
        }
    }
}
