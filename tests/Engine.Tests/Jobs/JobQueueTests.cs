/*
 * Checks that JobQueue returns each node exactly as many times as it was enqueued, alone and under
 * contention. Enqueue(node, n) adds n entries of one node, and TryDequeue takes one entry or
 * returns null. The tests use small rings so that entries wrap around or spill into the overflow,
 * then compare counts per node.
 */
using System;
using System.Collections.Generic;
using System.Threading;

namespace Nimbo.Engine.Tests.Jobs
{
    public sealed class JobQueueTests
    {
        /// <summary>
        /// Against a ring of 8 the rows stay below it, fill it, pass it by one, cross it on the
        /// second call (5 + 6 = 11), and overflow it in the middle of a series.
        /// </summary>
        [Theory]
        [InlineData(new[] { 3 })]
        [InlineData(new[] { 8 })]
        [InlineData(new[] { 9 })]
        [InlineData(new[] { 5, 6 })]
        [InlineData(new[] { 1, 20, 2, 7 })]
        public void Entries_past_the_ring_spill_into_the_overflow_and_all_come_out_once(int[] entries)
        {
            var queue = new JobQueue(8);
            var nodes = new CombineNode[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                nodes[i] = new CombineNode();
                queue.Enqueue(nodes[i], entries[i]);
            }

            var taken = new Dictionary<JobNode, int>();
            for (JobNode? node = queue.TryDequeue(); node != null; node = queue.TryDequeue())
            {
                taken[node] = taken.GetValueOrDefault(node) + 1;
            }
            Assert.True(queue.IsEmpty);
            for (int i = 0; i < nodes.Length; i++) Assert.Equal(entries[i], taken.GetValueOrDefault(nodes[i]));
        }

        [Fact]
        public void Cells_are_reused_lap_after_lap()
        {
            var queue = new JobQueue(4);
            var node = new CombineNode();
            for (int lap = 0; lap < 50; lap++)
            {
                Assert.True(queue.IsEmpty);
                // Laps add 1, 2, 3, 4 entries in turn, and the loop below takes out the same
                // number. Over 50 laps 123 entries pass through a ring of 4.
                queue.Enqueue(node, lap % 4 + 1);
                for (int i = 0; i <= lap % 4; i++) Assert.Same(node, queue.TryDequeue());
                Assert.Null(queue.TryDequeue());
            }
        }

        [Fact]
        public void Concurrent_adders_and_takers_neither_lose_nor_repeat_entries()
        {
            const int Adders = 4;
            const int Takers = 4;
            const int Rounds = 3000;
            var queue = new JobQueue(64);
            var nodes = new CombineNode[Adders];
            var added = new long[Adders];
            var taken = new long[Takers, Adders];
            int addersLeft = Adders;
            var threads = new List<Thread>();
            for (int a = 0; a < Adders; a++)
            {
                // The lambda needs its own copy: a for variable is shared by all closures and
                // would have moved on by the time the thread runs.
                int adder = a;
                nodes[adder] = new CombineNode();
                threads.Add(new Thread(() =>
                {
                    var random = new Random(adder);
                    for (int round = 0; round < Rounds; round++)
                    {
                        // Up to a little over a quarter of the ring per call: the ring fills and the overflow is used.
                        int entries = random.Next(1, 20);
                        queue.Enqueue(nodes[adder], entries);
                        // Each adder writes only its own slot, and the sums are read after Join,
                        // so no lock is needed.
                        added[adder] += entries;
                    }
                    // Comes after the adder's last Enqueue, so a taker that reads zero knows that
                    // no more entries will be added.
                    Interlocked.Decrement(ref addersLeft);
                }));
            }
            for (int t = 0; t < Takers; t++)
            {
                int taker = t;
                threads.Add(new Thread(() =>
                {
                    // An empty queue is no reason to stop while adders run; a null from TryDequeue
                    // just leads to another round.
                    while (Volatile.Read(ref addersLeft) != 0 || !queue.IsEmpty)
                    {
                        JobNode? node = queue.TryDequeue();
                        // Each taker has its own row, so a plain increment cannot lose counts.
                        if (node != null) taken[taker, Array.IndexOf(nodes, node)]++;
                    }
                }));
            }
            // Threads start only after all nodes exist, since takers look nodes up in the shared
            // array.
            foreach (Thread thread in threads) thread.Start();
            foreach (Thread thread in threads) thread.Join();

            Assert.Null(queue.TryDequeue());
            for (int a = 0; a < Adders; a++)
            {
                long sum = 0;
                for (int t = 0; t < Takers; t++) sum += taken[t, a];
                // A smaller sum would mean lost entries, a larger one repeated entries.
                Assert.Equal(added[a], sum);
            }
        }
    }
}
