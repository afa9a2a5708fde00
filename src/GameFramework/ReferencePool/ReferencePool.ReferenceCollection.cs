/*
 * Keeps the free instances of one type in a first-in, first-out queue and hands them out again
 * before constructing new ones. Acquire takes from the queue or falls back to a new instance,
 * Release clears an instance and queues it, and Add and Remove change the free stock directly. The
 * queue is touched under its lock, while the counters change through Interlocked and are read
 * without that lock. With non-negative counts, successful calls and nothing in progress, unused
 * equals add plus release minus acquire minus remove.
 */
using System;
using System.Collections.Generic;
using System.Threading;

namespace GameFramework
{
    public static partial class ReferencePool
    {
        /// <summary>The free instances of one type. The queue is also the collection's lock.</summary>
        private sealed class ReferenceCollection
        {
            private readonly Queue<IReference> m_References;
            private readonly Type m_ReferenceType;
            /// <summary>
            /// Acquires minus releases. Starting empty, Add of 3 and then one acquire give using 1,
            /// acquire 1, add 3 and 2 unused.
            /// </summary>
            private int m_UsingReferenceCount;
            private int m_AcquireReferenceCount;
            private int m_ReleaseReferenceCount;
            /// <summary>
            /// Counts instances made by Add and also those made by an acquire that found the queue
            /// empty.
            /// </summary>
            private int m_AddReferenceCount;
            private int m_RemoveReferenceCount;

            public ReferenceCollection(Type referenceType)
            {
                m_References = new Queue<IReference>();
                m_ReferenceType = referenceType;
            }

            public Type ReferenceType => m_ReferenceType;

            public int UnusedReferenceCount
            {
                get
                {
                    lock (m_References)
                    {
                        return m_References.Count;
                    }
                }
            }

            public int UsingReferenceCount => m_UsingReferenceCount;

            public int AcquireReferenceCount => m_AcquireReferenceCount;

            public int ReleaseReferenceCount => m_ReleaseReferenceCount;

            public int AddReferenceCount => m_AddReferenceCount;

            public int RemoveReferenceCount => m_RemoveReferenceCount;

            public T Acquire<T>() where T : class, IReference, new()
            {
                // The cast and new T() below depend on T being exactly the collection's type, so a
                // base or derived type is refused too.
                if (typeof(T) != m_ReferenceType)
                {
                    ThrowHelper.Throw(ThrowHelper.TypeInvalid);
                }

                // Statistics only, kept outside the collection lock; interlocked so they stay exact under contention.
                Interlocked.Increment(ref m_UsingReferenceCount);
                Interlocked.Increment(ref m_AcquireReferenceCount);
                lock (m_References)
                {
                    if (m_References.Count > 0)
                    {
                        return (T)m_References.Dequeue();
                    }
                }

                // Reached when the queue was empty. The lock is already released, so this
                // constructor does not hold up other threads using the type.
                Interlocked.Increment(ref m_AddReferenceCount);
                return new T();
            }

            /// <summary>
            /// Same steps as the generic form for a type known at run time, but construction goes
            /// through CreateInstance, which reports an unsuitable type by throwing.
            /// </summary>
            public IReference Acquire()
            {
                Interlocked.Increment(ref m_UsingReferenceCount);
                Interlocked.Increment(ref m_AcquireReferenceCount);
                lock (m_References)
                {
                    if (m_References.Count > 0)
                    {
                        return m_References.Dequeue();
                    }
                }

                Interlocked.Increment(ref m_AddReferenceCount);
                return CreateInstance();
            }

            public void Release(IReference reference)
            {
                // Clearing comes before queuing, because another thread may dequeue the instance
                // as soon as the lock is released and must not see its old state.
                reference.Clear();
                lock (m_References)
                {
                    // The search walks the queue, so under strict checking a release costs time in
                    // proportion to the free instances. A duplicate returns before the counters
                    // move.
                    if (m_EnableStrictCheck && ContainsInstance(reference))
                    {
                        // Already free: queuing it again would later hand one instance to two users.
                        return;
                    }

                    m_References.Enqueue(reference);
                }

                Interlocked.Increment(ref m_ReleaseReferenceCount);
                Interlocked.Decrement(ref m_UsingReferenceCount);
            }

            public void Add<T>(int count) where T : class, IReference, new()
            {
                if (typeof(T) != m_ReferenceType)
                {
                    ThrowHelper.Throw(ThrowHelper.TypeInvalid);
                }

                lock (m_References)
                {
                    // Counted before the loop, because the loop uses up count and leaves it at -1.
                    // The constructors run under the lock, so a large Add makes other users of
                    // this type wait.
                    Interlocked.Add(ref m_AddReferenceCount, count);
                    while (count-- > 0)
                    {
                        m_References.Enqueue(new T());
                    }
                }
            }

            public void Add(int count)
            {
                lock (m_References)
                {
                    Interlocked.Add(ref m_AddReferenceCount, count);
                    while (count-- > 0)
                    {
                        m_References.Enqueue(CreateInstance());
                    }
                }
            }

            public void Remove(int count)
            {
                lock (m_References)
                {
                    // Clamped so that the loop and the statistic match the stock: asking for 5
                    // with 3 free removes 3 and records 3. Without it, Dequeue would throw on the
                    // empty queue.
                    if (count > m_References.Count)
                    {
                        count = m_References.Count;
                    }

                    Interlocked.Add(ref m_RemoveReferenceCount, count);
                    while (count-- > 0)
                    {
                        m_References.Dequeue();
                    }
                }
            }

            public void RemoveAll()
            {
                lock (m_References)
                {
                    // The size must be read before Clear, which sets it to zero.
                    Interlocked.Add(ref m_RemoveReferenceCount, m_References.Count);
                    m_References.Clear();
                }
            }

            // By identity: a type with value equality must not have a distinct, equal instance taken for a double release.
            private bool ContainsInstance(IReference reference)
            {
                foreach (IReference free in m_References)
                {
                    if (ReferenceEquals(free, reference))
                    {
                        return true;
                    }
                }

                return false;
            }

            private IReference CreateInstance()
            {
                // Without strict checking the type was never validated; surface a bad type as a framework error.
                object? instance;
                try
                {
                    // A missing parameterless constructor, an open generic type or an abstract
                    // class ends in the catch below. An exception thrown by the constructor itself
                    // arrives wrapped in TargetInvocationException, which the filter lets through.
                    instance = Activator.CreateInstance(m_ReferenceType);
                }
                catch (Exception exception) when (exception is MissingMethodException || exception is ArgumentException || exception is MemberAccessException)
                {
                    throw ThrowHelper.NamedReferenceTypeInvalidException(m_ReferenceType.FullName, exception);
                }

                // Construction can succeed for a type that does not implement IReference; the cast
                // then gives null and the type is reported by name.
                IReference? reference = instance as IReference;
                if (reference == null)
                {
                    ThrowHelper.ThrowNamedReferenceTypeInvalid(m_ReferenceType.FullName);
                }

                return reference;
            }
        }
    }
}
