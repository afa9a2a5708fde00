using System.Runtime.InteropServices;

namespace GameFramework
{
    /// <summary>A snapshot of one task in a task pool. Every accessor but <see cref="IsValid"/> requires a valid info.</summary>
    [StructLayout(LayoutKind.Auto)]
    public readonly struct TaskInfo
    {
        private readonly bool m_IsValid;
        private readonly int m_SerialId;
        private readonly string? m_Tag;
        private readonly int m_Priority;
        private readonly object? m_UserData;
        private readonly TaskStatus m_Status;
        private readonly string? m_Description;

        public TaskInfo(int serialId, string? tag, int priority, object? userData, TaskStatus status, string? description)
        {
            m_IsValid = true;
            m_SerialId = serialId;
            m_Tag = tag;
            m_Priority = priority;
            m_UserData = userData;
            m_Status = status;
            m_Description = description;
        }

        public bool IsValid => m_IsValid;

        public int SerialId => m_IsValid ? m_SerialId : throw Invalid();

        public string? Tag => m_IsValid ? m_Tag : throw Invalid();

        public int Priority => m_IsValid ? m_Priority : throw Invalid();

        public object? UserData => m_IsValid ? m_UserData : throw Invalid();

        public TaskStatus Status => m_IsValid ? m_Status : throw Invalid();

        public string? Description => m_IsValid ? m_Description : throw Invalid();

        private static GameFrameworkException Invalid() => new GameFrameworkException("Data is invalid.");
    }
}
