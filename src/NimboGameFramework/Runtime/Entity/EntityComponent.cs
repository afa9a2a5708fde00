/*
 * Gives game code one entry point to the entity module and turns the module's events into
 * framework events. OnCreate fetches the module and subscribes; OnFirstFrame then hands it the
 * resource manager, object pool and helper, and adds the configured groups; OnUpdate recycles
 * hidden entities. A show request travels as a ShowEntityInfo holding the logic type and the
 * caller's data, which Entity reads and the success or failure handler returns to the reference
 * pool. Attach requests use an AttachEntityInfo that lives only for the call. Most queries pass
 * straight to the module through Manager.
 */
using System;
using System.Collections.Generic;
using GameFramework;
using GameFramework.Entity;
using GameFramework.ObjectPool;
using GameFramework.Resource;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of entities. It creates the entity helper, the instance root and the configured groups,
    /// forwards the entity module's callbacks as framework events carrying the caller's own user data, and each
    /// frame recycles the entities hidden since the last one, so their instances serve the next shows.
    /// </summary>
    public sealed class EntityComponent : GameFrameworkComponent
    {
        private const int DefaultPriority = 0;

        /// <summary>
        /// Set in OnCreate. Public members reach it through Manager, which throws while it is null;
        /// the lifecycle methods test the field themselves.
        /// </summary>
        private IEntityManager? m_EntityManager;
        /// <summary>
        /// Found in OnFirstFrame. While it is null the module handlers fire nothing, but they still
        /// release the ShowEntityInfo.
        /// </summary>
        private EventComponent? m_EventComponent;
        /// <summary>
        /// Scratch list between the module's IEntity results and the caller's Entity list, kept to
        /// spare a new list on each call.
        /// </summary>
        private readonly List<IEntity> m_InternalEntityResults = new List<IEntity>();

        /// <summary>
        /// This flag and the next are read once, in OnCreate, to decide whether to subscribe;
        /// changing them later has no effect.
        /// </summary>
        private bool m_EnableShowEntityUpdateEvent = false;
        private bool m_EnableShowEntityDependencyAssetEvent = false;
        /// <summary>
        /// Parent of the group helpers. OnFirstFrame creates it only if it is still null.
        /// </summary>
        private Transform? m_InstanceRoot = null;
        private string? m_EntityHelperTypeName = "NimboGameFramework.Runtime.DefaultEntityHelper";
        private EntityHelperBase? m_CustomEntityHelper = null;
        private string? m_EntityGroupHelperTypeName = "NimboGameFramework.Runtime.DefaultEntityGroupHelper";
        private EntityGroupHelperBase? m_CustomEntityGroupHelper = null;
        /// <summary>
        /// Read once, in OnFirstFrame; further groups have to go through AddEntityGroup.
        /// </summary>
        private EntityGroup[] m_EntityGroups = Array.Empty<EntityGroup>();

        /// <summary>A group the component adds at start.</summary>
        public sealed class EntityGroup
        {
            private string m_Name = string.Empty;
            private float m_InstanceAutoReleaseInterval = 60f;
            private int m_InstanceCapacity = 16;
            private float m_InstanceExpireTime = 60f;
            private int m_InstancePriority;

            /// <summary>
            /// Null is stored as an empty string, so the name is never null.
            /// </summary>
            public string Name { get => m_Name; set => m_Name = value ?? string.Empty; }

            public float InstanceAutoReleaseInterval { get => m_InstanceAutoReleaseInterval; set => m_InstanceAutoReleaseInterval = value; }

            public int InstanceCapacity { get => m_InstanceCapacity; set => m_InstanceCapacity = value; }

            public float InstanceExpireTime { get => m_InstanceExpireTime; set => m_InstanceExpireTime = value; }

            public int InstancePriority { get => m_InstancePriority; set => m_InstancePriority = value; }
        }

        /// <summary>
        /// Turns use without a module, such as a call before OnCreate, into a
        /// GameFrameworkException with a clear message instead of a null dereference.
        /// </summary>
        private IEntityManager Manager => m_EntityManager ?? throw new GameFrameworkException(ThrowHelper.EntityManagerInvalid);

        public int EntityCount => Manager.EntityCount;

        public int EntityGroupCount => Manager.EntityGroupCount;

        public Transform? InstanceRoot => m_InstanceRoot;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_EntityManager = GameFrameworkEntry.GetModule<IEntityManager>();
            if (m_EntityManager == null)
            {
                Log.Fatal("Entity manager is invalid.");
                return;
            }
            // Success and failure are subscribed unconditionally, because their handlers also
            // return the ShowEntityInfo to the pool.
            m_EntityManager.ShowEntitySuccess += OnShowEntitySuccess;
            m_EntityManager.ShowEntityFailure += OnShowEntityFailure;
            if (m_EnableShowEntityUpdateEvent) m_EntityManager.ShowEntityUpdate += OnShowEntityUpdate;
            if (m_EnableShowEntityDependencyAssetEvent) m_EntityManager.ShowEntityDependencyAsset += OnShowEntityDependencyAsset;
            m_EntityManager.HideEntityComplete += OnHideEntityComplete;
        }

        protected override void OnFirstFrame()
        {
            // OnCreate has already logged the missing module, so this leaves quietly.
            if (m_EntityManager == null) return;
            BaseComponent? baseComponent = GameEntry.GetComponent<BaseComponent>();
            if (baseComponent == null)
            {
                Log.Fatal("Base component is invalid.");
                return;
            }
            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            if (m_EventComponent == null)
            {
                Log.Fatal("Event component is invalid.");
                return;
            }
            // In editor resource mode, assets come from the base component's editor helper instead
            // of the resource module.
            IResourceManager? resourceManager = baseComponent.EditorResourceMode ? baseComponent.EditorResourceHelper : GameFrameworkEntry.GetModule<IResourceManager>();
            if (resourceManager != null) m_EntityManager.SetResourceManager(resourceManager);
            IObjectPoolManager? objectPoolManager = GameFrameworkEntry.GetModule<IObjectPoolManager>();
            if (objectPoolManager != null) m_EntityManager.SetObjectPoolManager(objectPoolManager);

            // A missing helper ends the setup here, so neither the instance root nor the
            // configured groups are created.
            EntityHelperBase? entityHelper = Helper.CreateHelper(m_EntityHelperTypeName, m_CustomEntityHelper, "Entity Helper");
            if (entityHelper == null)
            {
                Log.Error("Can not create entity helper.");
                return;
            }
            entityHelper.Transform.SetParent(Transform, false);
            entityHelper.Transform.LocalScale = System.Numerics.Vector3.One;
            m_EntityManager.SetEntityHelper(entityHelper);

            // Must come before the groups are added, since AddEntityGroup hangs each group helper
            // under this root.
            if (m_InstanceRoot == null)
            {
                m_InstanceRoot = new SceneObject("Entity Instances").Transform;
                m_InstanceRoot.SetParent(Transform, false);
                m_InstanceRoot.LocalScale = System.Numerics.Vector3.One;
            }

            foreach (EntityGroup group in m_EntityGroups)
            {
                // A failed group is only warned about and the loop goes on. If two configured
                // groups are both named "Enemy", the first is added and the second gets false from
                // the duplicate check.
                if (!AddEntityGroup(group.Name, group.InstanceAutoReleaseInterval, group.InstanceCapacity, group.InstanceExpireTime, group.InstancePriority))
                {
                    Log.Warning("Add entity group '{0}' failure.", group.Name);
                }
            }
        }

        // Hidden entities would otherwise keep their instances spawned for good.
        protected override void OnUpdate() => m_EntityManager?.RecycleHiddenEntities();

        public bool HasEntityGroup(string entityGroupName) => Manager.HasEntityGroup(entityGroupName);

        public IEntityGroup? GetEntityGroup(string entityGroupName) => Manager.GetEntityGroup(entityGroupName);

        public IEntityGroup[] GetAllEntityGroups() => Manager.GetAllEntityGroups();

        public void GetAllEntityGroups(List<IEntityGroup> results) => Manager.GetAllEntityGroups(results);

        /// <summary>Creates the group's helper "Entity Group - {name}" under the instance root and adds the group; false if it exists or the helper fails.</summary>
        public bool AddEntityGroup(string entityGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority)
        {
            // Tested before the helper is created, so a duplicate name leaves no stray helper
            // object in the scene.
            if (Manager.HasEntityGroup(entityGroupName)) return false;
            EntityGroupHelperBase? entityGroupHelper = Helper.CreateHelper(m_EntityGroupHelperTypeName, m_CustomEntityGroupHelper, Utility.Text.Format("Entity Group - {0}", entityGroupName));
            if (entityGroupHelper == null)
            {
                Log.Error("Can not create entity group helper.");
                return false;
            }
            // Call this after OnFirstFrame has built the instance root; before that the parent
            // passed here is null.
            entityGroupHelper.Transform.SetParent(m_InstanceRoot, false);
            entityGroupHelper.Transform.LocalScale = System.Numerics.Vector3.One;
            return Manager.AddEntityGroup(entityGroupName, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority, entityGroupHelper);
        }

        public bool HasEntity(int entityId) => Manager.HasEntity(entityId);

        public bool HasEntity(string entityAssetName) => Manager.HasEntity(entityAssetName);

        /// <summary>
        /// The "as" cast gives null both for an unknown id and for an entity that is not the
        /// runtime Entity type.
        /// </summary>
        public Entity? GetEntity(int entityId) => Manager.GetEntity(entityId) as Entity;

        public Entity? GetEntity(string entityAssetName) => Manager.GetEntity(entityAssetName) as Entity;

        /// <summary>
        /// Unlike the single lookups, the array queries cast hard: an element of another type
        /// throws InvalidCastException instead of becoming null.
        /// </summary>
        public Entity[] GetEntities(string entityAssetName) => Array.ConvertAll(Manager.GetEntities(entityAssetName), e => (Entity)e);

        public Entity[] GetAllLoadedEntities() => Array.ConvertAll(Manager.GetAllLoadedEntities(), e => (Entity)e);

        public void GetAllLoadedEntities(List<Entity> results)
        {
            ArgumentNullException.ThrowIfNull(results);
            // The caller's list is emptied first, so it ends up with the current entities and
            // nothing it held before.
            results.Clear();
            Manager.GetAllLoadedEntities(m_InternalEntityResults);
            foreach (IEntity entity in m_InternalEntityResults) results.Add((Entity)entity);
        }

        public int[] GetAllLoadingEntityIds() => Manager.GetAllLoadingEntityIds();

        public bool IsLoadingEntity(int entityId) => Manager.IsLoadingEntity(entityId);

        public bool IsValidEntity(Entity? entity) => Manager.IsValidEntity(entity);

        /// <summary>
        /// The constraint makes the compiler check the logic type. The overloads taking a Type have
        /// no such check; there a wrong type shows up when Entity.OnInit adds the component.
        /// </summary>
        public void ShowEntity<T>(int entityId, string entityAssetName, string entityGroupName, object? userData = null) where T : EntityLogic => ShowEntity(entityId, typeof(T), entityAssetName, entityGroupName, DefaultPriority, userData);

        public void ShowEntity(int entityId, Type? entityLogicType, string entityAssetName, string entityGroupName) => ShowEntity(entityId, entityLogicType, entityAssetName, entityGroupName, DefaultPriority, null);

        public void ShowEntity(int entityId, Type? entityLogicType, string entityAssetName, string entityGroupName, int priority) => ShowEntity(entityId, entityLogicType, entityAssetName, entityGroupName, priority, null);

        public void ShowEntity(int entityId, Type? entityLogicType, string entityAssetName, string entityGroupName, object? userData) => ShowEntity(entityId, entityLogicType, entityAssetName, entityGroupName, DefaultPriority, userData);

        /// <summary>
        /// The other ShowEntity overloads end here, with DefaultPriority or null filled in for what
        /// they leave out.
        /// </summary>
        public void ShowEntity(int entityId, Type? entityLogicType, string entityAssetName, string entityGroupName, int priority, object? userData)
        {
            if (entityLogicType == null)
            {
                Log.Error("Entity type is invalid.");
                return;
            }
            // The wrapper carries the logic type through the module to Entity.OnInit. It comes
            // back in the show events, where the success or failure handler releases it.
            Manager.ShowEntity(entityId, entityAssetName, entityGroupName, priority, ShowEntityInfo.Create(entityLogicType, userData));
        }

        public void HideEntity(int entityId, object? userData = null) => Manager.HideEntity(entityId, userData);

        public void HideEntity(Entity entity, object? userData = null) => Manager.HideEntity(entity, userData);

        public void HideAllLoadedEntities(object? userData = null) => Manager.HideAllLoadedEntities(userData);

        public void HideAllLoadingEntities() => Manager.HideAllLoadingEntities();

        public Entity? GetParentEntity(int childEntityId) => Manager.GetParentEntity(childEntityId) as Entity;

        /// <summary>
        /// Valid gives a null child a GameFrameworkException before its id is read.
        /// </summary>
        public Entity? GetParentEntity(Entity childEntity) => GetParentEntity(Valid(childEntity).Id);

        public int GetChildEntityCount(int parentEntityId) => Manager.GetChildEntityCount(parentEntityId);

        public Entity? GetChildEntity(int parentEntityId) => Manager.GetChildEntity(parentEntityId) as Entity;

        public Entity[] GetChildEntities(int parentEntityId) => Array.ConvertAll(Manager.GetChildEntities(parentEntityId), e => (Entity)e);

        /// <summary>
        /// An id with no entity becomes null and ends in a warning, not an exception. The empty
        /// string selects the path overload, meaning the parent's own transform.
        /// </summary>
        public void AttachEntity(int childEntityId, int parentEntityId, object? userData = null) => AttachEntity(GetEntity(childEntityId), GetEntity(parentEntityId), string.Empty, userData);

        /// <summary>
        /// A string or Transform as third argument binds to the more specific overloads below. To
        /// send a string as user data, name the argument, as in userData: "sword", or pass it
        /// fourth.
        /// </summary>
        public void AttachEntity(Entity? childEntity, Entity? parentEntity, object? userData = null) => AttachEntity(childEntity, parentEntity, string.Empty, userData);

        /// <summary>Attaches under the transform at <paramref name="parentTransformPath"/> of the parent (its own transform when empty or missing).</summary>
        public void AttachEntity(Entity? childEntity, Entity? parentEntity, string? parentTransformPath, object? userData = null)
        {
            if (childEntity == null)
            {
                Log.Warning("Child entity is invalid.");
                return;
            }
            if (parentEntity == null)
            {
                Log.Warning("Parent entity is invalid.");
                return;
            }
            // The logic's cached transform is preferred; a parent without logic supplies its own.
            Transform parentTransform = parentEntity.Logic?.CachedTransform ?? parentEntity.Transform;
            if (!string.IsNullOrEmpty(parentTransformPath))
            {
                Transform? found = parentTransform.Find(parentTransformPath);
                // A path that is not found only warns: parentTransform keeps its value and the
                // attachment still happens, directly under the parent.
                if (found == null) Log.Warning("Can not find transform path '{0}' from parent entity '{1}'.", parentTransformPath, parentEntity.Logic?.Name ?? parentEntity.Name);
                else parentTransform = found;
            }
            AttachEntity(childEntity, parentEntity, parentTransform, userData);
        }

        public void AttachEntity(Entity? childEntity, Entity? parentEntity, Transform? parentTransform, object? userData = null)
        {
            if (childEntity == null)
            {
                Log.Warning("Child entity is invalid.");
                return;
            }
            if (parentEntity == null)
            {
                Log.Warning("Parent entity is invalid.");
                return;
            }
            // Repeats the path overload's fallback, because callers can come here directly with a
            // null transform.
            parentTransform ??= parentEntity.Logic?.CachedTransform ?? parentEntity.Transform;
            // Lets one user data argument carry both the transform and the caller's data.
            // Entity.OnAttached and OnAttachTo unpack it, so the logic never sees the wrapper.
            AttachEntityInfo info = AttachEntityInfo.Create(parentTransform, userData);
            try
            {
                Manager.AttachEntity(childEntity.Id, parentEntity.Id, info);
            }
            finally
            {
                // Runs even if the module throws, so the info returns to the pool. Nothing may
                // therefore hold on to it after AttachEntity returns; keep the transform or the
                // user data instead.
                ReferencePool.Release(info);
            }
        }

        public void DetachEntity(int childEntityId, object? userData = null) => Manager.DetachEntity(childEntityId, userData);

        public void DetachEntity(Entity childEntity, object? userData = null) => Manager.DetachEntity(Valid(childEntity).Id, userData);

        public void DetachChildEntities(int parentEntityId, object? userData = null) => Manager.DetachChildEntities(parentEntityId, userData);

        public void SetEntityInstanceLocked(Entity entity, bool locked)
        {
            if (entity == null) ThrowHelper.ThrowEntityInvalid();
            // The group identifies the instance by its scene object, not by the Entity component
            // or the entity id.
            entity.EntityGroup.SetEntityInstanceLocked(entity.SceneObject, locked);
        }

        public void SetInstancePriority(Entity entity, int priority)
        {
            if (entity == null) ThrowHelper.ThrowEntityInvalid();
            entity.EntityGroup.SetEntityInstancePriority(entity.SceneObject, priority);
        }

        // The same clear error as hiding a null entity, where a bare dereference would crash the caller.
        private static Entity Valid(Entity? entity) => entity ?? throw new GameFrameworkException(ThrowHelper.EntityInvalid);

        /// <summary>
        /// Gives null when the data is not a ShowEntityInfo; the handlers then pass on a null logic
        /// type and null user data.
        /// </summary>
        private static ShowEntityInfo? InfoOf(object? userData) => userData as ShowEntityInfo;

        /// <summary>
        /// The argument type is written in full because the module's event classes share their
        /// names with the runtime ones created below.
        /// </summary>
        private void OnShowEntitySuccess(object? sender, GameFramework.Entity.ShowEntitySuccessEventArgs e)
        {
            ShowEntityInfo? info = InfoOf(e.UserData);
            m_EventComponent?.Fire(this, ShowEntitySuccessEventArgs.Create(info?.EntityLogicType!, (Entity)e.Entity, e.Duration, info?.UserData));
            // Released after the event has been built from it, since a pooled object must not be
            // read once returned. Success ends the request, so the wrapper has no further use.
            if (info != null) ReferencePool.Release(info);
        }

        private void OnShowEntityFailure(object? sender, GameFramework.Entity.ShowEntityFailureEventArgs e)
        {
            // Logged before the event is fired, so a failure leaves a trace even when there is no
            // event component.
            Log.Warning("Show entity failure, entity id '{0}', asset name '{1}', entity group name '{2}', error message '{3}'.", e.EntityId, e.EntityAssetName, e.EntityGroupName, e.ErrorMessage);
            ShowEntityInfo? info = InfoOf(e.UserData);
            m_EventComponent?.Fire(this, ShowEntityFailureEventArgs.Create(e.EntityId, info?.EntityLogicType, e.EntityAssetName, e.EntityGroupName, e.ErrorMessage, info?.UserData));
            if (info != null) ReferencePool.Release(info);
        }

        private void OnShowEntityUpdate(object? sender, GameFramework.Entity.ShowEntityUpdateEventArgs e)
        {
            // Read but not released: the load is still running, and the same info is needed again
            // when it succeeds or fails.
            ShowEntityInfo? info = InfoOf(e.UserData);
            m_EventComponent?.Fire(this, ShowEntityUpdateEventArgs.Create(e.EntityId, info?.EntityLogicType, e.EntityAssetName, e.EntityGroupName, e.Progress, info?.UserData));
        }

        private void OnShowEntityDependencyAsset(object? sender, GameFramework.Entity.ShowEntityDependencyAssetEventArgs e)
        {
            // As with progress updates, the info stays out of the pool until the request ends.
            ShowEntityInfo? info = InfoOf(e.UserData);
            m_EventComponent?.Fire(this, ShowEntityDependencyAssetEventArgs.Create(e.EntityId, info?.EntityLogicType, e.EntityAssetName, e.EntityGroupName, e.DependencyAssetName, e.LoadedCount, e.TotalCount, info?.UserData));
        }

        /// <summary>
        /// Passes the user data on as it is, because HideEntity hands it to the module without a
        /// wrapper; there is nothing to unpack or release.
        /// </summary>
        private void OnHideEntityComplete(object? sender, GameFramework.Entity.HideEntityCompleteEventArgs e) => m_EventComponent?.Fire(this, HideEntityCompleteEventArgs.Create(e.EntityId, e.EntityAssetName, e.EntityGroup, e.UserData));
    }
}
