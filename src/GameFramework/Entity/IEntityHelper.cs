namespace GameFramework.Entity
{
    /// <summary>Makes, wraps and frees entity instances for the entity module.</summary>
    public interface IEntityHelper
    {
        object InstantiateEntity(object entityAsset);

        IEntity? CreateEntity(object entityInstance, IEntityGroup entityGroup, object? userData);

        void ReleaseEntity(object entityAsset, object? entityInstance);
    }
}
