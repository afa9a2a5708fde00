/*
 * Reports load progress for an entity that is identified by id, asset name and group name. Create
 * fills an instance from the reference pool and Clear resets it, so a handler that needs a value
 * later should copy it instead of keeping the object.
 */
namespace GameFramework.Entity
{
    /// <summary>Progress of an entity asset load. Raised by the entity module; pooled.</summary>
    public sealed class ShowEntityUpdateEventArgs : GameFrameworkEventArgs
    {
        public ShowEntityUpdateEventArgs()
        {
            Clear();
        }

        public int EntityId { get; private set; }

        public string EntityAssetName { get; private set; } = null!;

        public string EntityGroupName { get; private set; } = null!;

        public float Progress { get; private set; }

        public object? UserData { get; private set; }

        public static ShowEntityUpdateEventArgs Create(int entityId, string entityAssetName, string entityGroupName, float progress, object? userData)
        {
            ShowEntityUpdateEventArgs e = ReferencePool.Acquire<ShowEntityUpdateEventArgs>();
            e.EntityId = entityId;
            e.EntityAssetName = entityAssetName;
            e.EntityGroupName = entityGroupName;
            // Progress is stored unchanged, without clamping or a range check.
            e.Progress = progress;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            EntityId = 0;
            EntityAssetName = null!;
            EntityGroupName = null!;
            // Back to zero, the same value a new instance has, since the constructor also runs
            // Clear.
            Progress = 0f;
            UserData = null;
        }
    }
}
