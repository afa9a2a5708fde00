/*
 * Holds the objects of one pool in two indexes over the same entries: by name for spawning, and by
 * target for operations that start from an object already known. Register fills both and
 * ReleaseObject removes from both, so they must change together. Spawn and Unspawn move an entry's
 * use count. A release sweep collects the unused, unlocked candidates and lets a filter choose
 * which of them go; sweeps start from Update, from a changed limit, from Register or Unspawn over
 * capacity, or from the caller.
 */
using System;
using System.Collections.Generic;

namespace GameFramework.ObjectPool
{
    internal sealed partial class ObjectPoolManager
    {
        /// <summary>One named pool of <typeparamref name="T"/>. Main thread only.</summary>
        private sealed class ObjectPool<T> : ObjectPoolBase, IObjectPool<T> where T : ObjectBase
        {
            /// <summary>
            /// Several objects may share a name, so a name leads to a range of entries.
            /// </summary>
            private readonly GameFrameworkMultiDictionary<string, Object<T>> m_Objects;
            /// <summary>
            /// Keyed by the target with its own Equals and GetHashCode, which must therefore stay
            /// stable while it is pooled. A target can occur only once, since Add throws on a
            /// duplicate key.
            /// </summary>
            private readonly Dictionary<object, Object<T>> m_ObjectMap;
            private readonly ReleaseObjectFilterCallback<T> m_DefaultReleaseObjectFilterCallback;
            /// <summary>
            /// Scratch list, refilled by each sweep and by each read of CanReleaseCount, so its
            /// content holds only until the next of these.
            /// </summary>
            private readonly List<T> m_CachedCanReleaseObjects;
            /// <summary>
            /// Result list of the default filter, reused between sweeps to avoid allocating one
            /// each time.
            /// </summary>
            private readonly List<T> m_CachedToReleaseObjects;
            private readonly bool m_AllowMultiSpawn;
            private float m_AutoReleaseInterval;
            private int m_Capacity;
            private float m_ExpireTime;
            private int m_Priority;
            /// <summary>
            /// Real seconds since the last sweep, whatever started that sweep.
            /// </summary>
            private float m_AutoReleaseTime;

            public ObjectPool(string name, bool allowMultiSpawn, float autoReleaseInterval, int capacity, float expireTime, int priority)
                : base(name)
            {
                m_Objects = new GameFrameworkMultiDictionary<string, Object<T>>();
                m_ObjectMap = new Dictionary<object, Object<T>>();
                m_DefaultReleaseObjectFilterCallback = DefaultReleaseObjectFilterCallback;
                m_CachedCanReleaseObjects = new List<T>();
                m_CachedToReleaseObjects = new List<T>();
                m_AllowMultiSpawn = allowMultiSpawn;
                m_AutoReleaseInterval = autoReleaseInterval;
                // The limits go through their setters to be checked. A changed value starts a
                // sweep there, so the collections and the default filter above must already exist.
                Capacity = capacity;
                ExpireTime = expireTime;
                Priority = priority;
                m_AutoReleaseTime = 0f;
            }

            public override Type ObjectType => typeof(T);

            /// <summary>
            /// Counted by target, as the name index groups entries that share a name.
            /// </summary>
            public override int Count => m_ObjectMap.Count;

            /// <summary>
            /// Walks the whole pool on each read, so it costs more than Count.
            /// </summary>
            public override int CanReleaseCount
            {
                get
                {
                    GetCanReleaseObjects(m_CachedCanReleaseObjects);
                    return m_CachedCanReleaseObjects.Count;
                }
            }

            public override bool AllowMultiSpawn => m_AllowMultiSpawn;

            public override float AutoReleaseInterval
            {
                get => m_AutoReleaseInterval;
                set => m_AutoReleaseInterval = value;
            }

            /// <summary>
            /// A soft limit: objects in use, locked or refusing release stay, so Count can exceed
            /// it. A changed value sweeps at once, while setting the same value again does nothing.
            /// </summary>
            public override int Capacity
            {
                get => m_Capacity;
                set
                {
                    if (value < 0)
                    {
                        ThrowHelper.Throw(ThrowHelper.CapacityInvalid);
                    }

                    if (m_Capacity == value)
                    {
                        return;
                    }

                    m_Capacity = value;
                    Release();
                }
            }

            /// <summary>
            /// Zero is allowed and makes an object expire as soon as it is unused, though it leaves
            /// only at the next sweep. A changed value starts such a sweep at once.
            /// </summary>
            public override float ExpireTime
            {
                get => m_ExpireTime;
                set
                {
                    // NaN is refused with the negative values: it would make every expiry comparison false.
                    if (!(value >= 0f))
                    {
                        ThrowHelper.Throw(ThrowHelper.ExpireTimeInvalid);
                    }

                    if (m_ExpireTime == value)
                    {
                        return;
                    }

                    m_ExpireTime = value;
                    Release();
                }
            }

            public override int Priority
            {
                get => m_Priority;
                set => m_Priority = value;
            }

            /// <summary>
            /// The wrapper must have been initialized, since its Target throws when unset. An
            /// object registered as spawned starts with a count of 1 and needs a matching Unspawn.
            /// </summary>
            public void Register(T obj, bool spawned)
            {
                if (obj == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ObjectInvalid);
                }

                Object<T> internalObject = Object<T>.Create(obj, spawned);
                m_Objects.Add(obj.Name, internalObject);
                m_ObjectMap.Add(obj.Target, internalObject);

                // The new object is itself a candidate unless spawned, locked or refusing release.
                // With capacity 2 and two objects in use, registering a third one unspawned makes
                // Count 3, and the sweep releases that third object before Register returns.
                if (Count > m_Capacity)
                {
                    Release();
                }
            }

            public bool CanSpawn() => CanSpawn(string.Empty);

            /// <summary>
            /// Applies the same test as Spawn without changing any count, so a true result holds
            /// only until the pool is next changed.
            /// </summary>
            public bool CanSpawn(string name)
            {
                if (name == null)
                {
                    ThrowHelper.Throw(ThrowHelper.NameInvalid);
                }

                if (m_Objects.TryGetValue(name, out GameFrameworkLinkedListRange<Object<T>> objectRange))
                {
                    foreach (Object<T> internalObject in objectRange)
                    {
                        if (m_AllowMultiSpawn || !internalObject.IsInUse)
                        {
                            return true;
                        }
                    }
                }

                return false;
            }

            public T? Spawn() => Spawn(string.Empty);

            /// <summary>
            /// Hands out the first usable entry under the name, or returns null when there is none.
            /// A new object has to be made by the caller and added through Register.
            /// </summary>
            public T? Spawn(string name)
            {
                if (name == null)
                {
                    ThrowHelper.Throw(ThrowHelper.NameInvalid);
                }

                if (m_Objects.TryGetValue(name, out GameFrameworkLinkedListRange<Object<T>> objectRange))
                {
                    foreach (Object<T> internalObject in objectRange)
                    {
                        // With multi-spawn the first entry passes even when in use, so it keeps
                        // being chosen while others under the same name wait. Without it, entries
                        // in use are skipped.
                        if (m_AllowMultiSpawn || !internalObject.IsInUse)
                        {
                            return internalObject.Spawn();
                        }
                    }
                }

                return null;
            }

            public void Unspawn(T obj)
            {
                if (obj == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ObjectInvalid);
                }

                Unspawn(obj.Target);
            }

            /// <summary>
            /// Throws for a target the pool does not hold, unlike ReleaseObject, which returns
            /// false.
            /// </summary>
            public void Unspawn(object target)
            {
                Object<T> internalObject = GetObjectOrThrow(target);
                internalObject.Unspawn();
                // Sweeps only once the last use has ended, because an object still in use could
                // not be released anyway. The entry is not touched after this, as the sweep may
                // have cleared it and returned it to the reference pool.
                if (Count > m_Capacity && internalObject.SpawnCount <= 0)
                {
                    Release();
                }
            }

            public void SetLocked(T obj, bool locked)
            {
                if (obj == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ObjectInvalid);
                }

                SetLocked(obj.Target, locked);
            }

            public void SetLocked(object target, bool locked)
            {
                GetObjectOrThrow(target).Locked = locked;
            }

            public void SetPriority(T obj, int priority)
            {
                if (obj == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ObjectInvalid);
                }

                SetPriority(obj.Target, priority);
            }

            public void SetPriority(object target, int priority)
            {
                GetObjectOrThrow(target).Priority = priority;
            }

            public bool ReleaseObject(T obj)
            {
                if (obj == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ObjectInvalid);
                }

                return ReleaseObject(obj.Target);
            }

            /// <summary>
            /// Releases one object regardless of capacity and expiry, but not of its state. False
            /// means that the target is unknown, in use, locked or refusing release, and that
            /// nothing has changed.
            /// </summary>
            public bool ReleaseObject(object target)
            {
                if (target == null)
                {
                    ThrowHelper.Throw(ThrowHelper.TargetInvalid);
                }

                if (!m_ObjectMap.TryGetValue(target, out Object<T>? internalObject))
                {
                    return false;
                }

                if (internalObject.IsInUse || internalObject.Locked || !internalObject.CustomCanReleaseFlag)
                {
                    return false;
                }

                // Unmapped before the release, which clears the wrapper and its target.
                m_Objects.Remove(internalObject.Name, internalObject);
                m_ObjectMap.Remove(target);

                // False tells the wrapper that this is an ordinary release and not a shutdown.
                internalObject.Release(false);
                // The entry goes back second because its Release still reads the wrapper through
                // it.
                ReferencePool.Release(internalObject);
                return true;
            }

            /// <summary>
            /// Asks for as many objects as exceed the capacity. Neither number is negative, so the
            /// difference cannot overflow even at the largest capacity.
            /// </summary>
            public override void Release()
            {
                Release(Count - m_Capacity, m_DefaultReleaseObjectFilterCallback);
            }

            public override void Release(int toReleaseCount)
            {
                Release(toReleaseCount, m_DefaultReleaseObjectFilterCallback);
            }

            public void Release(ReleaseObjectFilterCallback<T> releaseObjectFilterCallback)
            {
                Release(Count - m_Capacity, releaseObjectFilterCallback);
            }

            /// <summary>
            /// All capacity and expiry sweeps end here. The filter receives the candidates, the
            /// count wanted and the latest last-use time that counts as expired, and it alone
            /// decides what to return.
            /// </summary>
            public void Release(int toReleaseCount, ReleaseObjectFilterCallback<T> releaseObjectFilterCallback)
            {
                if (releaseObjectFilterCallback == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ReleaseObjectFilterCallbackInvalid);
                }

                // A pool below its capacity arrives with a negative number: 3 objects with
                // capacity 10 give -7, which becomes 0. The sweep still goes on, since expired
                // objects leave even when there is room.
                if (toReleaseCount < 0)
                {
                    toReleaseCount = 0;
                }

                // The minimum date stands for no expiry, and the default filter then skips its
                // expiry step.
                DateTime expireTime = DateTime.MinValue;
                if (m_ExpireTime < float.MaxValue)
                {
                    // An expire time reaching back before the first representable date expires nothing, as the largest float does.
                    DateTime now = ObjectPoolClock.UtcNow;
                    if (m_ExpireTime < (now - DateTime.MinValue).TotalSeconds)
                    {
                        // With an expire time of 60 and a clock at 12:01:00, objects last used at
                        // 12:00:00 or earlier count as expired.
                        expireTime = now.AddSeconds(-m_ExpireTime);
                    }
                }

                // Restarted even if nothing is released below, so a sweep started by hand or by a
                // full pool also postpones the next automatic one.
                m_AutoReleaseTime = 0f;
                GetCanReleaseObjects(m_CachedCanReleaseObjects);
                // The filter works on the pool's own scratch list and may reorder or shorten it,
                // as the default one does.
                List<T> toReleaseObjects = releaseObjectFilterCallback(m_CachedCanReleaseObjects, toReleaseCount, expireTime);
                if (toReleaseObjects == null || toReleaseObjects.Count <= 0)
                {
                    return;
                }

                foreach (T toReleaseObject in toReleaseObjects)
                {
                    // Checks the object's state again, so a filter's choice that is in use, locked
                    // or not in this pool is skipped. The result is ignored, and fewer objects
                    // than asked for may go.
                    ReleaseObject(toReleaseObject);
                }
            }

            /// <summary>
            /// Ignores capacity and expiry and takes each candidate without asking a filter.
            /// </summary>
            public override void ReleaseAllUnused()
            {
                m_AutoReleaseTime = 0f;
                GetCanReleaseObjects(m_CachedCanReleaseObjects);
                // Walks the collected list and not the map, because ReleaseObject removes entries
                // from the map.
                foreach (T toReleaseObject in m_CachedCanReleaseObjects)
                {
                    ReleaseObject(toReleaseObject);
                }
            }

            public override ObjectInfo[] GetAllObjectInfos()
            {
                List<ObjectInfo> results = new List<ObjectInfo>();
                foreach (KeyValuePair<string, GameFrameworkLinkedListRange<Object<T>>> objectRanges in m_Objects)
                {
                    foreach (Object<T> internalObject in objectRanges.Value)
                    {
                        results.Add(new ObjectInfo(internalObject.Name, internalObject.Locked, internalObject.CustomCanReleaseFlag,
                            internalObject.Priority, internalObject.LastUseTime, internalObject.SpawnCount));
                    }
                }

                return results.ToArray();
            }

            /// <summary>
            /// Counts real time, so a scaled or paused game clock does not delay the sweep. With an
            /// interval of 10, a timer at 9.9 and a frame of 0.2 give 10.1, which starts a sweep;
            /// the timer then restarts from 0 and the extra 0.1 is dropped. An interval of 0 sweeps
            /// on each update.
            /// </summary>
            internal override void Update(float elapseSeconds, float realElapseSeconds)
            {
                m_AutoReleaseTime += realElapseSeconds;
                if (m_AutoReleaseTime < m_AutoReleaseInterval)
                {
                    return;
                }

                Release();
            }

            /// <summary>
            /// Releases objects in use and locked ones too, without asking CustomCanReleaseFlag.
            /// Destroying a single pool also ends here, so wrappers receive true in that case as
            /// well.
            /// </summary>
            internal override void Shutdown()
            {
                foreach (KeyValuePair<object, Object<T>> objectInMap in m_ObjectMap)
                {
                    objectInMap.Value.Release(true);
                    ReferencePool.Release(objectInMap.Value);
                }

                // The indexes are cleared after the loop because it enumerates one of them.
                m_Objects.Clear();
                m_ObjectMap.Clear();
                m_CachedCanReleaseObjects.Clear();
                m_CachedToReleaseObjects.Clear();
            }

            /// <summary>
            /// Shared lookup of the operations for which an unknown target is an error; the
            /// exception names the pool and the target.
            /// </summary>
            private Object<T> GetObjectOrThrow(object target)
            {
                if (target == null)
                {
                    ThrowHelper.Throw(ThrowHelper.TargetInvalid);
                }

                if (!m_ObjectMap.TryGetValue(target, out Object<T>? internalObject))
                {
                    ThrowHelper.ThrowTargetNotInObjectPool(new TypeNamePair(typeof(T), Name), target.GetType().FullName, target);
                }

                return internalObject;
            }

            /// <summary>
            /// Rebuilds the list from scratch using the same three conditions as ReleaseObject. The
            /// order is that of the map, so a filter must do its own sorting.
            /// </summary>
            private void GetCanReleaseObjects(List<T> results)
            {
                results.Clear();
                foreach (KeyValuePair<object, Object<T>> objectInMap in m_ObjectMap)
                {
                    Object<T> internalObject = objectInMap.Value;
                    if (internalObject.IsInUse || internalObject.Locked || !internalObject.CustomCanReleaseFlag)
                    {
                        continue;
                    }

                    results.Add(internalObject.Peek());
                }
            }

            /// <summary>
            /// Picks all expired candidates first, then fills up to the wanted count by priority
            /// and age. The returned list belongs to the pool and is overwritten by the next call.
            /// </summary>
            private List<T> DefaultReleaseObjectFilterCallback(List<T> candidateObjects, int toReleaseCount, DateTime expireTime)
            {
                m_CachedToReleaseObjects.Clear();

                if (expireTime > DateTime.MinValue)
                {
                    // Runs backwards so that RemoveAt shifts only entries already visited.
                    // Removing the expired ones keeps the second step from picking them again.
                    for (int i = candidateObjects.Count - 1; i >= 0; i--)
                    {
                        if (candidateObjects[i].LastUseTime <= expireTime)
                        {
                            m_CachedToReleaseObjects.Add(candidateObjects[i]);
                            candidateObjects.RemoveAt(i);
                        }
                    }

                    // Expired objects count toward the wanted number. If 2 are wanted and 3 have
                    // expired, this leaves -1 and the loop below does not run; if 1 has expired,
                    // one more is picked.
                    toReleaseCount -= m_CachedToReleaseObjects.Count;
                }

                // A selection sort stopped early: each pass brings the next object to release to
                // position i, so only as many passes run as objects are still wanted. Lower
                // priority goes first, and the older last use breaks ties. Priorities 5, 1, 3 with
                // one object wanted become 1, 5, 3, and the object with priority 1 is picked.
                for (int i = 0; toReleaseCount > 0 && i < candidateObjects.Count; i++)
                {
                    for (int j = i + 1; j < candidateObjects.Count; j++)
                    {
                        if (candidateObjects[i].Priority > candidateObjects[j].Priority
                            || (candidateObjects[i].Priority == candidateObjects[j].Priority && candidateObjects[i].LastUseTime > candidateObjects[j].LastUseTime))
                        {
                            (candidateObjects[i], candidateObjects[j]) = (candidateObjects[j], candidateObjects[i]);
                        }
                    }

                    m_CachedToReleaseObjects.Add(candidateObjects[i]);
                    toReleaseCount--;
                }

                return m_CachedToReleaseObjects;
            }
        }
    }
}
