/*
 * Carries the id, asset name, group and user data of a hidden entity to the handlers of the hide
 * event. Create takes an instance from the reference pool and fills it, and Clear empties it
 * again.
 */
namespace GameFramework.Entity
{
    /// <summary>An entity was hidden. Raised by the entity module; pooled.</summary>
    public sealed class HideEntityCompleteEventArgs : GameFrameworkEventArgs
    {
        public HideEntityCompleteEventArgs()
        {
            Clear();
        }

        public int EntityId { get; private set; }

        public string EntityAssetName { get; private set; } = null!;

        public IEntityGroup EntityGroup { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static HideEntityCompleteEventArgs Create(int entityId, string entityAssetName, IEntityGroup entityGroup, object? userData)
        {
            // Acquire can hand back an instance that was used before, so Create assigns all four
            // properties.
            HideEntityCompleteEventArgs e = ReferencePool.Acquire<HideEntityCompleteEventArgs>();
            e.EntityId = entityId;
            e.EntityAssetName = entityAssetName;
            e.EntityGroup = entityGroup;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            EntityId = 0;
            EntityAssetName = null!;
            // Dropping the group and user data keeps an idle pooled instance from holding them in
            // memory.
            EntityGroup = null!;
            UserData = null;
        }
    }
}
