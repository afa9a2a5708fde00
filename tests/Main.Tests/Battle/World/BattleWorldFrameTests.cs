/*
 * Checks how a battle world drives its systems through a frame: setup on adding, start, ordered
 * updates, queue draining, failure and disposal. The tests build a world, add probe or real
 * systems, call Start before Update, and then read the shared ProbeLog or the world's entity sets.
 * HUDSpawnerSystem is added wherever an update is expected to finish, because an update without it
 * throws.
 */
using System;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleWorldFrameTests : BattleWorldTest
    {
        [Fact]
        public void Systems_init_when_added_and_start_and_run_in_the_order_added()
        {
            GameWorld world = NewWorld();
            Assert.Same(world, GameWorld.I);
            world.AddSystem<SecondProbeSystem>();
            world.AddSystem<FirstProbeSystem>();
            world.AddSystem<HUDSpawnerSystem>();
            // Both Init calls are logged before Start, so adding a system initialises it at once.
            // The second probe leads because it was added first.
            Assert.Equal(new[] { "Second.Init", "First.Init" }, ProbeLog.Calls);
            world.Start();
            world.Update();
            Assert.Equal(new[] { "Second.Init", "First.Init", "Second.Start", "First.Start", "Second.Update", "First.Update" }, ProbeLog.Calls);
            SecondProbeSystem second = world.GetSystem<SecondProbeSystem>()!;
            Assert.Same(world, second.FWorld);
            Assert.Same(world.QV, second.QV);
            Assert.Same(world.EntityDB, second.db);
        }

        /// <summary>
        /// GetSystem still finds a logic system, but its QV stays null and Start and Update pass it
        /// over, so the log ends with its Init alone.
        /// </summary>
        [Fact]
        public void Logic_systems_are_initialised_but_never_started_or_run()
        {
            GameWorld world = NewWorld();
            FirstProbeSystem logic = world.AddSystemLogic<FirstProbeSystem>();
            world.AddSystem<HUDSpawnerSystem>();
            world.Start();
            world.Update();
            Assert.Equal(new[] { "First.Init" }, ProbeLog.Calls);
            Assert.Same(logic, world.GetSystem<FirstProbeSystem>());
            Assert.Null(logic.QV);
        }

        [Fact]
        public void A_throwing_system_completes_the_jobs_and_skips_the_queues_and_the_frame_end()
        {
            // With inline mode off, the slow job can still be running when the other system
            // throws. JobFinished being 1 right after the exception shows that the update waited
            // for it before letting the error out.
            JobScheduler.InlineMode = false;
            GameWorld world = StartedWorld(w => w.AddSystem<SlowJobProbeSystem>(), w => w.AddSystem<ThrowingProbeSystem>());
            EntitySet trails = SetOf<TrailGroup>(world);
            EID queued = trails.CreateEntity();
            trails.DestroyEntityInQueue(queued);
            LinkUpdateSystem links = world.GetSystem<LinkUpdateSystem>()!;
            // The queued entity and this map entry are markers: a completed update would destroy
            // the first and empty the second, so finding both afterwards shows that the failed
            // frame stopped short.
            links.OnChangeEid(new EID(1, 1, 1), new EID(1, 2, 1));

            var error = Assert.Throws<InvalidOperationException>(world.Update);
            Assert.Equal("probe failure", error.Message);
            Assert.Equal(1, ProbeLog.JobFinished);
            Assert.True(trails.Contains(queued));
            Assert.Equal(1, links._ChangeEidMap.Count);
        }

        /// <summary>
        /// No RemoveSystem is present, so the update itself empties the destroy queue. Only the
        /// queued entity goes; its neighbour in the same set stays.
        /// </summary>
        [Fact]
        public void A_world_with_only_the_spawner_drains_the_queues()
        {
            GameWorld world = NewWorld();
            world.AddSystem<HUDSpawnerSystem>();
            world.Start();
            EntitySet numbers = SetOf<HudNumberGroup>(world);
            EID kept = numbers.CreateEntity();
            EID queued = numbers.CreateEntity();
            numbers.DestroyEntityInQueue(queued);
            world.Update();
            Assert.False(numbers.Contains(queued));
            Assert.True(numbers.Contains(kept));
        }

        /// <summary>
        /// Start accepts each incomplete world and only Update throws. The third world has its
        /// spawner, so the error there names the LinkUpdateSystem that becomes required once
        /// RemoveSystem is added.
        /// </summary>
        [Fact]
        public void Missing_required_systems_fail_the_update_by_name()
        {
            GameWorld noSpawner = NewWorld();
            noSpawner.Start();
            Assert.Contains(nameof(HUDSpawnerSystem), Assert.Throws<InvalidOperationException>(noSpawner.Update).Message);

            GameWorld postProcess = NewWorld();
            postProcess.AddSystem<PostProcessSystem>();
            postProcess.Start();
            Assert.Contains(nameof(HUDSpawnerSystem), Assert.Throws<InvalidOperationException>(postProcess.Update).Message);

            GameWorld noLinks = NewWorld();
            noLinks.AddSystem<RemoveSystem>();
            noLinks.AddSystem<HUDSpawnerSystem>();
            noLinks.Start();
            Assert.Contains(nameof(LinkUpdateSystem), Assert.Throws<InvalidOperationException>(noLinks.Update).Message);
        }

        [Fact]
        public void Dispose_frees_every_block_and_clears_the_registry_pointers()
        {
            // Read before the world exists, so the comparison after Dispose covers blocks taken by
            // the constructor, the 1025 trails and the update alike.
            long before = UnmanagedMemory.LiveBlocks;
            var world = new GameWorld();
            world.AddSystem<LinkUpdateSystem>();
            world.AddSystem<RemoveSystem>();
            world.AddSystem<HUDSpawnerSystem>();
            world.Start();
            EntitySet trails = SetOf<TrailGroup>(world);
            for (int i = 0; i <= 1024; i++) trails.CreateEntity();
            world.GetSystem<LinkUpdateSystem>()!.OnChangeEid(new EID(1, 1, 1), new EID(1, 2, 1));
            world.Update();
            world.Dispose();
            Assert.Equal(before, UnmanagedMemory.LiveBlocks);
            Assert.True(world.QV.Trail.Trans == null && world.QV.G_View[0].Trans == null && world.QV.G_Enemy[1].TransSync == null);
            Assert.Null(world.QV.__q);
            // Dispose leaves the static reference in place, so a non-null GameWorld.I does not
            // mean that the world is still usable.
            Assert.Same(world, GameWorld.I);
        }
    }
}
