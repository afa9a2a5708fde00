/*
 * Sends messages from one Kcp object to another over a simulated link and counts those received.
 * Run queues messages on m_A, advances a shared clock, updates both ends and delivers what they
 * sent; their output callbacks reach Carry, which drops a datagram or stores it in a ring of
 * slots, and Deliver feeds the stored ones to the opposite end. Protocol state, clock and
 * generator carry over from one Run to the next.
 */
using System;
using BenchmarkDotNet.Attributes;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>
    /// Two Kcp objects joined in memory: messages per second at 0% loss (baseline) and 10% loss, and managed bytes
    /// allocated by Send, Input, Update, Flush and Receive in steady state (target 0). The link reuses preallocated
    /// datagram slots and a xorshift generator, so every allocation reported would be the protocol's own.
    /// </summary>
    [MemoryDiagnoser]
    public class KcpBenchmarks
    {
        private const int Messages = 1000;
        /// <summary>
        /// Must be a power of two, because slot numbers are found by masking with Slots - 1.
        /// </summary>
        private const int Slots = 4096;

        [Params(100, 1200)]
        public int MessageSize;

        private Kcp m_A = null!;
        private Kcp m_B = null!;
        private readonly byte[] m_OutA = new byte[5 + 1400];
        private readonly byte[] m_OutB = new byte[5 + 1400];
        private readonly byte[][] m_Slot = new byte[Slots][];
        private readonly int[] m_Length = new int[Slots];
        private readonly bool[] m_ToB = new bool[Slots];
        private int m_Head;
        private int m_Tail;
        private uint m_Now;
        private uint m_Random = 2463534242;
        private uint m_LossThreshold;
        private byte[] m_Message = Array.Empty<byte>();
        /// <summary>
        /// Larger than the biggest message size, 1200, so every message fits.
        /// </summary>
        private readonly byte[] m_Into = new byte[2048];

        [GlobalSetup]
        public void Setup()
        {
            for (int i = 0; i < Slots; i++) m_Slot[i] = new byte[1400];
            m_Message = new byte[MessageSize];
            m_A = new Kcp(1, (buffer, length) => Carry(buffer, length, true));
            m_B = new Kcp(1, (buffer, length) => Carry(buffer, length, false));
            foreach (Kcp kcp in new[] { m_A, m_B })
            {
                kcp.SetNoDelay(1, 10, 2, 1);
                kcp.SetWindowSize(256, 256);
            }

            // Warm the ack lists and segment paths once.
            m_LossThreshold = 0;
            Run();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_A.Dispose();
            m_B.Dispose();
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
        public int Lossless()
        {
            m_LossThreshold = 0;
            return Run();
        }

        [Benchmark(OperationsPerInvoke = Messages)]
        public int Loss10()
        {
            // About 429 million of the 2^32 possible values fall below this, so roughly one
            // datagram in ten is dropped.
            m_LossThreshold = uint.MaxValue / 10;
            return Run();
        }

        private int Run()
        {
            int sent = 0, received = 0;
            while (received < Messages)
            {
                // Keeps the backlog on m_A at no more than 256, the window size given in Setup,
                // instead of queuing all messages at once.
                while (sent < Messages && m_A.WaitSendCount < 256)
                {
                    m_A.Send(m_Message);
                    sent++;
                }

                // Time is simulated, so timeouts and resends depend on the number of rounds and
                // not on the speed of the machine.
                m_Now += 5;
                m_A.Update(m_Now, m_OutA);
                m_B.Update(m_Now, m_OutB);
                Deliver();
                while (m_B.Receive(m_Into) >= 0) received++;
            }

            return received;
        }

        private void Carry(byte[] buffer, int length, bool toB)
        {
            m_Random ^= m_Random << 13;
            m_Random ^= m_Random >> 17;
            m_Random ^= m_Random << 5;
            // With a threshold of 0 the first test is never true for an unsigned value. A full
            // ring also drops the datagram, which the protocol recovers from by resending.
            if (m_Random < m_LossThreshold || m_Tail - m_Head >= Slots)
            {
                return;
            }

            int slot = m_Tail++ & (Slots - 1);
            // The first 5 bytes of the output buffer are skipped, and length does not count them,
            // which is why those buffers hold 5 + 1400 bytes and a slot only 1400.
            Buffer.BlockCopy(buffer, 5, m_Slot[slot], 0, length);
            m_Length[slot] = length;
            m_ToB[slot] = toB;
        }

        private void Deliver()
        {
            // The end is fixed before the loop, so a datagram sent while input is handled waits
            // for the next round.
            int end = m_Tail;
            while (m_Head < end)
            {
                int slot = m_Head++ & (Slots - 1);
                (m_ToB[slot] ? m_B : m_A).Input(m_Slot[slot], m_Length[slot]);
            }
        }
    }
}
