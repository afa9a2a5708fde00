namespace FECS
{
    /// <summary>
    /// How many containers of each kind currently hold a buffer. A container counts itself when it obtains a buffer
    /// while holding none and uncounts itself when it gives its buffer up; replacing a buffer changes nothing.
    /// Diagnostics only: nothing in the ECS core reads them.
    /// </summary>
    public static class FLCount
    {
        public static int FMapCount;
        public static int FListCount;
        public static int FList2Count;
        public static int FQueueCount;

        /// <summary>All counters back to zero. Tests only.</summary>
        internal static void ResetForTests()
        {
            FMapCount = 0;
            FListCount = 0;
            FList2Count = 0;
            FQueueCount = 0;
        }
    }
}
