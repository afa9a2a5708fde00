using System;
using DelayQueue.Interfaces;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// A bucket of one wheel level: the tasks that fall into one tick, and the expiration under which the bucket
    /// waits in the delay queue (0 while not scheduled). Its task list and the tasks' bucket references are
    /// guarded by the bucket's own lock, since the main thread (run, cancel) and the worker (flush, place) both
    /// touch them.
    /// </summary>
    internal sealed class TimeSlot : IDelayItem, IComparable
    {
        private readonly object m_Lock = new object();
        private readonly AtomicInt m_TaskCount;
        private TimeTask? m_Head;
        private TimeTask? m_Tail;

        public TimeSlot(AtomicInt taskCount)
        {
            m_TaskCount = taskCount;
        }

        /// <summary>Expiration in ms since 1970 UTC; 0 while not scheduled.</summary>
        public AtomicLong TimeoutMs { get; } = new AtomicLong();

        /// <summary>True when the bucket holds no task.</summary>
        public bool IsEmpty
        {
            get
            {
                lock (m_Lock)
                {
                    return m_Head == null;
                }
            }
        }

        /// <summary>
        /// Appends <paramref name="task"/> (detached from any other bucket first) and sets the expiration in the same
        /// locked step, so a flush that empties the bucket can never reset the expiration after this task arrived.
        /// </summary>
        /// <returns>True when the expiration changed: the caller must queue the bucket.</returns>
        public bool AddTask(TimeTask task, long expiration)
        {
            task.Remove();
            lock (m_Lock)
            {
                task.m_Previous = m_Tail;
                task.m_Next = null;
                if (m_Tail == null)
                {
                    m_Head = task;
                }
                else
                {
                    m_Tail.m_Next = task;
                }

                m_Tail = task;
                task.m_TimeSlot = this;
                m_TaskCount.Increment();
                return TimeoutMs.GetAndSet(expiration) != expiration;
            }
        }

        /// <summary>Takes <paramref name="task"/> out if this bucket holds it.</summary>
        public bool Remove(TimeTask task)
        {
            lock (m_Lock)
            {
                if (!ReferenceEquals(task.m_TimeSlot, this))
                {
                    return false;
                }

                Unlink(task);
                return true;
            }
        }

        /// <summary>Passes every task, oldest first, to <paramref name="schedule"/>, then marks the bucket unscheduled.</summary>
        public void Flush(Action<TimeTask> schedule)
        {
            while (true)
            {
                TimeTask? task;
                lock (m_Lock)
                {
                    task = m_Head;
                    if (task == null)
                    {
                        TimeoutMs.Set(0);
                        return;
                    }

                    Unlink(task);
                }

                schedule(task);
            }
        }

        public TimeSpan GetDelaySpan()
        {
            long left = TimeoutMs.Get() - DateTimeHelper.GetTimestamp();
            if (left <= 0)
            {
                return TimeSpan.Zero;
            }

            // A far bucket of a top level may lie beyond what a time span holds.
            return left >= TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerMillisecond ? TimeSpan.MaxValue : TimeSpan.FromTicks(left * TimeSpan.TicksPerMillisecond);
        }

        /// <summary>By expiration; a null partner compares greater; a partner of another type is refused.</summary>
        public int CompareTo(object? obj)
        {
            if (obj == null)
            {
                return 1;
            }

            if (obj is not TimeSlot other)
            {
                ThrowHelper.ThrowNotATimeSlot();
                return 0;
            }

            return TimeoutMs.CompareTo(other.TimeoutMs);
        }

        private void Unlink(TimeTask task)
        {
            if (task.m_Previous == null)
            {
                m_Head = task.m_Next;
            }
            else
            {
                task.m_Previous.m_Next = task.m_Next;
            }

            if (task.m_Next == null)
            {
                m_Tail = task.m_Previous;
            }
            else
            {
                task.m_Next.m_Previous = task.m_Previous;
            }

            task.m_Previous = null;
            task.m_Next = null;
            task.m_TimeSlot = null;
            m_TaskCount.Decrement();
        }
    }
}
