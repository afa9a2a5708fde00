/*
 * Carries the id, asset name, group and user data of a hidden entity to event subscribers. Create
 * takes an instance from the reference pool and fills it, and Clear empties it for reuse. Because
 * instances are reused, a subscriber that needs the values later should copy them out rather than
 * keep the object.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>An entity was hidden. Fired through the event component by the entity component; pooled.</summary>
    public sealed class HideEntityCompleteEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        /// <summary>
        /// Clears at once, so a new instance starts in the same state as a reused one.
        /// </summary>
        public HideEntityCompleteEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int EntityId { get; private set; }

        public string EntityAssetName { get; private set; } = null!;

        public GameFramework.Entity.IEntityGroup EntityGroup { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static HideEntityCompleteEventArgs Create(int entityId, string entityAssetName, GameFramework.Entity.IEntityGroup entityGroup, object? userData)
        {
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
            // The non-nullable properties really are null from here until Create fills them again.
            EntityAssetName = null!;
            EntityGroup = null!;
            UserData = null;
        }
    }
}
