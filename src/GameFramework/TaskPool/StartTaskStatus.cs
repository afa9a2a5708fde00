namespace GameFramework
{
    /// <summary>The result of starting a task on an agent.</summary>
    public enum StartTaskStatus : byte
    {
        /// <summary>Finished at once.</summary>
        Done = 0,

        /// <summary>Running; keep it on the agent.</summary>
        CanResume = 1,

        /// <summary>Cannot run yet; keep it waiting and free the agent.</summary>
        HasToWait = 2,

        /// <summary>Failed; drop it.</summary>
        UnknownError = 3,
    }
}
