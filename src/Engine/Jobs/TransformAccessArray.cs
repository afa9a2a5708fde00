using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// An ordered array of scene transforms that transform jobs run over, one job index per element.
    /// Elements may be empty (null); jobs skip them. Changed on the main thread only, and never while a job
    /// scheduled over it runs. Disposing it empties it; after that only <see cref="IsCreated"/> and
    /// <see cref="Dispose"/> may be used.
    /// </summary>
    public sealed class TransformAccessArray : IDisposable
    {
        private Transform?[] m_Items;
        private int m_Length;
        private readonly int m_DesiredJobCount;
        private bool m_Created;

        /// <param name="capacity">Elements to hold before growing (0 or more).</param>
        /// <param name="desiredJobCount">How many batches a job over the array is split into; 0 or less lets the scheduler choose.</param>
        public TransformAccessArray(int capacity, int desiredJobCount = -1)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(capacity);
            m_Items = capacity == 0 ? Array.Empty<Transform?>() : new Transform?[capacity];
            m_DesiredJobCount = desiredJobCount;
            m_Created = true;
        }

        /// <summary>True from construction until <see cref="Dispose"/>.</summary>
        public bool IsCreated => m_Created;

        public int Length
        {
            get
            {
                ThrowIfDisposed();
                return m_Length;
            }
        }

        public int Capacity
        {
            get
            {
                ThrowIfDisposed();
                return m_Items.Length;
            }
        }

        /// <summary>Element <paramref name="index"/>; an index outside [0, Length) is rejected with <see cref="ArgumentOutOfRangeException"/>.</summary>
        public Transform? this[int index]
        {
            get
            {
                ThrowIfDisposed();
                if ((uint)index >= (uint)m_Length) ThrowHelper.ThrowArgumentOutOfRange(nameof(index), index, ThrowHelper.TransformIndexOutside);
                return m_Items[index];
            }
            set
            {
                ThrowIfDisposed();
                if ((uint)index >= (uint)m_Length) ThrowHelper.ThrowArgumentOutOfRange(nameof(index), index, ThrowHelper.TransformIndexOutside);
                m_Items[index] = value;
            }
        }

        /// <summary>Appends a transform (or an empty element), growing by doubling when full.</summary>
        public void Add(Transform? transform)
        {
            ThrowIfDisposed();
            if (m_Length == m_Items.Length)
            {
                Array.Resize(ref m_Items, Math.Max(4, m_Items.Length * 2));
            }
            m_Items[m_Length++] = transform;
        }

        /// <summary>Removes element <paramref name="index"/> by moving the last element into its place.</summary>
        public void RemoveAtSwapBack(int index)
        {
            ThrowIfDisposed();
            if ((uint)index >= (uint)m_Length) ThrowHelper.ThrowArgumentOutOfRange(nameof(index), index, ThrowHelper.TransformIndexOutside);
            int last = m_Length - 1;
            m_Items[index] = m_Items[last];
            m_Items[last] = null;
            m_Length = last;
        }

        /// <summary>Empties the array and marks it disposed. Later calls do nothing.</summary>
        public void Dispose()
        {
            if (!m_Created) return;
            m_Created = false;
            m_Items = Array.Empty<Transform?>();
            m_Length = 0;
        }

        internal Transform?[] Items => m_Items;

        internal int DesiredJobCount => m_DesiredJobCount;

        private void ThrowIfDisposed()
        {
            if (!m_Created) throw new ObjectDisposedException(nameof(TransformAccessArray));
        }
    }
}
