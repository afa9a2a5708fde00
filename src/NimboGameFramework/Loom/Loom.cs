using System;
using System.Collections.Concurrent;
using System.Threading;
using Nimbo.Engine;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// Hands work from any thread to the engine's main thread. On the main thread <see cref="Post"/> runs the action
    /// at once, inside the call; elsewhere it queues it, and the queue is drained during the next frame's update
    /// phase by an update function that <see cref="Install"/> puts into the frame loop itself (no scene object or
    /// framework component is needed). At most 4096 actions run per frame; the rest wait for later frames.
    /// </summary>
    public static class Loom
    {
        // The main-thread identity: a thread is the main thread exactly when its current context is this object.
        private static SynchronizationContext? context;
        private static readonly ConcurrentQueue<Action?> tasks = new ConcurrentQueue<Action?>();

        private const string BacklogWarning = "{0}: 单帧执行任务数达到 {1}，剩余 {2} 个任务将在后续帧继续处理，避免主线程被卡死。";

        /// <summary>Actions waiting for a drain.</summary>
        public static int PendingCount => tasks.Count;

        /// <summary>
        /// Captures the calling (main) thread's synchronization context and appends the drain at the end of the
        /// frame loop's update phase. Called once at start-up, before the first scene loads; a second call would
        /// append a second drain.
        /// </summary>
        public static void Install()
        {
            context = SynchronizationContext.Current;
            PlayerLoopSystem root = PlayerLoop.GetCurrent();
            PlayerLoopSystem loom = new PlayerLoopSystem(typeof(Loom), null, Update);
            PlayerLoopSystem[] phases = root.SubSystems ?? Array.Empty<PlayerLoopSystem>();
            for (int i = 0; i < phases.Length; i++)
            {
                if (phases[i].Type != typeof(PlayerLoopPhase.Update))
                {
                    continue;
                }

                PlayerLoopSystem[] old = phases[i].SubSystems ?? Array.Empty<PlayerLoopSystem>();
                var extended = new PlayerLoopSystem[old.Length + 1];
                old.CopyTo(extended, 0);
                extended[old.Length] = loom;
                phases[i].SubSystems = extended;
                break;
            }

            PlayerLoop.SetCurrent(root);
        }

        /// <summary>Runs <paramref name="task"/> now on the main thread, otherwise queues it for the next drain. Null is allowed.</summary>
        public static void Post(Action? task)
        {
            SynchronizationContext? current = SynchronizationContext.Current;
            if (current != null && ReferenceEquals(current, context))
            {
                task?.Invoke();
                return;
            }

            tasks.Enqueue(task);
        }

        /// <summary>
        /// The drain, once per frame on the main thread: runs queued actions, oldest first, at most 4096 (a queued
        /// null counts too). An action that throws ends this frame's drain; the ones behind it stay queued.
        /// </summary>
        public static void Update()
        {
            int count = 0;
            while (count < 4096)
            {
                if (!tasks.TryDequeue(out Action? task))
                {
                    break;
                }

                count++;
                task?.Invoke();
            }

            if (count >= 4096 && !tasks.IsEmpty)
            {
                EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, BacklogWarning, "Loom", 4096, tasks.Count));
            }
        }

        internal static void ResetForTests()
        {
            context = null;
            tasks.Clear();
        }
    }
}
