/*
 * Checks the framework and ECS behaviour that battle code depends on, in two long tests. The first
 * covers exceptions, logging, text, JSON and settings with no helpers installed. The second swaps
 * in a fixed module catalog, builds a small world and takes entities, maps, managed handles and
 * systems through their life cycles. Its steps share that world, so later assertions rely on
 * earlier ones. The base class captures the engine log that the last assertion reads.
 */
using System;
using FECS;
using FECS.Tests.Fixtures.HotFix;
using GameFramework;
using Nimbo.Engine;

namespace Main.Tests.Contract
{
    /// <summary>
    /// Calls each operation of the framework and of the ECS core that the battle side relies on, with the result
    /// it relies on: a break here means the battle side's assumptions no longer hold.
    /// </summary>
    public sealed unsafe class NeighbourServicesContractTests : MainStaticsTest
    {
        /// <summary>
        /// Exposes system registration to the test by writing to the world's inherited collections.
        /// </summary>
        private sealed class ContractWorld : FWorld
        {
            public T Add<T>() where T : SystemBase, new()
            {
                // The database and time source are set before registration, so the system has both
                // by the time the world runs it. It goes into two collections: the view list, and
                // the instance table indexed by the type's id.
                var system = new T { db = EntityDB, time = Time };
                _systemsView.Add(system);
                _systemInstances[SystemCache<T>.ID] = system;
                return system;
            }
        }

        [Fact]
        public void Framework_errors_logs_text_json_and_settings_behave_as_the_battle_side_expects()
        {
            var inner = new InvalidOperationException("inner");
            Assert.Same(inner, new GameFrameworkException("outer", inner).InnerException);
            Assert.Equal("message", new GameFrameworkException("message").Message);

            // Without a log helper the facade does nothing.
            NimboGameFramework.Runtime.Log.Debug("quiet");
            NimboGameFramework.Runtime.Log.Warning("quiet");

            // With the helper cleared, Format still has to produce text through its built-in path.
            Utility.Text.SetTextHelper(null);
            Assert.Equal("a-1-2.5", Utility.Text.Format("{0}-{1}-{2}", "a", 1, 2.5));
            Assert.Equal("Format is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Text.Format<int>(null!, 1)).Message);

            Assert.Equal("System.Int32", new TypeNamePair(typeof(int)).ToString());
            Assert.Equal("System.Int32.hp", new TypeNamePair(typeof(int), "hp").ToString());
            Assert.Equal("Type is invalid.", Assert.Throws<GameFrameworkException>(() => new TypeNamePair(null!)).Message);

            // Unlike text formatting, JSON has no fallback: a missing helper is an error.
            Utility.Json.SetJsonHelper(null);
            Assert.Equal("JSON helper is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Json.ToJson(1)).Message);

            // No framework object: the settings accessor answers null instead of throwing.
            Assert.Null(NGFHelper.GF.Setting);
        }

        [Fact]
        public void Ecs_ids_sets_job_views_pools_maps_and_the_world_frame_behave_as_the_battle_side_expects()
        {
            // The catalog is process-wide, so the old one is kept and put back in the finally
            // block even when an assertion fails.
            ModuleCatalog previous = GroupIdGenerator.Catalog;
            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(typeof(UnitDesc).Assembly, null);
            try
            {
                var id = new EID(3, 1, 513);
                // The value packs the group into the lowest byte, the version into the next and
                // the entity number into the upper 16 bits: 513 is 0x0201, giving 0x0201_0103.
                Assert.Equal((3, 1, 513, 0x0201_0103u), (id.GroupID, id.Version, id.EntityID, id.Value));
                Assert.True(EID.None.IsInvalid);

                using var world = new ContractWorld();
                EntitySet set = world.EntityDB.GetBucket(GroupCache<EnemyAliveGroup>.ID);
                Assert.Equal(256, set.Capacity);
                EID a = set.CreateEntity(out int row);
                Assert.Equal((GroupCache<EnemyAliveGroup>.ID, 1, 0), (a.GroupID, a.Version, row));
                set.GetComponent<Health>(a).Value = 42;

                ref EntityDBJob job = ref world.EntityDB.GetJobData();
                Assert.True(job.ContainsEntity(a));
                Assert.Equal(42, job.GetComponent<Health>(a, job.GetEntityIndex(a), ComponentCache<Health>.ID).Value);

                // Queuing the same entity twice must remove it once, leaving a count of 0 rather
                // than failing.
                set.DestroyEntityInQueue(a);
                set.DestroyEntityInQueue(a);
                set.ExecuteDestroyQueue();
                Assert.Equal(0, set.Count);
                EID b = set.CreateEntity();
                // The freed entity number is reused with version 2, which is how the set tells the
                // stale id a from b and rejects it.
                Assert.Equal((a.EntityID, 2), (b.EntityID, b.Version));
                Assert.Throws<InvalidOperationException>(() => set.GetComponent<Health>(a));

                var map = new FMap<int, int>(5);
                int value = 7;
                map.Insert(9, ref value);
                // The requested capacity of 5 comes out as 8, so callers cannot assume the exact
                // size they asked for.
                Assert.Equal(8, map.Capacity);
                Assert.Equal(7, map.GetValueByIndex(map.CheckKey(9)).Value);
                Assert.Equal(-1, map.CheckKey(10));
                map.Dispose();

                object clip = new object();
                ManagedHandle handle = ManagedObjects.AllocGlobalActionClip(clip);
                Assert.Equal(6, handle.TypeId);
                Assert.Same(clip, ManagedObjects.GetGlobalActionClip<object>(handle));
                Assert.True(ManagedObjects.FreeGlobalActionClip(handle));
                // A second free of the same handle reports false instead of throwing.
                Assert.False(ManagedObjects.FreeGlobalActionClip(handle));

                FixtureSystemA system = world.Add<FixtureSystemA>();
                Assert.Same(system, world.GetSystem<FixtureSystemA>());
                world.Start();
                world.Update();
                world.RemoveSystem<FixtureSystemA>();
                Assert.Null(world.GetSystem<FixtureSystemA>());
                Assert.Equal(15, FWorld.FPSLogic);
                // Disposed by hand so that the flag and the log line can be checked; the using
                // declaration disposes it again on leaving the try block, so a repeated Dispose
                // has to be harmless.
                world.Dispose();
                Assert.True(world.IsDisposed);
                Assert.Contains("成功释放ECS系统", EngineLines.Messages(LogKind.Info));
            }
            finally
            {
                GroupIdGenerator.Catalog = previous;
            }
        }
    }
}
