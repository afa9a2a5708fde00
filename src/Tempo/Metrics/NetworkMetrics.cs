using System;
using System.Globalization;
using System.Threading;

namespace Tempo
{
    /// <summary>
    /// Process-wide counts of sent and received bytes and messages, with a once-per-second summary line on standard
    /// output. The owner wires it in: <see cref="OnSend"/> and <see cref="OnRecv"/> from any thread,
    /// <see cref="MaybePrint"/> from one frame loop.
    /// </summary>
    public static class NetworkMetrics
    {
        private static long totalBytesSent;
        private static long totalBytesRecv;
        private static long totalMsgsSent;
        private static long totalMsgsRecv;
        private static long lastPrintMs;
        private static long lastBytesSent;
        private static long lastBytesRecv;
        private static long lastMsgsSent;
        private static long lastMsgsRecv;

        /// <summary>Counts one sent message of <paramref name="bytes"/> bytes; <paramref name="channelId"/> is not used.</summary>
        public static void OnSend(uint channelId, int bytes)
        {
            Interlocked.Add(ref totalBytesSent, bytes);
            Interlocked.Increment(ref totalMsgsSent);
        }

        /// <summary>Counts one received message of <paramref name="bytes"/> bytes; <paramref name="channelId"/> is not used.</summary>
        public static void OnRecv(uint channelId, int bytes)
        {
            Interlocked.Add(ref totalBytesRecv, bytes);
            Interlocked.Increment(ref totalMsgsRecv);
        }

        /// <summary>Prints the summary when at least 1000 ms passed since the last one. Not synchronised: call from one thread.</summary>
        public static void MaybePrint(long nowMs)
        {
            if (nowMs - lastPrintMs < 1000)
            {
                return;
            }

            long bytesSent = Interlocked.Read(ref totalBytesSent);
            long bytesRecv = Interlocked.Read(ref totalBytesRecv);
            long msgsSent = Interlocked.Read(ref totalMsgsSent);
            long msgsRecv = Interlocked.Read(ref totalMsgsRecv);
            long deltaBytesSent = bytesSent - lastBytesSent;
            long deltaBytesRecv = bytesRecv - lastBytesRecv;
            long deltaMsgsSent = msgsSent - lastMsgsSent;
            long deltaMsgsRecv = msgsRecv - lastMsgsRecv;
            lastBytesSent = bytesSent;
            lastBytesRecv = bytesRecv;
            lastMsgsSent = msgsSent;
            lastMsgsRecv = msgsRecv;
            lastPrintMs = nowMs;
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, ThrowHelper.MetricsLine,
                deltaBytesSent, deltaBytesRecv, deltaMsgsSent, deltaMsgsRecv, bytesSent, bytesRecv));
        }

        internal static void ResetForTests()
        {
            totalBytesSent = totalBytesRecv = totalMsgsSent = totalMsgsRecv = 0;
            lastPrintMs = lastBytesSent = lastBytesRecv = lastMsgsSent = lastMsgsRecv = 0;
        }
    }
}
