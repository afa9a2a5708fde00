/*
 * Reports that one dependency of an entity's asset has loaded, with the loaded and total counts
 * beside the ids and names of the show it belongs to. Create fills an instance from the reference
 * pool, and Clear resets it for the next use.
 */
namespace GameFramework.Entity
{
    /// <summary>A dependency of an entity asset loaded. Raised by the entity module; pooled.</summary>
    public sealed class ShowEntityDependencyAssetEventArgs : GameFrameworkEventArgs
    {
        public ShowEntityDependencyAssetEventArgs()
        {
            // A new instance and a cleared one start out the same because both go through Clear,
            // so a property added to this class has to be reset there and assigned in Create.
            Clear();
        }

        public int EntityId { get; private set; }

        public string EntityAssetName { get; private set; } = null!;

        public string EntityGroupName { get; private set; } = null!;

        public string DependencyAssetName { get; private set; } = null!;

        public int LoadedCount { get; private set; }

        public int TotalCount { get; private set; }

        public object? UserData { get; private set; }

        public static ShowEntityDependencyAssetEventArgs Create(int entityId, string entityAssetName, string entityGroupName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
        {
            ShowEntityDependencyAssetEventArgs e = ReferencePool.Acquire<ShowEntityDependencyAssetEventArgs>();
            e.EntityId = entityId;
            e.EntityAssetName = entityAssetName;
            e.EntityGroupName = entityGroupName;
            e.DependencyAssetName = dependencyAssetName;
            // Both counts are stored as given, with no check that the loaded count stays within
            // the total.
            e.LoadedCount = loadedCount;
            e.TotalCount = totalCount;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            EntityId = 0;
            EntityAssetName = null!;
            EntityGroupName = null!;
            DependencyAssetName = null!;
            LoadedCount = 0;
            TotalCount = 0;
            UserData = null;
        }
    }
}
