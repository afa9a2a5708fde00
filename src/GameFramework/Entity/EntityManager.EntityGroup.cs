/*
 * Keeps the entities currently shown in one group, in the order they were added, next to an object
 * pool that holds their instances for reuse. The manager drives it in pairs: it spawns or
 * registers an instance, then adds the entity, and later removes the entity, then unspawns the
 * instance once it is recycled. Lookups walk the list, while the instance settings go straight to
 * the pool. Update and RemoveEntity share a cached node, so entities can be removed while the list
 * is being updated.
 */
using System.Collections.Generic;
using GameFramework.ObjectPool;

namespace GameFramework.Entity
{
    internal sealed partial class EntityManager
    {
        /// <summary>A named group of shown entities, with the single-spawn pool of its instances.</summary>
        internal sealed class EntityGroup : IEntityGroup
        {
            private readonly string m_Name;
            private readonly IEntityGroupHelper m_EntityGroupHelper;
            /// <summary>
            /// Its objects are named by entity asset, so a spawn by asset name can return an idle
            /// instance of that asset.
            /// </summary>
            private readonly IObjectPool<EntityInstanceObject> m_InstancePool;
            private readonly GameFrameworkLinkedList<IEntity> m_Entities;
            /// <summary>
            /// The node Update visits next, held only while an entity's OnUpdate runs; null at
            /// other times, which makes RemoveEntity a plain removal.
            /// </summary>
            private LinkedListNode<IEntity>? m_CachedNode;

            public EntityGroup(string name, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority, IEntityGroupHelper entityGroupHelper, IObjectPoolManager objectPoolManager)
            {
                if (string.IsNullOrEmpty(name)) ThrowHelper.Throw(ThrowHelper.EntityGroupNameInvalid);
                m_Name = name;
                m_EntityGroupHelper = entityGroupHelper ?? ThrowHelper.Throw<IEntityGroupHelper>(ThrowHelper.EntityGroupHelperInvalid);
                // The group name becomes part of the pool's name: "Monster" gives "Entity Instance
                // Pool (Monster)".
                m_InstancePool = objectPoolManager.CreateSingleSpawnObjectPool<EntityInstanceObject>(Utility.Text.Format("Entity Instance Pool ({0})", name), instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority);
                m_Entities = new GameFrameworkLinkedList<IEntity>();
            }

            public string Name => m_Name;

            public int EntityCount => m_Entities.Count;

            public float InstanceAutoReleaseInterval
            {
                get => m_InstancePool.AutoReleaseInterval;
                set => m_InstancePool.AutoReleaseInterval = value;
            }

            public int InstanceCapacity
            {
                get => m_InstancePool.Capacity;
                set => m_InstancePool.Capacity = value;
            }

            public float InstanceExpireTime
            {
                get => m_InstancePool.ExpireTime;
                set => m_InstancePool.ExpireTime = value;
            }

            public int InstancePriority
            {
                get => m_InstancePool.Priority;
                set => m_InstancePool.Priority = value;
            }

            public IEntityGroupHelper Helper => m_EntityGroupHelper;

            /// <summary>The group's pool, for tests that count instances.</summary>
            internal IObjectPool<EntityInstanceObject> InstancePool => m_InstancePool;

            /// <summary>
            /// The next node is stored before OnUpdate, so an entity may remove itself or others.
            /// With A, B, C listed, if A's update removes B, RemoveEntity moves the cached node
            /// from B to C and the walk goes on there. An entity appended during the last node's
            /// update waits for the next call, as the cached node is already null.
            /// </summary>
            public void Update(float elapseSeconds, float realElapseSeconds)
            {
                LinkedListNode<IEntity>? current = m_Entities.First;
                while (current != null)
                {
                    m_CachedNode = current.Next;
                    current.Value.OnUpdate(elapseSeconds, realElapseSeconds);
                    current = m_CachedNode;
                    m_CachedNode = null;
                }
            }

            public bool HasEntity(int entityId)
            {
                foreach (IEntity entity in m_Entities)
                {
                    if (entity.Id == entityId) return true;
                }
                return false;
            }

            /// <summary>
            /// Throws on a null or empty name through GetEntity, rather than returning false.
            /// </summary>
            public bool HasEntity(string entityAssetName) => GetEntity(entityAssetName) != null;

            public IEntity? GetEntity(int entityId)
            {
                foreach (IEntity entity in m_Entities)
                {
                    if (entity.Id == entityId) return entity;
                }
                return null;
            }

            /// <summary>
            /// When several entities share the asset, the one added earliest is returned, because
            /// AddEntity appends at the end.
            /// </summary>
            public IEntity? GetEntity(string entityAssetName)
            {
                if (string.IsNullOrEmpty(entityAssetName)) ThrowHelper.Throw(ThrowHelper.EntityAssetNameInvalid);
                foreach (IEntity entity in m_Entities)
                {
                    if (entity.EntityAssetName == entityAssetName) return entity;
                }
                return null;
            }

            public IEntity[] GetEntities(string entityAssetName)
            {
                var results = new List<IEntity>();
                GetEntities(entityAssetName, results);
                return results.ToArray();
            }

            public void GetEntities(string entityAssetName, List<IEntity> results)
            {
                if (string.IsNullOrEmpty(entityAssetName)) ThrowHelper.Throw(ThrowHelper.EntityAssetNameInvalid);
                if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
                // Cleared only after both arguments pass, so a refused call leaves the caller's
                // list as it was.
                results.Clear();
                foreach (IEntity entity in m_Entities)
                {
                    if (entity.EntityAssetName == entityAssetName) results.Add(entity);
                }
            }

            public IEntity[] GetAllEntities()
            {
                var results = new List<IEntity>();
                GetAllEntities(results);
                return results.ToArray();
            }

            public void GetAllEntities(List<IEntity> results)
            {
                if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
                results.Clear();
                foreach (IEntity entity in m_Entities) results.Add(entity);
            }

            /// <summary>
            /// Does not check for duplicates; InternalShowEntity calls it once per show, between
            /// OnInit and OnShow.
            /// </summary>
            public void AddEntity(IEntity entity) => m_Entities.AddLast(entity);

            public void RemoveEntity(IEntity entity)
            {
                // Must come before the removal: a removed node loses its Next, and a running
                // Update would then stop early and skip the rest of the list.
                if (m_CachedNode != null && ReferenceEquals(m_CachedNode.Value, entity)) m_CachedNode = m_CachedNode.Next;
                if (!m_Entities.Remove(entity))
                {
                    ThrowHelper.ThrowFormat(ThrowHelper.EntityGroupHasNoEntityFormat, m_Name, entity.Id, entity.EntityAssetName);
                }
            }

            /// <summary>
            /// Passing true for spawned registers the instance as already in use, as the load path
            /// does because it shows it at once.
            /// </summary>
            public void RegisterEntityInstanceObject(EntityInstanceObject obj, bool spawned) => m_InstancePool.Register(obj, spawned);

            /// <summary>
            /// Null means that no instance of this asset is free, which makes ShowEntity load the
            /// asset.
            /// </summary>
            public EntityInstanceObject? SpawnEntityInstanceObject(string name) => m_InstancePool.Spawn(name);

            /// <summary>
            /// The pool finds its object by the entity's Handle, so Handle must still return the
            /// registered instance after OnRecycle has run.
            /// </summary>
            public void UnspawnEntity(IEntity entity) => m_InstancePool.Unspawn(entity.Handle);

            /// <summary>
            /// Takes the instance held by the pool, not the IEntity that wraps it.
            /// </summary>
            public void SetEntityInstanceLocked(object entityInstance, bool locked)
            {
                if (entityInstance == null) ThrowHelper.Throw(ThrowHelper.EntityInstanceInvalid);
                m_InstancePool.SetLocked(entityInstance, locked);
            }

            public void SetEntityInstancePriority(object entityInstance, int priority)
            {
                if (entityInstance == null) ThrowHelper.Throw(ThrowHelper.EntityInstanceInvalid);
                m_InstancePool.SetPriority(entityInstance, priority);
            }
        }
    }
}
