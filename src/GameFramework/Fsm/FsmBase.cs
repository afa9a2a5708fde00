using System;

namespace GameFramework.Fsm
{
    /// <summary>The owner-independent face of a state machine, as the state-machine module keeps it.</summary>
    public abstract class FsmBase
    {
        private string m_Name;

        protected FsmBase()
        {
            m_Name = string.Empty;
        }

        /// <summary>The machine's name; setting null stores the empty string.</summary>
        public string Name
        {
            get => m_Name;
            protected set => m_Name = value ?? string.Empty;
        }

        /// <summary>The owner type's full name, followed by "." and the name when there is one.</summary>
        public string FullName => new TypeNamePair(OwnerType, m_Name).ToString();

        public abstract Type OwnerType { get; }

        public abstract int FsmStateCount { get; }

        public abstract bool IsRunning { get; }

        public abstract bool IsDestroyed { get; }

        /// <summary>The current state's full type name, or null.</summary>
        public abstract string? CurrentStateName { get; }

        /// <summary>Scaled seconds since the current state was entered.</summary>
        public abstract float CurrentStateTime { get; }

        /// <summary>Counts the lives of a pooled machine, so a pass that copied it can tell a reused instance apart.</summary>
        internal int Generation { get; set; }

        internal abstract void Update(float elapseSeconds, float realElapseSeconds);

        internal abstract void Shutdown();
    }
}
