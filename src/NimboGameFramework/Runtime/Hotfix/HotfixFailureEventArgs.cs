using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>The game-logic module could not be loaded; the reason is in the log. A load may raise this more than once. Fired at once by the hotfix component; pooled.</summary>
    public sealed class HotfixFailureEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        public static HotfixFailureEventArgs Create() => ReferencePool.Acquire<HotfixFailureEventArgs>();

        public override void Clear()
        {
        }
    }
}
