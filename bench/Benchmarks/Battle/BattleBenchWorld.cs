using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;

namespace Benchmarks.Battle
{
    internal static class BattleBenchWorld
    {
        /// <summary>A battle world over the fixture logic module, with the systems the removal and the frame end need.</summary>
        internal static GameWorld Create() => Create(static _ => { });

        /// <summary>The same with the view systems <paramref name="add"/> adds first.</summary>
        internal static GameWorld Create(System.Action<GameWorld> add)
        {
            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(typeof(EnemyAliveGroup).Assembly, typeof(GameWorld).Assembly);
            var world = new GameWorld();
            add(world);
            world.AddSystem<LinkUpdateSystem>();
            world.AddSystem<RemoveSystem>();
            world.AddSystem<HUDSpawnerSystem>();
            world.Start();
            return world;
        }

        /// <summary>A battle world seeing through <paramref name="camera"/> with only the systems <paramref name="add"/> adds, in its order.</summary>
        internal static GameWorld CreateOrdered(Nimbo.Engine.Rendering.Camera? camera, System.Action<GameWorld> add)
        {
            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(typeof(EnemyAliveGroup).Assembly, typeof(GameWorld).Assembly);
            var world = new GameWorld { Camera = camera };
            add(world);
            world.Start();
            return world;
        }
    }
}
