using System.Threading;
using DelayQueue;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// One level of the hierarchical wheel: <c>m_SlotCount</c> buckets of <c>m_TickSpan</c> ms each, a needle (the
    /// level's current time, a multiple of its tick) and the next coarser level, created on first need. Placing
    /// tasks, advancing needles and creating levels happen under the timer's wheel lock, so both threads always
    /// see one consistent set of needles.
    /// </summary>
    internal sealed class TimingWheel
    {
        private readonly long m_TickSpan;
        private readonly int m_SlotCount;
        private readonly long m_WheelSpan;
        private readonly TimeSlot[] m_TimeSlots;
        private readonly AtomicInt m_TaskCount;
        private readonly DelayQueue<TimeSlot> m_DelayQueue;
        private readonly object m_WheelLock;
        private long m_CurrentNeedle;
        private TimingWheel? m_NextWheel;

        public TimingWheel(long tickSpan, int slotCount, long startMs, AtomicInt taskCount, DelayQueue<TimeSlot> delayQueue, object wheelLock)
        {
            m_TickSpan = tickSpan;
            m_SlotCount = slotCount;
            // The top levels of a long-lived wheel would overflow; a saturated span takes every later task.
            m_WheelSpan = tickSpan > long.MaxValue / slotCount ? long.MaxValue : tickSpan * slotCount;
            m_TaskCount = taskCount;
            m_DelayQueue = delayQueue;
            m_WheelLock = wheelLock;
            m_CurrentNeedle = startMs - Mod(startMs, tickSpan);
            m_TimeSlots = new TimeSlot[slotCount];
            for (int i = 0; i < slotCount; i++)
            {
                m_TimeSlots[i] = new TimeSlot(taskCount);
            }
        }

        public long TickSpan => m_TickSpan;

        public long CurrentNeedle
        {
            get
            {
                lock (m_WheelLock)
                {
                    return m_CurrentNeedle;
                }
            }
        }

        public TimingWheel? NextWheel
        {
            get
            {
                lock (m_WheelLock)
                {
                    return m_NextWheel;
                }
            }
        }

        /// <summary>
        /// Puts a waiting task into the bucket of the finest level whose turn covers its due time, creating
        /// levels as needed, and queues the bucket when its expiration changed. False (the caller runs the task)
        /// when the task is no longer waiting or is due within the current tick.
        /// </summary>
        public bool AddTask(TimeTask task)
        {
            // Needles only move forward, so a task due within the tick of a (possibly older) needle read without
            // the lock is also due under the current one: refuse it without locking (every flushed task that is due).
            long due = task.TimeoutMs;
            long needle = Volatile.Read(ref m_CurrentNeedle);
            if (due <= needle || due - needle < m_TickSpan)
            {
                return false;
            }

            TimeSlot slot;
            bool queue;
            lock (m_WheelLock)
            {
                TimingWheel level = this;
                while (true)
                {
                    if (!task.IsWaiting)
                    {
                        return false;
                    }

                    if (due <= level.m_CurrentNeedle || due - level.m_CurrentNeedle < level.m_TickSpan)
                    {
                        return false;
                    }

                    if (level.m_WheelSpan == long.MaxValue || due - level.m_CurrentNeedle < level.m_WheelSpan)
                    {
                        long virtualId = due / level.m_TickSpan;
                        slot = level.m_TimeSlots[(int)(virtualId % level.m_SlotCount)];
                        queue = slot.AddTask(task, virtualId * level.m_TickSpan);
                        break;
                    }

                    level.m_NextWheel ??= new TimingWheel(level.m_WheelSpan, level.m_SlotCount, level.m_CurrentNeedle, level.m_TaskCount, level.m_DelayQueue, level.m_WheelLock);
                    level = level.m_NextWheel;
                }
            }

            if (queue)
            {
                m_DelayQueue.TryAdd(slot);
            }

            return true;
        }

        /// <summary>Moves the needles up to <paramref name="expiration"/>, from this level up to the first one it does not reach.</summary>
        public void AdvanceClock(long expiration)
        {
            lock (m_WheelLock)
            {
                TimingWheel? level = this;
                while (level != null && expiration - level.m_CurrentNeedle >= level.m_TickSpan)
                {
                    Volatile.Write(ref level.m_CurrentNeedle, expiration - Mod(expiration, level.m_TickSpan));
                    level = level.m_NextWheel;
                }
            }
        }

        /// <summary>Queues again every bucket that holds tasks under an expiration (after a stop dropped the queue, or a worker was cancelled holding a bucket).</summary>
        public void RequeuePending()
        {
            lock (m_WheelLock)
            {
                for (TimingWheel? level = this; level != null; level = level.m_NextWheel)
                {
                    foreach (TimeSlot slot in level.m_TimeSlots)
                    {
                        if (slot.TimeoutMs.Get() != 0 && !slot.IsEmpty)
                        {
                            m_DelayQueue.TryAdd(slot);
                        }
                    }
                }
            }
        }

        private static long Mod(long value, long divisor)
        {
            long rest = value % divisor;
            return rest < 0 ? rest + divisor : rest;
        }
    }
}
