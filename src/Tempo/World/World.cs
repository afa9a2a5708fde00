using System;
using System.Collections.Generic;
using System.Threading;

namespace Tempo
{
    /// <summary>
    /// The process-wide registry of the runtime's singletons. Add each singleton once at start-up, reach it
    /// through its class's <c>Instance</c>, and dispose the world to shut the runtime down: singletons marked
    /// <see cref="ISingletonReverseDispose"/> go first, newest first, then the others in the order their
    /// classes were first registered.
    /// </summary>
    public sealed class World : IDisposable
    {
        private static World? instance;

        private readonly Stack<Type> stack = new Stack<Type>();
        private readonly Dictionary<Type, ASingleton> singletons = new Dictionary<Type, ASingleton>();

        // Dictionary enumeration order is not a promise, so first-registration order is kept explicitly.
        private readonly List<Type> order = new List<Type>();

        private World()
        {
        }

        /// <summary>The current world; a new, empty one after <see cref="Dispose"/>. The very first call must not race another.</summary>
        public static World Instance => instance ??= new World();

        /// <summary>Registers a constructed, initialised singleton, replacing any earlier one of the same class.</summary>
        public void AddSingleton(ASingleton singleton)
        {
            ArgumentNullException.ThrowIfNull(singleton);
            lock (this)
            {
                Type type = singleton.GetType();
                if (singleton is ISingletonReverseDispose)
                {
                    stack.Push(type);
                }

                if (!singletons.ContainsKey(type) && !order.Contains(type))
                {
                    order.Add(type);
                }

                singletons[type] = singleton;
            }

            singleton.Register();
        }

        /// <summary>Constructs a <typeparamref name="T"/>, runs its <c>Awake</c>, then registers it.</summary>
        public T AddSingleton<T>() where T : ASingleton, ISingletonAwake, new()
        {
            T singleton = new T();
            singleton.Awake();
            AddSingleton(singleton);
            return singleton;
        }

        /// <summary>Constructs a <typeparamref name="T"/>, runs its <c>Awake</c> with <paramref name="a"/>, then registers it.</summary>
        public T AddSingleton<T, A>(A a) where T : ASingleton, ISingletonAwake<A>, new()
        {
            T singleton = new T();
            singleton.Awake(a);
            AddSingleton(singleton);
            return singleton;
        }

        /// <summary>Constructs a <typeparamref name="T"/>, runs its <c>Awake</c> with two arguments, then registers it.</summary>
        public T AddSingleton<T, A, B>(A a, B b) where T : ASingleton, ISingletonAwake<A, B>, new()
        {
            T singleton = new T();
            singleton.Awake(a, b);
            AddSingleton(singleton);
            return singleton;
        }

        /// <summary>Constructs a <typeparamref name="T"/>, runs its <c>Awake</c> with three arguments, then registers it.</summary>
        public T AddSingleton<T, A, B, C>(A a, B b, C c) where T : ASingleton, ISingletonAwake<A, B, C>, new()
        {
            T singleton = new T();
            singleton.Awake(a, b, c);
            AddSingleton(singleton);
            return singleton;
        }

        /// <summary>
        /// Detaches this world (the next <see cref="Instance"/> is a new one) and disposes its singletons.
        /// A singleton whose <c>Dispose</c> throws stops the walk; the ones after it stay undisposed.
        /// </summary>
        public void Dispose()
        {
            // Only this world is detached: disposing a world already replaced must not orphan the live one.
            Interlocked.CompareExchange(ref instance, null, this);
            lock (this)
            {
                while (stack.Count > 0)
                {
                    Type type = stack.Pop();
                    if (singletons.Remove(type, out ASingleton? singleton))
                    {
                        singleton.Dispose();
                    }
                }

                foreach (Type type in order)
                {
                    if (singletons.TryGetValue(type, out ASingleton? singleton))
                    {
                        singleton.Dispose();
                    }
                }
            }
        }

        internal static void ResetForTests() => instance = null;
    }
}
