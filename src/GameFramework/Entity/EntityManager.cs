/*
 * Runs the life of entities from show request to recycling. ShowEntity takes a free instance from
 * the group's pool, or starts an asset load whose success callback registers a new instance; both
 * ways meet in InternalShowEntity. Hiding ends in InternalHideEntity, which takes the entity out
 * of the lookups and queues it, and RecycleHiddenEntities later frees its instance for reuse. The
 * object pool manager must be set before groups are added, and the resource manager and entity
 * helper before anything is shown. Parent and child links live in the EntityInfo records, and
 * hiding a parent hides its children first.
 */
using System;
using System.Collections.Generic;
using GameFramework.ObjectPool;
using GameFramework.Resource;

namespace GameFramework.Entity
{
    /// <summary>
    /// The module for entities: entity assets are loaded through the resource module, instantiated, kept in their
    /// group's instance pool and shown under caller-chosen ids; hidden entities wait in the recycle queue until
    /// <see cref="RecycleHiddenEntities"/> hands their instances back to the pools. The module takes no per-frame
    /// update, so no entity gets <see cref="IEntity.OnUpdate"/> from it.
    /// </summary>
    internal sealed partial class EntityManager : GameFrameworkModule, IEntityManager
    {
        /// <summary>
        /// Keyed by entity id. An entry is added before OnInit and removed after OnHide, so both
        /// callbacks can find their entity here.
        /// </summary>
        private readonly Dictionary<int, EntityInfo> m_EntityInfos;
        private readonly Dictionary<string, EntityGroup> m_EntityGroups;
        /// <summary>
        /// Maps the entity id to the serial of its pending load. An id is never here and in
        /// m_EntityInfos through ShowEntity's checks, which refuse an id found in either.
        /// </summary>
        private readonly Dictionary<int, int> m_EntitiesBeingLoaded;
        /// <summary>
        /// Serials of loads cancelled before they finished. The load itself is not stopped; its
        /// callback finds the serial here and discards the result.
        /// </summary>
        private readonly HashSet<int> m_EntitiesToReleaseOnLoad;
        private readonly Queue<EntityInfo> m_RecycleQueue;
        /// <summary>
        /// One set of callbacks serves every load; what differs per request travels as the
        /// ShowEntityInfo user data.
        /// </summary>
        private readonly LoadAssetCallbacks m_LoadAssetCallbacks;
        private IObjectPoolManager? m_ObjectPoolManager;
        private IResourceManager? m_ResourceManager;
        private IEntityHelper? m_EntityHelper;
        /// <summary>
        /// Raised before use, so the first load gets serial 1.
        /// </summary>
        private int m_Serial;
        /// <summary>
        /// Passed to OnHide, so that an entity can tell shutdown from an ordinary hide.
        /// </summary>
        private bool m_IsShutdown;
        private EventHandler<ShowEntitySuccessEventArgs>? m_ShowEntitySuccessEventHandler;
        private EventHandler<ShowEntityFailureEventArgs>? m_ShowEntityFailureEventHandler;
        private EventHandler<ShowEntityUpdateEventArgs>? m_ShowEntityUpdateEventHandler;
        private EventHandler<ShowEntityDependencyAssetEventArgs>? m_ShowEntityDependencyAssetEventHandler;
        private EventHandler<HideEntityCompleteEventArgs>? m_HideEntityCompleteEventHandler;

        public EntityManager()
        {
            m_EntityInfos = new Dictionary<int, EntityInfo>();
            m_EntityGroups = new Dictionary<string, EntityGroup>(StringComparer.Ordinal);
            m_EntitiesBeingLoaded = new Dictionary<int, int>();
            m_EntitiesToReleaseOnLoad = new HashSet<int>();
            m_RecycleQueue = new Queue<EntityInfo>();
            m_LoadAssetCallbacks = new LoadAssetCallbacks(LoadAssetSuccessCallback, LoadAssetFailureCallback, LoadAssetUpdateCallback, LoadAssetDependencyAssetCallback);
        }

        internal override int Priority => 0;

        /// <summary>
        /// Counts neither entities still loading nor hidden ones waiting to be recycled.
        /// </summary>
        public int EntityCount => m_EntityInfos.Count;

        public int EntityGroupCount => m_EntityGroups.Count;

        /// <summary>Hidden entities not yet recycled.</summary>
        internal int RecycleQueueCount => m_RecycleQueue.Count;

        public event EventHandler<ShowEntitySuccessEventArgs> ShowEntitySuccess
        {
            add => m_ShowEntitySuccessEventHandler += value;
            remove => m_ShowEntitySuccessEventHandler -= value;
        }

        public event EventHandler<ShowEntityFailureEventArgs> ShowEntityFailure
        {
            add => m_ShowEntityFailureEventHandler += value;
            remove => m_ShowEntityFailureEventHandler -= value;
        }

        public event EventHandler<ShowEntityUpdateEventArgs> ShowEntityUpdate
        {
            add => m_ShowEntityUpdateEventHandler += value;
            remove => m_ShowEntityUpdateEventHandler -= value;
        }

        public event EventHandler<ShowEntityDependencyAssetEventArgs> ShowEntityDependencyAsset
        {
            add => m_ShowEntityDependencyAssetEventHandler += value;
            remove => m_ShowEntityDependencyAssetEventHandler -= value;
        }

        public event EventHandler<HideEntityCompleteEventArgs> HideEntityComplete
        {
            add => m_HideEntityCompleteEventHandler += value;
            remove => m_HideEntityCompleteEventHandler -= value;
        }

        internal override void Shutdown()
        {
            // Set before hiding, because InternalHideEntity hands this flag to each OnHide.
            m_IsShutdown = true;
            HideAllLoadedEntities(null);
            m_EntityGroups.Clear();
            m_EntitiesBeingLoaded.Clear();
            m_EntitiesToReleaseOnLoad.Clear();
            m_RecycleQueue.Clear();
        }

        /// <summary>
        /// Groups take their pool when they are created, so a manager set later serves only groups
        /// added after that.
        /// </summary>
        public void SetObjectPoolManager(IObjectPoolManager objectPoolManager) => m_ObjectPoolManager = objectPoolManager ?? ThrowHelper.Throw<IObjectPoolManager>(ThrowHelper.ObjectPoolManagerInvalid);

        public void SetResourceManager(IResourceManager resourceManager) => m_ResourceManager = resourceManager ?? ThrowHelper.Throw<IResourceManager>(ThrowHelper.ResourceManagerInvalid);

        /// <summary>
        /// A later helper creates and instantiates from then on, but instances already pooled are
        /// still released by the helper stored with them.
        /// </summary>
        public void SetEntityHelper(IEntityHelper entityHelper) => m_EntityHelper = entityHelper ?? ThrowHelper.Throw<IEntityHelper>(ThrowHelper.EntityHelperInvalid);

        /// <summary>
        /// The queue's count is read again on each turn, so an entity hidden from within OnRecycle
        /// is handled in the same call.
        /// </summary>
        public void RecycleHiddenEntities()
        {
            while (m_RecycleQueue.Count > 0)
            {
                EntityInfo info = m_RecycleQueue.Dequeue();
                IEntity entity = info.Entity;
                // Read before OnRecycle, so the unspawn below does not depend on the entity still
                // knowing its group afterwards.
                var group = (EntityGroup)entity.EntityGroup;
                info.Status = EntityStatus.WillRecycle;
                entity.OnRecycle();
                info.Status = EntityStatus.Recycled;
                // Only now can the instance be spawned again. Showing the same asset between the
                // hide and this point cannot reuse it, and loads the asset if no other instance is
                // free.
                group.UnspawnEntity(entity);
                // Comes last, since the release ends this method's claim on the info.
                ReferencePool.Release(info);
            }
        }

        public bool HasEntityGroup(string entityGroupName)
        {
            if (string.IsNullOrEmpty(entityGroupName)) ThrowHelper.Throw(ThrowHelper.EntityGroupNameInvalid);
            return m_EntityGroups.ContainsKey(entityGroupName);
        }

        /// <summary>
        /// Returns null for an unknown group, but throws on a null or empty name.
        /// </summary>
        public IEntityGroup? GetEntityGroup(string entityGroupName)
        {
            if (string.IsNullOrEmpty(entityGroupName)) ThrowHelper.Throw(ThrowHelper.EntityGroupNameInvalid);
            return m_EntityGroups.TryGetValue(entityGroupName, out EntityGroup? group) ? group : null;
        }

        public IEntityGroup[] GetAllEntityGroups()
        {
            var results = new List<IEntityGroup>();
            GetAllEntityGroups(results);
            return results.ToArray();
        }

        public void GetAllEntityGroups(List<IEntityGroup> results)
        {
            if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            results.Clear();
            foreach (EntityGroup group in m_EntityGroups.Values) results.Add(group);
        }

        /// <summary>
        /// Returns false for a name already in use and leaves that group as it is: adding "Monster"
        /// with capacity 16 and then with 32 keeps 16.
        /// </summary>
        public bool AddEntityGroup(string entityGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority, IEntityGroupHelper entityGroupHelper)
        {
            if (string.IsNullOrEmpty(entityGroupName)) ThrowHelper.Throw(ThrowHelper.EntityGroupNameInvalid);
            if (entityGroupHelper == null) ThrowHelper.Throw(ThrowHelper.EntityGroupHelperInvalid);
            if (m_ObjectPoolManager == null) ThrowHelper.Throw(ThrowHelper.SetObjectPoolManagerFirst);
            if (HasEntityGroup(entityGroupName)) return false;
            m_EntityGroups.Add(entityGroupName, new EntityGroup(entityGroupName, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority, entityGroupHelper, m_ObjectPoolManager));
            return true;
        }

        /// <summary>
        /// False while the entity is still loading; IsLoadingEntity covers that stage.
        /// </summary>
        public bool HasEntity(int entityId) => m_EntityInfos.ContainsKey(entityId);

        public bool HasEntity(string entityAssetName) => GetEntity(entityAssetName) != null;

        public IEntity? GetEntity(int entityId) => m_EntityInfos.TryGetValue(entityId, out EntityInfo? info) ? info.Entity : null;

        /// <summary>
        /// Scans all shown entities. If several share the asset, which one comes back depends on
        /// the dictionary's enumeration order, so do not rely on it.
        /// </summary>
        public IEntity? GetEntity(string entityAssetName)
        {
            if (string.IsNullOrEmpty(entityAssetName)) ThrowHelper.Throw(ThrowHelper.EntityAssetNameInvalid);
            foreach (EntityInfo info in m_EntityInfos.Values)
            {
                if (info.Entity.EntityAssetName == entityAssetName) return info.Entity;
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
            // Reached only with valid arguments, so a refused call does not empty the caller's
            // list.
            results.Clear();
            foreach (EntityInfo info in m_EntityInfos.Values)
            {
                if (info.Entity.EntityAssetName == entityAssetName) results.Add(info.Entity);
            }
        }

        public IEntity[] GetAllLoadedEntities()
        {
            var results = new List<IEntity>();
            GetAllLoadedEntities(results);
            return results.ToArray();
        }

        public void GetAllLoadedEntities(List<IEntity> results)
        {
            if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            results.Clear();
            foreach (EntityInfo info in m_EntityInfos.Values) results.Add(info.Entity);
        }

        public int[] GetAllLoadingEntityIds()
        {
            var results = new List<int>();
            GetAllLoadingEntityIds(results);
            return results.ToArray();
        }

        /// <summary>
        /// Cancelled loads are left out, because hiding removes their ids at once even though the
        /// load goes on.
        /// </summary>
        public void GetAllLoadingEntityIds(List<int> results)
        {
            if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            results.Clear();
            results.AddRange(m_EntitiesBeingLoaded.Keys);
        }

        public bool IsLoadingEntity(int entityId) => m_EntitiesBeingLoaded.ContainsKey(entityId);

        /// <summary>
        /// Compares by id, not by reference: it tells whether some shown entity has this entity's
        /// id.
        /// </summary>
        public bool IsValidEntity(IEntity? entity) => entity != null && HasEntity(entity.Id);

        /// <summary>
        /// All checks run before an instance is spawned or a load recorded, so a refused request
        /// changes nothing. The method may return before the entity exists; the outcome of a load
        /// arrives through the events.
        /// </summary>
        public void ShowEntity(int entityId, string entityAssetName, string entityGroupName, int priority, object? userData)
        {
            if (m_ResourceManager == null) ThrowHelper.Throw(ThrowHelper.SetResourceManagerFirst);
            if (m_EntityHelper == null) ThrowHelper.Throw(ThrowHelper.SetEntityHelperFirst);
            if (string.IsNullOrEmpty(entityAssetName)) ThrowHelper.Throw(ThrowHelper.EntityAssetNameInvalid);
            if (string.IsNullOrEmpty(entityGroupName)) ThrowHelper.Throw(ThrowHelper.EntityGroupNameInvalid);
            // The id must be free among both shown and loading entities. A hidden entity's id is
            // free again before it is recycled.
            if (HasEntity(entityId)) ThrowHelper.ThrowFormat(ThrowHelper.EntityIdAlreadyExistFormat, entityId);
            if (IsLoadingEntity(entityId)) ThrowHelper.ThrowFormat(ThrowHelper.EntityBeingLoadedFormat, entityId);
            if (!m_EntityGroups.TryGetValue(entityGroupName, out EntityGroup? group)) ThrowHelper.ThrowFormat(ThrowHelper.EntityGroupNotExistFormat, entityGroupName);

            EntityInstanceObject? instanceObject = group.SpawnEntityInstanceObject(entityAssetName);
            if (instanceObject == null)
            {
                int serialId = ++m_Serial;
                // Recorded before LoadAsset, so that a callback arriving during that call would
                // already find the entry to remove.
                m_EntitiesBeingLoaded.Add(entityId, serialId);
                m_ResourceManager.LoadAsset(entityAssetName, null, priority, m_LoadAssetCallbacks, ShowEntityInfo.Create(serialId, entityId, group, userData));
                return;
            }
            // A pooled instance is not new and took no loading, hence false and a duration of 0.
            InternalShowEntity(entityId, entityAssetName, group, instanceObject.Target, false, 0f, userData);
        }

        /// <summary>
        /// Cancels a pending load or hides a shown entity; an id that is neither is ignored.
        /// </summary>
        public void HideEntity(int entityId, object? userData)
        {
            if (IsLoadingEntity(entityId))
            {
                // Trades the id for its serial. If id 7 is loading as serial 3, 3 is marked for
                // release and 7 becomes free; showing 7 again may start serial 4. When the first
                // asset arrives it is discarded, while serial 4 is still shown. The serial must be
                // read before the entry is removed on the next line.
                m_EntitiesToReleaseOnLoad.Add(m_EntitiesBeingLoaded[entityId]);
                m_EntitiesBeingLoaded.Remove(entityId);
                return;
            }
            if (!m_EntityInfos.TryGetValue(entityId, out EntityInfo? info)) return;
            InternalHideEntity(info, userData);
        }

        public void HideEntity(IEntity entity, object? userData)
        {
            if (entity == null) ThrowHelper.Throw(ThrowHelper.EntityInvalid);
            HideEntity(entity.Id, userData);
        }

        /// <summary>
        /// Hiding changes the dictionary, so each turn takes one entry, leaves the enumeration and
        /// starts afresh. One turn can remove several: if 1 is the parent of 2 and 3, hiding 1
        /// removes all three. An entity shown by a callback meanwhile is hidden too.
        /// </summary>
        public void HideAllLoadedEntities(object? userData)
        {
            while (m_EntityInfos.Count > 0)
            {
                foreach (EntityInfo info in m_EntityInfos.Values)
                {
                    InternalHideEntity(info, userData);
                    break;
                }
            }
        }

        public void HideAllLoadingEntities()
        {
            // Marks the serials first, as clearing the dictionary loses them. No hide event is
            // raised, since these entities were never shown.
            foreach (int serialId in m_EntitiesBeingLoaded.Values) m_EntitiesToReleaseOnLoad.Add(serialId);
            m_EntitiesBeingLoaded.Clear();
        }

        /// <summary>
        /// Null means that the entity has no parent; an id that is not shown throws instead.
        /// </summary>
        public IEntity? GetParentEntity(int childEntityId) => GetInfo(childEntityId, ThrowHelper.CanNotFindChildEntityFormat).ParentEntity;

        public int GetChildEntityCount(int parentEntityId) => GetInfo(parentEntityId, ThrowHelper.CanNotFindParentEntityFormat).ChildEntityCount;

        public IEntity? GetChildEntity(int parentEntityId) => GetInfo(parentEntityId, ThrowHelper.CanNotFindParentEntityFormat).GetChildEntity();

        public IEntity[] GetChildEntities(int parentEntityId) => GetInfo(parentEntityId, ThrowHelper.CanNotFindParentEntityFormat).GetChildEntities();

        public void GetChildEntities(int parentEntityId, List<IEntity> results) => GetInfo(parentEntityId, ThrowHelper.CanNotFindParentEntityFormat).GetChildEntities(results);

        /// <summary>
        /// Moves the child if it already has a parent. Taking 5 from parent 1 to parent 2 calls
        /// OnDetachFrom on 5, OnDetached on 1, OnAttachTo on 5 and OnAttached on 2, in that order,
        /// all with the same user data.
        /// </summary>
        public void AttachEntity(int childEntityId, int parentEntityId, object? userData)
        {
            if (childEntityId == parentEntityId) ThrowHelper.ThrowFormat(ThrowHelper.AttachEntityToItselfFormat, parentEntityId);
            EntityInfo childInfo = GetInfo(childEntityId, ThrowHelper.CanNotFindChildEntityFormat);
            // Relies on the order of EntityStatus: WillHide and every value after it refuse
            // attachment, for child and parent alike.
            if (childInfo.Status >= EntityStatus.WillHide) ThrowHelper.ThrowFormat(ThrowHelper.AttachEntityChildStatusFormat, childInfo.Status);
            EntityInfo parentInfo = GetInfo(parentEntityId, ThrowHelper.CanNotFindParentEntityFormat);
            if (parentInfo.Status >= EntityStatus.WillHide) ThrowHelper.ThrowFormat(ThrowHelper.AttachEntityParentStatusFormat, parentInfo.Status);
            IEntity childEntity = childInfo.Entity;
            IEntity parentEntity = parentInfo.Entity;
            // Returns quietly if the child has no parent. It has to run before the new link is
            // written, because it finds the old parent through ParentEntity.
            DetachEntity(childEntity.Id, userData);
            // Both sides of the link are set before the callbacks, so these already see the new
            // parent and child.
            childInfo.ParentEntity = parentEntity;
            parentInfo.AddChildEntity(childEntity);
            childEntity.OnAttachTo(parentEntity, userData);
            parentEntity.OnAttached(childEntity, userData);
        }

        /// <summary>
        /// Does nothing for an entity without a parent. Both entities must still be in
        /// m_EntityInfos, or GetInfo throws.
        /// </summary>
        public void DetachEntity(int childEntityId, object? userData)
        {
            EntityInfo childInfo = GetInfo(childEntityId, ThrowHelper.CanNotFindChildEntityFormat);
            IEntity? parentEntity = childInfo.ParentEntity;
            if (parentEntity == null) return;
            EntityInfo parentInfo = GetInfo(parentEntity.Id, ThrowHelper.CanNotFindParentEntityFormat);
            IEntity childEntity = childInfo.Entity;
            // Both sides are cleared before the callbacks, which may therefore attach the child
            // elsewhere.
            childInfo.ParentEntity = null;
            parentInfo.RemoveChildEntity(childEntity);
            childEntity.OnDetachFrom(parentEntity, userData);
            parentEntity.OnDetached(childEntity, userData);
        }

        /// <summary>
        /// Takes the first child until none is left; each DetachEntity shortens the list by one,
        /// which ends the loop.
        /// </summary>
        public void DetachChildEntities(int parentEntityId, object? userData)
        {
            EntityInfo parentInfo = GetInfo(parentEntityId, ThrowHelper.CanNotFindParentEntityFormat);
            while (parentInfo.ChildEntityCount > 0) DetachEntity(parentInfo.GetChildEntity()!.Id, userData);
        }

        /// <summary>
        /// The caller passes the message format, so the exception says whether the child or the
        /// parent was missing.
        /// </summary>
        private EntityInfo GetInfo(int entityId, string missingFormat)
        {
            if (!m_EntityInfos.TryGetValue(entityId, out EntityInfo? info)) ThrowHelper.ThrowFormat(missingFormat, entityId);
            return info;
        }

        private void InternalShowEntity(int entityId, string entityAssetName, EntityGroup entityGroup, object entityInstance, bool isNewInstance, float duration, object? userData)
        {
            // The catch below applies only while ShowEntityFailure has a subscriber: the exception
            // is then reported as an event and the caller returns normally. Without one it passes
            // on to the caller. The success handlers run inside this block, so their exceptions
            // take the same route.
            try
            {
                // A null from the helper is turned into an exception, so it is reported like any
                // other failure to show.
                IEntity entity = m_EntityHelper!.CreateEntity(entityInstance, entityGroup, userData) ?? ThrowHelper.Throw<IEntity>(ThrowHelper.CanNotCreateEntityInHelper);
                EntityInfo info = EntityInfo.Create(entity);
                // Done before OnInit, so the entity can already be found by id while it
                // initialises. A duplicate id makes Add throw.
                m_EntityInfos.Add(entityId, info);
                info.Status = EntityStatus.WillInit;
                entity.OnInit(entityId, entityAssetName, entityGroup, isNewInstance, userData);
                info.Status = EntityStatus.Inited;
                // The group lists the entity only after OnInit, but before OnShow; a lookup in the
                // group from within OnInit does not find it.
                entityGroup.AddEntity(entity);
                info.Status = EntityStatus.WillShow;
                entity.OnShow(userData);
                info.Status = EntityStatus.Showed;
                if (m_ShowEntitySuccessEventHandler != null)
                {
                    ShowEntitySuccessEventArgs e = ShowEntitySuccessEventArgs.Create(entity, duration, userData);
                    m_ShowEntitySuccessEventHandler(this, e);
                    // The arguments return to the pool once the handlers are done, so a handler
                    // must copy what it wants to keep.
                    ReferencePool.Release(e);
                }
            }
            catch (Exception exception) when (m_ShowEntityFailureEventHandler != null)
            {
                ShowEntityFailureEventArgs e = ShowEntityFailureEventArgs.Create(entityId, entityAssetName, entityGroup.Name, exception.ToString(), userData);
                m_ShowEntityFailureEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        /// <summary>
        /// Hides children before the entity itself, at every depth. Each child's hide detaches it
        /// from this entity, so the count falls until the loop ends.
        /// </summary>
        private void InternalHideEntity(EntityInfo info, object? userData)
        {
            while (info.ChildEntityCount > 0) HideEntity(info.GetChildEntity()!.Id, userData);
            // Callbacks of the children may already have hidden this entity; going on would hide
            // and queue it twice.
            if (info.Status == EntityStatus.Hidden) return;
            IEntity entity = info.Entity;
            // Must happen while the entity is still in m_EntityInfos, where DetachEntity looks it
            // up.
            DetachEntity(entity.Id, userData);
            // Set before OnHide, so AttachEntity refuses this entity from here on.
            info.Status = EntityStatus.WillHide;
            entity.OnHide(m_IsShutdown, userData);
            info.Status = EntityStatus.Hidden;
            var group = (EntityGroup)entity.EntityGroup;
            if (group == null) ThrowHelper.Throw(ThrowHelper.EntityGroupInvalid);
            // Also moves the group's cached node on if this entity was next in a running Update.
            group.RemoveEntity(entity);
            if (!m_EntityInfos.Remove(entity.Id)) ThrowHelper.Throw(ThrowHelper.EntityInfoUnmanaged);
            if (m_HideEntityCompleteEventHandler != null)
            {
                // Raised after the entity has left the group and the dictionary, so a handler
                // finds the id free and may show it again.
                HideEntityCompleteEventArgs e = HideEntityCompleteEventArgs.Create(entity.Id, entity.EntityAssetName, group, userData);
                m_HideEntityCompleteEventHandler(this, e);
                ReferencePool.Release(e);
            }
            // Queued after the event, so a handler that calls RecycleHiddenEntities does not
            // recycle this entity while its arguments are in use.
            m_RecycleQueue.Enqueue(info);
        }

        private void LoadAssetSuccessCallback(string entityAssetName, object entityAsset, float duration, object? userData)
        {
            var info = userData as ShowEntityInfo ?? ThrowHelper.Throw<ShowEntityInfo>(ThrowHelper.ShowEntityInfoInvalid);
            // Remove both tests for a cancelled load and forgets its serial. The entity id is left
            // alone here, because it may by now belong to a newer request.
            if (m_EntitiesToReleaseOnLoad.Remove(info.SerialId))
            {
                ReferencePool.Release(info);
                // No instance was made for a cancelled load, so the helper gets null for it and
                // only the asset to release.
                m_EntityHelper!.ReleaseEntity(entityAsset, null);
                return;
            }
            // Cleared before showing, so a HideEntity call from OnInit or OnShow hides the entity
            // instead of cancelling a load that has finished.
            m_EntitiesBeingLoaded.Remove(info.EntityId);
            EntityInstanceObject instanceObject = EntityInstanceObject.Create(entityAssetName, entityAsset, m_EntityHelper!.InstantiateEntity(entityAsset), m_EntityHelper);
            // Registered as spawned, so the pool counts the instance as in use until recycling
            // unspawns it.
            info.EntityGroup.RegisterEntityInstanceObject(instanceObject, true);
            InternalShowEntity(info.EntityId, entityAssetName, info.EntityGroup, instanceObject.Target, true, duration, info.UserData);
            // Released only after its id, group and user data have been read for the last time.
            ReferencePool.Release(info);
        }

        /// <summary>
        /// Reports the failure as an event if anyone listens, and throws otherwise. Either way the
        /// request's info is released and the entity id is free for another try.
        /// </summary>
        private void LoadAssetFailureCallback(string entityAssetName, LoadResourceStatus status, string errorMessage, object? userData)
        {
            var info = userData as ShowEntityInfo ?? ThrowHelper.Throw<ShowEntityInfo>(ThrowHelper.ShowEntityInfoInvalid);
            // The caller gave up this request earlier, so its failure is neither reported nor
            // thrown.
            if (m_EntitiesToReleaseOnLoad.Remove(info.SerialId))
            {
                ReferencePool.Release(info);
                return;
            }
            m_EntitiesBeingLoaded.Remove(info.EntityId);
            string appendErrorMessage = Utility.Text.Format(ThrowHelper.LoadEntityFailureFormat, entityAssetName, status, errorMessage);
            if (m_ShowEntityFailureEventHandler != null)
            {
                ShowEntityFailureEventArgs e = ShowEntityFailureEventArgs.Create(info.EntityId, entityAssetName, info.EntityGroup.Name, appendErrorMessage, info.UserData);
                m_ShowEntityFailureEventHandler(this, e);
                ReferencePool.Release(e);
                ReferencePool.Release(info);
                return;
            }
            // Released before the throw, which would skip anything after it; the message is
            // already built.
            ReferencePool.Release(info);
            throw new GameFrameworkException(appendErrorMessage);
        }

        /// <summary>
        /// Does not release the info, since the load is still running and the success or failure
        /// callback needs it.
        /// </summary>
        private void LoadAssetUpdateCallback(string entityAssetName, float progress, object? userData)
        {
            var info = userData as ShowEntityInfo ?? ThrowHelper.Throw<ShowEntityInfo>(ThrowHelper.ShowEntityInfoInvalid);
            if (m_ShowEntityUpdateEventHandler == null) return;
            ShowEntityUpdateEventArgs e = ShowEntityUpdateEventArgs.Create(info.EntityId, entityAssetName, info.EntityGroup.Name, progress, info.UserData);
            m_ShowEntityUpdateEventHandler(this, e);
            ReferencePool.Release(e);
        }

        private void LoadAssetDependencyAssetCallback(string entityAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
        {
            var info = userData as ShowEntityInfo ?? ThrowHelper.Throw<ShowEntityInfo>(ThrowHelper.ShowEntityInfoInvalid);
            // Without a subscriber no arguments are acquired from the pool; the info stays with
            // the load in both cases.
            if (m_ShowEntityDependencyAssetEventHandler == null) return;
            ShowEntityDependencyAssetEventArgs e = ShowEntityDependencyAssetEventArgs.Create(info.EntityId, entityAssetName, info.EntityGroup.Name, dependencyAssetName, loadedCount, totalCount, info.UserData);
            m_ShowEntityDependencyAssetEventHandler(this, e);
            ReferencePool.Release(e);
        }
    }
}
