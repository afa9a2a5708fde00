using System;
using System.Threading;
using GameFramework;
using Nimbo.Engine.Async;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// One scheduled task of a <see cref="TimingWheelTimer"/>, a reference-pooled record. Its state word holds a
    /// generation and the status together, so every status change is one compare-and-swap: a task runs with true
    /// or is cancelled with false, never both, and a handle of an earlier use (older generation) never touches the
    /// record's current use. Callers see it through a <see cref="TimeTaskHandle"/>.
    /// </summary>
    internal sealed class TimeTask : IReference
    {
        private const long StatusMask = 0xFF;

        private readonly Action m_Run;
        private long m_State;

        // Bucket membership: read and written under the holding bucket's lock.
        internal TimeSlot? m_TimeSlot;
        internal TimeTask? m_Previous;
        internal TimeTask? m_Next;

        public TimeTask()
        {
            m_Run = Run;
        }

        /// <summary>Absolute due time, milliseconds since 1970 UTC.</summary>
        public long TimeoutMs { get; private set; }

        /// <summary>The completion source of an awaitable task, or the callback of a callback task.</summary>
        public object? DelayTask { get; private set; }

        public TimerType TimerType { get; private set; }

        public TimeSlot? TimeSlot => Volatile.Read(ref m_TimeSlot);

        public int Generation => (int)(Volatile.Read(ref m_State) >> 8);

        public TimeTaskStatus TaskStatus => (TimeTaskStatus)(Volatile.Read(ref m_State) & StatusMask);

        public bool IsWaiting => TaskStatus == TimeTaskStatus.Wait;

        /// <summary>Generation and status in one read.</summary>
        public long State => Volatile.Read(ref m_State);

        /// <summary>The cached main-thread entry point posted through the dispatcher (no delegate per post).</summary>
        public Action RunAction => m_Run;

        /// <summary>A callback task due after <paramref name="timeout"/> from now.</summary>
        public static TimeTask Create(TimeSpan timeout, Action<bool> action) => Create(DateTimeHelper.GetTimestamp() + (long)timeout.TotalMilliseconds, action);

        /// <summary>A callback task due at <paramref name="timeoutMs"/>.</summary>
        public static TimeTask Create(long timeoutMs, Action<bool> action)
        {
            ArgumentNullException.ThrowIfNull(action);
            TimeTask task = ReferencePool.Acquire<TimeTask>();
            task.Begin(timeoutMs, action, TimerType.Action);
            return task;
        }

        /// <summary>An awaitable task due after <paramref name="timeout"/> from now; <paramref name="wait"/> is its awaitable.</summary>
        public static TimeTask Create(TimeSpan timeout, out NimboTask<bool> wait) => Create(DateTimeHelper.GetTimestamp() + (long)timeout.TotalMilliseconds, out wait);

        /// <summary>An awaitable task due at <paramref name="timeoutMs"/>; <paramref name="wait"/> is its awaitable.</summary>
        public static TimeTask Create(long timeoutMs, out NimboTask<bool> wait)
        {
            NimboTaskCompletionSource<bool> source = NimboTaskCompletionSource<bool>.Create();
            wait = source.Task;
            TimeTask task = ReferencePool.Acquire<TimeTask>();
            task.Begin(timeoutMs, source, TimerType.Task);
            return task;
        }

        /// <summary>
        /// Main thread, through the dispatcher: runs a waiting task with true, records <c>Success</c> or (when the
        /// callback threw, which is swallowed) <c>Fail</c>, and returns the record to the pool.
        /// </summary>
        public void Run()
        {
            long state = Volatile.Read(ref m_State);
            if ((TimeTaskStatus)(state & StatusMask) != TimeTaskStatus.Wait)
            {
                return;
            }

            long generation = state & ~StatusMask;
            if (Interlocked.CompareExchange(ref m_State, generation | (long)TimeTaskStatus.Running, state) != state)
            {
                return;
            }

            Remove();
            TimeTaskStatus outcome = TimeTaskStatus.Success;
            try
            {
                Complete(true);
            }
            catch (Exception)
            {
                outcome = TimeTaskStatus.Fail;
            }

            Volatile.Write(ref m_State, generation | (long)outcome);
            ReferencePool.Release(this);
        }

        /// <summary>
        /// Cancels use <paramref name="generation"/> if it is still waiting: its callback gets false (on this thread)
        /// or its awaitable completes with false. A cancelled record is not reused.
        /// </summary>
        public bool Cancel(int generation)
        {
            long expected = ((long)generation << 8) | (long)TimeTaskStatus.Wait;
            if (Interlocked.CompareExchange(ref m_State, ((long)generation << 8) | (long)TimeTaskStatus.Cancel, expected) != expected)
            {
                return false;
            }

            Remove();
            Complete(false);
            return true;
        }

        /// <summary>Detaches the task from whatever bucket holds it, even while the worker moves it.</summary>
        public void Remove()
        {
            while (true)
            {
                TimeSlot? slot = Volatile.Read(ref m_TimeSlot);
                if (slot == null || slot.Remove(this))
                {
                    return;
                }
            }
        }

        public void Clear()
        {
            TimeoutMs = 0;
            DelayTask = null;
            TimerType = TimerType.None;
            m_TimeSlot = null;
            m_Previous = null;
            m_Next = null;
            // Generations stay within a non-negative int32, the form handles carry.
            long generation = ((Volatile.Read(ref m_State) >> 8) + 1) & int.MaxValue;
            Volatile.Write(ref m_State, generation << 8);
        }

        private void Begin(long timeoutMs, object delayTask, TimerType timerType)
        {
            TimeoutMs = timeoutMs;
            DelayTask = delayTask;
            TimerType = timerType;
            long generation = Volatile.Read(ref m_State) & ~StatusMask;
            Volatile.Write(ref m_State, generation | (long)TimeTaskStatus.Wait);
        }

        private void Complete(bool result)
        {
            switch (TimerType)
            {
                case TimerType.Task:
                    ((NimboTaskCompletionSource<bool>)DelayTask!).TrySetResult(result);
                    break;
                case TimerType.Action:
                    ((Action<bool>)DelayTask!).Invoke(result);
                    break;
                default:
                    ThrowHelper.ThrowUnknownTimerType(TimerType);
                    break;
            }
        }
    }
}
