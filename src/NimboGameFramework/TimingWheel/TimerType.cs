namespace NimboGameFramework.Extension
{
    /// <summary>What a time task completes: a callback or an awaitable.</summary>
    public enum TimerType
    {
        None = 0,
        Action = 1,
        Task = 2,
    }
}
