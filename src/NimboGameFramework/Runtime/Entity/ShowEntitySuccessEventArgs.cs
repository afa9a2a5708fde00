/*
 * Hands subscribers the entity that was shown, its logic type, the duration and the caller's user
 * data. Create fills a pooled instance, and Clear empties it for the next use.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>An entity was shown. Fired through the event component by the entity component, with the caller's user data; pooled.</summary>
    public sealed class ShowEntitySuccessEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public ShowEntitySuccessEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        public System.Type EntityLogicType { get; private set; } = null!;

        public Entity Entity { get; private set; } = null!;

        public float Duration { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>
        /// Unlike the user data, the logic type and entity are declared non-null; nothing here
        /// checks them, so the caller must supply both.
        /// </summary>
        public static ShowEntitySuccessEventArgs Create(System.Type entityLogicType, Entity entity, float duration, object? userData)
        {
            ShowEntitySuccessEventArgs e = ReferencePool.Acquire<ShowEntitySuccessEventArgs>();
            e.EntityLogicType = entityLogicType;
            e.Entity = entity;
            e.Duration = duration;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            EntityLogicType = null!;
            // Releases the entity, so that an instance waiting in the pool does not keep it
            // reachable.
            Entity = null!;
            Duration = 0f;
            UserData = null;
        }
    }
}
