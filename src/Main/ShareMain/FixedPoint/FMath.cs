namespace ShareMain
{
    /// <summary>Functions on <see cref="FP"/> values.</summary>
    public static class FMath
    {
        /// <summary>The absolute value, wrapping: the absolute value of <see cref="FP.MinValue"/> is itself.</summary>
        /// <param name="value">The value.</param>
        /// <returns>The absolute value.</returns>
        public static FP Abs(FP value) => FP.Abs(value);
    }
}
