using System;

namespace GameFramework.Event
{
    /// <summary>The event module: one pool of game events, dispatched on the main thread once per frame.</summary>
    public interface IEventManager
    {
        int EventHandlerCount { get; }

        int EventCount { get; }

        int Count(int id);

        bool Check(int id, EventHandler<GameEventArgs> handler);

        void Subscribe(int id, EventHandler<GameEventArgs> handler);

        void Unsubscribe(int id, EventHandler<GameEventArgs> handler);

        /// <summary>Queues the event for the next frame's dispatch; safe from any thread.</summary>
        void Fire(object? sender, GameEventArgs e);

        /// <summary>Dispatches the event at once on the calling thread.</summary>
        void FireNow(object? sender, GameEventArgs e);
    }
}
