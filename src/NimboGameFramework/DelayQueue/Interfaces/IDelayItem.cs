using System;

namespace DelayQueue.Interfaces
{
    /// <summary>
    /// An item that becomes available at a due time. Items put into a <see cref="DelayQueue{T}"/> must also be
    /// comparable with each other (earlier due first), and their due time must not change while they are queued,
    /// since the queue is ordered by it.
    /// </summary>
    public interface IDelayItem
    {
        /// <summary>How long until the item is due; zero or less means due.</summary>
        TimeSpan GetDelaySpan();
    }
}
