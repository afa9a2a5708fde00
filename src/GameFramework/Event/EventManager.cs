/*
 * Exposes one EventPool of game events as a framework module; each member forwards to that pool,
 * which holds all the state. Fire queues an event until the module's Update drains the queue,
 * while FireNow runs the handlers before it returns.
 */
using System;

namespace GameFramework.Event
{
    /// <summary>The event module (priority 7: shut down last). Events without handlers are dropped silently.</summary>
    internal sealed class EventManager : GameFrameworkModule, IEventManager, IGameFrameworkModuleUpdate
    {
        private readonly EventPool<GameEventArgs> m_EventPool;

        public EventManager()
        {
            // With AllowNoHandler set, the pool's HandleEvent skips its log branch and just
            // releases the event.
            m_EventPool = new EventPool<GameEventArgs>(EventPoolMode.AllowNoHandler | EventPoolMode.AllowMultiHandler);
        }

        internal override int Priority => 7;

        public int EventHandlerCount => m_EventPool.EventHandlerCount;

        public int EventCount => m_EventPool.EventCount;

        public int Count(int id) => m_EventPool.Count(id);

        public bool Check(int id, EventHandler<GameEventArgs> handler) => m_EventPool.Check(id, handler);

        public void Subscribe(int id, EventHandler<GameEventArgs> handler) => m_EventPool.Subscribe(id, handler);

        public void Unsubscribe(int id, EventHandler<GameEventArgs> handler) => m_EventPool.Unsubscribe(id, handler);

        /// <summary>
        /// The pool releases the event after its handlers have run, so neither sender nor handler
        /// should keep it.
        /// </summary>
        public void Fire(object? sender, GameEventArgs e) => m_EventPool.Fire(sender, e);

        public void FireNow(object? sender, GameEventArgs e) => m_EventPool.FireNow(sender, e);

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds) => m_EventPool.Update(elapseSeconds, realElapseSeconds);

        /// <summary>
        /// Events still queued are dropped undispatched, and the handlers are removed.
        /// </summary>
        internal override void Shutdown() => m_EventPool.Shutdown();
    }
}
