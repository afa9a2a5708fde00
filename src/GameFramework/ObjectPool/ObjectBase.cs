using System;

namespace GameFramework.ObjectPool
{
    /// <summary>
    /// The pooled wrapper around one expensive object (a scene-object instance, a texture, …). Derive once per pooled
    /// kind, acquire instances from the <see cref="ReferencePool"/> and call one of the <c>Initialize</c> forms; the
    /// pool destroys the target through <see cref="Release"/> and then returns the wrapper to the reference pool.
    /// </summary>
    public abstract class ObjectBase : IReference
    {
        private string m_Name;
        private object? m_Target;
        private bool m_Locked;
        private int m_Priority;
        private DateTime m_LastUseTime;

        protected ObjectBase()
        {
            m_Name = string.Empty;
            m_Target = null;
            m_Locked = false;
            m_Priority = 0;
            m_LastUseTime = default;
        }

        /// <summary>The name the pool spawns by; the empty string when none was given.</summary>
        public string Name => m_Name;

        /// <summary>The pooled object.</summary>
        public object Target => m_Target ?? ThrowHelper.Throw<object>(ThrowHelper.TargetInvalid);

        /// <summary>A locked object is never released.</summary>
        public bool Locked
        {
            get => m_Locked;
            set => m_Locked = value;
        }

        /// <summary>Lower priorities are released first when the pool is over capacity.</summary>
        public int Priority
        {
            get => m_Priority;
            set => m_Priority = value;
        }

        /// <summary>False keeps the object from being released, whatever the pool's rules say.</summary>
        public virtual bool CustomCanReleaseFlag => true;

        /// <summary>When the object was last registered, spawned or unspawned (UTC).</summary>
        public DateTime LastUseTime
        {
            get => m_LastUseTime;
            internal set => m_LastUseTime = value;
        }

        protected void Initialize(object target)
        {
            Initialize(null, target, false, 0);
        }

        protected void Initialize(string? name, object target)
        {
            Initialize(name, target, false, 0);
        }

        protected void Initialize(string? name, object target, bool locked)
        {
            Initialize(name, target, locked, 0);
        }

        protected void Initialize(string? name, object target, int priority)
        {
            Initialize(name, target, false, priority);
        }

        protected void Initialize(string? name, object target, bool locked, int priority)
        {
            if (target == null)
            {
                ThrowHelper.ThrowNamedTargetInvalid(name);
            }

            m_Name = name ?? string.Empty;
            m_Target = target;
            m_Locked = locked;
            m_Priority = priority;
            m_LastUseTime = ObjectPoolClock.UtcNow;
        }

        public virtual void Clear()
        {
            m_Name = string.Empty;
            m_Target = null;
            m_Locked = false;
            m_Priority = 0;
            m_LastUseTime = default;
        }

        /// <summary>Called each time the object is spawned (and when it is registered as spawned).</summary>
        protected internal virtual void OnSpawn()
        {
        }

        /// <summary>Called each time the object is given back to its pool.</summary>
        protected internal virtual void OnUnspawn()
        {
        }

        /// <summary>Destroys the target; <paramref name="isShutdown"/> is true when the whole module is shutting down.</summary>
        protected internal abstract void Release(bool isShutdown);
    }
}
