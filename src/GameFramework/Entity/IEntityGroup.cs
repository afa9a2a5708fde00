/*
 * Lets callers look up a group's entities by id or asset name and tune its instance pool; no
 * member here adds or removes an entity.
 */
using System.Collections.Generic;

namespace GameFramework.Entity
{
    /// <summary>A named group of entities with its own instance pool.</summary>
    public interface IEntityGroup
    {
        string Name { get; }

        int EntityCount { get; }

        float InstanceAutoReleaseInterval { get; set; }

        int InstanceCapacity { get; set; }

        float InstanceExpireTime { get; set; }

        int InstancePriority { get; set; }

        IEntityGroupHelper Helper { get; }

        bool HasEntity(int entityId);

        bool HasEntity(string entityAssetName);

        IEntity? GetEntity(int entityId);

        /// <summary>
        /// Returns one entity or null, though several may share an asset name; GetEntities returns
        /// them together.
        /// </summary>
        IEntity? GetEntity(string entityAssetName);

        IEntity[] GetEntities(string entityAssetName);

        void GetEntities(string entityAssetName, List<IEntity> results);

        IEntity[] GetAllEntities();

        void GetAllEntities(List<IEntity> results);

        /// <summary>
        /// Keyed by the object that IEntityHelper.CreateEntity takes as entityInstance, not by the
        /// IEntity.
        /// </summary>
        void SetEntityInstanceLocked(object entityInstance, bool locked);

        void SetEntityInstancePriority(object entityInstance, int priority);
    }
}
