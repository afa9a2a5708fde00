using System;
using System.Runtime.CompilerServices;

namespace Tempo
{
    /// <summary>The result type of the runtime's fire-and-forget asynchronous methods: nothing to wait for.</summary>
    [AsyncMethodBuilder(typeof(AsyncTempoVoidMethodBuilder))]
    internal readonly struct TempoVoid : ICriticalNotifyCompletion
    {
        public TempoVoid GetAwaiter() => this;

        public bool IsCompleted => true;

        public void GetResult()
        {
        }

        public void Coroutine()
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
