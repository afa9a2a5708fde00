using System;
using System.Diagnostics;
using System.Threading;
using DelayQueue.Extensions;
using DelayQueue.Interfaces;
using NimboGameFramework.Runtime;

namespace DelayQueue
{
    /// <summary>
    /// A thread-safe queue of items that become available at a due time. Producers add from any thread; consumers
    /// block until the earliest item is due and take it. At most one consumer (the leader) sleeps for the head
    /// item's remaining delay; the others sleep until signalled. An add that puts a new item at the head clears the
    /// leader and wakes a sleeper, so the shorter delay is honoured.
    /// </summary>
    /// <remarks>
    /// Waits longer than a monitor accepts are clamped (the consumer wakes and sleeps again), so a far-future item
    /// never makes a wait throw. Items with the same due time come out in the order they were added. A blocking
    /// take sleeping on a cancellable token is woken by the cancellation.
    /// </remarks>
    public class DelayQueue<T> where T : class, IDelayItem, IComparable
    {
        private readonly object _lock;
        private readonly SortedQueue<T> _sortedList;
        private Thread? _waitThread;

        private static readonly Action<object?> s_WakeAll = static state =>
        {
            lock (state!)
            {
                Monitor.PulseAll(state);
            }
        };

        /// <summary>An empty queue without a leader.</summary>
        public DelayQueue()
        {
            _lock = new object();
            _sortedList = new SortedQueue<T>();
            _waitThread = null;
        }

        /// <summary>Number of pending items.</summary>
        public int Count
        {
            get
            {
                lock (_lock)
                {
                    return _sortedList.Count;
                }
            }
        }

        /// <summary>True when no item is pending.</summary>
        public bool IsEmpty => Count == 0;

        /// <summary>The consumer sleeping for the head's delay, if any; for tests.</summary>
        internal Thread? WaitThread
        {
            get
            {
                lock (_lock)
                {
                    return _waitThread;
                }
            }
        }

        /// <summary>Adds the item, waiting for the lock as long as needed.</summary>
        public bool TryAdd(T item) => TryAdd(item, Timeout.InfiniteTimeSpan, CancellationToken.None);

        /// <summary>Adds the item, waiting for the lock as long as needed; false when the token is cancelled.</summary>
        public bool TryAdd(T item, CancellationToken cancelToken) => TryAdd(item, Timeout.InfiniteTimeSpan, cancelToken);

        /// <summary>Adds the item, waiting at most <paramref name="timeout"/> for the lock.</summary>
        public bool TryAdd(T item, TimeSpan timeout) => TryAdd(item, timeout, CancellationToken.None);

        /// <summary>
        /// Adds the item, waiting at most <paramref name="timeout"/> for the lock. False when the lock was not
        /// obtained in time, the token was cancelled meanwhile, or this item is already queued. Throws when the
        /// call is expired or cancelled on entry.
        /// </summary>
        public bool TryAdd(T item, TimeSpan timeout, CancellationToken cancelToken)
        {
            if (item == null)
            {
                ThrowHelper.ThrowItemNull();
            }

            if (IsTimeout(timeout, cancelToken))
            {
                ThrowHelper.ThrowTimeoutOrCancelled();
            }

            if (!Monitor.TryEnter(_lock, MonitorExt.ToWaitMilliseconds(timeout)))
            {
                return false;
            }

            try
            {
                if (cancelToken.IsCancellationRequested)
                {
                    return false;
                }

                if (!_sortedList.TryAdd(item))
                {
                    return false;
                }

                if (ReferenceEquals(Peek(), item))
                {
                    // The leader's sleep is now too long: whoever wakes re-evaluates the new head.
                    _waitThread = null;
                    Monitor.Pulse(_lock);
                }

                return true;
            }
            finally
            {
                Monitor.Exit(_lock);
            }
        }

        /// <summary>The head (earliest) item, or null; it stays queued.</summary>
        public T? Peek()
        {
            lock (_lock)
            {
                return _sortedList.FirstOrDefault();
            }
        }

        /// <summary>The head item without taking it; false when the queue is empty.</summary>
        public bool TryPeek(out T? item)
        {
            item = Peek();
            return item != null;
        }

        /// <summary>Takes the head only if it is due; never sleeps (beyond waiting for the lock) and signals nobody.</summary>
        public bool TryTakeNoBlocking(out T? item)
        {
            lock (_lock)
            {
                T? head = Peek();
                if (head == null || head.GetDelaySpan() > TimeSpan.Zero)
                {
                    item = null;
                    return false;
                }

                bool removed = _sortedList.Remove(head);
                item = removed ? head : null;
                return removed;
            }
        }

        /// <summary>Blocking take without time limit and without cancellation; see <see cref="TryTake(out T, CancellationToken)"/>.</summary>
        public bool TryTake(out T? item) => TryTake(out item, CancellationToken.None);

        /// <summary>
        /// Blocks until the head is due and takes it. Returns false at once, with no item, when another thread
        /// holds the queue's lock at this instant (the caller is expected to call again), and false when the token
        /// is cancelled.
        /// </summary>
        public bool TryTake(out T? item, CancellationToken cancelToken)
        {
            item = null;
            if (!Monitor.TryEnter(_lock))
            {
                return false;
            }

            if (cancelToken.IsCancellationRequested)
            {
                Monitor.Exit(_lock);
                return false;
            }

            CancellationTokenRegistration wake = default;
            bool result = false;
            try
            {
                wake = RegisterWake(cancelToken);
                while (true)
                {
                    if (cancelToken.IsCancellationRequested)
                    {
                        result = false;
                        break;
                    }

                    T? head = Peek();
                    if (head == null)
                    {
                        Monitor.Wait(_lock);
                        continue;
                    }

                    TimeSpan delay = head.GetDelaySpan();
                    if (delay <= TimeSpan.Zero)
                    {
                        result = _sortedList.Remove(head);
                        item = result ? head : null;
                        break;
                    }

                    item = null;
                    if (_waitThread != null)
                    {
                        Monitor.Wait(_lock);
                        continue;
                    }

                    Thread current = Thread.CurrentThread;
                    _waitThread = current;
                    try
                    {
                        Monitor.Wait(_lock, MonitorExt.ToWaitMilliseconds(delay));
                    }
                    finally
                    {
                        if (_waitThread == current)
                        {
                            _waitThread = null;
                        }
                    }
                }

                return result;
            }
            finally
            {
                HandOverAndExit();
                // Unregister does not wait for a running wake callback, which may itself be waiting for the lock.
                wake.Unregister();
            }
        }

        /// <summary>Blocking take with time limit and without cancellation; see <see cref="TryTake(out T, TimeSpan, CancellationToken)"/>.</summary>
        public bool TryTake(out T? item, TimeSpan timeout) => TryTake(out item, timeout, CancellationToken.None);

        /// <summary>
        /// Blocks at most <paramref name="timeout"/> until the head is due and takes it; false when the time runs
        /// out, the lock is not obtained in time or the token is cancelled. Throws when the call is expired or
        /// cancelled on entry. The infinite span means no time limit.
        /// </summary>
        public bool TryTake(out T? item, TimeSpan timeout, CancellationToken cancelToken)
        {
            item = null;
            if (IsTimeout(timeout, cancelToken))
            {
                ThrowHelper.ThrowTimeoutOrCancelled();
            }

            if (!Monitor.TryEnter(_lock, MonitorExt.ToWaitMilliseconds(timeout)))
            {
                return false;
            }

            if (IsTimeout(timeout, cancelToken))
            {
                Monitor.Exit(_lock);
                return false;
            }

            bool infinite = timeout == Timeout.InfiniteTimeSpan;
            CancellationTokenRegistration wake = default;
            bool result = false;
            try
            {
                wake = RegisterWake(cancelToken);
                while (true)
                {
                    if (IsTimeout(timeout, cancelToken))
                    {
                        result = false;
                        break;
                    }

                    T? head = Peek();
                    if (head == null)
                    {
                        timeout = Remaining(MonitorExt.Wait(_lock, timeout), infinite);
                        continue;
                    }

                    TimeSpan delay = head.GetDelaySpan();
                    if (delay <= TimeSpan.Zero)
                    {
                        result = _sortedList.Remove(head);
                        item = result ? head : null;
                        break;
                    }

                    item = null;
                    if ((!infinite && timeout < delay) || _waitThread != null)
                    {
                        timeout = Remaining(MonitorExt.Wait(_lock, timeout), infinite);
                        continue;
                    }

                    Thread current = Thread.CurrentThread;
                    _waitThread = current;
                    try
                    {
                        long start = Stopwatch.GetTimestamp();
                        Monitor.Wait(_lock, MonitorExt.ToWaitMilliseconds(delay));
                        if (!infinite)
                        {
                            timeout = Remaining(timeout - Stopwatch.GetElapsedTime(start), false);
                        }
                    }
                    finally
                    {
                        if (_waitThread == current)
                        {
                            _waitThread = null;
                        }
                    }
                }

                return result;
            }
            finally
            {
                HandOverAndExit();
                wake.Unregister();
            }
        }

        /// <summary>Drops every pending item; wakes nobody and leaves the leader as it is.</summary>
        public void Clear()
        {
            lock (_lock)
            {
                _sortedList.Clear();
            }
        }

        /// <summary>True when the timeout has run out (zero or less, other than infinite) or the token is cancelled.</summary>
        public bool IsTimeout(TimeSpan timeout, CancellationToken cancelToken)
        {
            return (timeout <= TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) || cancelToken.IsCancellationRequested;
        }

        // A finite time left that lands exactly on the infinite span (-1 ms) has run out; it must not turn into no limit.
        private static TimeSpan Remaining(TimeSpan left, bool infinite)
        {
            return !infinite && left == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : left;
        }

        // A consumer leaving without a leader in place passes the leader's role on to a follower.
        private void HandOverAndExit()
        {
            try
            {
                if (_waitThread == null && _sortedList.Count > 0)
                {
                    Monitor.Pulse(_lock);
                }
            }
            finally
            {
                Monitor.Exit(_lock);
            }
        }

        // Without this a consumer sleeping until signalled would miss its cancellation until some unrelated add.
        private CancellationTokenRegistration RegisterWake(CancellationToken cancelToken)
        {
            return cancelToken.CanBeCanceled ? cancelToken.UnsafeRegister(s_WakeAll, _lock) : default;
        }
    }
}
