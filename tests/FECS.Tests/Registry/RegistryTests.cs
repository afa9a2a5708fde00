/*
 * Checks the one-time type scan that numbers groups, components and systems and fills the static
 * caches and the group-by-component column table. Most tests call Scan and then compare the caches
 * with literal ids, which follow from the ordinal name order of the fixture types. The rest set
 * GroupIdGenerator.Catalog themselves to drive Reset, or test the attributes and descriptors
 * directly. Adding or renaming a fixture type therefore shifts the expected numbers in several
 * tests at once.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using FECS.Tests.Fixtures.HotFix;
using Nimbo.Engine;

namespace FECS.Tests.Ecs
{
    /// <summary>
    /// The generator and its caches are static. xUnit does not run the classes of one collection in
    /// parallel, so no other class of this collection can rescan in the middle of a test.
    /// </summary>
    [Collection(EcsCollection.Name)]
    public sealed class RegistryTests : EcsTest
    {
        // Fixture groups in ordinal full-name order, then the main module's group.
        private static readonly Type[] s_expectedGroups =
        {
            typeof(BoundGroup), typeof(BrokenGroup), typeof(BulletGroup), typeof(BulletSpentGroup), typeof(DupGroup),
            typeof(EnemyAliveGroup), typeof(EnemyDeadGroup), typeof(OrderA), typeof(OrderAB), typeof(Ordera), typeof(TinyGroup),
            typeof(AaaMainGroup),
        };

        [Fact]
        public void Groups_are_numbered_hot_update_module_first_then_main_each_in_ordinal_name_order()
        {
            Scan();

            // A group's id is its position in this list, from 0 for BoundGroup to 11 for
            // AaaMainGroup.
            Assert.Equal(s_expectedGroups, GroupIdGenerator.Groups.ToArray());
            Assert.Equal(s_expectedGroups.Length, Group.Count);
            // Prefix first, capitals before lower case.
            Assert.True(GroupCache<OrderA>.ID < GroupCache<OrderAB>.ID && GroupCache<OrderAB>.ID < GroupCache<Ordera>.ID);
            // Sorts before every fixture name, but its module is scanned second.
            Assert.Equal(11, GroupCache<AaaMainGroup>.ID);
            Assert.Equal(5, GroupCache<EnemyAliveGroup>.ID);
            Assert.Equal("EnemyAliveGroup", GroupIdGenerator.GetGroupName(5));
            // BaseGroups is indexed by group id and gives the kind that the group belongs to.
            Assert.Equal(typeof(UnitKind), GroupIdGenerator.BaseGroups[5]);
            Assert.Equal(typeof(BulletKind), GroupIdGenerator.BaseGroups[GroupCache<BulletGroup>.ID]);
        }

        [Fact]
        public void Components_and_systems_are_numbered_in_scan_order_and_abstract_types_are_skipped()
        {
            Scan();

            // The first five come from the hot-update module in name order; MainOnly belongs to
            // the main module and so follows with 5, although M sorts before P.
            Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, new[]
            {
                ComponentCache<Extra>.ID, ComponentCache<Health>.ID, ComponentCache<Link>.ID,
                ComponentCache<Position>.ID, ComponentCache<Velocity>.ID, ComponentCache<MainOnly>.ID,
            });
            Assert.Equal(6, GroupIdGenerator.ComponentCount);
            Assert.Equal("Position", GroupIdGenerator.GetComponentName(3));

            // The abstract fixture base is not numbered; its two subclasses come first, then this assembly's systems.
            Assert.Equal(0, SystemCache<FixtureSystemA>.ID);
            Assert.Equal(1, SystemCache<FixtureSystemB>.ID);
            // Repeats the scan's own rule (concrete subclasses, ordinal full name), so systems can
            // be added to this assembly without editing expected ids.
            Type[] mainSystems = MainModule.GetTypes()
                .Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(SystemBase)))
                .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();
            // The 2 stands for FixtureSystemA and FixtureSystemB, which hold ids 0 and 1 and push
            // each main-module system up by two.
            Assert.Equal(2 + mainSystems.Length, GroupIdGenerator.SystemCount);
            Assert.Equal(2 + Array.IndexOf(mainSystems, typeof(JobStep)), SystemCache<JobStep>.ID);
        }

        [Fact]
        public void Scan_logs_one_summary_line_with_the_counts()
        {
            Scan();

            string summary = Assert.Single(Captured.Messages(LogKind.Info), m => m.StartsWith("一次性扫描所有类型", StringComparison.Ordinal));
            // The other counts are fixed by the fixtures, but the number of systems grows with
            // this assembly, so it is read back from the generator.
            int systems = GroupIdGenerator.SystemCount;
            Assert.Equal($"一次性扫描所有类型: 找到 12 个组类型, 2 个变体组类型, 4 个基础组类型, 2 个状态类型, 6 个组件类型, {systems} 个系统类型", summary);
        }

        [Fact]
        public void Variant_takes_the_id_of_the_group_its_name_ends_with_and_an_unmatched_variant_keeps_its_id()
        {
            // The cache slot is static and may hold a value from an earlier test; a known start
            // value makes "unchanged" checkable after the scan.
            GroupCache<VOrphanVariant>.ID = 0;
            Scan();

            // VEnemyAliveGroup ends with EnemyAliveGroup and so shares id 5. No registered group
            // name ends VOrphanVariant, so its slot is left alone.
            Assert.Equal(GroupCache<EnemyAliveGroup>.ID, GroupCache<VEnemyAliveGroup>.ID);
            Assert.Equal(0, GroupCache<VOrphanVariant>.ID);
            Assert.Contains("同步变体组ID: VEnemyAliveGroup ID: 5", Captured.Messages(LogKind.Info));
            // A variant borrows an id and takes no place in the list; otherwise the ids after it
            // would move.
            Assert.DoesNotContain(typeof(VEnemyAliveGroup), GroupIdGenerator.Groups.ToArray());
        }

        [Fact]
        public void Capacities_come_from_the_attribute_or_default_to_256_and_65535()
        {
            Scan();

            // The pair is initial and maximum capacity: BulletGroup sets 16 and 64 itself, while
            // EnemyDeadGroup falls back to the defaults.
            Assert.Equal((16, 64), Group.GetGroupCapacity(GroupCache<BulletGroup>.ID));
            Assert.Equal((256, 65535), Group.GetGroupCapacity(GroupCache<EnemyDeadGroup>.ID));
        }

        [Fact]
        public void Kind_and_state_lists_are_refilled_by_every_scan()
        {
            Scan();
            // The second scan is the point of the test: lists that were appended to instead of
            // refilled would hold each id twice.
            Scan();

            // The ids come in ascending order. Id 1 is BrokenGroup, listed although its
            // constructor throws, and 11 is the main module's AaaMainGroup.
            Assert.Equal(new[] { 1, 5, 6, 7, 8, 9, 11 }, BaseGroupCache<UnitKind>.GetGroupIds());
            // A state list crosses kinds: 3 is BulletSpentGroup of BulletKind and 6 is
            // EnemyDeadGroup of UnitKind.
            Assert.Equal(new[] { 3, 6 }, GroupStateCache<Dead>.GroupIds);
            Assert.Equal(new[] { 5 }, GroupStateCache<Alive>.GroupIds);
            Assert.Equal(new[] { 2, 3, 10 }, BaseGroupCache<BulletKind>.GroupIds);
        }

        [Fact]
        public void Rescanning_gives_the_same_ids_and_all_group_ids_are_listed_once()
        {
            Scan();
            int[] first = s_expectedGroups.Select(IdOf).ToArray();
            Scan();

            Assert.Equal(first, s_expectedGroups.Select(IdOf).ToArray());
            IReadOnlyList<int> all = Group.GetAllGroupIds();
            // Equal counts with and without duplicates prove that no id is repeated; the next
            // check proves that none from 0 to Count - 1 is missing.
            Assert.Equal(all.Count, all.Distinct().Count());
            Assert.All(Enumerable.Range(0, Group.Count), id => Assert.Contains(id, all));
            Assert.True(Group.Contains(11));
            // Twelve groups use the ids 0 to 11, so 12 is the first one past the end.
            Assert.False(Group.Contains(12));
        }

        [Fact]
        public void A_group_whose_constructor_throws_is_logged_and_keeps_its_old_cache_slot()
        {
            // No scan hands out -7, so finding it afterwards proves that the failed warm-up did
            // not write the slot. The group still occupies id 1 in the numbering.
            GroupCache<BrokenGroup>.ID = -7;
            Scan();

            Assert.Contains("预热缓存 BrokenGroup 失败: fixture group refuses to start", Captured.Messages(LogKind.Error));
            Assert.Equal(-7, GroupCache<BrokenGroup>.ID);
            // The base constructor ran before the throw, so the id has its capacity and kind entries.
            Assert.Equal((256, 65535), Group.GetGroupCapacity(1));
            Assert.Contains(1, BaseGroupCache<UnitKind>.GroupIds);
            // Its table row is still filled, from the registered id rather than the stale slot.
            Assert.Equal(0, GroupIdGenerator.GetComponentIndex(1, ComponentCache<Health>.ID));
        }

        [Fact]
        public void Column_of_a_component_is_its_position_in_the_kind_descriptor()
        {
            Scan();

            // Specific (Health) before base (Position, Velocity).
            Assert.Equal(0, GroupComponentCache<EnemyAliveGroup, Health>.Index);
            Assert.Equal(1, GroupComponentCache<EnemyAliveGroup, Position>.Index);
            Assert.Equal(2, GroupComponentCache<EnemyDeadGroup, Velocity>.Index);
            Assert.Equal(2, GroupComponentCache<BulletGroup, Link>.Index);
            // -1 marks a component that the group's kind does not have.
            Assert.Equal(-1, GroupComponentCache<EnemyAliveGroup, Link>.Index);

            int alive = GroupCache<EnemyAliveGroup>.ID;
            // One row of the table, indexed by component id: Extra, Health, Link, Position,
            // Velocity, MainOnly. Health (id 1) sits in column 0, Position (id 3) in 1 and
            // Velocity (id 4) in 2.
            Assert.Equal(new[] { -1, 0, -1, 1, 2, -1 }, GroupIdGenerator._groupComponentIndexPtr[alive]);
            Assert.Equal(new[] { -1, -1, 2, 0, 1, -1 }, GroupIdGenerator._groupComponentIndexPtr[GroupCache<BulletGroup>.ID]);
        }

        [Fact]
        public void Later_descriptor_of_a_kind_wins_and_entries_only_the_earlier_listed_stay()
        {
            Scan();

            Assert.Equal(typeof(DupDescB), BaseGroup.GetDescriptorType(typeof(DupKind)));
            int dup = GroupCache<DupGroup>.ID;
            // Both components report column 0 because each is first in a different descriptor of
            // DupKind. The second registration overwrites just the entries it lists.
            Assert.Equal(0, GroupIdGenerator.GetComponentIndex(dup, ComponentCache<Health>.ID));
            Assert.Equal(0, GroupIdGenerator.GetComponentIndex(dup, ComponentCache<Extra>.ID));
            Assert.False(BaseGroup.IsNeedRegister);
        }

        [Fact]
        public void View_descriptors_are_not_registered()
        {
            Scan();

            Assert.Equal(typeof(BulletDesc), BaseGroup.GetDescriptorType(typeof(BulletKind)));
        }

        [Fact]
        public void Generate_of_an_unknown_pair_throws_with_the_kind_and_the_pair()
        {
            Scan();

            // OrderA is a UnitKind group, so pairing it with BulletKind matches nothing. The
            // message gives the kind by short name and the pair by full type names.
            var error = Assert.Throws<Exception>(() => GroupIdGenerator.Generate(typeof(OrderA), typeof(BulletKind)));
            Assert.Equal("Group definition not found: BulletKind with states (" + typeof(OrderA) + ", " + typeof(BulletKind) + ")", error.Message);
            Assert.Equal(GroupCache<OrderA>.ID, GroupIdGenerator.Generate(typeof(OrderA), typeof(UnitKind)));
        }

        [Fact]
        public void Reset_without_force_does_nothing_once_initialised()
        {
            Scan();
            // A catalog without modules makes a skipped reset visible: a real rescan could not end
            // with 12 groups again.
            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(null, null);

            GroupIdGenerator.Reset(false);

            Assert.Equal(12, GroupIdGenerator.Count);
        }

        [Fact]
        public void Missing_hot_update_module_is_an_error()
        {
            // Only the hot-update module is missing here; having the main module does not make up
            // for it.
            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(null, MainModule);

            var error = Assert.Throws<InvalidOperationException>(() => GroupIdGenerator.Reset(true));

            Assert.Equal("GroupIdGenerator.Reset 未找到热更程序集(GameHot/BattleHot)", error.Message);
            // The failed reset leaves no groups and no initialised flag, so a later Reset(false)
            // is not skipped because of it.
            Assert.Equal(0, GroupIdGenerator.Count);
            Assert.False(GroupIdGenerator.IsInitialized);
        }

        [Fact]
        public void Default_catalog_takes_the_first_HotFix_and_the_first_Main_assembly_in_load_order()
        {
            // The array order stands for the load order. HotFixModule comes third, so the
            // selection must go by name and not by position.
            var loaded = new[] { typeof(EcsTest).Assembly, typeof(FWorld).Assembly, HotFixModule, typeof(object).Assembly };

            (System.Reflection.Assembly? hotFix, System.Reflection.Assembly? main) = ModuleCatalog.SelectByName(loaded);

            Assert.Same(HotFixModule, hotFix);
            // None of the four names qualifies as main, which gives null rather than an exception.
            Assert.Null(main);
            Assert.Same(HotFixModule, ModuleCatalog.Default.GetModules().HotFix);
        }

        [Fact]
        public void Late_component_type_gets_the_next_id_and_no_column()
        {
            Scan();

            int id = GroupIdGenerator.RegisterComponentType(typeof(NotAComponent));

            // The scan used 0 to 5, so the next free component id is 6.
            Assert.Equal(6, id);
            Assert.Equal(6, ComponentCache<NotAComponent>.ID);
            // Registering again returns the id already held, for a late type as well as for a
            // scanned one such as Health.
            Assert.Equal(id, GroupIdGenerator.RegisterComponentType(typeof(NotAComponent)));
            Assert.Equal(ComponentCache<Health>.ID, GroupIdGenerator.RegisterComponentType(typeof(Health)));
            // The table was filled from the descriptors during the scan and none of them lists the
            // late type, so each group answers -1.
            for (int group = 0; group < GroupIdGenerator.Count; group++) Assert.Equal(-1, GroupIdGenerator.GetComponentIndex(group, id));
        }

        [Theory]
        [InlineData(typeof(string), "类型 String 必须继承 BaseGroup 类")]
        public void Group_type_attribute_rejects_a_type_that_is_not_a_kind(Type type, string message)
        {
            var error = Assert.Throws<ArgumentException>(() => new GroupTypeAttribute(type));
            // ArgumentException can append the parameter name to its message, so only the
            // beginning is compared.
            Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        }

        [Fact]
        public void Entity_descriptor_attribute_rejects_a_type_that_is_not_a_descriptor()
        {
            var error = Assert.Throws<ArgumentException>(() => new EntityDescriptorAttribute(typeof(UnitKind)));
            Assert.StartsWith("类型 UnitKind 必须实现 IEntityDescriptor 接口", error.Message, StringComparison.Ordinal);
            Assert.Equal(typeof(UnitDesc), new EntityDescriptorAttribute(typeof(UnitDesc)).DescriptorType);
        }

        [Fact]
        public void Descriptor_base_puts_specific_columns_before_base_columns()
        {
            IComponentBuilder[] columns = new UnitDesc().ComponentsToBuild;

            Assert.Equal(new[] { typeof(Health), typeof(Position), typeof(Velocity) }, columns.Select(b => b.ComponentType));
            // Sizes in bytes: Health holds one 4-byte value, Position and Velocity three each, 3 *
            // 4 = 12.
            Assert.Equal(new[] { 4, 12, 12 }, columns.Select(b => b.SizeOf));
            Assert.False(new UnitDesc().CreateBindTransform);
            // The template caches one descriptor instance and its builder array, so repeated reads
            // return the same array.
            Assert.Same(EntityDescriptorTemplate<UnitDesc>.Instance.ComponentsToBuild, EntityDescriptorTemplate<UnitDesc>.ComponentBuilders);
        }

        /// <summary>
        /// The group is known here only as a Type, so the closed GroupCache type is built by
        /// reflection. Each closed generic type has its own static ID field, which is read with a
        /// null target.
        /// </summary>
        private static int IdOf(Type group) => (int)typeof(GroupCache<>).MakeGenericType(group).GetField("ID")!.GetValue(null)!;
    }
}
