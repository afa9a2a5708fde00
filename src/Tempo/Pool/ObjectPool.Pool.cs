/*
 * Stores recycled objects of one concrete type for ObjectPool, without locks. Get tries the fast
 * slot, then the queue, and creates an object only when both yield nothing. Return fills them in
 * the same order and drops the object once the queue is at capacity.
 */
using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Tempo
{
    public sealed partial class ObjectPool
    {
        /// <summary>The store of one class: a fast slot for fetch-after-recycle, then a bounded queue.</summary>
        private sealed class Pool
        {
            public readonly Type ObjectType;
            public int MaxCapacity;
            /// <summary>
            /// Counts places reserved in the queue, not the slot: raised before Enqueue and lowered
            /// after TryDequeue, it never falls below the queue's real length.
            /// </summary>
            public int NumItems;
            private readonly ConcurrentQueue<object> _items = new ConcurrentQueue<object>();
            private object? FastItem;

            public Pool(Type objectType, int maxCapacity)
            {
                ObjectType = objectType;
                MaxCapacity = maxCapacity;
            }

            public int StoredCount => _items.Count + (Volatile.Read(ref FastItem) != null ? 1 : 0);

            public void SetMaxCapacity(int capacity) => Volatile.Write(ref MaxCapacity, capacity);

            public object Get()
            {
                object? item = Interlocked.Exchange(ref FastItem, null);
                if (item != null)
                {
                    return item;
                }

                if (_items.TryDequeue(out item))
                {
                    Interlocked.Decrement(ref NumItems);
                    return item;
                }

                return Activator.CreateInstance(ObjectType)!;
            }

            public void Return(object obj)
            {
                // A null result means the slot was empty and now holds obj. The slot is outside
                // the capacity, so with capacity 0 one object is still kept.
                if (Interlocked.CompareExchange(ref FastItem, obj, null) == null)
                {
                    return;
                }

                // Count first, compare, undo on overflow: the queue never holds more than the capacity.
                if (Interlocked.Increment(ref NumItems) > Volatile.Read(ref MaxCapacity))
                {
                    Interlocked.Decrement(ref NumItems);
                    return;
                }

                _items.Enqueue(obj);
            }
        }
    }
}
