/*
 * Drives the job scheduler through its static entry points and compares what the jobs wrote with
 * values worked out by hand or by inline mode. Scheduler modes and log sinks are process-wide, so
 * the constructor resets the scheduler and swaps the sinks for a capturing one, and Dispose puts
 * the old sinks back. A typical test fills a job struct with arrays or pointers, schedules it,
 * calls Complete on the last handle and only then reads the output. Tests that hold workers in a
 * spinning job must open its gate before completing that job's handle.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Threading;

namespace Nimbo.Engine.Tests.Jobs
{
    [Collection(JobSystemCollection.Name)]
    public sealed unsafe class JobSchedulerTests : IDisposable
    {
        /// <summary>
        /// Batch sizes below reach at most 4999, so a job over this many elements is cut into at
        /// least 21 batches.
        /// </summary>
        private const int Length = 100_000;

        private readonly CaptureLogSink m_Log = new CaptureLogSink();
        /// <summary>
        /// Held from construction to Dispose, which adds these sinks back after the test.
        /// </summary>
        private readonly ILogSink[] m_PreviousSinks;

        public JobSchedulerTests()
        {
            JobScheduler.ResetForTests();
            m_PreviousSinks = EngineLog.Sinks;
            foreach (ILogSink sink in m_PreviousSinks) EngineLog.RemoveSink(sink);
            EngineLog.AddSink(m_Log);
        }

        public void Dispose()
        {
            // Some tests end with InlineMode or StrictMode still on and leave switching them off
            // to this reset and the one in the constructor.
            JobScheduler.ResetForTests();
            EngineLog.RemoveSink(m_Log);
            foreach (ILogSink sink in m_PreviousSinks) EngineLog.AddSink(sink);
        }

        /// <summary>
        /// Unmanaged memory, because the job structs hold raw pointers. The jobs must have
        /// completed before Dispose, or a worker would write to freed memory.
        /// </summary>
        private sealed class Buffers : IDisposable
        {
            public readonly float* A = Alloc(), B = Alloc(), C = Alloc(), D = Alloc();

            private static float* Alloc() => (float*)UnmanagedMemory.AllocateZeroed((nuint)(Length * sizeof(float)), 16);

            /// <summary>
            /// Copies the final buffer into a managed array, so the result can still be compared
            /// after the buffers are freed.
            /// </summary>
            public float[] Result() => new ReadOnlySpan<float>(D, Length).ToArray();

            public void Dispose()
            {
                UnmanagedMemory.Free(A);
                UnmanagedMemory.Free(B);
                UnmanagedMemory.Free(C);
                UnmanagedMemory.Free(D);
            }
        }

        /// <summary>
        /// Schedules A, then B and C which both read A, then D which adds B and C. With seed 0,
        /// A[0] is 0, A[1] is 31 and A[99999] is 969, so B[0] = 0 * 2 + 31 = 31, C[0] = 969 - 0 and
        /// D[0] = 1000.
        /// </summary>
        private static (JobHandle A, JobHandle B, JobHandle C, JobHandle D) ScheduleDiamond(Buffers buffers, int seed, Random batches)
        {
            // Each call draws new batch sizes, so the inline and threaded runs split the work
            // differently and still have to agree.
            JobHandle a = JobScheduler.ScheduleParallelFor(new FillJob { Output = buffers.A, Seed = seed }, Length, batches.Next(1, 5000));
            JobHandle b = JobScheduler.ScheduleParallelFor(new NeighbourSumJob { Input = buffers.A, Output = buffers.B, Length = Length }, Length, batches.Next(1, 5000), a);
            JobHandle c = JobScheduler.ScheduleParallelFor(new MirrorJob { Input = buffers.A, Output = buffers.C, Length = Length }, Length, batches.Next(1, 5000), a);
            // Depends on B and C alone; A is covered through them, which is why completing this
            // handle is enough for the whole diamond.
            JobHandle d = JobScheduler.ScheduleParallelFor(new AddJob { First = buffers.B, Second = buffers.C, Output = buffers.D }, Length, batches.Next(1, 5000), JobHandle.Combine(b, c));
            return (a, b, c, d);
        }

        [Fact]
        public void Diamond_chain_on_workers_matches_the_inline_result_and_completing_the_end_completes_all()
        {
            // A fixed seed gives the same job seeds and batch sizes on each test run.
            var random = new Random(1234);
            for (int run = 0; run < 40; run++)
            {
                int seed = random.Next(1000);
                float[] expected;
                using (var inline = new Buffers())
                {
                    // In inline mode the jobs run inside the schedule calls, so the end is
                    // complete without a call to Complete. The mode must go off again before the
                    // second half, or inline would be compared with inline.
                    JobScheduler.InlineMode = true;
                    (_, _, _, JobHandle end) = ScheduleDiamond(inline, seed, random);
                    Assert.True(end.IsCompleted);
                    JobScheduler.InlineMode = false;
                    expected = inline.Result();
                }

                using var buffers = new Buffers();
                (JobHandle a, JobHandle b, JobHandle c, JobHandle d) = ScheduleDiamond(buffers, seed, random);
                // Only the last handle is waited for. The buffers are disposed at the end of this
                // loop pass, so no job may still be running after this call.
                d.Complete();
                Assert.True(a.IsCompleted && b.IsCompleted && c.IsCompleted && d.IsCompleted);
                Assert.Equal(expected, buffers.Result());
            }
        }

        [Fact]
        public void Default_and_empty_combinations_are_complete_and_combinations_wait_for_every_input()
        {
            // A default handle stands for no job: it counts as complete, and waiting on it returns
            // at once.
            Assert.True(default(JobHandle).IsCompleted);
            default(JobHandle).Complete();
            Assert.True(JobHandle.Combine(ReadOnlySpan<JobHandle>.Empty).IsCompleted);
            Assert.True(JobHandle.Combine(default, default, default).IsCompleted);

            int[] counter = new int[1];
            var handles = new JobHandle[8];
            for (int i = 0; i < handles.Length; i++) handles[i] = JobScheduler.Schedule(new CountingSingleJob { Counter = counter });
            JobHandle all = JobHandle.Combine(handles);
            // The ninth job waits for the combination of the first eight, so the count of 9 can be
            // read as soon as it completes. The eight handles are never completed one by one, yet
            // must report completion.
            JobScheduler.Schedule(new CountingSingleJob { Counter = counter }, all).Complete();
            Assert.Equal(9, counter[0]);
            Assert.All(handles, h => Assert.True(h.IsCompleted));
        }

        [Fact]
        public void Inline_mode_runs_batches_in_order_at_schedule_time_each_from_a_fresh_copy()
        {
            JobScheduler.InlineMode = true;
            int[] output = new int[10];
            JobHandle handle = JobScheduler.ScheduleParallelFor(new RunningCountJob { Running = 100, Output = output }, 10, 4);
            Assert.True(handle.IsCompleted);
            // The batches cover 0-3, 4-7 and 8-9. Each starts again from Running = 100, so the
            // last, shorter batch ends at 102; one copy shared by the batches would count on to
            // 110.
            Assert.Equal(new[] { 101, 102, 103, 104, 101, 102, 103, 104, 101, 102 }, output);
        }

        [Fact]
        public void Threaded_batches_each_start_from_the_scheduled_copy()
        {
            int[] output = new int[1000];
            JobScheduler.ScheduleParallelFor(new RunningCountJob { Running = 0, Output = output }, 1000, 10).Complete();
            // Index 37 is the eighth step of the batch 30-39, so 37 % 10 + 1 = 8 is expected. This
            // also requires ascending order inside a batch.
            for (int i = 0; i < output.Length; i++) Assert.Equal(i % 10 + 1, output[i]);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_throwing_batch_is_logged_counts_as_done_and_later_jobs_still_run(bool inline)
        {
            JobScheduler.InlineMode = inline;
            int[] done = new int[64];
            int[] counter = new int[1];
            JobHandle failing = JobScheduler.ScheduleParallelFor(new ThrowingJob { ThrowAt = 5, Done = done }, 64, 8);
            JobHandle after = JobScheduler.Schedule(new CountingSingleJob { Counter = counter }, failing);
            // Outside strict mode a failed dependency neither stops the dependent job nor makes
            // Complete throw.
            after.Complete();
            failing.Complete();

            Assert.Equal(1, counter[0]);
            // Indices 0-4 of the failing batch ran, 5-7 were cut short, all other batches ran.
            Assert.Equal(Enumerable.Range(0, 64).Select(i => i is >= 5 and < 8 ? 0 : 1), done);
            // The exception surfaces in the log alone, as one error that names the job type and
            // carries the exception's message.
            string error = Assert.Single(m_Log.Messages(LogKind.Error));
            Assert.Contains("ThrowingJob", error);
            Assert.Contains("batch failure 5", error);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Strict_mode_rethrows_from_complete_of_the_job_and_of_what_depends_on_it(bool inline)
        {
            JobScheduler.InlineMode = inline;
            JobScheduler.StrictMode = true;
            int[] done = new int[16];
            int[] counter = new int[1];
            // Index 3 is the second of the batch 2-3. With inline mode on, the failure happens
            // during this call but must not escape from it; it is kept for Complete.
            JobHandle failing = JobScheduler.ScheduleParallelFor(new ThrowingJob { ThrowAt = 3, Done = done }, 16, 2);
            JobHandle other = JobScheduler.Schedule(new CountingSingleJob { Counter = counter });
            // Mixes a clean and a failing input, so the failure has to pass through the combined
            // handle.
            JobHandle dependent = JobScheduler.Schedule(new CountingSingleJob { Counter = counter }, JobHandle.Combine(other, failing));

            var direct = Assert.Throws<InvalidOperationException>(failing.Complete);
            Assert.StartsWith("batch failure 3", direct.Message);
            var inherited = Assert.Throws<InvalidOperationException>(dependent.Complete);
            // The dependent job rethrows the very same exception object, not a wrapper or a copy.
            Assert.Same(direct, inherited);
            // This job has no failing dependency, so its Complete must not throw.
            other.Complete();
            // Both counting jobs ran: even in strict mode the dependent job is executed, and only
            // its Complete reports the inherited failure.
            Assert.Equal(2, counter[0]);
            Assert.Single(m_Log.Messages(LogKind.Error));
        }

        [Fact]
        public void Transform_job_writes_land_and_empty_elements_are_skipped()
        {
            // Starts with room for 2 and takes 300 elements, so the array has to grow while it is
            // filled.
            var transforms = new TransformAccessArray(2);
            var scene = new List<Transform>();
            for (int i = 0; i < 300; i++)
            {
                var t = new Transform();
                scene.Add(t);
                // Rows 3, 10, 17 and so on are empty. They still take up an index, which keeps row
                // i in step with scene[i].
                transforms.Add(i % 7 == 3 ? null : t);
            }
            JobScheduler.ScheduleTransforms(new PlaceTransformsJob { Height = 5 }, transforms).Complete();
            for (int i = 0; i < scene.Count; i++)
            {
                bool bound = i % 7 != 3;
                // A bound transform gets its index as X and the job's Height as Y, and its scale
                // doubles from 1 to 2. The skipped ones must keep their default position and
                // scale.
                Assert.Equal(bound ? new Vector3(i, 5, 0) : Vector3.Zero, scene[i].LocalPosition);
                Assert.Equal(bound ? new Vector3(2) : Vector3.One, scene[i].LocalScale);
            }
            transforms.Dispose();
        }

        [Fact]
        public void Handles_of_reused_nodes_stay_complete()
        {
            var handles = new List<JobHandle>();
            for (int i = 0; i < 200; i++)
            {
                JobHandle h = JobScheduler.Schedule(default(EmptyJob));
                // Completing each job before scheduling the next lets the scheduler use the same
                // node again, so many of these handles may refer to one node.
                h.Complete();
                handles.Add(h);
            }
            // ThrowAt = -1 matches no index, so nothing throws. The 3125 batches keep nodes busy
            // while the old handles are checked; a handle that knew only its node could then look
            // unfinished.
            JobHandle pending = JobScheduler.ScheduleParallelFor(new ThrowingJob { ThrowAt = -1, Done = new int[50_000] }, 50_000, 16);
            Assert.All(handles, h => Assert.True(h.IsCompleted));
            pending.Complete();
        }

        [Fact]
        public void Scheduling_and_completing_allocates_nothing_once_warm()
        {
            int[] output = new int[4096];
            // Pools grow until they cover the most nodes ever in flight at once; after that a round allocates nothing.
            long allocated = -1;
            for (int round = 0; round < 20 && allocated != 0; round++)
            {
                // Counts the bytes allocated by the calling thread only, so allocations made on
                // workers do not show here.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 1000; i++) Cycle(output);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.Equal(0, allocated);

            // Being static, the local function cannot capture variables, so no closure adds to the
            // measured bytes.
            static void Cycle(int[] output)
            {
                JobHandle a = JobScheduler.Schedule(default(EmptyJob));
                JobHandle b = JobScheduler.ScheduleParallelFor(new RunningCountJob { Output = output }, output.Length, 64, a);
                JobHandle c = JobScheduler.Schedule(default(EmptyJob), a);
                JobHandle.Combine(b, c).Complete();
            }
        }

        [Fact]
        public void Jobs_may_schedule_and_complete_jobs_from_every_worker_at_once()
        {
            int[] counter = new int[1];
            // Eight parents per participant. Each schedules two chained children and waits for
            // them inside the job, so Complete has to make progress even when the workers are all
            // inside a parent. With 4 workers that is 40 parents and 80 counts.
            int length = (JobScheduler.WorkerCount + 1) * 8;
            JobScheduler.ScheduleParallelFor(new NestedJob { Counter = counter }, length, 1).Complete();
            Assert.Equal(length * 2, counter[0]);
        }

        [Fact]
        public void Many_small_parallel_fors_in_flight_run_every_index_once_in_whole_batches()
        {
            var random = new Random(77);
            // The workers plus the thread that calls Complete, which runs batches too.
            int participants = JobScheduler.WorkerCount + 1;
            for (int round = 0; round < 300; round++)
            {
                int jobs = random.Next(1, 9);
                var tallies = new (int[] Runs, int[] Steps, int Batch)[jobs];
                var handles = new JobHandle[jobs];
                JobHandle previous = default;
                for (int j = 0; j < jobs; j++)
                {
                    // Fewer batches than threads, about one each, and several each with a short last batch.
                    int length = random.Next(0, participants * 6);
                    int batch = random.Next(1, 9);
                    tallies[j] = (new int[length], new int[length], batch);
                    // About one job in three waits for the one before it; the rest are free to
                    // overlap.
                    JobHandle dependency = random.Next(3) == 0 ? previous : default;
                    handles[j] = previous = JobScheduler.ScheduleParallelFor(new TallyJob { Runs = tallies[j].Runs, Step = tallies[j].Steps }, length, batch, dependency);
                }
                JobHandle.Combine(handles).Complete();
                foreach ((int[] runs, int[] steps, int batch) in tallies)
                {
                    Assert.Equal(Enumerable.Repeat(1, runs.Length), runs);
                    // The step restarts at 1 with each batch. A batch of 4 split in the middle
                    // would read 1, 2, 1, 2 instead of 1, 2, 3, 4, and two batches run on one copy
                    // would count past 4.
                    Assert.Equal(Enumerable.Range(0, steps.Length).Select(i => i % batch + 1), steps);
                }
            }
        }

        [Fact]
        public void Work_released_all_at_once_past_the_queue_ring_runs_every_index_once()
        {
            int participants = JobScheduler.WorkerCount + 1;
            // Each of these queues one entry per participant when the gate opens.
            int jobs = JobScheduler.QueueRingCapacity / participants + 64;
            int[] open = new int[1];
            JobHandle gate = JobScheduler.Schedule(new GateJob { Open = open });
            var runs = new int[jobs][];
            var handles = new JobHandle[jobs];
            for (int j = 0; j < jobs; j++)
            {
                runs[j] = new int[participants * 2];
                handles[j] = JobScheduler.ScheduleParallelFor(new TallyJob { Runs = runs[j], Step = new int[participants * 2] }, participants * 2, 1, gate);
            }
            // Must come before Complete: the gate job spins until this write, and everything below
            // it waits for the gate.
            Volatile.Write(ref open[0], 1);
            JobHandle.Combine(handles).Complete();
            Assert.All(runs, job => Assert.Equal(Enumerable.Repeat(1, job.Length), job));
        }

        [Fact]
        public void A_wide_job_scheduled_while_every_worker_sleeps_reaches_every_worker()
        {
            JobScheduler.Schedule(default(EmptyJob)).Complete();
            // Waits for the workers to go idle, so the wide job below does not find them still
            // awake from the empty job.
            JobScheduler.WaitForIdle();
            // The scheduling thread wakes only a few workers; the rest must be woken by those.
            int participants = JobScheduler.WorkerCount + 1;
            int[] arrived = new int[1];
            // One index per participant, and each holds its thread until all have arrived, so no
            // thread can take two. The calling thread joins through Complete. A worker that was
            // never woken would leave the test waiting.
            JobScheduler.ScheduleParallelFor(new RendezvousJob { Arrived = arrived, Expected = participants }, participants, 1).Complete();
            Assert.Equal(participants, arrived[0]);
        }

        [Fact]
        public void Negative_length_is_rejected_and_zero_length_completes_at_once()
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => JobScheduler.ScheduleParallelFor(new RunningCountJob(), -1, 8));
            // Output is null here, which does no harm because a zero length runs no index.
            Assert.True(JobScheduler.ScheduleParallelFor(new RunningCountJob(), 0, 8).IsCompleted);
        }

        [Fact]
        public void Complete_runs_a_job_that_no_worker_started_on_the_calling_thread()
        {
            // Every worker is held inside a batch, so only the thread calling Complete can run the job.
            int[] arrived = new int[1], open = new int[1];
            // One single-index batch per worker. Completing this handle before the gate opens
            // would trap the calling thread as well.
            JobHandle hold = JobScheduler.ScheduleParallelFor(new HoldJob { Arrived = arrived, Open = open }, JobScheduler.WorkerCount, 1);
            try
            {
                Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref arrived[0]) == JobScheduler.WorkerCount, TimeSpan.FromSeconds(60)), "workers never all arrived");
                int[] thread = new int[1];
                JobScheduler.Schedule(new ThreadRecordJob { Thread = thread }).Complete();
                Assert.Equal(Environment.CurrentManagedThreadId, thread[0]);
            }
            finally
            {
                // Open first, then complete; the other way round would wait forever. In a finally
                // block, so a failed assertion does not leave the workers held for later tests.
                Volatile.Write(ref open[0], 1);
                hold.Complete();
            }
        }

        [Fact]
        public void Idle_workers_all_park_and_a_single_job_wakes_at_most_one()
        {
            JobScheduler.ScheduleParallelFor(new TallyJob { Runs = new int[4096], Step = new int[4096] }, 4096, 16).Complete();
            // A failing cap only: workers that kept spinning would never all count as parked.
            Assert.True(SpinWait.SpinUntil(() => JobScheduler.ParkedWorkers == JobScheduler.WorkerCount, TimeSpan.FromSeconds(60)), "workers kept spinning");
            // Read once all workers are parked, so later wakes can be put down to the single job
            // below.
            long before = JobScheduler.WakeCount;
            JobScheduler.Schedule(default(EmptyJob)).Complete();
            Assert.True(SpinWait.SpinUntil(() => JobScheduler.ParkedWorkers == JobScheduler.WorkerCount, TimeSpan.FromSeconds(60)), "workers kept spinning");
            // Zero passes too, since the calling thread may run the job itself.
            Assert.InRange(JobScheduler.WakeCount - before, 0, 1);
        }
    }
}
