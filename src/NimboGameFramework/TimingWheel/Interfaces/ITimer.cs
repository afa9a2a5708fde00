using System;
using Nimbo.Engine.Async;

namespace NimboGameFramework.Extension
{
    /// <summary>A timer of wall-clock time tasks whose callbacks and awaits complete on the main thread.</summary>
    public interface ITimer
    {
        /// <summary>Tasks held in the timer's buckets now.</summary>
        int TaskCount { get; }

        /// <summary>Waits <paramref name="timeout"/>: true when the time passed, false when <paramref name="cancelAction"/> was raised first.</summary>
        NimboTask<bool> AddTask(TimeSpan timeout, CancelAction? cancelAction = null);

        /// <summary>Calls <paramref name="action"/> with true after <paramref name="timeout"/>, or with false when cancelled.</summary>
        TimeTaskHandle AddTask(TimeSpan timeout, Action<bool> action);

        /// <summary>Waits until the absolute time <paramref name="timeoutMs"/> (ms since 1970 UTC).</summary>
        NimboTask<bool> AddTask(long timeoutMs, CancelAction? cancelAction = null);

        /// <summary>Calls <paramref name="action"/> at the absolute time <paramref name="timeoutMs"/>.</summary>
        TimeTaskHandle AddTask(long timeoutMs, Action<bool> action);

        void Start();

        void Stop();

        void Pause();

        void Resume();
    }
}
