using System.Threading;

namespace Nimbo.Engine.Async
{
    /// <summary>
    /// A bounded free list of reusable source objects of one type, safe from any thread. Sources take themselves
    /// from it when an operation starts and give themselves back once their result has been read, so awaiting in
    /// steady state allocates nothing.
    /// </summary>
    public struct NimboTaskPool<T> where T : class, INimboTaskPoolNode<T>
    {
        /// <summary>Most free objects kept per type; beyond it released objects are left to the collector.</summary>
        public const int MaxSize = 4096;

        private int m_Gate;
        private int m_Size;
        private T? m_Root;

        /// <summary>Free objects held now.</summary>
        public readonly int Size => m_Size;

        /// <summary>Takes a free object; false when none is free (the caller creates one).</summary>
        public bool TryPop(out T? result)
        {
            while (Interlocked.CompareExchange(ref m_Gate, 1, 0) != 0)
            {
                Thread.SpinWait(1);
            }

            T? root = m_Root;
            if (root != null)
            {
                ref T? next = ref root.NextNode;
                m_Root = next;
                next = null;
                m_Size--;
            }

            Volatile.Write(ref m_Gate, 0);
            result = root;
            return root != null;
        }

        /// <summary>Gives <paramref name="item"/> back; false when the pool is full.</summary>
        public bool TryPush(T item)
        {
            while (Interlocked.CompareExchange(ref m_Gate, 1, 0) != 0)
            {
                Thread.SpinWait(1);
            }

            bool pushed = false;
            if (m_Size < MaxSize)
            {
                item.NextNode = m_Root;
                m_Root = item;
                m_Size++;
                pushed = true;
            }

            Volatile.Write(ref m_Gate, 0);
            return pushed;
        }
    }
}
