namespace GameFramework.Hotfix
{
    /// <summary>Where the module load stands. The first member keeps its historic spelling.</summary>
    public enum EAssemblyLoadState
    {
        /// <summary>Not started, reset, or failed.</summary>
        Invlaid = 0,

        /// <summary>Module and symbol assets requested.</summary>
        Loading = 1,

        /// <summary>Supplement list read; supplements requested.</summary>
        WaitingResult = 2,

        /// <summary>Module loaded and success announced.</summary>
        Finish = 3,
    }
}
