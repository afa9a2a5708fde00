/*
 * Callback contract by which the entity module takes an entity through init, show, update, hide
 * and recycle, and by which an entity learns that a parent or child link was made or broken.
 */
namespace GameFramework.Entity
{
    /// <summary>An entity as the entity module drives it.</summary>
    public interface IEntity
    {
        int Id { get; }

        string EntityAssetName { get; }

        /// <summary>The entity's instance (a scene object).</summary>
        object Handle { get; }

        IEntityGroup EntityGroup { get; }

        /// <summary>
        /// An instance returned to its group's pool can serve a later show, so the id comes in here
        /// and isn't fixed to the instance.
        /// </summary>
        void OnInit(int entityId, string entityAssetName, IEntityGroup entityGroup, bool isNewInstance, object? userData);

        void OnRecycle();

        void OnShow(object? userData);

        void OnHide(bool isShutdown, object? userData);

        void OnAttached(IEntity childEntity, object? userData);

        void OnDetached(IEntity childEntity, object? userData);

        void OnAttachTo(IEntity parentEntity, object? userData);

        void OnDetachFrom(IEntity parentEntity, object? userData);

        void OnUpdate(float elapseSeconds, float realElapseSeconds);
    }
}
