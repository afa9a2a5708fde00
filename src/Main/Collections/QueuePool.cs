using System;
using System.Collections.Generic;

namespace Assets.HotFix.Scripts.Logic.Base
{
    /// <summary>
    /// A recycling pool that hands instances out in order: <see cref="Acquire"/> takes the oldest idle instance
    /// (or makes one) and <see cref="Work"/> returns the oldest handed-out instance to the idle queue.
    /// </summary>
    public class QueuePool<T>
        where T : class, new()
    {
        private readonly Queue<T> _freeQueue = new Queue<T>();
        private readonly Queue<T> _workQueue = new Queue<T>();
        private readonly Type type = typeof(T);

        /// <summary>A pool with <paramref name="count"/> idle instances made up front.</summary>
        public QueuePool(int count)
        {
            for (int i = 0; i < count; i++)
            {
                _freeQueue.Enqueue(Create());
            }
        }

        /// <summary>The oldest idle instance, or a new one when none is idle; it joins the end of the handed-out queue.</summary>
        public T Acquire()
        {
            T item = _freeQueue.Count > 0 ? _freeQueue.Dequeue() : Create();
            _workQueue.Enqueue(item);
            return item;
        }

        /// <summary>Moves the oldest handed-out instance back to the idle queue and returns it; null when none is out.</summary>
        public T? Work()
        {
            if (_workQueue.Count == 0)
            {
                return null;
            }

            T item = _workQueue.Dequeue();
            _freeQueue.Enqueue(item);
            return item;
        }

        /// <summary>Every handed-out instance goes back to the idle queue, oldest first.</summary>
        public void Reset()
        {
            while (Work() != null)
            {
            }
        }

        private T Create() => (T)Activator.CreateInstance(type)!;
    }
}
