using System.Threading;

namespace GameFramework.Event
{
    /// <summary>
    /// Base of all framework events. Generic code reads up to six payload values through <c>GetValue1</c> ..
    /// <c>GetValue6</c> without knowing the event class; subclasses override the ones they carry.
    /// Each concrete event class takes its <c>EventId</c> once from <see cref="NewEventId"/>.
    /// </summary>
    public abstract class GameEventArgs : BaseEventArgs
    {
        // Ids start above the 16-bit message-id range, so they never meet a network message id.
        private static int s_LastEventId = ushort.MaxValue;

        /// <summary>Number of payload values the accessors expose.</summary>
        public virtual int ArgsCount => 0;

        /// <summary>
        /// A fresh id, unique in the running process (a counter, because type hash codes can collide). An event class
        /// keeps it in its static <c>EventId</c>. Ids live in memory only; they are never stored or sent.
        /// </summary>
        public static int NewEventId() => Interlocked.Increment(ref s_LastEventId);

        public virtual T? GetValue1<T>() => default;

        public virtual T? GetValue2<T>() => default;

        public virtual T? GetValue3<T>() => default;

        public virtual T? GetValue4<T>() => default;

        public virtual T? GetValue5<T>() => default;

        public virtual T? GetValue6<T>() => default;
    }
}
