/*
 * Reports how far the loading of an entity's asset has come, along with the request it belongs to.
 * Create fills a pooled instance and Clear resets it, so the values hold only until the instance
 * is cleared. Several such events may concern the same entity, and EntityId tells their subject.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>Progress of an entity asset load. Fired through the event component when enabled; pooled.</summary>
    public sealed class ShowEntityUpdateEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public ShowEntityUpdateEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int EntityId { get; private set; }

        public System.Type? EntityLogicType { get; private set; }

        public string EntityAssetName { get; private set; } = null!;

        public string EntityGroupName { get; private set; } = null!;

        /// <summary>
        /// Stored exactly as passed to Create; no range is enforced here.
        /// </summary>
        public float Progress { get; private set; }

        public object? UserData { get; private set; }

        public static ShowEntityUpdateEventArgs Create(int entityId, System.Type? entityLogicType, string entityAssetName, string entityGroupName, float progress, object? userData)
        {
            // Every property is assigned after this call, so nothing from an earlier use of the
            // instance remains.
            ShowEntityUpdateEventArgs e = ReferencePool.Acquire<ShowEntityUpdateEventArgs>();
            e.EntityId = entityId;
            e.EntityLogicType = entityLogicType;
            e.EntityAssetName = entityAssetName;
            e.EntityGroupName = entityGroupName;
            e.Progress = progress;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            EntityId = 0;
            EntityLogicType = null;
            EntityAssetName = null!;
            EntityGroupName = null!;
            Progress = 0f;
            UserData = null;
        }
    }
}
