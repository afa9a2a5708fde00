using System;
using System.Collections.Generic;

namespace GameFramework.ObjectPool
{
    /// <summary>
    /// The object-pool module: named pools of <see cref="ObjectBase"/> wrappers, one per object type and name.
    /// Omitted creation settings mean: empty name, no capacity limit, never expire, an auto-release interval equal
    /// to the expire time, priority 0.
    /// </summary>
    public interface IObjectPoolManager
    {
        int Count { get; }

        bool HasObjectPool<T>() where T : ObjectBase;

        bool HasObjectPool(Type objectType);

        bool HasObjectPool<T>(string name) where T : ObjectBase;

        bool HasObjectPool(Type objectType, string name);

        bool HasObjectPool(Predicate<ObjectPoolBase> condition);

        IObjectPool<T>? GetObjectPool<T>() where T : ObjectBase;

        ObjectPoolBase? GetObjectPool(Type objectType);

        IObjectPool<T>? GetObjectPool<T>(string name) where T : ObjectBase;

        ObjectPoolBase? GetObjectPool(Type objectType, string name);

        ObjectPoolBase? GetObjectPool(Predicate<ObjectPoolBase> condition);

        ObjectPoolBase[] GetObjectPools(Predicate<ObjectPoolBase> condition);

        void GetObjectPools(Predicate<ObjectPoolBase> condition, List<ObjectPoolBase> results);

        ObjectPoolBase[] GetAllObjectPools();

        void GetAllObjectPools(List<ObjectPoolBase> results);

        /// <summary>All pools, sorted by ascending <see cref="ObjectPoolBase.Priority"/> when <paramref name="sort"/> is set.</summary>
        ObjectPoolBase[] GetAllObjectPools(bool sort);

        void GetAllObjectPools(bool sort, List<ObjectPoolBase> results);

        IObjectPool<T> CreateSingleSpawnObjectPool<T>(string name = "", float? autoReleaseInterval = null, int capacity = int.MaxValue, float expireTime = float.MaxValue, int priority = 0) where T : ObjectBase;

        ObjectPoolBase CreateSingleSpawnObjectPool(Type objectType, string name = "", float? autoReleaseInterval = null, int capacity = int.MaxValue, float expireTime = float.MaxValue, int priority = 0);

        IObjectPool<T> CreateMultiSpawnObjectPool<T>(string name = "", float? autoReleaseInterval = null, int capacity = int.MaxValue, float expireTime = float.MaxValue, int priority = 0) where T : ObjectBase;

        ObjectPoolBase CreateMultiSpawnObjectPool(Type objectType, string name = "", float? autoReleaseInterval = null, int capacity = int.MaxValue, float expireTime = float.MaxValue, int priority = 0);

        bool DestroyObjectPool<T>() where T : ObjectBase;

        bool DestroyObjectPool(Type objectType);

        bool DestroyObjectPool<T>(string name) where T : ObjectBase;

        bool DestroyObjectPool(Type objectType, string name);

        bool DestroyObjectPool<T>(IObjectPool<T> objectPool) where T : ObjectBase;

        bool DestroyObjectPool(ObjectPoolBase objectPool);

        /// <summary>Runs every pool's <see cref="ObjectPoolBase.Release()"/>, pools in ascending priority order.</summary>
        void Release();

        /// <summary>Releases every releasable object of every pool, pools in ascending priority order.</summary>
        void ReleaseAllUnused();
    }
}
