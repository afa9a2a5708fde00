namespace ShareMain
{
    /// <summary>The limits and small constants of <see cref="FP"/>, as raw-exact values.</summary>
    public static class FPEx
    {
        /// <summary>Raw 43 (about 1e-8).</summary>
        public static readonly FP En8 = FP.FromRaw(43L);
        /// <summary>Raw 43.</summary>
        public static readonly FP Epsilon = FP.FromRaw(43L);
        /// <summary>The largest value.</summary>
        public static readonly FP MaxValue = FP.FromRaw(FP.MAX_VALUE);
        /// <summary>The smallest value.</summary>
        public static readonly FP MinValue = FP.FromRaw(FP.MIN_VALUE);
        /// <summary>1.0.</summary>
        public static readonly FP One = FP.FromRaw(FP.ONE);
        /// <summary>0.</summary>
        public static readonly FP Zero = FP.FromRaw(0L);
    }
}
