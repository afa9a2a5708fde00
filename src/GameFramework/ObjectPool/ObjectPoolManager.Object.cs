/*
 * Tracks one pooled object together with its use count. Create takes an entry from the reference
 * pool and fills it; the members that need the wrapper reach it through Peek, which throws once
 * Clear has emptied the entry. Spawn and Unspawn move the count and run the wrapper's hooks.
 * Release destroys the target and gives back the wrapper, but leaves the entry itself to the
 * owning pool.
 */
namespace GameFramework.ObjectPool
{
    internal sealed partial class ObjectPoolManager
    {
        /// <summary>A pool's entry for one object: the wrapper and how many times it is spawned now.</summary>
        private sealed class Object<T> : IReference where T : ObjectBase
        {
            private T? m_Object;
            private int m_SpawnCount;

            public Object()
            {
                m_Object = null;
                m_SpawnCount = 0;
            }

            public string Name => Peek().Name;

            public bool Locked
            {
                get => Peek().Locked;
                internal set => Peek().Locked = value;
            }

            public int Priority
            {
                get => Peek().Priority;
                internal set => Peek().Priority = value;
            }

            public bool CustomCanReleaseFlag => Peek().CustomCanReleaseFlag;

            public System.DateTime LastUseTime => Peek().LastUseTime;

            public bool IsInUse => m_SpawnCount > 0;

            public int SpawnCount => m_SpawnCount;

            public static Object<T> Create(T obj, bool spawned)
            {
                if (obj == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ObjectInvalid);
                }

                Object<T> internalObject = ReferencePool.Acquire<Object<T>>();
                internalObject.m_Object = obj;
                internalObject.m_SpawnCount = spawned ? 1 : 0;
                if (spawned)
                {
                    // Register indexes the entry only after this returns, so the hook runs before
                    // the pool can find the object.
                    obj.OnSpawn();
                }

                return internalObject;
            }

            public void Clear()
            {
                m_Object = null;
                m_SpawnCount = 0;
            }

            public T Peek() => m_Object ?? ThrowHelper.Throw<T>(ThrowHelper.ObjectInvalid);

            public T Spawn()
            {
                T obj = Peek();
                // Counted before the hook runs, so the object already reads as in use inside
                // OnSpawn.
                m_SpawnCount++;
                obj.LastUseTime = ObjectPoolClock.UtcNow;
                obj.OnSpawn();
                return obj;
            }

            public void Unspawn()
            {
                T obj = Peek();
                // The hook runs while the count still includes this use, so a ReleaseObject call
                // made from it is refused.
                obj.OnUnspawn();
                obj.LastUseTime = ObjectPoolClock.UtcNow;
                m_SpawnCount--;
                if (m_SpawnCount < 0)
                {
                    GameFrameworkLog.Warning("Object '{0}' spawn count is less than 0, clamped to 0 (unspawned twice?).", obj.Name);
                    m_SpawnCount = 0;
                }
            }

            /// <summary>Destroys the target and returns the wrapper to the reference pool.</summary>
            public void Release(bool isShutdown)
            {
                T obj = Peek();
                obj.Release(isShutdown);
                // Comes last because returning the wrapper clears it, and the target must still be
                // there for its Release.
                ReferencePool.Release(obj);
            }
        }
    }
}
