using System;
using System.Threading;
using DelayQueue;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// Schedules wall-clock time tasks in a hierarchical timing wheel whose buckets wait in a delay queue. One
    /// worker thread sleeps on the queue until the earliest bucket expires, turns the wheel, and hands every task
    /// that has become due to the main thread through <see cref="Loom.Post"/>; callbacks and awaits therefore
    /// complete on the main thread (a cancellation completes on the cancelling thread). A task is run when its
    /// first-level bucket expires: at its due time rounded down to the tick, or at once when that has passed.
    /// An idle timer costs nothing: the worker sleeps instead of ticking.
    /// </summary>
    public sealed class TimingWheelTimer : ITimer
    {
        private static readonly TimeSpan s_WorkerExitWait = TimeSpan.FromSeconds(2);

        private readonly DelayQueue<TimeSlot> m_DelayQueue;
        private readonly TimingWheel m_TimingWheel;
        private readonly AtomicInt m_TaskCount;
        private readonly object m_WorkerLock = new object();
        private readonly Action<TimeTask> m_Schedule;
        private CancellationTokenSource? m_CancelTokenSource;
        private Thread? m_Worker;

        /// <summary>A timer of <paramref name="slotCount"/> buckets of <paramref name="tickSpan"/> ms per level, its needles starting at <paramref name="startMs"/>.</summary>
        public TimingWheelTimer(long tickSpan, int slotCount, long startMs)
        {
            if (tickSpan <= 0)
            {
                ThrowHelper.ThrowTickTooShort(tickSpan);
            }

            if (slotCount <= 0)
            {
                ThrowHelper.ThrowNoSlots(slotCount);
            }

            m_DelayQueue = new DelayQueue<TimeSlot>();
            m_TaskCount = new AtomicInt();
            m_TimingWheel = new TimingWheel(tickSpan, slotCount, startMs, m_TaskCount, m_DelayQueue, new object());
            m_Schedule = AddTask;
        }

        /// <summary>Tasks held in buckets over all levels.</summary>
        public int TaskCount => m_TaskCount.Get();

        /// <summary>True while a worker thread runs.</summary>
        public bool IsRunning
        {
            get
            {
                lock (m_WorkerLock)
                {
                    return m_CancelTokenSource != null;
                }
            }
        }

        internal TimingWheel FirstWheel => m_TimingWheel;

        /// <summary>The running worker thread, if any; for tests.</summary>
        internal Thread? WorkerThread
        {
            get
            {
                lock (m_WorkerLock)
                {
                    return m_Worker;
                }
            }
        }

        internal DelayQueue<TimeSlot> Queue => m_DelayQueue;

        /// <summary>A new, not yet started timer; the tick is the span's whole milliseconds; the needles start at <paramref name="startMs"/> (now when absent).</summary>
        public static ITimer Build(TimeSpan tickSpan, int slotCount, long? startMs = null)
        {
            return new TimingWheelTimer((long)tickSpan.TotalMilliseconds, slotCount, startMs ?? DateTimeHelper.GetTimestamp());
        }

        public NimboTask<bool> AddTask(TimeSpan timeout, CancelAction? cancelAction = null) => AddTask(DateTimeHelper.GetTimestamp() + (long)timeout.TotalMilliseconds, cancelAction);

        public TimeTaskHandle AddTask(TimeSpan timeout, Action<bool> action) => AddTask(DateTimeHelper.GetTimestamp() + (long)timeout.TotalMilliseconds, action);

        /// <summary>
        /// Waits until <paramref name="timeoutMs"/>. A due time already reached on the main thread completes with
        /// true at once. <paramref name="cancelAction"/>, when given, cancels the wait (result false) while it lasts.
        /// </summary>
        public NimboTask<bool> AddTask(long timeoutMs, CancelAction? cancelAction = null)
        {
            TimeTask task = TimeTask.Create(timeoutMs, out NimboTask<bool> wait);
            int generation = task.Generation;
            AddTask(task);
            if (cancelAction == null || !new TimeTaskHandle(task, generation).IsWaiting)
            {
                return wait;
            }

            return WaitCancellable(wait, new TimeTaskHandle(task, generation), cancelAction);
        }

        /// <summary>
        /// Calls <paramref name="action"/> with true at <paramref name="timeoutMs"/> (on the main thread), or with false when
        /// cancelled. Returns the default handle when the task already ran inside this call.
        /// </summary>
        public TimeTaskHandle AddTask(long timeoutMs, Action<bool> action)
        {
            TimeTask task = TimeTask.Create(timeoutMs, action);
            var handle = new TimeTaskHandle(task, task.Generation);
            AddTask(task);
            return handle.IsValid ? handle : default;
        }

        /// <summary>Starts the worker unless one runs; buckets still holding tasks from before a stop or pause are queued again.</summary>
        public void Start()
        {
            lock (m_WorkerLock)
            {
                if (m_CancelTokenSource != null)
                {
                    return;
                }

                m_TimingWheel.RequeuePending();
                var source = new CancellationTokenSource();
                var worker = new Thread(() => Run(source))
                {
                    IsBackground = true,
                    Name = "TimingWheelTimer",
                };
                m_CancelTokenSource = source;
                m_Worker = worker;
                worker.Start();
            }
        }

        /// <summary>Stops the worker and drops every queued bucket (tasks stay in their buckets until the next start).</summary>
        public void Stop()
        {
            Pause();
            m_DelayQueue.Clear();
        }

        /// <summary>Stops the worker; it has exited when this returns (bounded wait).</summary>
        public void Pause()
        {
            CancellationTokenSource? source;
            Thread? worker;
            lock (m_WorkerLock)
            {
                source = m_CancelTokenSource;
                worker = m_Worker;
                m_CancelTokenSource = null;
                m_Worker = null;
            }

            if (source == null)
            {
                return;
            }

            try
            {
                source.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The worker died and disposed its source meanwhile.
            }

            if (worker != null && worker != Thread.CurrentThread && !worker.Join(s_WorkerExitWait))
            {
                EngineLog.Warning("TimingWheelTimer: the worker did not stop in time.");
            }
        }

        public void Resume() => Start();

        /// <summary>Turns the wheel on the calling thread for every bucket due now, as the worker does after a wake-up; for tests without a worker.</summary>
        internal void ProcessDueBuckets()
        {
            while (m_DelayQueue.TryTakeNoBlocking(out TimeSlot? slot))
            {
                m_TimingWheel.AdvanceClock(slot!.TimeoutMs.Get());
                slot.Flush(m_Schedule);
            }
        }

        /// <summary>Offers the task to the wheel; a task due within the current tick is handed to the main thread.</summary>
        private void AddTask(TimeTask task)
        {
            if (!m_TimingWheel.AddTask(task) && task.IsWaiting)
            {
                Loom.Post(task.RunAction);
            }
        }

        // The hook is attached only while the wait lasts and is detached however the wait ends.
        private static async NimboTask<bool> WaitCancellable(NimboTask<bool> wait, TimeTaskHandle handle, CancelAction cancelAction)
        {
            Action hook = () => handle.Cancel();
            cancelAction.Attach(hook);
            try
            {
                return await wait;
            }
            finally
            {
                cancelAction.Detach(hook);
            }
        }

        private void Run(CancellationTokenSource source)
        {
            CancellationToken token = source.Token;
            try
            {
                while (!token.IsCancellationRequested)
                {
                    Step(token);
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
            }
            catch (Exception exception)
            {
                EngineLog.Exception("TimingWheelTimer: the worker stopped on an unexpected error:", exception);
            }
            finally
            {
                lock (m_WorkerLock)
                {
                    // A worker that died on its own makes room for a later Start.
                    if (ReferenceEquals(m_CancelTokenSource, source))
                    {
                        m_CancelTokenSource = null;
                        m_Worker = null;
                    }
                }

                source.Dispose();
            }
        }

        private void Step(CancellationToken token)
        {
            if (!m_DelayQueue.TryTake(out TimeSlot? slot, token))
            {
                // The queue's lock was busy at that instant (or the token is cancelled): try again.
                Thread.Yield();
                return;
            }

            while (slot != null && !token.IsCancellationRequested)
            {
                m_TimingWheel.AdvanceClock(slot.TimeoutMs.Get());
                slot.Flush(m_Schedule);
                m_DelayQueue.TryTakeNoBlocking(out slot);
            }
        }
    }
}
