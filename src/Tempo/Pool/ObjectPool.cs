using System;
using System.Collections.Concurrent;
using System.Collections.Generic;

namespace Tempo
{
    /// <summary>
    /// Lock-free pool of reusable heap objects per concrete class, safe from any thread. Each class keeps one
    /// fast slot plus a queue of at most its capacity (1024 unless <see cref="SetCapacity"/> says otherwise).
    /// Unlike a general-purpose object pool it resets nothing: a class that needs clean state clears it itself.
    /// Objects implementing <see cref="IPool"/> are guarded against double recycling; others are not.
    /// </summary>
    public sealed partial class ObjectPool : Singleton<ObjectPool>, ISingletonAwake
    {
        private ConcurrentDictionary<Type, Pool> objPool = null!;
        private ConcurrentDictionary<Type, int> customCapacities = null!;

        public const int DefaultCapacity = 1024;

        // Built once so that the get-or-add lookup never allocates a closure.
        private Func<Type, Pool> AddPoolFunc = null!;

        public void Awake()
        {
            lock (this)
            {
                objPool = new ConcurrentDictionary<Type, Pool>();
                customCapacities = new ConcurrentDictionary<Type, int>();
                AddPoolFunc = type => new Pool(type, customCapacities.TryGetValue(type, out int capacity) ? capacity : DefaultCapacity);
            }
        }

        /// <summary>Fetches an object of class <typeparamref name="T"/> from its store, or a new one when the store is empty.</summary>
        public T Fetch<T>() where T : class => (T)Fetch(typeof(T));

        /// <summary>
        /// An object of <paramref name="type"/>: from its store (or new) when <paramref name="isFromPool"/> is true,
        /// always new (and not marked) otherwise.
        /// </summary>
        public object Fetch(Type type, bool isFromPool = true)
        {
            if (!isFromPool)
            {
                return Activator.CreateInstance(type)!;
            }

            object obj = GetPool(type).Get();
            if (obj is IPool pooled)
            {
                pooled.IsFromPool = true;
            }

            return obj;
        }

        /// <summary>Takes an object back into the store of its class; a full store drops it silently.</summary>
        public void Recycle(object obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            if (obj is IPool pooled)
            {
                if (!pooled.IsFromPool)
                {
                    return;
                }

                pooled.IsFromPool = false;
            }

            GetPool(obj.GetType()).Return(obj);
        }

        /// <summary>Sets how many objects the queue of <paramref name="type"/> may hold; objects already queued beyond it stay.</summary>
        public void SetCapacity(Type type, int capacity)
        {
            customCapacities[type] = capacity;
            if (objPool.TryGetValue(type, out Pool? pool))
            {
                pool.SetMaxCapacity(capacity);
            }
        }

        public void SetCapacity<T>(int capacity) => SetCapacity(typeof(T), capacity);

        /// <summary>The capacity configured for <typeparamref name="T"/>, or <see cref="DefaultCapacity"/>.</summary>
        public int GetConfiguredCapacity<T>() =>
            customCapacities.TryGetValue(typeof(T), out int capacity) ? capacity : DefaultCapacity;

        /// <summary>The pool keeps no statistics: the list is emptied and nothing is added.</summary>
        public static void FillDebugInfos(List<DebugInfo> results)
        {
            results.Clear();
        }

        /// <summary>Objects stored for <paramref name="type"/> (fast slot plus queue). Tests only.</summary>
        internal int StoredCountForTests(Type type) => GetPool(type).StoredCount;

        private Pool GetPool(Type type) => objPool.GetOrAdd(type, AddPoolFunc);
    }
}
