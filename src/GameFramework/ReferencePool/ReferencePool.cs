/*
 * Routes each request to the collection of its type, which does the actual queuing and counting.
 * The Type overloads pass through InternalCheckReferenceType, while the generic ones rely on their
 * constraints; both then use GetReferenceCollection to find or create the collection. ClearAll and
 * the snapshot take the dictionary lock first and a collection's lock inside it. Work on a single
 * type has left the dictionary lock before it enters the collection.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;

namespace GameFramework
{
    /// <summary>
    /// Per-type pools of reusable objects, callable from any thread. Each concrete type gets one
    /// collection, created on first request and kept until <see cref="ClearAll"/>. Releasing null is
    /// silent; a double release is ignored only while strict checking is on.
    /// </summary>
    public static partial class ReferencePool
    {
        // Lookups of an existing collection are lock-free (every acquire and release does one); creating a
        // collection, clearing and taking snapshots go under the dictionary lock.
        private static readonly ConcurrentDictionary<Type, ReferenceCollection> s_ReferenceCollections = new ConcurrentDictionary<Type, ReferenceCollection>();
        private static readonly object s_DictionaryLock = new object();
        /// <summary>
        /// Volatile because it is read without a lock, here and in ReferenceCollection.Release,
        /// while another thread may set it.
        /// </summary>
        private static volatile bool m_EnableStrictCheck;

        /// <summary>Type checks on the non-generic forms and double-release detection. Costly; off by default.</summary>
        public static bool EnableStrictCheck
        {
            get => m_EnableStrictCheck;
            set => m_EnableStrictCheck = value;
        }

        /// <summary>The number of collections.</summary>
        public static int Count
        {
            get
            {
                lock (s_DictionaryLock)
                {
                    return s_ReferenceCollections.Count;
                }
            }
        }

        public static ReferencePoolInfo[] GetAllReferencePoolInfos()
        {
            lock (s_DictionaryLock)
            {
                // The array fits exactly because collections are added and cleared under the same
                // lock; one added between this count and the loop would overrun it.
                ReferencePoolInfo[] results = new ReferencePoolInfo[s_ReferenceCollections.Count];
                int index = 0;
                foreach (KeyValuePair<Type, ReferenceCollection> pair in s_ReferenceCollections)
                {
                    ReferenceCollection collection = pair.Value;
                    results[index++] = new ReferencePoolInfo(pair.Key, collection.UnusedReferenceCount, collection.UsingReferenceCount,
                        collection.AcquireReferenceCount, collection.ReleaseReferenceCount, collection.AddReferenceCount, collection.RemoveReferenceCount);
                }

                return results;
            }
        }

        /// <summary>Empties every collection (counted as removals), then forgets them all.</summary>
        public static void ClearAll()
        {
            lock (s_DictionaryLock)
            {
                foreach (KeyValuePair<Type, ReferenceCollection> pair in s_ReferenceCollections)
                {
                    // Instances in use are not touched. Releasing one after the clear creates a
                    // new collection for its type, with counters starting at zero.
                    pair.Value.RemoveAll();
                }

                s_ReferenceCollections.Clear();
            }
        }

        public static T Acquire<T>() where T : class, IReference, new()
        {
            return GetReferenceCollection(typeof(T)).Acquire<T>();
        }

        public static IReference Acquire(Type referenceType)
        {
            // With strict checking off, a null type passes this check and is refused by
            // GetReferenceCollection with a different message; other unsuitable types surface when
            // an instance has to be constructed.
            InternalCheckReferenceType(referenceType);
            return GetReferenceCollection(referenceType).Acquire();
        }

        public static void Release(IReference? reference)
        {
            if (reference == null)
            {
                return;
            }

            // The runtime type decides the collection, so an instance released through a base
            // class or interface variable goes back to the pool of its concrete class. The strict
            // check can still reject a boxed struct here.
            Type referenceType = reference.GetType();
            InternalCheckReferenceType(referenceType);
            GetReferenceCollection(referenceType).Release(reference);
        }

        public static void Add<T>(int count) where T : class, IReference, new()
        {
            GetReferenceCollection(typeof(T)).Add<T>(count);
        }

        public static void Add(Type referenceType, int count)
        {
            InternalCheckReferenceType(referenceType);
            GetReferenceCollection(referenceType).Add(count);
        }

        public static void Remove<T>(int count) where T : class, IReference
        {
            // Looking up a type that has no collection yet creates an empty one, so even a removal
            // that finds nothing can raise Count.
            GetReferenceCollection(typeof(T)).Remove(count);
        }

        public static void Remove(Type referenceType, int count)
        {
            InternalCheckReferenceType(referenceType);
            GetReferenceCollection(referenceType).Remove(count);
        }

        public static void RemoveAll<T>() where T : class, IReference
        {
            GetReferenceCollection(typeof(T)).RemoveAll();
        }

        public static void RemoveAll(Type referenceType)
        {
            InternalCheckReferenceType(referenceType);
            GetReferenceCollection(referenceType).RemoveAll();
        }

        private static void InternalCheckReferenceType(Type? referenceType)
        {
            if (!m_EnableStrictCheck)
            {
                return;
            }

            // Null is tested first because the tests below read the type's properties.
            if (referenceType == null)
            {
                ThrowHelper.Throw(ThrowHelper.ReferenceTypeInvalid);
            }

            // IsClass is false for interfaces and value types, so this refuses them along with
            // abstract classes.
            if (!referenceType.IsClass || referenceType.IsAbstract)
            {
                ThrowHelper.Throw(ThrowHelper.ReferenceTypeNotNonAbstractClassType);
            }

            if (!typeof(IReference).IsAssignableFrom(referenceType))
            {
                ThrowHelper.ThrowNamedReferenceTypeInvalid(referenceType.FullName);
            }
        }

        private static ReferenceCollection GetReferenceCollection(Type? referenceType)
        {
            if (referenceType == null)
            {
                ThrowHelper.Throw(ThrowHelper.ReferenceTypeLookupInvalid);
            }

            if (s_ReferenceCollections.TryGetValue(referenceType, out ReferenceCollection? referenceCollection))
            {
                return referenceCollection;
            }

            lock (s_DictionaryLock)
            {
                // Looked up again because another thread may have created the collection between
                // the first lookup and this lock. If two threads both miss, the second finds the
                // first one's collection here; overwriting it would lose its queued instances and
                // counts.
                if (!s_ReferenceCollections.TryGetValue(referenceType, out referenceCollection))
                {
                    referenceCollection = new ReferenceCollection(referenceType);
                    s_ReferenceCollections[referenceType] = referenceCollection;
                }

                return referenceCollection;
            }
        }

        /// <summary>Forgets every collection and turns strict checking off. Tests only.</summary>
        internal static void ResetForTests()
        {
            ClearAll();
            // ClearAll leaves the flag alone, and being static it would carry over into the next
            // test.
            m_EnableStrictCheck = false;
        }
    }
}
