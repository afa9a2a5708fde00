/*
 * Gives scene code access to the object pool module without holding any pool itself. OnCreate
 * looks the module up once and stores it; every public member then reaches it through the private
 * Manager property, which turns a missing module into a dedicated exception instead of a null
 * dereference. Callers create a pool, find it again by object type, name or condition, and finally
 * destroy it, while the release methods act across all pools. The creation methods add default
 * settings before forwarding; the rest pass their arguments on unchanged.
 */
using System;
using System.Collections.Generic;
using GameFramework;
using GameFramework.ObjectPool;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of object pools: it obtains its module when it is created and forwards to it. Omitted
    /// creation settings mean: empty name, no capacity limit, never expire, an auto-release interval equal to the
    /// expire time, priority 0.
    /// </summary>
    public sealed class ObjectPoolComponent : GameFrameworkComponent
    {
        /// <summary>
        /// Written only by OnCreate. Read it through Manager rather than directly, so that the null
        /// check is not bypassed.
        /// </summary>
        private IObjectPoolManager? m_ObjectPoolManager;

        /// <summary>The number of pools.</summary>
        public int Count => Manager.Count;

        public bool HasObjectPool<T>() where T : ObjectBase => Manager.HasObjectPool<T>();

        public bool HasObjectPool(Type objectType) => Manager.HasObjectPool(objectType);

        public bool HasObjectPool<T>(string name) where T : ObjectBase => Manager.HasObjectPool<T>(name);

        public bool HasObjectPool(Type objectType, string name) => Manager.HasObjectPool(objectType, name);

        /// <summary>
        /// The condition sees pools as ObjectPoolBase, so it can test only what that base exposes
        /// unless it casts.
        /// </summary>
        public bool HasObjectPool(Predicate<ObjectPoolBase> condition) => Manager.HasObjectPool(condition);

        public IObjectPool<T>? GetObjectPool<T>() where T : ObjectBase => Manager.GetObjectPool<T>();

        /// <summary>
        /// Returns the untyped base because the object type is a run-time value; use the generic
        /// overload when the caller needs IObjectPool&lt;T&gt;. Null is a possible result in both
        /// forms.
        /// </summary>
        public ObjectPoolBase? GetObjectPool(Type objectType) => Manager.GetObjectPool(objectType);

        public IObjectPool<T>? GetObjectPool<T>(string name) where T : ObjectBase => Manager.GetObjectPool<T>(name);

        public ObjectPoolBase? GetObjectPool(Type objectType, string name) => Manager.GetObjectPool(objectType, name);

        public ObjectPoolBase? GetObjectPool(Predicate<ObjectPoolBase> condition) => Manager.GetObjectPool(condition);

        public ObjectPoolBase[] GetObjectPools(Predicate<ObjectPoolBase> condition) => Manager.GetObjectPools(condition);

        /// <summary>
        /// Delivers the matches through the caller's list instead of a returned array, so one list
        /// can be reused between calls.
        /// </summary>
        public void GetObjectPools(Predicate<ObjectPoolBase> condition, List<ObjectPoolBase> results) => Manager.GetObjectPools(condition, results);

        public ObjectPoolBase[] GetAllObjectPools() => Manager.GetAllObjectPools();

        public void GetAllObjectPools(List<ObjectPoolBase> results) => Manager.GetAllObjectPools(results);

        public ObjectPoolBase[] GetAllObjectPools(bool sort) => Manager.GetAllObjectPools(sort);

        public void GetAllObjectPools(bool sort, List<ObjectPoolBase> results) => Manager.GetAllObjectPools(sort, results);

        /// <summary>
        /// The interval comes before the capacity, so a bare number after the name sets the
        /// interval: ("Bullet", 10) means an interval of 10 and still no capacity limit. Name the
        /// argument, as in capacity: 10, to avoid this. A null interval is forwarded as null, and
        /// the module then applies the expire time: expireTime: 60 alone gives an interval of 60.
        /// </summary>
        public IObjectPool<T> CreateSingleSpawnObjectPool<T>(string name = "", float? autoReleaseInterval = null, int capacity = int.MaxValue, float expireTime = float.MaxValue, int priority = 0) where T : ObjectBase
        {
            return Manager.CreateSingleSpawnObjectPool<T>(name, autoReleaseInterval, capacity, expireTime, priority);
        }

        public ObjectPoolBase CreateSingleSpawnObjectPool(Type objectType, string name = "", float? autoReleaseInterval = null, int capacity = int.MaxValue, float expireTime = float.MaxValue, int priority = 0)
        {
            return Manager.CreateSingleSpawnObjectPool(objectType, name, autoReleaseInterval, capacity, expireTime, priority);
        }

        /// <summary>
        /// The defaults repeat those of the single-spawn methods and must be kept in step by hand.
        /// C# copies default values into the calling code, so a changed default reaches callers
        /// only once they are recompiled.
        /// </summary>
        public IObjectPool<T> CreateMultiSpawnObjectPool<T>(string name = "", float? autoReleaseInterval = null, int capacity = int.MaxValue, float expireTime = float.MaxValue, int priority = 0) where T : ObjectBase
        {
            return Manager.CreateMultiSpawnObjectPool<T>(name, autoReleaseInterval, capacity, expireTime, priority);
        }

        public ObjectPoolBase CreateMultiSpawnObjectPool(Type objectType, string name = "", float? autoReleaseInterval = null, int capacity = int.MaxValue, float expireTime = float.MaxValue, int priority = 0)
        {
            return Manager.CreateMultiSpawnObjectPool(objectType, name, autoReleaseInterval, capacity, expireTime, priority);
        }

        public bool DestroyObjectPool<T>() where T : ObjectBase => Manager.DestroyObjectPool<T>();

        public bool DestroyObjectPool(Type objectType) => Manager.DestroyObjectPool(objectType);

        public bool DestroyObjectPool<T>(string name) where T : ObjectBase => Manager.DestroyObjectPool<T>(name);

        public bool DestroyObjectPool(Type objectType, string name) => Manager.DestroyObjectPool(objectType, name);

        /// <summary>
        /// T is inferred from the pool argument, so a pool returned by a generic create method can
        /// be passed as it is.
        /// </summary>
        public bool DestroyObjectPool<T>(IObjectPool<T> objectPool) where T : ObjectBase => Manager.DestroyObjectPool(objectPool);

        public bool DestroyObjectPool(ObjectPoolBase objectPool) => Manager.DestroyObjectPool(objectPool);

        /// <summary>Runs every pool's release by its capacity and expiry, pools in ascending priority order.</summary>
        public void Release()
        {
            Manager.Release();
        }

        /// <summary>Releases every releasable object of every pool.</summary>
        public void ReleaseAllUnused()
        {
            Manager.ReleaseAllUnused();
        }

        protected override void OnCreate()
        {
            base.OnCreate();
            m_ObjectPoolManager = GameFrameworkEntry.GetModule<IObjectPoolManager>();
            // A failed lookup is logged here and leaves the field null, so the first later use of
            // Manager throws.
            if (m_ObjectPoolManager == null)
            {
                Log.Fatal(ThrowHelper.ObjectPoolManagerInvalid);
            }
        }

        /// <summary>
        /// Evaluated on each access, so members work as soon as OnCreate has stored the module.
        /// Before that, or after a failed lookup, the helper on the right of ?? is called and
        /// throws.
        /// </summary>
        private IObjectPoolManager Manager => m_ObjectPoolManager ?? ThrowHelper.ThrowObjectPoolManagerInvalid();
    }
}
