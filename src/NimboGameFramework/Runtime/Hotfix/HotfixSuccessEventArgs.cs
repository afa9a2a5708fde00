using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>The game-logic module has loaded: the hand-over may begin. Fired at once by the hotfix component; pooled.</summary>
    public sealed class HotfixSuccessEventArgs : GameEventArgs
    {
        /// <summary>The id of this event class.</summary>
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        public static HotfixSuccessEventArgs Create() => ReferencePool.Acquire<HotfixSuccessEventArgs>();

        public override void Clear()
        {
        }
    }
}
