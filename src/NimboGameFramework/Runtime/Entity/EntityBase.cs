/*
 * Holds the identity of an entity instance as the entity module sees it, and gives the module's
 * callbacks default bodies. OnInit fills the three fields and the properties read them back; the
 * other callbacks are empty, so a subclass overrides just what it needs.
 */
using Nimbo.Engine;

namespace GameFramework.Entity
{
    /// <summary>The scene component the entity module drives on every entity instance: its id, asset and group.</summary>
    public abstract class Entity : Component, IEntity
    {
        protected int m_Id;
        protected string m_EntityAssetName = string.Empty;
        /// <summary>
        /// Null until OnInit runs, despite the non-nullable type, so EntityGroup must not be relied
        /// on before then.
        /// </summary>
        protected IEntityGroup m_EntityGroup = null!;

        public virtual int Id => m_Id;

        public virtual string EntityAssetName => m_EntityAssetName;

        /// <summary>The entity's scene object.</summary>
        public virtual object Handle => SceneObject;

        public virtual IEntityGroup EntityGroup => m_EntityGroup;

        /// <summary>Entities are equal only when they are the same object.</summary>
        public bool Equals(Entity? other) => ReferenceEquals(this, other);

        /// <summary>
        /// Ignores isNewInstance and userData and overwrites all three fields. An override that
        /// does not call it must set them itself.
        /// </summary>
        public virtual void OnInit(int entityId, string entityAssetName, IEntityGroup entityGroup, bool isNewInstance, object? userData)
        {
            m_Id = entityId;
            m_EntityAssetName = entityAssetName;
            m_EntityGroup = entityGroup;
        }

        public virtual void OnRecycle()
        {
        }

        public virtual void OnShow(object? userData)
        {
        }

        public virtual void OnHide(bool isShutdown, object? userData)
        {
        }

        public virtual void OnAttached(IEntity childEntity, object? userData)
        {
        }

        public virtual void OnDetached(IEntity childEntity, object? userData)
        {
        }

        public virtual void OnAttachTo(IEntity parentEntity, object? userData)
        {
        }

        public virtual void OnDetachFrom(IEntity parentEntity, object? userData)
        {
        }

        public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
        }
    }
}
