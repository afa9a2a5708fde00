using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// Base of every object the engine owns: scene objects, components and assets. A destroyed object counts as
    /// absent: test it with <see cref="IsAlive"/> rather than against null, since references to it outlive it.
    /// </summary>
    public abstract class EngineObject
    {
        // Set only while an additive scene is being made, so that it knows which scene objects are its own.
        [ThreadStatic]
        private static Action<EngineObject>? t_CreationObserver;

        protected EngineObject()
        {
            t_CreationObserver?.Invoke(this);
        }

        /// <summary>The object's name.</summary>
        public abstract string Name { get; set; }

        /// <summary>True once the object has been destroyed.</summary>
        public abstract bool IsDestroyed { get; }

        /// <summary>True when <paramref name="engineObject"/> is set and not destroyed.</summary>
        public static bool IsAlive(EngineObject? engineObject) => engineObject != null && !engineObject.IsDestroyed;

        /// <summary>Reports every engine object created on this thread while <paramref name="observer"/> is installed.</summary>
        internal static IDisposable ObserveCreations(Action<EngineObject> observer)
        {
            Action<EngineObject>? previous = t_CreationObserver;
            t_CreationObserver = observer;
            return new ObserverScope(previous);
        }

        private sealed class ObserverScope : IDisposable
        {
            private readonly Action<EngineObject>? m_Previous;

            public ObserverScope(Action<EngineObject>? previous) => m_Previous = previous;

            public void Dispose() => t_CreationObserver = m_Previous;
        }
    }
}
