/*
 * Holds the identity and state that a TaskPool reads to order, find, report and collect a task.
 * Initialize fills an instance before it is queued, and Clear wipes it so that a pooled instance
 * carries nothing into its next use.
 */
namespace GameFramework
{
    /// <summary>Base of the pooled tasks run by a <see cref="TaskPool{T}"/>.</summary>
    public abstract class TaskBase : IReference
    {
        /// <summary>
        /// Higher values run earlier, so a task with priority -1 waits behind those left at 0.
        /// </summary>
        public const int DefaultPriority = 0;

        private int m_SerialId;
        private string? m_Tag;
        private int m_Priority;
        private object? m_UserData;
        private bool m_Done;

        protected TaskBase()
        {
            m_SerialId = 0;
            m_Tag = null;
            m_Priority = DefaultPriority;
            m_UserData = null;
            m_Done = false;
        }

        public int SerialId => m_SerialId;

        public string? Tag => m_Tag;

        public int Priority => m_Priority;

        public object? UserData => m_UserData;

        /// <summary>
        /// Setting this to true only marks the task; the pool releases it on a later pass over its
        /// working agents.
        /// </summary>
        public bool Done
        {
            get => m_Done;
            set => m_Done = value;
        }

        public virtual string? Description => null;

        public void Initialize(int serialId, string? tag, int priority, object? userData)
        {
            m_SerialId = serialId;
            m_Tag = tag;
            m_Priority = priority;
            m_UserData = userData;
            m_Done = false;
        }

        public virtual void Clear()
        {
            m_SerialId = 0;
            m_Tag = null;
            m_Priority = DefaultPriority;
            m_UserData = null;
            m_Done = false;
        }
    }
}
