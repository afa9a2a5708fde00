using Nimbo.Engine.Async;

namespace Nimbo.Engine.Tests.Async
{
    /// <summary>Reads completed awaitables synchronously (the tests drive frames themselves, so nothing blocks).</summary>
    internal static class AwaitableReading
    {
        public static bool Read(this NimboTask.SuppressCancellationAwaitable awaitable) => awaitable.GetAwaiter().GetResult();

        public static (bool IsCanceled, T Result) Read<T>(this NimboTask<T>.SuppressCancellationAwaitable awaitable) => awaitable.GetAwaiter().GetResult();
    }
}
