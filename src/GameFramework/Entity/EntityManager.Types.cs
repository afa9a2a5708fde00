/*
 * Holds the state that the entity module carries between its steps, in three kinds of pooled
 * object. EntityInfo follows an entity from creation until it is recycled, ShowEntityInfo travels
 * with an asset load until its success or failure callback, and EntityInstanceObject ties an
 * instance to its asset for as long as the group's pool keeps it. Each is acquired from
 * ReferencePool in its Create method and emptied in Clear, so a reference to one must not be used
 * after its release.
 */
using System.Collections.Generic;
using GameFramework.ObjectPool;

namespace GameFramework.Entity
{
    internal sealed partial class EntityManager
    {
        /// <summary>What the module knows of one shown entity: its status and attachments.</summary>
        internal sealed class EntityInfo : IReference
        {
            private IEntity? m_Entity;
            private EntityStatus m_Status;
            /// <summary>
            /// One side of the attachment; the parent's child list is the other. AttachEntity and
            /// DetachEntity in the manager change both together.
            /// </summary>
            private IEntity? m_ParentEntity;
            /// <summary>
            /// Kept across reuse: Clear empties the list instead of replacing it.
            /// </summary>
            private readonly List<IEntity> m_ChildEntities = new List<IEntity>();

            /// <summary>
            /// Set by Create and null again after Clear, so read it before the info is released.
            /// </summary>
            public IEntity Entity => m_Entity!;

            public EntityStatus Status
            {
                get => m_Status;
                set => m_Status = value;
            }

            public IEntity? ParentEntity
            {
                get => m_ParentEntity;
                set => m_ParentEntity = value;
            }

            public int ChildEntityCount => m_ChildEntities.Count;

            /// <summary>
            /// Sets neither parent nor children, and so relies on Clear having left both empty.
            /// </summary>
            public static EntityInfo Create(IEntity entity)
            {
                if (entity == null) ThrowHelper.Throw(ThrowHelper.EntityInvalid);
                EntityInfo info = ReferencePool.Acquire<EntityInfo>();
                info.m_Entity = entity;
                info.m_Status = EntityStatus.WillInit;
                return info;
            }

            public void Clear()
            {
                m_Entity = null;
                m_Status = EntityStatus.Unknown;
                m_ParentEntity = null;
                m_ChildEntities.Clear();
            }

            /// <summary>
            /// The child attached earliest, or null without children. Loops that hide or detach
            /// children take this one repeatedly until the count reaches zero.
            /// </summary>
            public IEntity? GetChildEntity() => m_ChildEntities.Count > 0 ? m_ChildEntities[0] : null;

            /// <summary>
            /// Returns a copy, so callers can attach or detach while walking it.
            /// </summary>
            public IEntity[] GetChildEntities() => m_ChildEntities.ToArray();

            public void GetChildEntities(List<IEntity> results)
            {
                if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
                results.Clear();
                results.AddRange(m_ChildEntities);
            }

            public void AddChildEntity(IEntity childEntity)
            {
                // Keeps each child in the list once, so that a single removal fully ends the
                // attachment.
                if (m_ChildEntities.Contains(childEntity)) ThrowHelper.Throw(ThrowHelper.CanNotAddChildEntity);
                m_ChildEntities.Add(childEntity);
            }

            public void RemoveChildEntity(IEntity childEntity)
            {
                if (!m_ChildEntities.Remove(childEntity)) ThrowHelper.Throw(ThrowHelper.CanNotRemoveChildEntity);
            }
        }

        /// <summary>A show request carried through the asset load.</summary>
        internal sealed class ShowEntityInfo : IReference
        {
            /// <summary>
            /// Tells apart two loads for the same entity id, when the first was cancelled and the
            /// id was shown again.
            /// </summary>
            private int m_SerialId;
            private int m_EntityId;
            private EntityGroup? m_EntityGroup;
            private object? m_UserData;

            public int SerialId => m_SerialId;

            public int EntityId => m_EntityId;

            public EntityGroup EntityGroup => m_EntityGroup!;

            public object? UserData => m_UserData;

            public static ShowEntityInfo Create(int serialId, int entityId, EntityGroup entityGroup, object? userData)
            {
                ShowEntityInfo info = ReferencePool.Acquire<ShowEntityInfo>();
                info.m_SerialId = serialId;
                info.m_EntityId = entityId;
                info.m_EntityGroup = entityGroup;
                info.m_UserData = userData;
                return info;
            }

            /// <summary>
            /// Drops the group and user data, so an idle pooled object does not keep them alive.
            /// </summary>
            public void Clear()
            {
                m_SerialId = 0;
                m_EntityId = 0;
                m_EntityGroup = null;
                m_UserData = null;
            }
        }

        /// <summary>An instance in a group's pool: releasing it lets the helper free the asset and the instance.</summary>
        internal sealed class EntityInstanceObject : ObjectBase
        {
            /// <summary>
            /// Kept beside the instance because ReleaseEntity needs both.
            /// </summary>
            private object? m_EntityAsset;
            private IEntityHelper? m_EntityHelper;

            /// <summary>
            /// The name is the entity asset's name, which is what later spawns search by. The
            /// helper is stored per object, so the instance is released by the helper that was
            /// current when it was created, even if the manager is given another one later.
            /// </summary>
            public static EntityInstanceObject Create(string name, object entityAsset, object entityInstance, IEntityHelper entityHelper)
            {
                if (entityAsset == null) ThrowHelper.Throw(ThrowHelper.EntityAssetInvalid);
                if (entityHelper == null) ThrowHelper.Throw(ThrowHelper.EntityHelperInvalid);
                EntityInstanceObject instanceObject = ReferencePool.Acquire<EntityInstanceObject>();
                instanceObject.Initialize(name, entityInstance);
                instanceObject.m_EntityAsset = entityAsset;
                instanceObject.m_EntityHelper = entityHelper;
                return instanceObject;
            }

            public override void Clear()
            {
                base.Clear();
                m_EntityAsset = null;
                m_EntityHelper = null;
            }

            /// <summary>
            /// Has to run before Clear, which drops the asset and the helper used here. The helper
            /// gets the same call whether or not this is a shutdown.
            /// </summary>
            protected internal override void Release(bool isShutdown) => m_EntityHelper!.ReleaseEntity(m_EntityAsset!, Target);
        }
    }
}
