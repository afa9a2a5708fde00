/*
 * Queue node that pairs a sender with its event arguments between Fire and the drain in Update, so
 * the dispatch gets both back together.
 */
namespace GameFramework
{
    public sealed partial class EventPool<T> where T : BaseEventArgs
    {
        /// <summary>A queued event: pooled, filled by <see cref="Fire"/> and released after dispatch.</summary>
        public sealed class Event : IReference
        {
            public Event()
            {
                Sender = null;
                EventArgs = null!;
            }

            public object? Sender { get; private set; }

            public T EventArgs { get; private set; }

            public static Event Create(object? sender, T e)
            {
                Event eventNode = ReferencePool.Acquire<Event>();
                eventNode.Sender = sender;
                eventNode.EventArgs = e;
                return eventNode;
            }

            public void Clear()
            {
                // Only the references are dropped: HandleEvent releases the arguments themselves
                // before Update releases this node.
                Sender = null;
                EventArgs = null!;
            }
        }
    }
}
