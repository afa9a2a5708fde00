/*
 * Pins how building a world numbers the groups, sizes their sets and orders their columns when the
 * logic module is followed by the main module. The tables at the top state the expected layout;
 * the tests build a world, read the static ids through IdOf and ComponentIdOf, and compare them
 * with the buckets of EntityDB. Construction fills those process-wide ids, so it has to come
 * before they are read. Two tests replace GroupIdGenerator.Catalog to make construction fail, and
 * the base class puts the default catalog back afterwards.
 */
using System;
using System.Linq;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    public sealed class BattleWorldRegistryTests : BattleWorldTest
    {
        /// <summary>
        /// Column lists shared by several rows of the table below. The position in a list is the
        /// expected column index, so reordering one changes what is asserted: LinkComponent must be
        /// column 2 in all three Hud groups.
        /// </summary>
        private static readonly Type[] Hud = { typeof(TransComponent), typeof(BRGComponent), typeof(LinkComponent), typeof(HudComponent) };
        private static readonly Type[] PlayerUi =
        {
            typeof(TransComponent), typeof(BRGComponent), typeof(AnimComponent), typeof(TransSyncComponent), typeof(UnitChildsComponent),
            typeof(HealthViewComponent), typeof(PlayerViewComponent),
        };

        // Group, default and maximum capacity, columns; in the order the registry numbers this module's groups.
        private static readonly (Type Group, int Default, int Max, Type[] Columns)[] Groups =
        {
            (typeof(AnimSubGroup), 512, 1024, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(AnimComponent), typeof(AnimSubComponent) }),
            (typeof(ArtifactFollowGroup), 128, 512, new[] { typeof(TransComponent), typeof(ArtifactFollowComponent) }),
            (typeof(BindGroup), 32, 65535, new[] { typeof(BindComponent) }),
            (typeof(BoneAnimGroup), 128, 512, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(AnimComponent), typeof(BoneAnimComponent) }),
            (typeof(BoneBindGroup), 128, 128, new[] { typeof(BoneBindComponent) }),
            (typeof(CircleRegionGroup), 32, 65535, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(MeshComponent), typeof(CircleRegionComponent) }),
            (typeof(EnemyDeathGroup), 256, 1024, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(AnimComponent), typeof(HealthViewComponent), typeof(UnitChildsComponent) }),
            (typeof(EnemyDeathParticleGroup), 8192, 65535, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(MeshComponent) }),
            (typeof(HomeGhostGroup), 32, 64, PlayerUi),
            (typeof(HudBloodGroup), 256, 65535, Hud),
            (typeof(HudNumberGroup), 256, 65535, Hud),
            (typeof(HudStatusGroup), 256, 65535, Hud),
            (typeof(ItemPickedViewGroup), 512, 65535, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(MeshComponent), typeof(ItemDropComponent), typeof(ItemPickedViewComponent) }),
            (typeof(LightningGroup), 128, 512, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(MeshComponent), typeof(LightningComponent) }),
            (typeof(MovementGroup), 128, 2048, new[] { typeof(MovementComponent) }),
            (typeof(NPCHudGroup), 128, 512, new[] { typeof(TransComponent), typeof(NPCHudComponent) }),
            (typeof(PlayerUiGroup), 8, 16, PlayerUi),
            (typeof(RopeGroup), 128, 1024, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(LinkComponent), typeof(TrailComponent), typeof(RopeComponent) }),
            (typeof(ShadowGroup), 16, 512, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(AnimComponent), typeof(ShadowComponent) }),
            (typeof(SwordGroup), 512, 65535, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(MeshComponent), typeof(SwordComponent) }),
            (typeof(SwordLoginGroup), 1024, 65535, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(MeshComponent) }),
            (typeof(TrailGroup), 1024, 2048, new[] { typeof(TransComponent), typeof(BRGComponent), typeof(LinkComponent), typeof(TrailComponent) }),
        };

        /// <summary>
        /// Since ids follow the order of the table, a group added in the middle shifts the id of
        /// each one after it and needs its row at the same place. The rows are sorted by type name,
        /// which is where a new one is expected to go.
        /// </summary>
        [Fact]
        public void Groups_follow_the_logic_groups_with_their_capacities_and_columns()
        {
            GameWorld world = NewWorld();
            // Number of logic groups, which take ids 0 to 4. AnimSubGroup therefore gets 5,
            // ArtifactFollowGroup 6 and, as the last of 22 rows, TrailGroup 26, which makes 27
            // buckets in total.
            const int k = 5;
            for (int i = 0; i < Groups.Length; i++)
            {
                (Type group, int capacity, int max, Type[] columns) = Groups[i];
                int id = IdOf(group);
                Assert.Equal(k + i, id);
                EntitySet set = world.EntityDB.GetBucket(id);
                Assert.Equal((capacity, max), (set.Capacity, set.MaxCapacity));
                // The count closes the gap the loop below leaves open: the loop proves that each
                // listed column sits at its index, and the count proves that the set has no
                // further ones.
                Assert.Equal(columns.Length, set.ComponentCount);
                for (int c = 0; c < columns.Length; c++) Assert.Equal(c, set.ColumnOf(ComponentIdOf(columns[c])));
                // The group's own static ID must agree with GroupCache. GetProperty without
                // binding flags does not return inherited static properties, so each group type
                // has to declare ID itself.
                Assert.Equal(id, (int)group.GetProperty("ID")!.GetValue(null)!);
            }
            Assert.Equal(k + Groups.Length, world.EntityDB.BucketCount);
            // Of the first five groups, only BindGroup and BoneBindGroup are expected to be marked
            // as binding transforms.
            Assert.Equal(new[] { false, false, true, false, true }, new[] { typeof(AnimSubGroup), typeof(ArtifactFollowGroup), typeof(BindGroup), typeof(BoneAnimGroup), typeof(BoneBindGroup) }
                .Select(g => world.EntityDB.GetBucket(IdOf(g)).IsBindTransform));
        }

        [Fact]
        public void Aliases_take_the_ids_of_the_logic_groups_and_id_lists_are_filled()
        {
            // The world itself is not needed; building it fills the static ids and lists that are
            // read below.
            NewWorld();
            Assert.Equal(GroupCache<EnemySleepGroup>.ID, GroupCache<VEnemySleepGroup>.ID);
            Assert.Equal(GroupCache<EnemyAliveGroup>.ID, GroupCache<VEnemyAliveGroup>.ID);
            Assert.Equal(GroupCache<PlayerAliveGroup>.ID, GroupCache<VPlayerAliveGroup>.ID);
            Assert.Equal(GroupCache<SummonAliveGroup>.ID, GroupCache<VSummonAliveGroup>.ID);
            Assert.Equal(GroupCache<ProjectileGroup>.ID, GroupCache<VProjectileGroup>.ID);

            int[] Ids(params Type[] groups) => Array.ConvertAll(groups, IdOf);
            // The lists are compared in order, not as sets: groups of the logic module come first,
            // then those of the main module. That is why EnemyDeathGroup closes the Unit list and
            // ProjectileGroup opens the Mesha list, although both would stand elsewhere by name.
            Assert.Equal(Ids(typeof(EnemyAliveGroup), typeof(EnemySleepGroup), typeof(PlayerAliveGroup), typeof(SummonAliveGroup), typeof(EnemyDeathGroup)), Unit.IDs);
            Assert.Equal(Ids(typeof(EnemyAliveGroup), typeof(EnemySleepGroup)), Enemy.IDs);
            // The qualified name is needed because the Hud field of this class hides the type of
            // the same name.
            Assert.Equal(Ids(typeof(HudBloodGroup), typeof(HudNumberGroup), typeof(HudStatusGroup)), FECS.Game.Hud.IDs);
            Assert.Equal(Ids(typeof(RopeGroup), typeof(TrailGroup)), Line.IDs);
            // HudNumberGroup is absent although it has a LinkComponent column, so having the
            // column is not what puts a group in this list.
            Assert.Equal(Ids(typeof(HudBloodGroup), typeof(HudStatusGroup), typeof(RopeGroup), typeof(TrailGroup)), Link.IDs);
            Assert.Equal(Ids(typeof(ProjectileGroup), typeof(CircleRegionGroup), typeof(EnemyDeathParticleGroup), typeof(ItemPickedViewGroup),
                typeof(LightningGroup), typeof(SwordGroup), typeof(SwordLoginGroup)), Mesha.IDs);
            // ItemPickedViewGroup carries an ItemDropComponent and still does not count as an Item
            // group.
            Assert.Empty(Item.IDs);
            Assert.Equal(Ids(typeof(SwordGroup)), Sword.IDs);
        }

        [Fact]
        public void Logic_entities_carry_the_view_part_at_its_fixed_columns()
        {
            GameWorld world = NewWorld();
            EntitySet player = SetOf<PlayerAliveGroup>(world);
            // Twelve columns run from 0 to 11, so PlayerViewComponent is the last one. The view
            // part starts after the logic columns, whose number differs by group: TransComponent
            // is at 5 for the player but at 4 for the summon.
            Assert.Equal(12, player.ComponentCount);
            Assert.Equal(5, player.ColumnOf(ComponentCache<TransComponent>.ID));
            Assert.Equal(11, player.ColumnOf(ComponentCache<PlayerViewComponent>.ID));
            Assert.Equal(4, SetOf<SummonAliveGroup>(world).ColumnOf(ComponentCache<TransComponent>.ID));
            Assert.Equal(4, SetOf<ProjectileGroup>(world).ColumnOf(ComponentCache<MeshComponent>.ID));
        }

        [Fact]
        public void An_alias_that_matches_no_logic_group_is_refused_by_name_and_leaks_nothing()
        {
            // Read before the failing construction, because the balance is checked as a
            // difference. The constructor throws, so no world exists to be disposed, and whatever
            // it had allocated by then must already be released when the exception arrives.
            long before = UnmanagedMemory.LiveBlocks;
            // A logic module without any group: every alias is left pointing at one of this module's groups.
            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(typeof(object).Assembly, MainModule);
            var error = Assert.Throws<InvalidOperationException>(() => new GameWorld());
            Assert.Contains(nameof(VEnemySleepGroup), error.Message);
            Assert.Contains(nameof(TransComponent), error.Message);
            Assert.Equal(before, UnmanagedMemory.LiveBlocks);
        }

        [Fact]
        public void A_shared_kind_without_a_logic_descriptor_stops_construction()
        {
            // The module's DroppedItemGroup brings in the Item kind without a descriptor for it.
            // ThrowsAny leaves the exception type open, but the message is compared in full, so
            // rewording it breaks this test.
            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(typeof(NoDescriptorModule.DroppedItemGroup).Assembly, MainModule);
            var error = Assert.ThrowsAny<Exception>(() => new GameWorld());
            Assert.Equal("基础组 Item 没有注册对应的实体描述符", error.Message);
        }

        /// <summary>
        /// Gives the id for a group known only as a Type, where SetOf would need it as a type
        /// argument. The value is meaningful only once a world has been built.
        /// </summary>
        private static int IdOf(Type group) => (int)typeof(GroupCache<>).MakeGenericType(group).GetField("ID")!.GetValue(null)!;

        private static int ComponentIdOf(Type component) => (int)typeof(ComponentCache<>).MakeGenericType(component).GetField("ID")!.GetValue(null)!;
    }
}
