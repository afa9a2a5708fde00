/*
 * Carries the scenes on both sides of an active-scene change: Create fills an instance taken from
 * the pool, and Clear empties it for reuse.
 */
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>The active scene changed. Fired through the event component by the scene component; pooled.</summary>
    public sealed class ActiveSceneChangedEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public ActiveSceneChangedEventArgs()
        {
            Clear();
        }

        public override int Id => EventId;

        /// <summary>
        /// Taken from what the scene component last reported as active, so it can be a scene that
        /// has already been unloaded.
        /// </summary>
        public Nimbo.Engine.Scene? LastActiveScene { get; private set; }

        public Nimbo.Engine.Scene? ActiveScene { get; private set; }

        public static ActiveSceneChangedEventArgs Create(Nimbo.Engine.Scene? lastActiveScene, Nimbo.Engine.Scene? activeScene)
        {
            ActiveSceneChangedEventArgs e = ReferencePool.Acquire<ActiveSceneChangedEventArgs>();
            e.LastActiveScene = lastActiveScene;
            e.ActiveScene = activeScene;
            return e;
        }

        /// <summary>
        /// Dropping both references keeps an idle pooled instance from holding an unloaded scene in
        /// memory.
        /// </summary>
        public override void Clear()
        {
            LastActiveScene = null;
            ActiveScene = null;
        }
    }
}
