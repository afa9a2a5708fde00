using System;
using System.Collections.Generic;

namespace GameFramework
{
    /// <summary>
    /// Handlers by event id, and a queue of events to dispatch on the main thread. <see cref="Fire"/> may be called
    /// from any thread; dispatch runs on the thread that calls <see cref="Update"/> or <see cref="FireNow"/>.
    /// Subscription changes are main-thread only. Public so that other code can keep pools of its own (network messages).
    /// </summary>
    public sealed partial class EventPool<T> where T : BaseEventArgs
    {
        private readonly GameFrameworkMultiDictionary<int, EventHandler<T>> m_EventHandlers;

        // Pending events; also the lock of the pool.
        private readonly Queue<Event> m_Events;

        // Events taken out of the queue by a drain and not dispatched yet. Main thread only.
        private readonly Queue<Event> m_Draining;
        private readonly EventPoolMode m_EventPoolMode;

        // The next handler node of each dispatch in progress (nested dispatches stack up). Main thread only.
        private readonly List<DispatchCursor> m_Cursors;
        private int m_DispatchDepth;
        private int m_HandlerCount;
        private GameFrameworkAction<int, BaseEventArgs>? m_NewWorkEvent;

        public EventPool(EventPoolMode mode)
        {
            m_EventHandlers = new GameFrameworkMultiDictionary<int, EventHandler<T>>();
            m_Events = new Queue<Event>();
            m_Draining = new Queue<Event>();
            m_EventPoolMode = mode;
            m_Cursors = new List<DispatchCursor>();
            m_DispatchDepth = 0;
            m_NewWorkEvent = null;
        }

        /// <summary>Subscribed handlers over all ids.</summary>
        public int EventHandlerCount => m_HandlerCount;

        /// <summary>Events waiting for dispatch (read without the lock).</summary>
        public int EventCount => m_Events.Count + m_Draining.Count;

        /// <summary>Handlers subscribed to <paramref name="id"/>.</summary>
        public int Count(int id)
        {
            return m_EventHandlers.TryGetValue(id, out GameFrameworkLinkedListRange<EventHandler<T>> range) ? range.Count : 0;
        }

        public bool Check(int id, EventHandler<T> handler)
        {
            return m_EventHandlers.Contains(id, handler);
        }

        /// <summary>Appends the handler as given: nothing is checked, so the same handler twice runs twice.</summary>
        public void Subscribe(int id, EventHandler<T> handler)
        {
            m_EventHandlers.Add(id, handler);
            m_HandlerCount++;
        }

        /// <summary>Makes <paramref name="handler"/> the only handler of <paramref name="id"/>.</summary>
        public void SubscribeOne(int id, EventHandler<T> handler)
        {
            if (m_EventHandlers.TryGetValue(id, out GameFrameworkLinkedListRange<EventHandler<T>> range))
            {
                m_HandlerCount -= range.Count;
                // A dispatch of this id in progress ends here: its remaining handlers are gone.
                for (int i = 0; i < m_DispatchDepth; i++)
                {
                    if (m_Cursors[i].Id == id)
                    {
                        m_Cursors[i].Next = null;
                    }
                }

                m_EventHandlers.RemoveAll(id);
            }

            Subscribe(id, handler);
        }

        /// <summary>Removes the first subscription equal to <paramref name="handler"/>; nothing happens when there is none.</summary>
        public void Unsubscribe(int id, EventHandler<T> handler)
        {
            if (m_DispatchDepth > 0)
            {
                SkipRemovedNode(id, handler);
            }

            if (m_EventHandlers.Remove(id, handler))
            {
                m_HandlerCount--;
            }
        }

        /// <summary>A callback that sees every dispatch, once before each handler; null removes it.</summary>
        public void SetNetWorkEventCallback(GameFrameworkAction<int, BaseEventArgs>? callback)
        {
            m_NewWorkEvent = callback;
        }

        /// <summary>Queues the event for the next <see cref="Update"/>. Safe from any thread.</summary>
        public void Fire(object? sender, T e)
        {
            if (e == null)
            {
                ThrowHelper.Throw(ThrowHelper.EventInvalid);
            }

            Event eventNode = Event.Create(sender, e);
            lock (m_Events)
            {
                m_Events.Enqueue(eventNode);
            }
        }

        /// <summary>Dispatches the event at once, on the calling thread.</summary>
        public void FireNow(object? sender, T e)
        {
            if (e == null)
            {
                ThrowHelper.Throw(ThrowHelper.EventInvalid);
            }

            HandleEvent(sender, e);
        }

        /// <summary>
        /// Dispatches the queued events in order, including those fired while the drain runs. Events are taken out
        /// under the lock and dispatched outside it, so a worker's <see cref="Fire"/> never waits for a handler.
        /// If a handler throws, the exception leaves the drain and the events not dispatched yet stay queued, in order.
        /// </summary>
        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            while (true)
            {
                if (m_Draining.Count == 0)
                {
                    lock (m_Events)
                    {
                        if (m_Events.Count == 0)
                        {
                            return;
                        }

                        while (m_Events.Count > 0)
                        {
                            m_Draining.Enqueue(m_Events.Dequeue());
                        }
                    }
                }

                while (m_Draining.Count > 0)
                {
                    Event eventNode = m_Draining.Dequeue();
                    HandleEvent(eventNode.Sender, eventNode.EventArgs);
                    ReferencePool.Release(eventNode);
                }
            }
        }

        /// <summary>Drops the queued events without dispatching or releasing them.</summary>
        public void Clear()
        {
            lock (m_Events)
            {
                m_Events.Clear();
                m_Draining.Clear();
            }
        }

        /// <summary>Drops the queued events and every handler; the network callback stays.</summary>
        public void Shutdown()
        {
            Clear();
            for (int i = 0; i < m_DispatchDepth; i++)
            {
                m_Cursors[i].Next = null;
            }

            // The network callback is not a handler: a pool reused after shutdown keeps it.
            m_EventHandlers.Clear();
            m_HandlerCount = 0;
        }

        private void HandleEvent(object? sender, T e)
        {
            int id = e.Id;
            if (m_EventHandlers.TryGetValue(id, out GameFrameworkLinkedListRange<EventHandler<T>> range))
            {
                LinkedListNode<EventHandler<T>> terminal = range.Terminal;
                if (m_DispatchDepth == m_Cursors.Count)
                {
                    m_Cursors.Add(new DispatchCursor());
                }

                DispatchCursor cursor = m_Cursors[m_DispatchDepth++];
                cursor.Id = id;
                try
                {
                    LinkedListNode<EventHandler<T>>? current = range.First;
                    while (current != null && current != terminal)
                    {
                        // Taken before the call, so a handler may unsubscribe itself (and, through the cursor, others).
                        cursor.Next = current.Next;
                        EventHandler<T> handler = current.Value;
                        // Subscribe takes a null handler as given; calling it would end the dispatch for every later handler.
                        if (handler != null)
                        {
                            m_NewWorkEvent?.Invoke(id, e);
                            handler(sender, e);
                        }

                        current = cursor.Next;
                    }
                }
                finally
                {
                    cursor.Next = null;
                    m_DispatchDepth--;
                }
            }
            else if ((m_EventPoolMode & EventPoolMode.AllowNoHandler) == 0)
            {
                if (e.EType == BaseEventType.Network)
                {
                    GameFrameworkLog.Warning("未处理网络消息：" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    GameFrameworkLog.Error(Utility.Text.Format("Event '{0}' not allow no handler.", id));
                }
            }

            ReferencePool.Release(e);
        }

        /// <summary>
        /// A handler removed while a dispatch is about to reach it must not be reached: its node goes back to the
        /// list's cache and may be reused under another id. Dispatches waiting on that node skip to the one after it.
        /// </summary>
        private void SkipRemovedNode(int id, EventHandler<T> handler)
        {
            if (!m_EventHandlers.TryGetValue(id, out GameFrameworkLinkedListRange<EventHandler<T>> range))
            {
                return;
            }

            EqualityComparer<EventHandler<T>> comparer = EqualityComparer<EventHandler<T>>.Default;
            for (LinkedListNode<EventHandler<T>>? node = range.First; node != null && node != range.Terminal; node = node.Next)
            {
                if (!comparer.Equals(node.Value, handler))
                {
                    continue;
                }

                for (int i = 0; i < m_DispatchDepth; i++)
                {
                    if (m_Cursors[i].Next == node)
                    {
                        // When the removed node is the key's last, its terminal goes too; ending the dispatch is right then.
                        m_Cursors[i].Next = node.Next == range.Terminal && node == range.First ? null : node.Next;
                    }
                }

                return;
            }
        }

        private sealed class DispatchCursor
        {
            public int Id;

            public LinkedListNode<EventHandler<T>>? Next;
        }
    }
}
