/*
 * Checks how a world runs a frame: which job handle each step receives, what gets combined and
 * completed, and what happens to queued entities, timing and registered systems. A test registers
 * recording steps, calls Update, then compares their Input and Result with the world's Combines
 * and Completed lists. StepLog and StepGate are static and outlive a test, so the constructor
 * resets them before it builds the world.
 */
using System;
using FECS.Tests.Fixtures.HotFix;
using Nimbo.Engine;

namespace FECS.Tests.Ecs
{
    /// <summary>
    /// xUnit runs the tests of one collection one after another, which the static log, gate,
    /// captured messages and block count rely on.
    /// </summary>
    [Collection(EcsCollection.Name)]
    public sealed class WorldTests : EcsTest
    {
        private readonly TestWorld _world;

        public WorldTests()
        {
            StepLog.Calls.Clear();
            StepGate.Close();
            _world = new TestWorld();
            _world.RecordChain();
        }

        public override void Dispose()
        {
            // The gate is static and was closed by the constructor; opening it first keeps the
            // disposal from running against a closed gate.
            StepGate.Open();
            _world.Dispose();
            base.Dispose();
        }

        /// <summary>
        /// The name is set only after AddSystem returns, so registration runs without it; it later
        /// prefixes log entries such as P1.Execute. The returned object is the registered one,
        /// which lets a test read Input and Result after Update.
        /// </summary>
        private T Step<T>(string name) where T : RecordingStep, new()
        {
            T step = _world.AddSystem<T>();
            step.Name = name;
            return step;
        }

        [Fact]
        public void Job_steps_chain_and_neighbouring_parallel_steps_share_one_input()
        {
            // A starts with a default handle, B and C both take A's result, their two results are
            // combined once, and D takes the combination. Only D's handle is completed, since it
            // already depends on the rest.
            JobStep a = Step<JobStep>("A");
            ParallelStep b = Step<ParallelStep>("B");
            ParallelStep c = Step<ParallelStep>("C");
            JobStep d = Step<JobStep>("D");

            _world.Update();

            Assert.Equal(default(JobHandle), a.Input);
            Assert.Equal(a.Result, b.Input);
            Assert.Equal(a.Result, c.Input);
            var combine = Assert.Single(_world.Combines);
            Assert.Equal((b.Result, c.Result), (combine.First, combine.Second));
            Assert.Equal(combine.Result, d.Input);
            Assert.Equal(d.Result, Assert.Single(_world.Completed));
            Assert.True(d.Result.IsCompleted);
        }

        [Fact]
        public void Main_thread_step_ends_a_parallel_run()
        {
            // U stands between the two, so P1 and P2 are separate runs: P2 takes P1's result
            // rather than the default input, and nothing is combined. U completes nothing either,
            // as the one completed handle is P2's.
            ParallelStep p1 = Step<ParallelStep>("P1");
            MainStep u = _world.AddSystem<MainStep>();
            u.Name = "U";
            ParallelStep p2 = Step<ParallelStep>("P2");

            _world.Update();

            Assert.Equal(new[] { "P1.Execute", "U.Update", "P2.Execute" }, StepLog.Calls);
            Assert.Equal(p1.Result, p2.Input);
            Assert.Empty(_world.Combines);
            Assert.Equal(p2.Result, Assert.Single(_world.Completed));
        }

        [Fact]
        public void A_run_at_the_end_of_the_list_completes_the_combination_of_its_members()
        {
            ParallelStep p1 = Step<ParallelStep>("P1");
            ParallelStep p2 = Step<ParallelStep>("P2");
            ParallelStep p3 = Step<ParallelStep>("P3");

            _world.Update();

            Assert.All(new[] { p1, p2, p3 }, p => Assert.Equal(default(JobHandle), p.Input));
            // Three members fold from the left in two combinations: P1 with P2 first, then that
            // result with P3.
            Assert.Equal(2, _world.Combines.Count);
            Assert.Equal((p1.Result, p2.Result), (_world.Combines[0].First, _world.Combines[0].Second));
            Assert.Equal((_world.Combines[0].Result, p3.Result), (_world.Combines[1].First, _world.Combines[1].Second));
            Assert.Equal(_world.Combines[1].Result, Assert.Single(_world.Completed));
        }

        [Fact]
        public void System_with_both_update_and_job_only_updates_and_systems_without_a_phase_are_skipped()
        {
            // Update takes precedence over the job phase, so no handle is produced and the end of
            // the frame has nothing to complete.
            BothStep both = Step<BothStep>("Both");
            _world.AddSystem<IdleSystem>();

            _world.Update();

            Assert.Equal(1, both.Updates);
            Assert.Equal(0, both.Executions);
            Assert.Empty(_world.Completed);
        }

        [Fact]
        public void Frame_without_job_steps_completes_nothing_and_still_drains_and_clears()
        {
            _world.AddSystem<MainStep>();
            EID enemy = _world.EntityDB.CreateEntity<EnemyAliveGroup>().End();
            EID bullet = _world.EntityDB.CreateEntity<BulletGroup>().End();
            // Queued entities stay in their buckets until Update drains the queue, which has to
            // happen even when there is no job to wait for.
            _world.EntityDB.DestroyEntityInQueue(bullet);
            _world.EntityDB.DestroyEntityInQueue(enemy);

            _world.Update();

            Assert.Empty(_world.Completed);
            Assert.Equal(1, _world.ClearFrameCalls);
            Assert.False(_world.EntityDB.GetBucket(enemy.GroupID).Contains(enemy));
            Assert.False(_world.EntityDB.GetBucket(bullet.GroupID).Contains(bullet));
            Assert.True(_world._updateTime >= 0f);
        }

        [Fact]
        public void Throwing_main_thread_step_completes_earlier_jobs_and_leaves_the_frame_unfinished()
        {
            JobStep a = Step<JobStep>("A");
            MainStep thrower = _world.AddSystem<MainStep>();
            thrower.OnUpdate = () => throw new InvalidOperationException("boom");
            JobStep after = Step<JobStep>("After");
            EID enemy = _world.EntityDB.CreateEntity<EnemyAliveGroup>().End();
            _world.EntityDB.DestroyEntityInQueue(enemy);
            // A marker value: still 42 after the exception, it shows that Update did not reach the
            // point where it stores the time.
            _world._updateTime = 42f;

            var error = Assert.Throws<InvalidOperationException>(() => _world.Update());

            Assert.Equal("boom", error.Message);
            Assert.Equal(a.Result, Assert.Single(_world.Completed));
            Assert.True(a.Result.IsCompleted);
            Assert.Equal(0, after.Executions);
            Assert.True(_world.EntityDB.GetBucket(enemy.GroupID).Contains(enemy));
            // The entity is still queued, so the destroy request is not lost; the next successful
            // frame carries it out.
            Assert.True(_world.EntityDB.GetBucket(enemy.GroupID).IsInDestroyQueue(enemy));
            Assert.Equal(0, _world.ClearFrameCalls);
            Assert.Equal(42f, _world._updateTime);

            thrower.OnUpdate = null;
            StepGate.Close();
            _world.Update();
            Assert.False(_world.EntityDB.GetBucket(enemy.GroupID).Contains(enemy));
        }

        [Fact]
        public void Pending_jobs_can_be_completed_by_a_main_thread_step()
        {
            JobStep a = Step<JobStep>("A");
            MainStep waiter = _world.AddSystem<MainStep>();
            // The delegate completes A in the middle of the frame. Completed holds one entry
            // afterwards, so the end of the frame does not complete the same handle again.
            waiter.OnUpdate = _world.CompletePendingViewJobs;

            _world.Update();

            Assert.Equal(a.Result, Assert.Single(_world.Completed));
        }

        /// <summary>
        /// 1.23456 goes up to 1.235 and 0.0004 down to 0, while 2.5 is unchanged. No case lies
        /// exactly halfway, so the direction of a midpoint is not fixed here.
        /// </summary>
        [Theory]
        [InlineData(1.23456, 1.235f)]
        [InlineData(0.0004, 0f)]
        [InlineData(2.5, 2.5f)]
        public void Update_time_is_rounded_to_three_decimals(double milliseconds, float expected)
        {
            Assert.Equal(expected, FWorld.RoundMilliseconds(milliseconds));
        }

        [Fact]
        public void Registration_wires_the_system_and_get_and_remove_find_it_by_type()
        {
            LifecycleSystem life = _world.AddSystem<LifecycleSystem>();
            JobStep logic = _world.AddSystemLogic<JobStep>();

            Assert.Equal(1, life.Inits);
            Assert.Same(_world.EntityDB, life.db);
            Assert.Same(_world.Time, life.time);
            Assert.Same(life, _world.GetSystem<LifecycleSystem>());
            Assert.Same(logic, _world.GetSystem<JobStep>());
            Assert.Null(_world.GetSystem<ParallelStep>());
            Assert.Equal(GroupIdGenerator.SystemCount, _world._systemInstances.Length);

            _world.RemoveSystem<ParallelStep>();
            _world.RemoveSystem<JobStep>();
            // Removing JobStep clears its lookup slot, yet the logic list keeps its entry; for
            // LifecycleSystem below, the view list entry goes too.
            Assert.Single(_world._systemsLogic);
            Assert.Null(_world.GetSystem<JobStep>());
            _world.RemoveSystem<LifecycleSystem>();
            Assert.Empty(_world._systemsView);
            Assert.Null(_world.GetSystem<LifecycleSystem>());
        }

        [Fact]
        public void Start_runs_view_systems_only_and_stops_at_an_error()
        {
            LifecycleSystem first = _world.AddSystem<LifecycleSystem>();
            LifecycleSystem logic = _world.AddSystemLogic<LifecycleSystem>();
            _world.Start();
            Assert.Equal((1, 0), (first.Starts, logic.Starts));

            _world.AddSystem<ThrowingStartSystem>();
            // Put straight into the view list behind the throwing system, without registration;
            // its count stays 0 because the exception ends Start before its turn.
            LifecycleSystem last = new LifecycleSystem();
            _world._systemsView.Add(last);
            Assert.Throws<InvalidOperationException>(() => _world.Start());
            Assert.Equal(2, first.Starts);
            Assert.Equal(0, last.Starts);
        }

        [Fact]
        public void Reset_keeps_logic_systems_instances_and_entities_and_drops_view_systems_and_flags()
        {
            LifecycleSystem view = _world.AddSystem<LifecycleSystem>();
            _world.AddSystemLogic<JobStep>();
            EID enemy = _world.EntityDB.CreateEntity<EnemyAliveGroup>().End();
            _world.InBattle = true;
            _world._updateTime = 3f;
            _world._updateLogicTime = 4f;

            _world.Reset();

            Assert.Empty(_world._systemsView);
            Assert.Single(_world._systemsLogic);
            // Reset empties the view list but not the lookup by type, so the dropped system can
            // still be found.
            Assert.Same(view, _world.GetSystem<LifecycleSystem>());
            Assert.False(_world.InBattle);
            Assert.Equal((0f, 0f), (_world._updateTime, _world._updateLogicTime));
            Assert.True(_world.EntityDB.GetBucket(enemy.GroupID).Contains(enemy));
        }

        [Fact]
        public void Dispose_runs_once_frees_every_block_and_logs_once()
        {
            // The fixture world already holds its sets; measure from before a world of its own.
            StepGate.Open();
            // The fixture's world goes first so that its blocks stay out of the baseline. The
            // test's own teardown disposes it again, which relies on a second Dispose being
            // harmless.
            _world.Dispose();
            long before = UnmanagedMemory.LiveBlocks;
            // Drops the release message of that first disposal, which would otherwise be counted
            // below.
            Captured.Clear();
            var world = new TestWorld();
            LifecycleSystem view = world.AddSystem<LifecycleSystem>();
            LifecycleSystem logic = world.AddSystemLogic<LifecycleSystem>();
            for (int i = 0; i < 300; i++) world.EntityDB.CreateEntity<EnemyAliveGroup>().End();
            world.EntityDB.GetJobData();
            world.Update();

            world.Dispose();
            world.Dispose();

            Assert.Equal(before, UnmanagedMemory.LiveBlocks);
            Assert.Equal((1, 1), (view.Disposes, logic.Disposes));
            // Both systems have the same type, so the difference comes from how they were added:
            // the logic system is destroyed as well as disposed, the view system only disposed.
            Assert.Equal(1, logic.Destroys);
            Assert.Equal(0, view.Destroys);
            Assert.All(world._systemInstances, slot => Assert.Null(slot));
            Assert.Empty(world._systemsView);
            Assert.Empty(world._systemsLogic);
            Assert.Single(Captured.Messages(LogKind.Info), m => m == "成功释放ECS系统");
            Assert.Throws<ObjectDisposedException>(() => world.Update());
        }

        [Fact]
        public void Time_keeps_what_its_owner_sets()
        {
            _world.Time.Reset(12, 66);

            Assert.Equal((12u, 66), (_world.Time.Frame, _world.Time.TimeSpanF2));
            Assert.Equal(15, FWorld.FPSLogic);
        }
    }
}
