using System;
using System.Linq;

namespace Nimbo.Engine.Tests.Profiling
{
    /// <summary>The "--stats" line: frame rate and nearest-rank frame-time percentiles over each window of frames.</summary>
    public sealed class FrameStatisticsTests
    {
        [Fact]
        public void A_full_window_gives_one_line_with_rate_percentiles_collections_and_allocation()
        {
            var stats = new FrameStatistics(1.0);
            // 98 frames of 9.9 ms, one of 20 ms and one of 50 ms: 1.0402 s in 100 frames.
            double[] frames = Enumerable.Repeat(0.0099, 98).Append(0.020).Append(0.050).ToArray();
            string? line = null;
            for (int i = 0; i < frames.Length; i++)
            {
                string? result = stats.AddFrame(frames[i], gen0Collections: 3, allocatedBytes: 2048 * (i + 1));
                if (i < frames.Length - 1) Assert.Null(result);
                else line = result;
            }

            // Counted from the window's start values of 0 collections and 0 bytes.
            Assert.Equal("[Frame] fps=96.1 ms p50=9.90 p95=9.90 p99=20.00 max=50.00 gc0=3 alloc=200KB", line);
        }

        [Fact]
        public void The_next_window_counts_from_where_the_last_one_ended()
        {
            var stats = new FrameStatistics(0.5);
            Assert.NotNull(stats.AddFrame(0.5, 4, 10 * 1024));
            Assert.Equal("[Frame] fps=4.0 ms p50=250.00 p95=250.00 p99=250.00 max=250.00 gc0=1 alloc=5KB", (stats.AddFrame(0.25, 4, 12 * 1024), stats.AddFrame(0.25, 5, 15 * 1024)).Item2);
        }

        [Theory]
        [InlineData(0.0)]
        [InlineData(-1.0)]
        [InlineData(double.NaN)]
        [InlineData(double.PositiveInfinity)]
        public void The_interval_must_be_a_positive_finite_time(double seconds)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => new FrameStatistics(seconds));
        }
    }
}
