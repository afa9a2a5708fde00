namespace NimboGameFramework.Extension
{
    /// <summary>A scheduled time task as its owner sees it.</summary>
    public interface ITimeTask
    {
        /// <summary>Absolute due time, milliseconds since 1970 UTC.</summary>
        long TimeoutMs { get; }

        TimeTaskStatus TaskStatus { get; }

        /// <summary>Cancels a waiting task (its callback gets false, its awaitable completes with false); false otherwise.</summary>
        bool Cancel();
    }
}
