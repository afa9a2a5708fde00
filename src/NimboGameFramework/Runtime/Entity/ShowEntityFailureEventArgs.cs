/*
 * Describes a failed attempt to show an entity: which entity, logic type, asset and group were
 * asked for, and the error text. Create fills a pooled instance and Clear empties it. It
 * identifies the entity by id and names only, and holds no entity object.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>Showing an entity failed. Fired through the event component by the entity component, with the caller's user data; pooled.</summary>
    public sealed class ShowEntityFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public ShowEntityFailureEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public int EntityId { get; private set; }

        /// <summary>
        /// Null when the creator of the event had no logic type to give, so subscribers must check
        /// it before use.
        /// </summary>
        public System.Type? EntityLogicType { get; private set; }

        public string EntityAssetName { get; private set; } = null!;

        public string EntityGroupName { get; private set; } = null!;

        public string ErrorMessage { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static ShowEntityFailureEventArgs Create(int entityId, System.Type? entityLogicType, string entityAssetName, string entityGroupName, string errorMessage, object? userData)
        {
            ShowEntityFailureEventArgs e = ReferencePool.Acquire<ShowEntityFailureEventArgs>();
            e.EntityId = entityId;
            e.EntityLogicType = entityLogicType;
            e.EntityAssetName = entityAssetName;
            e.EntityGroupName = entityGroupName;
            e.ErrorMessage = errorMessage;
            e.UserData = userData;
            return e;
        }

        /// <summary>
        /// Dropping the type and user data references keeps an idle pooled instance from holding
        /// the caller's objects in memory. The strings are null afterwards despite their
        /// non-nullable types.
        /// </summary>
        public override void Clear()
        {
            EntityId = 0;
            EntityLogicType = null;
            EntityAssetName = null!;
            EntityGroupName = null!;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
