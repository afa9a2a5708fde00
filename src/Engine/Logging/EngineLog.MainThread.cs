using System.Collections.Concurrent;
using System.Globalization;
using System.Threading;

namespace Nimbo.Engine
{
    public static partial class EngineLog
    {
        /// <summary>How many lines from other threads wait for the next frame at most; later ones are counted and dropped.</summary>
        public const int MainThreadQueueCapacity = 4096;

        private static readonly ConcurrentQueue<(string Message, string? StackTrace, LogKind Kind)> s_MainThreadQueue = new();
        private static MainThreadLogHandler? s_MainThreadHandlers;
        private static int s_Queued;
        private static int s_Dropped;

        /// <summary>
        /// Every line, on the main thread: a line written on the main thread (or while no frame loop runs) is delivered
        /// at once; a line written on another thread waits for the start of the next frame, so handlers never need a lock.
        /// </summary>
        public static event MainThreadLogHandler? MainThreadLogReceived
        {
            add
            {
                MainThreadLogHandler? old, next;
                do
                {
                    old = s_MainThreadHandlers;
                    next = old + value;
                }
                while (Interlocked.CompareExchange(ref s_MainThreadHandlers, next, old) != old);
            }
            remove
            {
                MainThreadLogHandler? old, next;
                do
                {
                    old = s_MainThreadHandlers;
                    next = old - value;
                }
                while (Interlocked.CompareExchange(ref s_MainThreadHandlers, next, old) != old);
            }
        }

        private static void DeliverToMainThread(LogKind kind, string message, string? trace)
        {
            MainThreadLogHandler? handlers = Volatile.Read(ref s_MainThreadHandlers);
            if (handlers == null) return;
            MainThreadSynchronizationContext? loop = MainThreadSynchronizationContext.Installed;
            if (loop == null || loop.IsMainThread)
            {
                Invoke(handlers, message, trace, kind);
                return;
            }
            if (Interlocked.Increment(ref s_Queued) > MainThreadQueueCapacity)
            {
                Interlocked.Decrement(ref s_Queued);
                Interlocked.Increment(ref s_Dropped);
                return;
            }
            s_MainThreadQueue.Enqueue((message, trace, kind));
        }

        /// <summary>Delivers the lines other threads wrote since the last frame; the loop runs it first thing each frame.</summary>
        internal static void DrainMainThreadQueue()
        {
            int dropped = Interlocked.Exchange(ref s_Dropped, 0);
            MainThreadLogHandler? handlers = Volatile.Read(ref s_MainThreadHandlers);
            while (s_MainThreadQueue.TryDequeue(out (string Message, string? StackTrace, LogKind Kind) line))
            {
                Interlocked.Decrement(ref s_Queued);
                if (handlers != null) Invoke(handlers, line.Message, line.StackTrace, line.Kind);
            }
            if (dropped > 0)
            {
                Warning(string.Format(CultureInfo.InvariantCulture, "{0} log lines from other threads were dropped: more than {1} waited for one frame.", dropped, MainThreadQueueCapacity));
            }
        }

        private static void Invoke(MainThreadLogHandler handlers, string message, string? trace, LogKind kind)
        {
            try
            {
                handlers(message, trace, kind);
            }
            catch
            {
                // A failing listener must not take the writer down; the sinks already have the line.
            }
        }

        private static void ResetMainThreadForTests()
        {
            s_MainThreadHandlers = null;
            s_MainThreadQueue.Clear();
            s_Queued = 0;
            s_Dropped = 0;
        }
    }
}
