using System;
using System.Collections.Generic;
using System.Reflection;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.TestSupport;

namespace Main.Tests.Battle
{
    /// <summary>
    /// The start-up registry and the job system are process-wide: battle world tests run alone. They share the
    /// collection of the engine-statics tests, because view systems also reach the engine's log, scene objects and
    /// cameras, which those tests reset.
    /// </summary>
    public static class BattleWorldCollection
    {
        public const string Name = MainStaticsCollection.Name;
    }

    /// <summary>Builds battle worlds over the fixture logic module and disposes them after the test; jobs run inline unless a test says otherwise.</summary>
    [Collection(BattleWorldCollection.Name)]
    public abstract class BattleWorldTest : StaticsTest
    {
        protected static readonly Assembly FixtureModule = typeof(EnemyAliveGroup).Assembly;
        protected static readonly Assembly MainModule = typeof(GameWorld).Assembly;

        private readonly List<GameWorld> _worlds = new List<GameWorld>();
        private readonly bool _inline;

        protected BattleWorldTest()
        {
            _inline = JobScheduler.InlineMode;
            JobScheduler.InlineMode = true;
            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(FixtureModule, MainModule);
            ProbeLog.Clear();
        }

        protected sealed override void OnDispose()
        {
            foreach (GameWorld world in _worlds) world.Dispose();
            Disposing();
            JobScheduler.InlineMode = _inline;
            GroupIdGenerator.Catalog = ModuleCatalog.Default;
        }

        /// <summary>Releases what a derived test owns, after its worlds were disposed.</summary>
        protected virtual void Disposing()
        {
        }

        protected GameWorld NewWorld()
        {
            var world = new GameWorld();
            _worlds.Add(world);
            return world;
        }

        /// <summary>A started world with the systems the frame end and the removal need.</summary>
        protected GameWorld StartedWorld(params Action<GameWorld>[] add)
        {
            GameWorld world = NewWorld();
            foreach (Action<GameWorld> step in add) step(world);
            if (world.GetSystem<HUDSpawnerSystem>() == null) world.AddSystem<HUDSpawnerSystem>();
            if (world.GetSystem<LinkUpdateSystem>() == null) world.AddSystemLogic<LinkUpdateSystem>();
            world.Start();
            return world;
        }

        protected static EntitySet SetOf<TGroup>(GameWorld world) where TGroup : Group => world.EntityDB.GetBucket(GroupCache<TGroup>.ID);
    }
}
