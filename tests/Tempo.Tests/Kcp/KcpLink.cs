using System;
using System.Collections.Generic;

namespace Tempo.Tests
{
    /// <summary>
    /// Two <see cref="Kcp"/> objects joined by a seeded in-memory link that loses, duplicates and delays datagrams
    /// (a random delay in ticks, so later ones may overtake earlier ones), driven by a manual u32 clock. On Linux
    /// every datagram is handed to <c>Input</c> from against a guard page. Every Input must succeed.
    /// </summary>
    internal sealed unsafe class KcpLink : IDisposable
    {
        private readonly Random m_Random;
        private readonly double m_Loss;
        private readonly double m_Duplicate;
        private readonly int m_MaxDelay;
        private readonly List<(byte[] Data, uint Due, bool ToB)> m_InFlight = new List<(byte[], uint, bool)>();
        private readonly byte[] m_OutA = new byte[5 + 1400];
        private readonly byte[] m_OutB = new byte[5 + 1400];
        private readonly GuardPage? m_Guard = GuardPage.IsSupported ? new GuardPage(4096) : null;

        public KcpLink(int seed, double loss = 0, double duplicate = 0, int maxDelay = 1, uint start = 0, uint conv = 1)
        {
            m_Random = new Random(seed);
            m_Loss = loss;
            m_Duplicate = duplicate;
            m_MaxDelay = maxDelay;
            Now = start;
            A = new Kcp(conv, (buffer, length) => Carry(buffer, length, toB: true));
            B = new Kcp(conv, (buffer, length) => Carry(buffer, length, toB: false));
        }

        public Kcp A { get; }

        public Kcp B { get; }

        public uint Now { get; private set; }

        public long Delivered { get; private set; }

        /// <summary>Both ends set alike: the fast settings a game channel would use.</summary>
        public void Configure(int nodelay, int interval, int resend, int nc, int window)
        {
            foreach (Kcp kcp in new[] { A, B })
            {
                kcp.SetNoDelay(nodelay, interval, resend, nc);
                kcp.SetWindowSize(window, window);
            }
        }

        /// <summary>Advances the clock, updates both ends and delivers what is due.</summary>
        public void Tick(uint milliseconds)
        {
            Now += milliseconds;
            A.Update(Now, m_OutA);
            B.Update(Now, m_OutB);
            for (int i = 0; i < m_InFlight.Count;)
            {
                (byte[] data, uint due, bool toB) = m_InFlight[i];
                if ((int)(Now - due) < 0)
                {
                    i++;
                    continue;
                }

                m_InFlight.RemoveAt(i);
                Deliver(toB ? B : A, data);
            }
        }

        private void Carry(byte[] buffer, int length, bool toB)
        {
            int copies = m_Random.NextDouble() < m_Loss ? 0 : m_Random.NextDouble() < m_Duplicate ? 2 : 1;
            for (int c = 0; c < copies; c++)
            {
                m_InFlight.Add((buffer.AsSpan(5, length).ToArray(), Now + 1 + (uint)m_Random.Next(m_MaxDelay), toB));
            }
        }

        private void Deliver(Kcp target, byte[] data)
        {
            int result;
            if (m_Guard != null)
            {
                result = target.Input(m_Guard.Place(data), data.Length);
            }
            else
            {
                result = target.Input(data);
            }

            Assert.Equal(0, result);
            Delivered++;
        }

        public void Dispose()
        {
            A.Dispose();
            B.Dispose();
            m_Guard?.Dispose();
        }
    }
}
