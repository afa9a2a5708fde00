/*
 * Contract for showing, finding, hiding and parenting entities, which are addressed by integer id
 * and kept in named groups. ShowEntity returns nothing; its outcome is reported through the
 * success and failure events, and ids still loading are listed apart from loaded entities. Hiding
 * and recycling are separate steps: a hidden entity's instance goes back to its group's pool only
 * when RecycleHiddenEntities runs. The object pool manager, resource manager and entity helper are
 * handed in through setters.
 */
using System;
using System.Collections.Generic;
using GameFramework.ObjectPool;
using GameFramework.Resource;

namespace GameFramework.Entity
{
    /// <summary>The module interface for entities.</summary>
    public interface IEntityManager
    {
        int EntityCount { get; }

        int EntityGroupCount { get; }

        event EventHandler<ShowEntitySuccessEventArgs> ShowEntitySuccess;

        event EventHandler<ShowEntityFailureEventArgs> ShowEntityFailure;

        event EventHandler<ShowEntityUpdateEventArgs> ShowEntityUpdate;

        event EventHandler<ShowEntityDependencyAssetEventArgs> ShowEntityDependencyAsset;

        event EventHandler<HideEntityCompleteEventArgs> HideEntityComplete;

        void SetObjectPoolManager(IObjectPoolManager objectPoolManager);

        void SetResourceManager(IResourceManager resourceManager);

        void SetEntityHelper(IEntityHelper entityHelper);

        bool HasEntityGroup(string entityGroupName);

        IEntityGroup? GetEntityGroup(string entityGroupName);

        IEntityGroup[] GetAllEntityGroups();

        void GetAllEntityGroups(List<IEntityGroup> results);

        bool AddEntityGroup(string entityGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority, IEntityGroupHelper entityGroupHelper);

        bool HasEntity(int entityId);

        bool HasEntity(string entityAssetName);

        IEntity? GetEntity(int entityId);

        /// <summary>
        /// Several entities can share an asset name, so this gives one of them at most; GetEntities
        /// gives the whole set.
        /// </summary>
        IEntity? GetEntity(string entityAssetName);

        IEntity[] GetEntities(string entityAssetName);

        void GetEntities(string entityAssetName, List<IEntity> results);

        IEntity[] GetAllLoadedEntities();

        void GetAllLoadedEntities(List<IEntity> results);

        int[] GetAllLoadingEntityIds();

        void GetAllLoadingEntityIds(List<int> results);

        bool IsLoadingEntity(int entityId);

        bool IsValidEntity(IEntity? entity);

        /// <summary>
        /// The success event carries the IEntity itself, while the failure event carries the id,
        /// the names and an error message.
        /// </summary>
        void ShowEntity(int entityId, string entityAssetName, string entityGroupName, int priority, object? userData);

        void HideEntity(int entityId, object? userData);

        void HideEntity(IEntity entity, object? userData);

        void HideAllLoadedEntities(object? userData);

        void HideAllLoadingEntities();

        IEntity? GetParentEntity(int childEntityId);

        int GetChildEntityCount(int parentEntityId);

        /// <summary>
        /// A parent can have several children; this form gives one at most, and GetChildEntities
        /// gives them all.
        /// </summary>
        IEntity? GetChildEntity(int parentEntityId);

        IEntity[] GetChildEntities(int parentEntityId);

        void GetChildEntities(int parentEntityId, List<IEntity> results);

        /// <summary>
        /// The child id comes first and the parent id second; both are ints, so swapped arguments
        /// still compile.
        /// </summary>
        void AttachEntity(int childEntityId, int parentEntityId, object? userData);

        void DetachEntity(int childEntityId, object? userData);

        void DetachChildEntities(int parentEntityId, object? userData);

        /// <summary>
        /// Recycles the entities hidden since the last call: each gets <see cref="IEntity.OnRecycle"/> and its instance
        /// goes back to its group's pool, free for the next show of its asset. The entity component calls it each frame.
        /// </summary>
        void RecycleHiddenEntities();
    }
}
