/*
 * Covers two static helpers: the traffic counters with their console summary, and the size limit
 * for outgoing buffers. The summary test passes its own timestamps, so it needs no waiting, and
 * captures the console to compare whole lines.
 */
using System;
using System.IO;

namespace Tempo.Tests.Metrics
{
    public sealed class NetworkMetricsTests : TempoStaticsTest
    {
        [Fact]
        public void Summary_prints_at_most_once_a_second_with_the_differences()
        {
            TextWriter original = Console.Out;
            StringWriter output = new StringWriter();
            Console.SetOut(output);
            try
            {
                const long t0 = 1_700_000_000_000;
                NetworkMetrics.OnSend(1, 100);
                NetworkMetrics.OnSend(2, 50);
                NetworkMetrics.OnRecv(1, 30);
                NetworkMetrics.MaybePrint(t0);
                // These 7 bytes come after the first summary. The call at 999 ms is too early to
                // print, so they must be carried into the next line.
                NetworkMetrics.OnSend(1, 7);
                NetworkMetrics.MaybePrint(t0 + 999);
                NetworkMetrics.OnRecv(1, 5);
                // Exactly 1000 ms is enough. The line shows the differences, 7 sent and 5
                // received, beside the totals 157 and 35.
                NetworkMetrics.MaybePrint(t0 + 1000);
            }
            finally
            {
                // Console.Out belongs to the whole process, so it is restored even when a call
                // above throws.
                Console.SetOut(original);
            }

            string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(new[]
            {
                "[NET] 1秒 | 字节: 发送=150 接收=30 | 消息: 发送=2 接收=1 | 累计字节: 发送=150 接收=30",
                "[NET] 1秒 | 字节: 发送=7 接收=5 | 消息: 发送=1 接收=1 | 累计字节: 发送=157 接收=35",
            }, lines);
        }
    }

    public sealed class NetworkSendGuardTests
    {
        [Theory]
        [InlineData(32768, true)]
        [InlineData(32769, false)]
        public void Guard_measures_from_the_position(int remaining, bool within)
        {
            MemoryBuffer buffer = new MemoryBuffer(40000);
            // The ten bytes before the position must not count: a length of 32778 leaves 32768,
            // which is exactly the limit and still passes.
            buffer.SetLength(remaining + 10);
            buffer.Position = 10;
            Assert.Equal(within, NetworkSendGuard.TryEnsureWithinLimit(buffer, out int length));
            Assert.Equal(remaining, length);
        }

        [Fact]
        public void Ensure_fails_with_both_sizes()
        {
            MemoryBuffer buffer = new MemoryBuffer(40000);
            buffer.SetLength(40000);
            Exception e = Assert.Throws<Exception>(() => NetworkSendGuard.EnsureWithinLimit(buffer));
            Assert.Equal("message too large: 40000 > 32768", e.Message);
            // From here 40000 - 8000 = 32000 bytes remain, so the same buffer is now accepted.
            buffer.Position = 8000;
            NetworkSendGuard.EnsureWithinLimit(buffer);
        }
    }
}
