using System;
using GameFramework;
using GameFramework.Event;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of the event module. <see cref="Fire"/> is safe from any thread and dispatches on the main
    /// thread during the next frame's module update; <see cref="FireNow"/> dispatches at once.
    /// </summary>
    public sealed class EventComponent : GameFrameworkComponent
    {
        private IEventManager? m_EventManager;

        public int EventHandlerCount => m_EventManager!.EventHandlerCount;

        public int EventCount => m_EventManager!.EventCount;

        public int Count(int id) => m_EventManager!.Count(id);

        public bool Check(int id, EventHandler<GameEventArgs> handler) => m_EventManager!.Check(id, handler);

        public void Subscribe(int id, EventHandler<GameEventArgs> handler) => m_EventManager!.Subscribe(id, handler);

        public void Unsubscribe(int id, EventHandler<GameEventArgs> handler) => m_EventManager!.Unsubscribe(id, handler);

        public void Fire(object? sender, GameEventArgs e) => m_EventManager!.Fire(sender, e);

        public void FireNow(object? sender, GameEventArgs e) => m_EventManager!.FireNow(sender, e);

        protected override void OnCreate()
        {
            base.OnCreate();
            m_EventManager = GameFrameworkEntry.GetModule<IEventManager>();
            if (m_EventManager == null)
            {
                Log.Fatal("Event manager is invalid.");
            }
        }
    }
}
