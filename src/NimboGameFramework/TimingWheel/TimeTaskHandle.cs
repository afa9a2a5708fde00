using System;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// The caller's handle of one scheduled time task: the pooled record plus the generation of the use it was
    /// made for. Once the task has run its record may serve another task; the handle then reads as gone
    /// (<c>None</c>, due time 0) and <see cref="Cancel"/> does nothing. The default handle is the "no task" value,
    /// returned when a task ran at once inside <c>AddTask</c>.
    /// </summary>
    public readonly struct TimeTaskHandle : ITimeTask, IEquatable<TimeTaskHandle>
    {
        private readonly TimeTask? m_Task;
        private readonly int m_Generation;

        internal TimeTaskHandle(TimeTask task, int generation)
        {
            m_Task = task;
            m_Generation = generation;
        }

        /// <summary>False for the default handle and once the record has moved on to another task.</summary>
        public bool IsValid => m_Task != null && (int)(m_Task.State >> 8) == m_Generation;

        public long TimeoutMs
        {
            get
            {
                TimeTask? task = m_Task;
                if (task == null)
                {
                    return 0;
                }

                long timeoutMs = task.TimeoutMs;
                return task.Generation == m_Generation ? timeoutMs : 0;
            }
        }

        public TimeTaskStatus TaskStatus
        {
            get
            {
                TimeTask? task = m_Task;
                if (task == null)
                {
                    return TimeTaskStatus.None;
                }

                long state = task.State;
                return (int)(state >> 8) == m_Generation ? (TimeTaskStatus)(state & 0xFF) : TimeTaskStatus.None;
            }
        }

        public bool IsWaiting => TaskStatus == TimeTaskStatus.Wait;

        public bool Cancel() => m_Task != null && m_Task.Cancel(m_Generation);

        public bool Equals(TimeTaskHandle other) => ReferenceEquals(m_Task, other.m_Task) && m_Generation == other.m_Generation;

        public override bool Equals(object? obj) => obj is TimeTaskHandle other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(m_Task, m_Generation);

        public static bool operator ==(TimeTaskHandle left, TimeTaskHandle right) => left.Equals(right);

        public static bool operator !=(TimeTaskHandle left, TimeTaskHandle right) => !left.Equals(right);
    }
}
