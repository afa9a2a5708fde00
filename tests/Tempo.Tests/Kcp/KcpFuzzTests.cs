/*
 * Feeds damaged and random datagrams to one long-lived Kcp object and checks its result codes and
 * internal lists. Corpus records the traffic of two healthy ends, Mutate damages a copy of one
 * recorded datagram, and GuardPage places it so that overreads fault. Every so many inputs the
 * target is also updated and read, and then AssertConsistent walks its lists. The seed drives all
 * random choices, so the seed and input index in a failure message are enough to replay it.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;

namespace Tempo.Tests
{
    /// <summary>
    /// Seeded damage to real segment streams, and random bytes, fed to Input from against a guard page: a read past
    /// the input faults the run. Each input must give one of the listed results and leave the block consistent.
    /// </summary>
    public sealed unsafe class KcpFuzzTests : KcpMemoryTest
    {
        private static readonly int[] s_Results = { 0, -1, -2, -3 };

        [Theory]
        [InlineData(1, 20000)]
        [InlineData(2, 20000)]
        public void Mutated_segment_streams_give_only_listed_results(int seed, int inputs)
        {
            // Without guard pages the test prints a note and passes without checking anything.
            if (!GuardPage.IsSupported)
            {
                Console.WriteLine(GuardPage.UnsupportedNote);
                return;
            }

            List<byte[]> corpus = Corpus(seed);
            Random random = new Random(seed);
            using GuardPage guard = new GuardPage(8192);
            using Kcp target = new Kcp(1, (_, _) => { });
            target.SetNoDelay(1, 10, 2, 1);
            byte[] output = new byte[5 + 1400];
            byte[] into = new byte[65536];
            uint now = 0;
            for (int i = 0; i < inputs; i++)
            {
                byte[] input = Mutate(random, corpus);
                // Place writes to the same area on each call, so the pointer is good only until
                // the next input is placed.
                int result = target.Input(guard.Place(input), input.Length);
                Assert.True(Array.IndexOf(s_Results, result) >= 0, $"seed {seed}, input {i}: result {result}");
                // Periodic sends and updates give the target segments of its own in flight for
                // damaged acknowledgements to hit, and draining it makes room for further pushes.
                if (i % 50 == 0)
                {
                    target.Send(new byte[random.Next(3000)]);
                    target.Update(now += 10, output);
                    while (target.Receive(into) >= 0)
                    {
                    }

                    AssertConsistent(target);
                }
            }

            AssertConsistent(target);
        }

        [Theory]
        [InlineData(3, 20000)]
        public void Random_bytes_give_only_listed_results(int seed, int inputs)
        {
            if (!GuardPage.IsSupported)
            {
                Console.WriteLine(GuardPage.UnsupportedNote);
                return;
            }

            Random random = new Random(seed);
            using GuardPage guard = new GuardPage(8192);
            using Kcp target = new Kcp(1, (_, _) => { });
            byte[] output = new byte[5 + 1400];
            for (int i = 0; i < inputs; i++)
            {
                // A third of the inputs are at most 47 bytes long, enough for one whole header but
                // not two, which concentrates them around the header length checks.
                byte[] input = new byte[random.Next(i % 3 == 0 ? 48 : 3000)];
                random.NextBytes(input);

                // Most random inputs stop at the conversation id; a right one lets the rest of the header be read.
                if (input.Length >= 4 && random.Next(2) == 0) BinaryPrimitives.WriteUInt32LittleEndian(input, 1);
                int result = target.Input(guard.Place(input), input.Length);
                Assert.True(Array.IndexOf(s_Results, result) >= 0, $"seed {seed}, input {i}: result {result}");
                if (i % 100 == 0)
                {
                    target.Update((uint)i, output);
                    target.Receive(new byte[65536]);
                    AssertConsistent(target);
                }
            }

            AssertConsistent(target);
        }

        /// <summary>Real datagrams of a lossless conversation: pushes of every size, acks, and a window probe pair.</summary>
        private static List<byte[]> Corpus(int seed)
        {
            List<byte[]> corpus = new List<byte[]>();
            Random random = new Random(seed);
            Kcp? b = null;
            using Kcp a = new Kcp(1, (buffer, length) => corpus.Add(buffer.AsSpan(5, length).ToArray()));
            using (b = new Kcp(1, (buffer, length) => corpus.Add(buffer.AsSpan(5, length).ToArray())))
            {
                a.SetNoDelay(1, 10, 2, 1);
                b.SetNoDelay(1, 10, 2, 1);
                // Both ends can share this array because the callbacks copy the payload, which
                // starts at offset 5, before the next flush overwrites it.
                byte[] output = new byte[5 + 1400];
                // Messages are sent only in the first 300 ms; the remaining time lets queued data
                // and acknowledgements be recorded too.
                for (uint now = 0; now < 600; now += 10)
                {
                    if (now < 300)
                    {
                        a.Send(KcpErrorTests.Filled(random.Next(4000), (int)now));
                        b.Send(KcpErrorTests.Filled(random.Next(100), (int)now));
                    }

                    // Marks where this round's datagrams begin, so that earlier ones are not fed
                    // in again.
                    int before = corpus.Count;
                    a.Update(now, output);
                    b.Update(now, output);
                    for (int i = before; i < corpus.Count; i++)
                    {
                        // Datagrams alternate ends only loosely; each end ignores nothing but its own output.
                        a.Input(corpus[i]);
                        b.Input(corpus[i]);
                    }

                    while (a.Receive(new byte[8192]) >= 0)
                    {
                    }

                    while (b.Receive(new byte[8192]) >= 0)
                    {
                    }
                }
            }

            // Appended by hand so that the window probe commands are in the corpus whether or not
            // the conversation produced them.
            corpus.Add(Wire.Concat(Wire.Seg(1, KCPBASIC.CMD_WASK), Wire.Seg(1, KCPBASIC.CMD_WINS, wnd: 0)));
            return corpus;
        }

        private static byte[] Mutate(Random random, List<byte[]> corpus)
        {
            // Damage goes to a clone, because the corpus entry is drawn again for later inputs.
            byte[] input = (byte[])corpus[random.Next(corpus.Count)].Clone();
            int rounds = 1 + random.Next(3);
            for (int r = 0; r < rounds; r++)
            {
                // Segment starts are found anew each round, since the previous round may have
                // changed a length, cut the input or joined another.
                List<int> starts = SegmentStarts(input);
                int at = starts.Count > 0 ? starts[random.Next(starts.Count)] : 0;
                int op = random.Next(10);

                // Field damage needs a whole header; a torn tail can still be cut or joined.
                if (at + 24 > input.Length && op != 7 && op != 8)
                {
                    continue;
                }

                // Offsets follow the header: conversation 0, command 4, fragment 5, window 6,
                // timestamp 8, sequence number 12, una 16, length 20. Only op 9 reaches the
                // default branch, which changes the timestamp.
                switch (op)
                {
                    case 0: Write32(input, at, random.Next(4) == 0 ? 2u : (uint)random.Next()); break;
                    // Half of the time the command falls in 79 to 86, close to the valid ones on
                    // both sides; otherwise it can be any byte.
                    case 1: input[at + 4] = (byte)(random.Next(2) == 0 ? 79 + random.Next(8) : random.Next(256)); break;
                    case 2: input[at + 5] = (byte)random.Next(256); break;
                    case 3: BinaryPrimitives.WriteUInt16LittleEndian(input.AsSpan(at + 6), (ushort)(random.Next(3) == 0 ? 0 : random.Next(65536))); break;
                    case 4: Write32(input, at + 12, Nearby(random, BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(at + 12)))); break;
                    case 5: Write32(input, at + 16, Nearby(random, BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(at + 16)))); break;
                    case 6:
                        uint len = BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(at + 20));
                        // The last two choices are the length that exactly reaches the end of the
                        // input and one byte more: for a segment at 0 in 27 bytes they are 3 and
                        // 4. The values from 0x80000000 up turn negative when read as signed.
                        uint[] choices = { len + 1, len - 1, 0, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, (uint)(input.Length - at - 24), (uint)(input.Length - at - 23) };
                        Write32(input, at + 20, choices[random.Next(choices.Length)]);
                        break;
                    case 7: Array.Resize(ref input, random.Next(input.Length + 1)); break;
                    case 8:
                        byte[] other = corpus[random.Next(corpus.Count)];
                        // The join is skipped above 8192 bytes, the capacity requested for the
                        // guard page, because Place throws on inputs that do not fit.
                        if (input.Length + other.Length <= 8192) input = Wire.Concat(input, other);
                        break;
                    default: Write32(input, at + 8, (uint)random.Next()); break;
                }
            }

            return input;
        }

        /// <summary>
        /// Chooses between a value within 300 of the old one, which may wrap, one exactly half the
        /// 32-bit range away, where signed distance changes sign, and an unrelated one.
        /// </summary>
        private static uint Nearby(Random random, uint value) => random.Next(3) switch
        {
            0 => value + (uint)random.Next(-300, 300),
            1 => value + 0x80000000u,
            _ => (uint)random.Next(),
        };

        private static void Write32(byte[] bytes, int offset, uint value)
        {
            if (offset + 4 <= bytes.Length) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset), value);
        }

        private static List<int> SegmentStarts(byte[] payload)
        {
            List<int> starts = new List<int>();
            int offset = 0;
            while (offset + 24 <= payload.Length)
            {
                starts.Add(offset);
                uint len = BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(offset + 20));
                // Stops at a damaged length before the cast: 0x80000000 would turn negative and
                // move the offset backwards out of the array.
                if (len > payload.Length) break;
                offset += 24 + (int)len;
            }

            return starts;
        }

        /// <summary>Counters match the lists, the buffers are ordered, and nothing waits outside the receive window.</summary>
        internal static void AssertConsistent(Kcp kcp)
        {
            IKCPCB* block = kcp.Block;
            // Passing null checks only the links and the count of a queue; passing the block also
            // demands rising sequence numbers.
            Assert.Equal(block->nsnd_que, Count(&block->snd_queue, null));
            Assert.Equal(block->nrcv_que, Count(&block->rcv_queue, null));
            Assert.Equal(block->nsnd_buf, Count(&block->snd_buf, block));
            Assert.Equal(block->nrcv_buf, Count(&block->rcv_buf, block));
            Assert.True(block->nrcv_que <= block->rcv_wnd);
            Assert.True(block->ackcount <= block->ackblock);
            for (IQUEUEHEAD* p = block->rcv_buf.next; p != &block->rcv_buf; p = p->next)
            {
                uint sn = IKCP.iqueue_entry(p)->sn;
                // Subtracting first and then reading the result as signed keeps the comparison
                // right across the wrap: 1 minus 0xFFFFFFFF gives 2, so 1 counts as later.
                Assert.True((int)(sn - block->rcv_nxt) > 0 && (int)(sn - (block->rcv_nxt + block->rcv_wnd)) < 0);
            }
        }

        private static uint Count(IQUEUEHEAD* head, IKCPCB* ordered)
        {
            uint count = 0;
            uint previous = 0;
            for (IQUEUEHEAD* p = head->next; p != head; p = p->next)
            {
                // Checks both neighbours' back links at every node, so a damaged list fails here
                // rather than just giving a wrong count.
                Assert.True(p->next->prev == p && p->prev->next == p);
                uint sn = IKCP.iqueue_entry(p)->sn;
                // ordered serves only as a flag and is not read through; the first node is exempt
                // because it has no predecessor.
                if (ordered != null && count > 0) Assert.True((int)(sn - previous) > 0);
                previous = sn;
                count++;
            }

            return count;
        }
    }
}
