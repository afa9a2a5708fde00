using System;
using System.Runtime.CompilerServices;

namespace Tempo
{
    /// <summary>
    /// An awaitable that is always complete. As the result type of an asynchronous method it makes a
    /// fire-and-forget method whose failures go to <see cref="TempoTask.ExceptionHandler"/>.
    /// </summary>
    [AsyncMethodBuilder(typeof(AsyncTempoTaskCompletedMethodBuilder))]
    public readonly struct TempoTaskCompleted : ICriticalNotifyCompletion
    {
        public TempoTaskCompleted GetAwaiter() => this;

        public bool IsCompleted => true;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation)
        {
        }

        public void UnsafeOnCompleted(Action continuation)
        {
        }
    }
}
