namespace ShareMain
{
    /// <summary>
    /// <see cref="FP"/> constants named after their value (C1 is 1, C0p01 is 0.01), each stored as a fixed raw value so
    /// no conversion happens at run time.
    /// </summary>
    public static class F64
    {
        /// <summary>0.</summary>
        public static readonly FP C0 = FP.FromRaw(0L);
        /// <summary>1.</summary>
        public static readonly FP C1 = FP.FromRaw(4294967296L);
        /// <summary>2.</summary>
        public static readonly FP C2 = FP.FromRaw(8589934592L);
        /// <summary>0.5.</summary>
        public static readonly FP C0p5 = FP.FromRaw(2147483648L);
        /// <summary>−1.</summary>
        public static readonly FP Cm1 = FP.FromRaw(-4294967296L);
        /// <summary>0.0001 (raw 429497, rounded up from 429496.73).</summary>
        public static readonly FP C0p0001 = FP.FromRaw(429497L);
        /// <summary>0.01 (raw 42949672, rounded down from 42949672.96; the movement margin is 42949673).</summary>
        public static readonly FP C0p01 = FP.FromRaw(42949672L);
    }
}
