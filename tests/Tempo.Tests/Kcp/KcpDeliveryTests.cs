/*
 * Runs a long one-way conversation from A to B over a KcpLink that drops, doubles and delays
 * datagrams, all derived from one seed. Each tick tops up A's send backlog, advances the link and
 * drains B, comparing each message with content regenerated from its index. Afterwards it checks
 * that nothing extra arrives and that A holds nothing unacknowledged.
 */
using System;

namespace Tempo.Tests
{
    /// <summary>Two objects over a hostile link: every message arrives once, in order and intact.</summary>
    public sealed class KcpDeliveryTests : KcpMemoryTest
    {
        private const int MessageCount = 10_000;

        [Theory]
        [InlineData(20240601)]
        public void Lossy_duplicating_reordering_link_delivers_every_message_once_in_order(int seed)
        {
            Random sizes = new Random(seed);
            int[] lengths = new int[MessageCount];

            // Log-uniform from 1 B to 32 KiB, so that both tiny and many-fragment messages are common.
            for (int i = 0; i < MessageCount; i++) lengths[i] = (int)Math.Min(32768, Math.Round(Math.Exp(sizes.NextDouble() * Math.Log(32768))));

            using KcpLink link = new KcpLink(seed, loss: 0.3, duplicate: 0.1, maxDelay: 6);
            link.Configure(1, 10, 2, 1, 256);
            byte[] into = new byte[32768];
            int sent = 0, received = 0;
            // The tick limit turns a stalled conversation into a failed assertion below instead of
            // an endless loop.
            for (int tick = 0; tick < 1_000_000 && received < MessageCount; tick++)
            {
                // Capping A's backlog at 512 spreads the sends over the run instead of queueing
                // all messages at once.
                while (sent < MessageCount && link.A.WaitSendCount < 512)
                {
                    Assert.Equal(lengths[sent], link.A.Send(KcpErrorTests.Filled(lengths[sent], sent)));
                    sent++;
                }

                link.Tick(5);
                int n;
                while ((n = link.B.Receive(into)) >= 0)
                {
                    Assert.True(received < MessageCount, $"seed {seed}: a message beyond the last");
                    Assert.True(n == lengths[received], $"seed {seed}: message {received} has {n} bytes, not {lengths[received]}");
                    Assert.True(into.AsSpan(0, n).SequenceEqual(KcpErrorTests.Filled(n, received)), $"seed {seed}: message {received} differs");
                    received++;
                }
            }

            Assert.True(received == MessageCount, $"seed {seed}: {received} of {MessageCount} delivered");
            // Another 200 ticks of 5 ms let late duplicates reach B and the last acknowledgements
            // reach A; the two checks after this depend on it.
            for (int i = 0; i < 200; i++) link.Tick(5);
            Assert.Equal(-1, link.B.Receive(into));
            Assert.False(link.A.HasPendingOrUnackedData);
            Assert.True(link.A.Transmissions > 1000, $"seed {seed}: only {link.A.Transmissions} retransmissions; the link was not lossy");
        }
    }
}
