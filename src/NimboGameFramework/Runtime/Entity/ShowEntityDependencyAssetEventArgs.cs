/*
 * Reports one loaded dependency of an entity asset, together with how far the loading has come.
 * Create takes a pooled instance and sets every property, and Clear returns them all to zero or
 * null. Subscribers tell this event from others by Id, which is the same for all instances of the
 * class.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>A dependency of an entity asset loaded. Fired through the event component when enabled; pooled.</summary>
    public sealed class ShowEntityDependencyAssetEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public ShowEntityDependencyAssetEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int EntityId { get; private set; }

        public System.Type? EntityLogicType { get; private set; }

        public string EntityAssetName { get; private set; } = null!;

        public string EntityGroupName { get; private set; } = null!;

        public string DependencyAssetName { get; private set; } = null!;

        public int LoadedCount { get; private set; }

        public int TotalCount { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>
        /// The counts are stored as given, with no check that loadedCount stays within totalCount.
        /// The logic type and user data may be null.
        /// </summary>
        public static ShowEntityDependencyAssetEventArgs Create(int entityId, System.Type? entityLogicType, string entityAssetName, string entityGroupName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
        {
            // A pooled instance may have served an earlier event, so a property added to this
            // class must be assigned here and reset in Clear, or an old value could show up in a
            // later event.
            ShowEntityDependencyAssetEventArgs e = ReferencePool.Acquire<ShowEntityDependencyAssetEventArgs>();
            e.EntityId = entityId;
            e.EntityLogicType = entityLogicType;
            e.EntityAssetName = entityAssetName;
            e.EntityGroupName = entityGroupName;
            e.DependencyAssetName = dependencyAssetName;
            e.LoadedCount = loadedCount;
            e.TotalCount = totalCount;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            EntityId = 0;
            EntityLogicType = null;
            EntityAssetName = null!;
            EntityGroupName = null!;
            DependencyAssetName = null!;
            LoadedCount = 0;
            TotalCount = 0;
            UserData = null;
        }
    }
}
