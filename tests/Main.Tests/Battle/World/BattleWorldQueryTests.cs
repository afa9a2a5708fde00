/*
 * Checks that the queries reachable through a world's QV hold column pointers matching the entity
 * sets behind them. The tests build a world, cause a change such as growth, removal or start-up,
 * and then compare the queries with the sets. The growth test works by reflection over the fields
 * of __QV: Snapshot and Pointers record addresses before the change, and AssertPointsAtColumns
 * derives afterwards what each address has to be. The world is built before a group id is read,
 * because construction is what numbers the groups.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleWorldQueryTests : BattleWorldTest
    {
        /// <summary>
        /// Names of fields on __QV, looked up by reflection. An element is identified by array name
        /// plus index, so "G_View" and 16 give "G_View16", the form used in Routes. An array
        /// missing here is left out of both the snapshot and the comparison.
        /// </summary>
        private static readonly string[] Arrays = { "G_Unit", "G_Anim", "G_View", "G_Link", "G_Mesha", "G_Line", "G_Hud", "G_Enemy" };

        // Each refresh routine's group and the view elements it must update, written out independently of the generator's table.
        public static TheoryData<Type, string, string> Routes => new TheoryData<Type, string, string>
        {
            { typeof(TrailGroup), "Trail", "G_View0 G_Link0 G_Line0" },
            { typeof(RopeGroup), "Rope", "G_View1 G_Link1 G_Line1" },
            { typeof(HudNumberGroup), "HudNumber", "G_View2 G_Hud0" },
            { typeof(HudBloodGroup), "HudBlood", "G_View3 G_Link2 G_Hud1" },
            { typeof(HudStatusGroup), "HudStatus", "G_View4 G_Link3 G_Hud2" },
            { typeof(SwordGroup), "Sword", "G_View5 G_Mesha0" },
            { typeof(SwordLoginGroup), "SwordLogin", "G_View6 G_Mesha1" },
            { typeof(EnemyDeathParticleGroup), "EnemyDeathParticle", "G_Mesha2" },
            { typeof(CircleRegionGroup), "CircleRegion", "G_View7 G_Mesha3" },
            { typeof(AnimSubGroup), "AnimSub", "G_Anim0 G_View8" },
            { typeof(EnemyDeathGroup), "EnemyDeath", "G_Unit0 G_Anim1 G_View9" },
            { typeof(ItemPickedViewGroup), "ItemPickedView", "G_View10 G_Mesha4" },
            { typeof(BoneAnimGroup), "BoneAnim", "G_Anim2 G_View11" },
            { typeof(ShadowGroup), "Shadow", "G_Anim3 G_View12" },
            { typeof(LightningGroup), "Lightning", "G_View13 G_Mesha5" },
            { typeof(PlayerUiGroup), "PlayerUi", "G_Anim4 G_View14" },
            { typeof(HomeGhostGroup), "HomeGhost", "G_Anim5 G_View15" },
            { typeof(EnemySleepGroup), "VEnemySleep", "G_Unit1 G_Anim6 G_View16 G_Enemy0" },
            { typeof(EnemyAliveGroup), "VEnemyAlive", "G_Unit2 G_Anim7 G_View17 G_Enemy1" },
            { typeof(PlayerAliveGroup), "VPlayerAlive", "G_Unit3 G_Anim8 G_View18" },
            { typeof(SummonAliveGroup), "VSummonAlive", "G_Unit4 G_Anim9 G_View19" },
            { typeof(ProjectileGroup), "VProjectile", "G_View20 G_Mesha6" },
        };

        /// <summary>
        /// The list of elements is checked in both directions: a listed element must refer to the
        /// grown set, and an unlisted one must neither refer to it nor have had a pointer changed.
        /// For SwordGroup that leaves the Sword query, G_View5 and G_Mesha0 as the ones that follow
        /// the growth.
        /// </summary>
        [Theory]
        [MemberData(nameof(Routes))]
        public void Growing_a_set_refreshes_exactly_its_query_and_view_elements(Type group, string query, string routes)
        {
            GameWorld world = NewWorld();
            // The group is known only as a runtime Type, so GroupCache is closed over it by
            // reflection, and its static ID is read with a null target.
            EntitySet grown = world.EntityDB.GetBucket((int)typeof(GroupCache<>).MakeGenericType(group).GetField("ID")!.GetValue(null)!);
            var expected = new HashSet<string>(routes.Split(' '));
            // Must be taken before the first entity is created, since the old addresses cannot be
            // read back once the set has grown.
            Dictionary<string, nint[]> before = Snapshot(world.QV);

            int capacity = grown.Capacity;
            // The inclusive bound creates one entity more than fits: TrailGroup starts with room
            // for 1024, so 1025 creations force it to grow. Without growth the pointer checks
            // below would hold even if nothing were refreshed, which is why the capacity is
            // asserted first.
            for (int i = 0; i <= capacity; i++) grown.CreateEntity();
            Assert.True(grown.Capacity > capacity);

            var queryObject = (QueryBase)typeof(__QV).GetField(query)!.GetValue(world.QV)!;
            Assert.Same(grown, queryObject.set);
            AssertPointsAtColumns(queryObject, grown);
            foreach (string array in Arrays)
            {
                // Array covariance lets an array of a concrete view type be read as QueryBase[].
                // It is only read here; storing another view type through this reference would
                // throw.
                var elements = (QueryBase[])typeof(__QV).GetField(array)!.GetValue(world.QV)!;
                for (int e = 0; e < elements.Length; e++)
                {
                    string name = array + e;
                    Assert.Equal(expected.Contains(name), ReferenceEquals(elements[e].set, grown));
                    if (expected.Contains(name)) AssertPointsAtColumns(elements[e], grown);
                    else Assert.Equal(before[name], Pointers(elements[e]));
                }
            }
        }

        [Fact]
        public void An_enemy_alias_element_has_only_its_columns()
        {
            GameWorld world = NewWorld();
            // Element 16 is the one Routes ties to EnemySleepGroup. That set has no column for the
            // five records tested for null below, while its Trans and TransSync must sit at
            // columns 5 and 8.
            ViewData_V view = world.QV.G_View[16];
            Assert.Equal(GroupCache<EnemySleepGroup>.ID, view.GroupID);
            Assert.True(view.Link == null && view.Trail == null && view.Rope == null && view.Hud == null && view.ProjSync == null);
            Assert.True(view.TransSync == (TransSyncComponent*)view.set.GetComponentBufferByIndex(8));
            Assert.True(view.Trans == (TransComponent*)view.set.GetComponentBufferByIndex(5));
            // G_Unit[0] belongs to EnemyDeathGroup, whose columns do not include
            // TransSyncComponent, so the shared view type must leave this pointer null.
            Assert.True(world.QV.G_Unit[0].TransSync == null);
            QueryVPlayerAlive player = world.QV.VPlayerAlive;
            Assert.True(player.PlayerView == (PlayerViewComponent*)player.set.GetComponentBufferByIndex(11));
        }

        [Fact]
        public void Accessors_follow_entities_moved_by_swap_removal()
        {
            GameWorld world = NewWorld();
            EntitySet set = SetOf<TrailGroup>(world);
            QueryTrail trail = world.QV.Trail;
            var ids = new List<EID>();
            for (int i = 0; i < 10; i++)
            {
                EID id = set.CreateEntity();
                trail.Trans_Get(id).position = new Vector3(i, 0, 0);
                trail.Link_Get(id).state = 100 + i;
                ids.Add(id);
            }
            // When the last row fills the hole, rows 0 to 9 become 9 1 2 3 4 5 6 7 8, then 9 1 2 3
            // 8 5 6 7, then 7 1 2 3 8 5 6, and finally 7 6 2 3 8 5. Entities 6, 7 and 8 have then
            // moved, 7 and 8 from the tail, so an accessor that used a remembered row would read
            // another entity's values.
            foreach (int removed in new[] { 0, 4, 9, 1 }) set.Remove(ids[removed]);
            foreach (int kept in new[] { 2, 3, 5, 6, 7, 8 })
            {
                Assert.Equal(kept, trail.Trans_Get(ids[kept]).position.X);
                Assert.Equal(100 + kept, trail.Link_Get(ids[kept]).state);
            }
            Assert.Equal(6, trail.Count);
        }

        [Fact]
        public void Without_Start_the_system_cache_is_empty_and_loading_it_finds_only_added_systems()
        {
            // StartedWorld would not do here: it calls Start itself, so the empty cache before
            // Start could not be observed.
            GameWorld world = NewWorld();
            world.AddSystem<HUDSpawnerSystem>();
            Assert.Null(world.QV.S_HUDSpawner);
            world.Start();
            int filled = 0;
            foreach (FieldInfo field in typeof(__QV).GetFields())
            {
                if (!field.Name.StartsWith("S_", StringComparison.Ordinal)) continue;
                if (field.GetValue(world.QV) != null) filled++;
            }
            Assert.Equal(1, filled);
            Assert.Same(world.GetSystem<HUDSpawnerSystem>(), world.QV.S_HUDSpawner);
            Assert.Null(world.QV.S_NPCHud);
        }

        private static Dictionary<string, nint[]> Snapshot(__QV qv)
        {
            var map = new Dictionary<string, nint[]>();
            foreach (string array in Arrays)
            {
                var elements = (QueryBase[])typeof(__QV).GetField(array)!.GetValue(qv)!;
                for (int e = 0; e < elements.Length; e++) map[array + e] = Pointers(elements[e]);
            }
            return map;
        }

        /// <summary>
        /// Reflection hands out a pointer field boxed as a Pointer, and Unbox gives the address
        /// back, with null becoming 0. Two results are compared by position, so they must come from
        /// the same view type.
        /// </summary>
        private static nint[] Pointers(QueryBase view)
        {
            var list = new List<nint>();
            foreach (FieldInfo field in PointerFields(view)) list.Add((nint)Pointer.Unbox(field.GetValue(view)!));
            return list.ToArray();
        }

        // Every column pointer is the set's column of that record, or null when the set has no such column.
        private static void AssertPointsAtColumns(QueryBase view, EntitySet set)
        {
            foreach (FieldInfo field in PointerFields(view))
            {
                Type record = field.FieldType.GetElementType()!;
                // Pointers to void or to a type that is not a component have no column to be
                // compared with, so they are skipped.
                if (record == typeof(void) || !typeof(IComponent).IsAssignableFrom(record)) continue;
                int id = (int)typeof(ComponentCache<>).MakeGenericType(record).GetField("ID")!.GetValue(null)!;
                int column = set.ColumnOf(id);
                nint expected = column < 0 ? 0 : (nint)set.GetComponentBufferByIndex(column);
                Assert.True(expected == (nint)Pointer.Unbox(field.GetValue(view)!), view.GetType().Name + "." + field.Name);
            }
        }

        private static IEnumerable<FieldInfo> PointerFields(QueryBase view)
        {
            // Public fields inherited from base classes are included, static ones are not.
            foreach (FieldInfo field in view.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.FieldType.IsPointer) yield return field;
            }
        }
    }
}
