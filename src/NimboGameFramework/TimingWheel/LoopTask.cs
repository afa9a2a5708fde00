using System;
using GameFramework;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// A callback repeated every <see cref="RateCount"/> frames, or every <see cref="RateCount"/> milliseconds (each
    /// wait a time task of the timing wheel), until <see cref="Stop"/> or the cancel signal; the component releases
    /// a stopped task at its next update. A wait still pending when the task is released is cancelled quietly, so a
    /// late timer callback never reaches the released (or reused) record.
    /// </summary>
    public sealed class LoopTask : IReference
    {
        private readonly Action m_Stop;
        private readonly Action<bool> m_MillisecondCallBack;
        private TimeTaskHandle m_PendingTask;
        private bool m_WaitPending;

        public LoopTask()
        {
            m_Stop = Stop;
            m_MillisecondCallBack = MillisecondCallBack;
        }

        /// <summary>True while the loop runs.</summary>
        public bool IsLoop { get; private set; }

        /// <summary>Called with <see cref="StarTime"/> and the task.</summary>
        public Action<long, LoopTask>? CallBack { get; private set; }

        public LoopType LoopType { get; private set; }

        /// <summary>Frames or milliseconds between runs.</summary>
        public int RateCount { get; private set; }

        /// <summary>Frames counted since the last run, or -1 while a millisecond wait is pending.</summary>
        public int LastCount { get; private set; }

        /// <summary>When the loop was created, ms since 1970 UTC; passed to every callback.</summary>
        public long StarTime { get; private set; }

        public CancelAction? CancelAction { get; private set; }

        public static LoopTask Create(long startTime, Action<long, LoopTask> callBack, LoopType loopType, int rateCount, CancelAction? cancelAction)
        {
            ArgumentNullException.ThrowIfNull(callBack);
            LoopTask task = ReferencePool.Acquire<LoopTask>();
            task.StarTime = startTime;
            task.IsLoop = true;
            task.CallBack = callBack;
            task.CancelAction = cancelAction;
            task.LoopType = loopType;
            task.RateCount = rateCount;
            cancelAction?.Attach(task.m_Stop);
            return task;
        }

        /// <summary>Ends the loop; the record is released at the component's next update.</summary>
        public void Stop() => IsLoop = false;

        /// <summary>One component update of a running loop.</summary>
        public void Update(TimingWheelComponent component)
        {
            switch (LoopType)
            {
                case LoopType.Frame:
                    LastCount += 1;
                    if (LastCount == RateCount)
                    {
                        CallBack!(StarTime, this);
                        LastCount = 0;
                    }

                    break;
                case LoopType.Millisecond:
                    if (LastCount != 0)
                    {
                        return;
                    }

                    LastCount = -1;
                    m_WaitPending = true;
                    TimeTaskHandle handle = component.AddTask(TimeSpan.FromMilliseconds(RateCount), m_MillisecondCallBack);
                    if (m_WaitPending)
                    {
                        m_PendingTask = handle;
                    }

                    break;
                default:
                    ThrowHelper.ThrowUnknownLoopType(LoopType);
                    break;
            }
        }

        /// <summary>The end of a millisecond wait: count from 0 again and call back, whatever the result.</summary>
        public void MillisecondCallBack(bool result)
        {
            if (!m_WaitPending)
            {
                return;
            }

            m_WaitPending = false;
            m_PendingTask = default;
            LastCount = 0;
            CallBack?.Invoke(StarTime, this);
        }

        public void Clear()
        {
            // Drop the pending wait first, so that its cancellation (which calls back at once) is ignored.
            m_WaitPending = false;
            TimeTaskHandle pending = m_PendingTask;
            m_PendingTask = default;
            pending.Cancel();
            IsLoop = false;
            CallBack = null;
            LoopType = LoopType.Frame;
            RateCount = 0;
            LastCount = 0;
            StarTime = 0;
            CancelAction?.Detach(m_Stop);
            CancelAction = null;
        }
    }
}
