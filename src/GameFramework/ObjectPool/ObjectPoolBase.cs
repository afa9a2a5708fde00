using System;

namespace GameFramework.ObjectPool
{
    /// <summary>The type-independent face of an object pool: its settings, counts and release operations.</summary>
    public abstract class ObjectPoolBase
    {
        private readonly string m_Name;

        protected ObjectPoolBase()
            : this(null)
        {
        }

        protected ObjectPoolBase(string? name)
        {
            m_Name = name ?? string.Empty;
        }

        public string Name => m_Name;

        /// <summary>The object type's full name, followed by "." and the name when there is one.</summary>
        public string FullName => new TypeNamePair(ObjectType, m_Name).ToString();

        public abstract Type ObjectType { get; }

        public abstract int Count { get; }

        /// <summary>Objects that are neither in use nor locked and allow release.</summary>
        public abstract int CanReleaseCount { get; }

        public abstract bool AllowMultiSpawn { get; }

        /// <summary>Seconds between the automatic releases of the frame update.</summary>
        public abstract float AutoReleaseInterval { get; set; }

        public abstract int Capacity { get; set; }

        /// <summary>Seconds after its last use at which an unused object is released; the largest float means never.</summary>
        public abstract float ExpireTime { get; set; }

        /// <summary>Pools are released in ascending priority order.</summary>
        public abstract int Priority { get; set; }

        public abstract void Release();

        public abstract void Release(int toReleaseCount);

        public abstract void ReleaseAllUnused();

        public abstract ObjectInfo[] GetAllObjectInfos();

        internal abstract void Update(float elapseSeconds, float realElapseSeconds);

        internal abstract void Shutdown();
    }
}
