/*
 * Copies a task's fields into an immutable value, so later changes to the task, or its return to
 * the pool, do not alter an info already taken. UserData is copied as a reference and still points
 * to the caller's object.
 */
using System.Runtime.InteropServices;

namespace GameFramework
{
    /// <summary>A snapshot of one task in a task pool. Every accessor but <see cref="IsValid"/> requires a valid info.</summary>
    [StructLayout(LayoutKind.Auto)]
    public readonly struct TaskInfo
    {
        /// <summary>
        /// Set only by the constructor with arguments. A default TaskInfo leaves it false, which is
        /// how TaskPool.GetTaskInfo reports that no task matched.
        /// </summary>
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

        /// <summary>
        /// Id 0 could be mistaken for real data, so an invalid info goes to ThrowHelper instead of
        /// returning the field's default.
        /// </summary>
        public int SerialId => m_IsValid ? m_SerialId : ThrowHelper.Throw<int>(ThrowHelper.DataInvalid);

        public string? Tag => m_IsValid ? m_Tag : ThrowHelper.Throw<string?>(ThrowHelper.DataInvalid);

        public int Priority => m_IsValid ? m_Priority : ThrowHelper.Throw<int>(ThrowHelper.DataInvalid);

        public object? UserData => m_IsValid ? m_UserData : ThrowHelper.Throw<object?>(ThrowHelper.DataInvalid);

        public TaskStatus Status => m_IsValid ? m_Status : ThrowHelper.Throw<TaskStatus>(ThrowHelper.DataInvalid);

        public string? Description => m_IsValid ? m_Description : ThrowHelper.Throw<string?>(ThrowHelper.DataInvalid);
    }
}
