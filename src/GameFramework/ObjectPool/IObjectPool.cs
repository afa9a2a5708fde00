/*
 * Declares what callers can do with one pool. Objects enter through Register, are handed out by
 * Spawn, come back through Unspawn and leave through the release methods. The overloads taking an
 * object address an entry by its wrapped target rather than by the wrapper.
 */
using System;

namespace GameFramework.ObjectPool
{
    /// <summary>A pool of <typeparamref name="T"/> wrappers, spawned by name and released by capacity, expiry and priority.</summary>
    public interface IObjectPool<T> where T : ObjectBase
    {
        string Name { get; }

        string FullName { get; }

        Type ObjectType { get; }

        int Count { get; }

        int CanReleaseCount { get; }

        bool AllowMultiSpawn { get; }

        float AutoReleaseInterval { get; set; }

        int Capacity { get; set; }

        float ExpireTime { get; set; }

        int Priority { get; set; }

        void Register(T obj, bool spawned);

        bool CanSpawn();

        bool CanSpawn(string name);

        /// <summary>
        /// Uses the empty name, and returns null when nothing can be handed out; the pool does not
        /// create objects itself.
        /// </summary>
        T? Spawn();

        T? Spawn(string name);

        void Unspawn(T obj);

        void Unspawn(object target);

        void SetLocked(T obj, bool locked);

        void SetLocked(object target, bool locked);

        void SetPriority(T obj, int priority);

        void SetPriority(object target, int priority);

        bool ReleaseObject(T obj);

        bool ReleaseObject(object target);

        void Release();

        void Release(int toReleaseCount);

        void Release(ReleaseObjectFilterCallback<T> releaseObjectFilterCallback);

        void Release(int toReleaseCount, ReleaseObjectFilterCallback<T> releaseObjectFilterCallback);

        void ReleaseAllUnused();
    }
}
