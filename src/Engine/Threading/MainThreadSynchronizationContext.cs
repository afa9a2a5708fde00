using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Nimbo.Engine.Threading
{
    /// <summary>
    /// The synchronization context of the engine's main thread. The engine installs it at start-up, so code that
    /// captures <see cref="SynchronizationContext.Current"/> on the main thread (awaits, the main-thread
    /// dispatcher's identity check) gets this one object. Work posted from other threads is queued and run on the
    /// main thread at the start of the next frame's early-update phase; a post from the main thread is queued too
    /// (a post never runs inline). <see cref="Send"/> runs inline on the main thread and blocks other threads until
    /// the main thread has run it.
    /// </summary>
    public sealed class MainThreadSynchronizationContext : SynchronizationContext
    {
        /// <summary>The name of the drain's system in the early-update phase.</summary>
        public const string SystemName = "Nimbo.Engine.Threading.MainThreadContext";

        private static readonly MainThreadSynchronizationContext s_Instance = new MainThreadSynchronizationContext();
        private static int s_MainThreadId = -1;

        private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> m_Queue = new ConcurrentQueue<(SendOrPostCallback, object?)>();

        private MainThreadSynchronizationContext()
        {
        }

        /// <summary>The one instance.</summary>
        public static MainThreadSynchronizationContext Instance => s_Instance;

        /// <summary>True on the thread that installed the context.</summary>
        public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref s_MainThreadId);

        /// <summary>Callbacks waiting for the next drain.</summary>
        public int PendingCount => m_Queue.Count;

        /// <summary>
        /// Makes the calling thread the main thread: sets the context as its current one and adds the drain to the
        /// frame loop unless the loop already has it. Safe to call again.
        /// </summary>
        public static void Install()
        {
            Volatile.Write(ref s_MainThreadId, Environment.CurrentManagedThreadId);
            if (!ReferenceEquals(Current, s_Instance))
            {
                SetSynchronizationContext(s_Instance);
            }

            PlayerLoopSystem root = PlayerLoop.GetCurrent();
            foreach (PlayerLoopSystem phase in root.SubSystems ?? Array.Empty<PlayerLoopSystem>())
            {
                foreach (PlayerLoopSystem system in phase.SubSystems ?? Array.Empty<PlayerLoopSystem>())
                {
                    if (string.Equals(system.Name, SystemName, StringComparison.Ordinal))
                    {
                        return;
                    }
                }
            }

            PlayerLoop.Append(typeof(PlayerLoopPhase.EarlyUpdate), new PlayerLoopSystem(typeof(MainThreadSynchronizationContext), SystemName, s_Instance.Drain));
        }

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
            Exception? error = null;
            Post(_ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception exception)
                {
                    error = exception;
                }
                finally
                {
                    done.Set();
                }
            }, null);
            done.Wait();
            if (error != null)
            {
                throw new InvalidOperationException("The callback sent to the main thread failed.", error);
            }
        }

        public override SynchronizationContext CreateCopy() => this;

        /// <summary>Runs what was queued before this drain began; an exception is logged and the rest still run.</summary>
        internal void Drain()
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
                    EngineLog.Exception("A callback posted to the main thread failed:", exception);
                }
            }
        }

        internal static void ResetForTests()
        {
            s_Instance.m_Queue.Clear();
            Volatile.Write(ref s_MainThreadId, -1);
        }
    }
}
