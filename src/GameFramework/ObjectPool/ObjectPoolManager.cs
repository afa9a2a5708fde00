/*
 * Keeps at most one pool for each pair of object type and name. The public overloads turn a
 * generic argument, a runtime Type or a pool instance into that key, and the Internal methods do
 * the actual lookup, creation and destruction. A pool is reached through IObjectPool when the type
 * is known at compile time, or through ObjectPoolBase when it is not. Each frame the module passes
 * the elapsed time to its pools, which decide themselves when to sweep; Release and
 * ReleaseAllUnused sweep them all at once, by priority.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace GameFramework.ObjectPool
{
    /// <summary>
    /// The object-pool module (priority 6, updated every frame): owns the pools by object type and name, drives
    /// their automatic release and shuts them all down with the framework. Main thread only.
    /// </summary>
    internal sealed partial class ObjectPoolManager : GameFrameworkModule, IObjectPoolManager, IGameFrameworkModuleUpdate
    {
        /// <summary>
        /// No count exceeds this, so a pool left at the default never releases anything for lack of
        /// room.
        /// </summary>
        internal const int DefaultCapacity = int.MaxValue;
        /// <summary>
        /// Switches expiry off. With the default capacity as well, objects leave only through
        /// explicit release calls or when the pool is shut down.
        /// </summary>
        internal const float DefaultExpireTime = float.MaxValue;
        internal const int DefaultPriority = 0;

        private readonly Dictionary<TypeNamePair, ObjectPoolBase> m_ObjectPools;
        /// <summary>
        /// Shared by Release and ReleaseAllUnused, and refilled by each of them.
        /// </summary>
        private readonly List<ObjectPoolBase> m_CachedAllObjectPools;
        private readonly Comparison<ObjectPoolBase> m_ObjectPoolComparer;
        private readonly List<ObjectPoolBase> m_CachedUpdateObjectPools;

        public ObjectPoolManager()
        {
            m_ObjectPools = new Dictionary<TypeNamePair, ObjectPoolBase>();
            m_CachedAllObjectPools = new List<ObjectPoolBase>();
            m_ObjectPoolComparer = ObjectPoolComparer;
            m_CachedUpdateObjectPools = new List<ObjectPoolBase>();
        }

        internal override int Priority => 6;

        public int Count => m_ObjectPools.Count;

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds)
        {
            // A snapshot of its own: a release may create or destroy pools, or release all pools.
            GetAllObjectPools(false, m_CachedUpdateObjectPools);
            // A pool created during the loop gets its first update in the next frame. One
            // destroyed during the loop may still be updated here, but it is empty by then and has
            // nothing to release.
            foreach (ObjectPoolBase objectPool in m_CachedUpdateObjectPools)
            {
                objectPool.Update(elapseSeconds, realElapseSeconds);
            }

            // Emptied so that the list does not keep destroyed pools alive between frames.
            m_CachedUpdateObjectPools.Clear();
        }

        /// <summary>
        /// Shuts down each pool, which releases its objects even when they are in use, and only
        /// then forgets the pools.
        /// </summary>
        internal override void Shutdown()
        {
            foreach (KeyValuePair<TypeNamePair, ObjectPoolBase> objectPool in m_ObjectPools)
            {
                objectPool.Value.Shutdown();
            }

            m_ObjectPools.Clear();
            m_CachedAllObjectPools.Clear();
            m_CachedUpdateObjectPools.Clear();
        }

        public bool HasObjectPool<T>() where T : ObjectBase => InternalHasObjectPool(new TypeNamePair(typeof(T)));

        public bool HasObjectPool(Type objectType)
        {
            // A runtime Type has no generic constraint behind it, so it is checked here before it
            // becomes a key.
            CheckObjectType(objectType);
            return InternalHasObjectPool(new TypeNamePair(objectType));
        }

        public bool HasObjectPool<T>(string name) where T : ObjectBase => InternalHasObjectPool(new TypeNamePair(typeof(T), name));

        public bool HasObjectPool(Type objectType, string name)
        {
            CheckObjectType(objectType);
            return InternalHasObjectPool(new TypeNamePair(objectType, name));
        }

        /// <summary>
        /// Stops at the first match. The condition runs while the pools are being enumerated, so it
        /// must not create one.
        /// </summary>
        public bool HasObjectPool(Predicate<ObjectPoolBase> condition)
        {
            if (condition == null)
            {
                ThrowHelper.Throw(ThrowHelper.ConditionInvalid);
            }

            foreach (KeyValuePair<TypeNamePair, ObjectPoolBase> objectPool in m_ObjectPools)
            {
                if (condition(objectPool.Value))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>
        /// The cast holds because both creation paths store an ObjectPool of T under the key of T.
        /// A missing pool gives null.
        /// </summary>
        public IObjectPool<T>? GetObjectPool<T>() where T : ObjectBase => (IObjectPool<T>?)InternalGetObjectPool(new TypeNamePair(typeof(T)));

        public ObjectPoolBase? GetObjectPool(Type objectType)
        {
            CheckObjectType(objectType);
            return InternalGetObjectPool(new TypeNamePair(objectType));
        }

        public IObjectPool<T>? GetObjectPool<T>(string name) where T : ObjectBase => (IObjectPool<T>?)InternalGetObjectPool(new TypeNamePair(typeof(T), name));

        public ObjectPoolBase? GetObjectPool(Type objectType, string name)
        {
            CheckObjectType(objectType);
            return InternalGetObjectPool(new TypeNamePair(objectType, name));
        }

        /// <summary>
        /// Returns the first match in dictionary order, which is not defined, so the condition
        /// should fit a single pool if it matters which one is returned.
        /// </summary>
        public ObjectPoolBase? GetObjectPool(Predicate<ObjectPoolBase> condition)
        {
            if (condition == null)
            {
                ThrowHelper.Throw(ThrowHelper.ConditionInvalid);
            }

            foreach (KeyValuePair<TypeNamePair, ObjectPoolBase> objectPool in m_ObjectPools)
            {
                if (condition(objectPool.Value))
                {
                    return objectPool.Value;
                }
            }

            return null;
        }

        public ObjectPoolBase[] GetObjectPools(Predicate<ObjectPoolBase> condition)
        {
            List<ObjectPoolBase> results = new List<ObjectPoolBase>();
            GetObjectPools(condition, results);
            return results.ToArray();
        }

        /// <summary>
        /// Replaces the content of the caller's list. Both arguments are checked first, so a
        /// refused call leaves the list as it was.
        /// </summary>
        public void GetObjectPools(Predicate<ObjectPoolBase> condition, List<ObjectPoolBase> results)
        {
            if (condition == null)
            {
                ThrowHelper.Throw(ThrowHelper.ConditionInvalid);
            }

            if (results == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            }

            results.Clear();
            foreach (KeyValuePair<TypeNamePair, ObjectPoolBase> objectPool in m_ObjectPools)
            {
                if (condition(objectPool.Value))
                {
                    results.Add(objectPool.Value);
                }
            }
        }

        public ObjectPoolBase[] GetAllObjectPools() => GetAllObjectPools(false);

        public void GetAllObjectPools(List<ObjectPoolBase> results) => GetAllObjectPools(false, results);

        public ObjectPoolBase[] GetAllObjectPools(bool sort)
        {
            List<ObjectPoolBase> results = new List<ObjectPoolBase>();
            GetAllObjectPools(sort, results);
            return results.ToArray();
        }

        /// <summary>
        /// Fills the caller's list with a snapshot, so pools can be created or destroyed while it
        /// is being walked.
        /// </summary>
        public void GetAllObjectPools(bool sort, List<ObjectPoolBase> results)
        {
            if (results == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            }

            results.Clear();
            foreach (KeyValuePair<TypeNamePair, ObjectPoolBase> objectPool in m_ObjectPools)
            {
                results.Add(objectPool.Value);
            }

            if (sort)
            {
                // The sort is not stable, so pools of equal priority come in no defined order.
                results.Sort(m_ObjectPoolComparer);
            }
        }

        /// <summary>
        /// In a single-spawn pool an object has one user at a time. Without an interval the pool
        /// sweeps once per expire time: at 60 seconds, an object last used 1 second after a sweep
        /// is only 59 seconds old at the next one and leaves at the one after, 119 seconds after
        /// its last use. A shorter interval releases it closer to its expiry.
        /// </summary>
        public IObjectPool<T> CreateSingleSpawnObjectPool<T>(string name = "", float? autoReleaseInterval = null, int capacity = DefaultCapacity, float expireTime = DefaultExpireTime, int priority = DefaultPriority) where T : ObjectBase
        {
            return InternalCreateObjectPool<T>(name, false, autoReleaseInterval ?? expireTime, capacity, expireTime, priority);
        }

        public ObjectPoolBase CreateSingleSpawnObjectPool(Type objectType, string name = "", float? autoReleaseInterval = null, int capacity = DefaultCapacity, float expireTime = DefaultExpireTime, int priority = DefaultPriority)
        {
            return InternalCreateObjectPool(objectType, name, false, autoReleaseInterval ?? expireTime, capacity, expireTime, priority);
        }

        /// <summary>
        /// In a multi-spawn pool one object can be handed out several times at once, and it becomes
        /// releasable only after as many Unspawn calls.
        /// </summary>
        public IObjectPool<T> CreateMultiSpawnObjectPool<T>(string name = "", float? autoReleaseInterval = null, int capacity = DefaultCapacity, float expireTime = DefaultExpireTime, int priority = DefaultPriority) where T : ObjectBase
        {
            return InternalCreateObjectPool<T>(name, true, autoReleaseInterval ?? expireTime, capacity, expireTime, priority);
        }

        public ObjectPoolBase CreateMultiSpawnObjectPool(Type objectType, string name = "", float? autoReleaseInterval = null, int capacity = DefaultCapacity, float expireTime = DefaultExpireTime, int priority = DefaultPriority)
        {
            return InternalCreateObjectPool(objectType, name, true, autoReleaseInterval ?? expireTime, capacity, expireTime, priority);
        }

        public bool DestroyObjectPool<T>() where T : ObjectBase => InternalDestroyObjectPool(new TypeNamePair(typeof(T)));

        public bool DestroyObjectPool(Type objectType)
        {
            CheckObjectType(objectType);
            return InternalDestroyObjectPool(new TypeNamePair(objectType));
        }

        public bool DestroyObjectPool<T>(string name) where T : ObjectBase => InternalDestroyObjectPool(new TypeNamePair(typeof(T), name));

        public bool DestroyObjectPool(Type objectType, string name)
        {
            CheckObjectType(objectType);
            return InternalDestroyObjectPool(new TypeNamePair(objectType, name));
        }

        /// <summary>
        /// Only the type and name of the instance are used, and the pool registered under that key
        /// is the one destroyed.
        /// </summary>
        public bool DestroyObjectPool<T>(IObjectPool<T> objectPool) where T : ObjectBase
        {
            if (objectPool == null)
            {
                ThrowHelper.Throw(ThrowHelper.ObjectPoolInvalid);
            }

            return InternalDestroyObjectPool(new TypeNamePair(typeof(T), objectPool.Name));
        }

        public bool DestroyObjectPool(ObjectPoolBase objectPool)
        {
            if (objectPool == null)
            {
                ThrowHelper.Throw(ThrowHelper.ObjectPoolInvalid);
            }

            // Takes the object type from the pool, as the static type here does not carry it.
            return InternalDestroyObjectPool(new TypeNamePair(objectPool.ObjectType, objectPool.Name));
        }

        /// <summary>
        /// Sweeps by capacity and expiry in each pool, lowest priority first, so a pool with
        /// priority 1 gives up its objects before one with priority 5.
        /// </summary>
        public void Release()
        {
            GetAllObjectPools(true, m_CachedAllObjectPools);
            foreach (ObjectPoolBase objectPool in m_CachedAllObjectPools)
            {
                objectPool.Release();
            }
        }

        /// <summary>
        /// Empties each pool of all that is releasable, even below capacity and before expiry.
        /// </summary>
        public void ReleaseAllUnused()
        {
            GetAllObjectPools(true, m_CachedAllObjectPools);
            foreach (ObjectPoolBase objectPool in m_CachedAllObjectPools)
            {
                objectPool.ReleaseAllUnused();
            }
        }

        private bool InternalHasObjectPool(TypeNamePair typeNamePair) => m_ObjectPools.ContainsKey(typeNamePair);

        private ObjectPoolBase? InternalGetObjectPool(TypeNamePair typeNamePair)
        {
            return m_ObjectPools.TryGetValue(typeNamePair, out ObjectPoolBase? objectPool) ? objectPool : null;
        }

        /// <summary>
        /// The key is checked before the pool is built, and the pool is added only after its
        /// constructor has accepted the limits, so a failed call leaves no pool behind.
        /// </summary>
        private IObjectPool<T> InternalCreateObjectPool<T>(string? name, bool allowMultiSpawn, float autoReleaseInterval, int capacity, float expireTime, int priority) where T : ObjectBase
        {
            TypeNamePair typeNamePair = new TypeNamePair(typeof(T), name);
            if (m_ObjectPools.ContainsKey(typeNamePair))
            {
                ThrowHelper.ThrowObjectPoolAlreadyExist(typeNamePair);
            }

            ObjectPool<T> objectPool = new ObjectPool<T>(name ?? string.Empty, allowMultiSpawn, autoReleaseInterval, capacity, expireTime, priority);
            m_ObjectPools.Add(typeNamePair, objectPool);
            return objectPool;
        }

        /// <summary>
        /// The counterpart of the generic form for a type known only at run time. It returns the
        /// base class because the closed pool type cannot be named here.
        /// </summary>
        private ObjectPoolBase InternalCreateObjectPool(Type objectType, string? name, bool allowMultiSpawn, float autoReleaseInterval, int capacity, float expireTime, int priority)
        {
            CheckObjectType(objectType);
            TypeNamePair typeNamePair = new TypeNamePair(objectType, name);
            if (m_ObjectPools.ContainsKey(typeNamePair))
            {
                ThrowHelper.ThrowObjectPoolAlreadyExist(typeNamePair);
            }

            // Closes the pool type over the runtime type. The earlier check matters here, since
            // MakeGenericType throws its own exception for a type that breaks the ObjectBase
            // constraint.
            Type objectPoolType = typeof(ObjectPool<>).MakeGenericType(objectType);
            ObjectPoolBase objectPool;
            try
            {
                // The argument array must match the pool's constructor in order and type. The
                // compiler does not check this, so a change to that constructor has to be repeated
                // here.
                objectPool = (ObjectPoolBase)Activator.CreateInstance(objectPoolType, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
                    new object[] { name ?? string.Empty, allowMultiSpawn, autoReleaseInterval, capacity, expireTime, priority }, null)!;
            }
            catch (TargetInvocationException exception) when (exception.InnerException != null)
            {
                // The pool's own checks (a negative capacity, …) surface as they do for the generic form.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(exception.InnerException).Throw();
                // Not reached, as the line above throws. The compiler needs it to see that
                // objectPool is assigned after the try block.
                throw;
            }

            m_ObjectPools.Add(typeNamePair, objectPool);
            return objectPool;
        }

        /// <summary>
        /// Returns false for an unknown key. The pool stays registered while it shuts down, so code
        /// run by a target's release can still look it up.
        /// </summary>
        private bool InternalDestroyObjectPool(TypeNamePair typeNamePair)
        {
            if (m_ObjectPools.TryGetValue(typeNamePair, out ObjectPoolBase? objectPool))
            {
                objectPool.Shutdown();
                return m_ObjectPools.Remove(typeNamePair);
            }

            return false;
        }

        private static void CheckObjectType(Type objectType)
        {
            if (objectType == null)
            {
                ThrowHelper.Throw(ThrowHelper.ObjectTypeInvalid);
            }

            // Accepts ObjectBase itself as well as the types derived from it.
            if (!typeof(ObjectBase).IsAssignableFrom(objectType))
            {
                ThrowHelper.ThrowNamedObjectTypeInvalid(objectType.FullName);
            }
        }

        /// <summary>
        /// Gives ascending order. CompareTo is used because a subtraction could overflow for
        /// priorities far apart, such as the smallest int and 1.
        /// </summary>
        private static int ObjectPoolComparer(ObjectPoolBase a, ObjectPoolBase b) => a.Priority.CompareTo(b.Priority);
    }
}
