namespace GameFramework.Resource
{
    /// <summary>
    /// Process-wide hold that lifts the updater's admission limits and commits on the main thread; the boot step that
    /// downloads everything holds it while it runs.
    /// </summary>
    public static class ResourceDownloadTurbo
    {
        private static int s_HoldCount;

        public static bool IsActive => s_HoldCount > 0;

        public static int HoldCount => s_HoldCount;

        public static void Begin()
        {
            if (s_HoldCount < int.MaxValue)
            {
                s_HoldCount++;
            }
        }

        public static void End()
        {
            if (s_HoldCount > 0)
            {
                s_HoldCount--;
            }
        }

        public static void Reset() => s_HoldCount = 0;
    }

    /// <summary>Measurement hook of the update pipeline; it records nothing in this build.</summary>
    public static class ResourceDownloadDiagnostics
    {
        public const int Update = 0;
        public const int Feed = 1;
        public const int Dispatch = 2;
        public const int Commit = 3;
        public const int Save = 4;
        public const int Drain = 5;
        public const int Worker = 6;
        public const int Stop = 7;
        public const int AllComplete = 8;
        public const int Dispose = 9;
        public const int Verify = 10;
        public const int FrameGap = 11;

        public const int FlagTurbo = 1;
        public const int FlagImmediate = 2;
        public const int FlagWorkerThread = 4;
        public const int FlagVerifiedStock = 8;

        public static void Report(int operation, int flags, long elapsedTicks)
        {
        }

        public static bool ObserveFrameAt(float realtime) => false;

        public static void Flush()
        {
        }
    }
}
