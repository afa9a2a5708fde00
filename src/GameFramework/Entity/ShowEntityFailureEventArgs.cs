/*
 * Tells handlers which show failed and why. It identifies the entity by id, asset name and group
 * name, since it holds no IEntity, and the group is a name here, not an IEntityGroup. Create fills
 * a pooled instance and Clear resets it.
 */
namespace GameFramework.Entity
{
    /// <summary>Showing an entity failed. Raised by the entity module; pooled.</summary>
    public sealed class ShowEntityFailureEventArgs : GameFrameworkEventArgs
    {
        public ShowEntityFailureEventArgs()
        {
            Clear();
        }

        public int EntityId { get; private set; }

        public string EntityAssetName { get; private set; } = null!;

        public string EntityGroupName { get; private set; } = null!;

        public string ErrorMessage { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static ShowEntityFailureEventArgs Create(int entityId, string entityAssetName, string entityGroupName, string errorMessage, object? userData)
        {
            // The generic Acquire may return a used instance; the assignments below overwrite
            // whatever state it has.
            ShowEntityFailureEventArgs e = ReferencePool.Acquire<ShowEntityFailureEventArgs>();
            e.EntityId = entityId;
            e.EntityAssetName = entityAssetName;
            e.EntityGroupName = entityGroupName;
            e.ErrorMessage = errorMessage;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            EntityId = 0;
            EntityAssetName = null!;
            EntityGroupName = null!;
            ErrorMessage = null!;
            // User data can be an object of any size, so the reference is let go here.
            UserData = null;
        }
    }
}
