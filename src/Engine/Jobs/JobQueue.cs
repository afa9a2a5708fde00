using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Nimbo.Engine
{
    /// <summary>
    /// The queue of entries that let a thread join a ready node: a bounded ring that threads add to and take from without a
    /// lock, backed by a locked overflow ring that only grows while more entries are queued than the ring holds.
    /// Entries come out in no promised order; a node's dependencies are settled before its entries go in.
    /// </summary>
    internal sealed class JobQueue
    {
        private readonly Cell[] m_Cells;
        private readonly int m_Mask;
        private Positions m_Positions;

        private readonly Lock m_OverflowLock = new Lock();
        private JobNode?[] m_Overflow = new JobNode?[16];
        private int m_OverflowHead;
        private int m_OverflowCount;

        /// <param name="capacity">Entries the lock-free ring holds, a power of two.</param>
        internal JobQueue(int capacity)
        {
            if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(capacity));
            m_Cells = new Cell[capacity];
            m_Mask = capacity - 1;
            for (int i = 0; i < capacity; i++) m_Cells[i].Sequence = i;
        }

        /// <summary>
        /// True when no entry is queued. An entry being added may read as queued a moment before it can be taken; callers
        /// that see it then try again.
        /// </summary>
        internal bool IsEmpty =>
            Volatile.Read(ref m_Positions.Dequeue) == Volatile.Read(ref m_Positions.Enqueue) && Volatile.Read(ref m_OverflowCount) == 0;

        /// <summary>
        /// The node of the entry at the front when it is not <paramref name="current"/> and still has batches to hand out,
        /// else null. A hint only: the front may change while it is read.
        /// </summary>
        internal JobNode? WorkBesides(JobNode? current)
        {
            long position = Volatile.Read(ref m_Positions.Dequeue);
            ref Cell cell = ref m_Cells[(int)position & m_Mask];
            if (Volatile.Read(ref cell.Sequence) != position + 1) return null;
            JobNode? node = cell.Node;
            return node != null && node != current && !node.IsDrained ? node : null;
        }

        /// <summary>True when the entry at the front belongs to a node with nothing left to hand out. A hint, as above.</summary>
        internal bool FrontIsDrained()
        {
            long position = Volatile.Read(ref m_Positions.Dequeue);
            ref Cell cell = ref m_Cells[(int)position & m_Mask];
            if (Volatile.Read(ref cell.Sequence) != position + 1) return false;
            JobNode? node = cell.Node;
            return node != null && node.IsDrained;
        }

        /// <summary>Adds <paramref name="entries"/> entries for <paramref name="node"/>.</summary>
        internal void Enqueue(JobNode node, int entries)
        {
            // While the overflow holds entries, new ones queue behind them there: the ring empties and the overflow is reached.
            if (Volatile.Read(ref m_OverflowCount) != 0)
            {
                AddToOverflow(node, entries);
                return;
            }
            int added = entries <= m_Mask && TryAddAll(node, entries) ? entries : 0;
            while (added < entries && TryAdd(node)) added++;
            if (added < entries) AddToOverflow(node, entries - added);
        }

        /// <summary>Takes one entry, or null when none can be taken now.</summary>
        internal JobNode? TryDequeue()
        {
            long position = Volatile.Read(ref m_Positions.Dequeue);
            while (true)
            {
                ref Cell cell = ref m_Cells[(int)position & m_Mask];
                long sequence = Volatile.Read(ref cell.Sequence);
                long difference = sequence - (position + 1);
                if (difference == 0)
                {
                    long seen = Interlocked.CompareExchange(ref m_Positions.Dequeue, position + 1, position);
                    if (seen == position)
                    {
                        JobNode? node = cell.Node;
                        cell.Node = null;
                        // Hands the cell to the enqueuer one lap ahead.
                        Volatile.Write(ref cell.Sequence, position + m_Mask + 1);
                        return node;
                    }
                    position = seen;
                }
                else if (difference < 0)
                {
                    return Volatile.Read(ref m_OverflowCount) == 0 ? null : TakeFromOverflow();
                }
                else
                {
                    position = Volatile.Read(ref m_Positions.Dequeue);
                }
            }
        }

        /// <summary>
        /// Claims <paramref name="entries"/> consecutive cells with one exchange: threads spinning on the positions then see
        /// one change instead of one per entry. Fails when one of the cells is still in use or another adder got in first.
        /// </summary>
        private bool TryAddAll(JobNode node, int entries)
        {
            long position = Volatile.Read(ref m_Positions.Enqueue);
            for (int i = 0; i < entries; i++)
            {
                // A free cell keeps its sequence until the adder that claimed its position fills it.
                if (Volatile.Read(ref m_Cells[(int)(position + i) & m_Mask].Sequence) != position + i) return false;
            }
            if (Interlocked.CompareExchange(ref m_Positions.Enqueue, position + entries, position) != position) return false;
            for (int i = 0; i < entries; i++)
            {
                ref Cell cell = ref m_Cells[(int)(position + i) & m_Mask];
                cell.Node = node;
                Volatile.Write(ref cell.Sequence, position + i + 1);
            }
            return true;
        }

        private bool TryAdd(JobNode node)
        {
            long position = Volatile.Read(ref m_Positions.Enqueue);
            while (true)
            {
                ref Cell cell = ref m_Cells[(int)position & m_Mask];
                long sequence = Volatile.Read(ref cell.Sequence);
                long difference = sequence - position;
                if (difference == 0)
                {
                    long seen = Interlocked.CompareExchange(ref m_Positions.Enqueue, position + 1, position);
                    if (seen == position)
                    {
                        cell.Node = node;
                        // Publishes the node: a dequeuer reads it only after it sees this sequence.
                        Volatile.Write(ref cell.Sequence, position + 1);
                        return true;
                    }
                    position = seen;
                }
                else if (difference < 0)
                {
                    return false;
                }
                else
                {
                    position = Volatile.Read(ref m_Positions.Enqueue);
                }
            }
        }

        private void AddToOverflow(JobNode node, int entries)
        {
            lock (m_OverflowLock)
            {
                int count = m_OverflowCount;
                if (count + entries > m_Overflow.Length)
                {
                    int size = m_Overflow.Length;
                    while (size < count + entries) size *= 2;
                    var next = new JobNode?[size];
                    int oldMask = m_Overflow.Length - 1;
                    for (int i = 0; i < count; i++) next[i] = m_Overflow[(m_OverflowHead + i) & oldMask];
                    m_Overflow = next;
                    m_OverflowHead = 0;
                }
                int mask = m_Overflow.Length - 1;
                for (int i = 0; i < entries; i++) m_Overflow[(m_OverflowHead + count + i) & mask] = node;
                Volatile.Write(ref m_OverflowCount, count + entries);
            }
        }

        private JobNode? TakeFromOverflow()
        {
            lock (m_OverflowLock)
            {
                if (m_OverflowCount == 0) return null;
                JobNode? node = m_Overflow[m_OverflowHead];
                m_Overflow[m_OverflowHead] = null;
                m_OverflowHead = (m_OverflowHead + 1) & (m_Overflow.Length - 1);
                Volatile.Write(ref m_OverflowCount, m_OverflowCount - 1);
                return node;
            }
        }

        private struct Cell
        {
            // Position + 1 once the cell holds the entry at that position; position + capacity once it is free for the next lap.
            public long Sequence;
            public JobNode? Node;
        }

        /// <summary>The two ends, each on cache lines of its own: adders and takers do not slow each other down.</summary>
        [StructLayout(LayoutKind.Explicit, Size = 384)]
        private struct Positions
        {
            [FieldOffset(128)] public long Enqueue;
            [FieldOffset(256)] public long Dequeue;
        }
    }
}
