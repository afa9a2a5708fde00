/*
 * Exercises an EntityDB, which keeps one EntitySet per registered group and routes creation,
 * transfer, destruction and counting by group id. NewDB rescans the modules and then builds the
 * database, in that order, because the constructor works from what the scan registered. The
 * database sits in a field so that Dispose can release it before the base class restores the
 * process-wide settings. Two tests build their own instead: one expects the constructor to throw,
 * the other measures what Dispose frees.
 */
using System;
using System.Collections.Generic;
using FECS.Tests.Fixtures.HotFix;
using Nimbo.Engine;

namespace FECS.Tests.Ecs
{
    [Collection(EcsCollection.Name)]
    public sealed class EntityDBTests : EcsTest
    {
        /// <summary>
        /// Stays null in tests that construct their own database, so Dispose has nothing to release
        /// for them.
        /// </summary>
        private EntityDB? _db;

        public override void Dispose()
        {
            // The database goes first, while the catalog and job modes the test ran under are
            // still in place.
            _db?.Dispose();
            base.Dispose();
        }

        /// <summary>
        /// Remembers the new database for Dispose. A test calls it once, since a second call would
        /// overwrite the field and leave the first database without an owner.
        /// </summary>
        private EntityDB NewDB()
        {
            Scan();
            _db = new EntityDB();
            return _db;
        }

        [Fact]
        public void Database_has_one_set_per_group_with_the_group_capacities_columns_and_names()
        {
            EntityDB db = NewDB();

            Assert.Equal(12, db.BucketCount);
            EntitySet bullets = db.GetBucket(GroupCache<BulletGroup>.ID);
            Assert.Equal((16, 64), (bullets.Capacity, bullets.MaxCapacity));
            Assert.Equal(3, bullets.ComponentCount);
            Assert.Equal("BulletGroup", bullets.Name);
            EntitySet alive = db.GetBucket(GroupCache<EnemyAliveGroup>.ID);
            Assert.Equal((256, 65535), (alive.Capacity, alive.MaxCapacity));
            Assert.Equal(GroupCache<EnemyAliveGroup>.ID, alive.GroupID);
            Assert.True(db.GetBucket(GroupCache<BoundGroup>.ID).IsBindTransform);
            Assert.False(alive.IsBindTransform);
            Assert.Equal(1, db.GetBucket(GroupCache<DupGroup>.ID).ComponentCount);
            // ColumnOf turns a global component id into this group's own column number: Health is
            // column 0 here, and -1 marks a component the group does not have.
            Assert.Equal(0, alive.ColumnOf(ComponentCache<Health>.ID));
            Assert.Equal(-1, alive.ColumnOf(ComponentCache<Link>.ID));
        }

        [Fact]
        public void Builder_creates_entities_and_fills_their_columns()
        {
            EntityDB db = NewDB();

            // CreateEntity adds the row, the With calls write into its columns, and End hands out
            // the id.
            EID id = db.CreateEntity<EnemyAliveGroup>()
                .With(new Health { Value = 42 })
                .With(new Position { X = 1, Y = 2, Z = 3 })
                .End();

            EntitySet set = db.GetBucket(id.GroupID);
            Assert.Equal(GroupCache<EnemyAliveGroup>.ID, id.GroupID);
            Assert.Equal(42, set.GetComponent<Health>(id).Value);
            Assert.Equal(3f, set.GetComponent<Position>(id).Z);
            // One builder per group is reused, so two unfinished chains for the same group would
            // share one current id. After End it holds EID.None again.
            Assert.Same(db.GetEntityBuilder<EnemyAliveGroup>(), db.GetEntityBuilder<EnemyAliveGroup>());
            Assert.Equal(EID.None, db.GetEntityBuilder<EnemyAliveGroup>().GetID());
            Assert.Equal(1, db.GetBucketCount(id.GroupID));
        }

        [Fact]
        public void Builder_misuse_raises_the_set_errors()
        {
            EntityDB db = NewDB();

            // End without a preceding CreateEntity gives EID.None instead of throwing; only With
            // needs a current entity.
            Assert.Equal(EID.None, db.GetEntityBuilder<EnemyDeadGroup>().End());
            var noEntity = Assert.Throws<InvalidOperationException>(() => db.GetEntityBuilder<EnemyDeadGroup>().With(new Health()));
            Assert.Equal("实体ID不存在，无法获取组件", noEntity.Message);
            // The entity does exist here (row 0 of 1), so the message differs from the one above:
            // the failure comes from column -1, as this kind has no Link.
            var otherKind = Assert.Throws<InvalidOperationException>(() => db.CreateEntity<EnemyDeadGroup>().With(new Link()));
            Assert.StartsWith("组件访问越界: entityIndex=0, _count=1, componentIndex=-1", otherKind.Message, StringComparison.Ordinal);
            var missing = Assert.Throws<InvalidOperationException>(() => db.GetBucket(GroupCache<EnemyDeadGroup>.ID).GetComponent<Link>(db.GetEntityBuilder<EnemyDeadGroup>().GetID()));
            Assert.StartsWith("组件访问越界", missing.Message, StringComparison.Ordinal);
        }

        [Fact]
        public void Transfer_moves_entities_between_two_groups_of_one_kind()
        {
            EntityDB db = NewDB();
            var ids = new EID[4];
            // Health carries the creation index, so a row can be recognised after it has moved to
            // the other group.
            for (int i = 0; i < ids.Length; i++) ids[i] = db.CreateEntity<EnemyAliveGroup>().With(new Health { Value = i }).End();

            // The result is a span, which Assert.All cannot take, hence the copy.
            EID[] moved = db.TransferEntities<EnemyAliveGroup, EnemyDeadGroup>(new[] { ids[0], ids[2] }).ToArray();

            EntitySet dead = db.GetBucket(GroupCache<EnemyDeadGroup>.ID);
            Assert.Equal(2, db.GetBucketCount(GroupCache<EnemyAliveGroup>.ID));
            Assert.Equal(2, dead.Count);
            // The new ids come back in input order: moved[0] holds the value of ids[0], which is
            // 0, and moved[1] that of ids[2], which is 2.
            Assert.Equal(new[] { 0, 2 }, new[] { dead.GetComponent<Health>(moved[0]).Value, dead.GetComponent<Health>(moved[1]).Value });
            Assert.All(moved, id => Assert.Equal(GroupCache<EnemyDeadGroup>.ID, id.GroupID));
            Assert.True(db.TransferEntities<EnemyAliveGroup, EnemyDeadGroup>(ReadOnlySpan<EID>.Empty).IsEmpty);
        }

        [Fact]
        public void Queued_ids_go_to_the_set_of_their_own_group_and_vanish_only_when_drained()
        {
            EntityDB db = NewDB();
            EID enemy = db.CreateEntity<EnemyAliveGroup>().End();
            EID bullet = db.CreateEntity<BulletGroup>().End();
            EID bullet2 = db.CreateEntity<BulletGroup>().End();

            // Three ways to queue are mixed: by the group inside the id, by type argument, and as
            // a batch.
            db.DestroyEntityInQueue(bullet);
            db.DestroyEntityInQueue<EnemyAliveGroup>(enemy);
            db.DestroyEntities<BulletGroup>(new[] { bullet2 });
            db.DestroyEntities<BulletGroup>(ReadOnlySpan<EID>.Empty);

            Assert.True(db.GetBucket(GroupCache<BulletGroup>.ID).IsInDestroyQueue(bullet));
            // Queued entities still count as present; only ExecuteDestroyQueue below removes them.
            Assert.Equal(2, db.GetBucketCount(GroupCache<BulletGroup>.ID));
            db.ExecuteDestroyQueue();
            Assert.Equal(0, db.GetBucketCount(GroupCache<BulletGroup>.ID));
            Assert.Equal(0, db.GetBucketCount(GroupCache<EnemyAliveGroup>.ID));

            EID other = db.CreateEntity<EnemyAliveGroup>().End();
            // The direct form takes effect at once, with no drain in between.
            db.DestroyEntity<EnemyAliveGroup>(other);
            Assert.Equal(0, db.GetBucketCount(GroupCache<EnemyAliveGroup>.ID));
        }

        [Fact]
        public void Destroy_queues_drain_in_group_id_order()
        {
            EntityDB db = NewDB();
            // Group 0 is the bound group; its short transform array makes its drain fail, so every later group must still be queued.
            EntitySet bound = db.GetBucket(0);
            EID first = bound.CreateEntity();
            bound.CreateEntity();
            bound.BindTransform(first, new Transform());
            EID enemy = db.CreateEntity<EnemyAliveGroup>().End();
            // The enemy is queued before the bound entity, so a drain in queueing order would have
            // removed it before the failure.
            db.DestroyEntityInQueue(enemy);
            db.DestroyEntityInQueue(first);

            Assert.Throws<InvalidOperationException>(() => db.ExecuteDestroyQueue());

            Assert.True(db.GetBucket(enemy.GroupID).Contains(enemy));
            Assert.True(db.GetBucket(enemy.GroupID).IsInDestroyQueue(enemy));
        }

        [Fact]
        public void Entity_counts_overwrite_existing_keys_and_clear_empties_every_set()
        {
            EntityDB db = NewDB();
            db.CreateEntity<BulletGroup>().End();
            // The stale 99 shows that an existing key is overwritten, not added to, and that it
            // does not produce an extra entry beyond the 12 sets.
            var counts = new Dictionary<string, int> { ["BulletGroup"] = 99 };

            db.GetAllEntityCount(counts);

            Assert.Equal(1, counts["BulletGroup"]);
            Assert.Equal(0, counts["OrderA"]);
            Assert.Equal(12, counts.Count);
            db.Clear();
            Assert.Equal(0, db.GetBucketCount(GroupCache<BulletGroup>.ID));
        }

        [Fact]
        public void Kind_without_descriptor_fails_the_construction()
        {
            // The test assembly takes the hot-update place and there is no second module. The scan
            // therefore finds AaaMainGroup, whose kind is UnitKind, but not the fixture module
            // that UnitKind itself lives in.
            BaseGroup.ResetForTests();
            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(MainModule, null);
            Scan();

            var error = Assert.Throws<Exception>(() => new EntityDB());

            Assert.Equal("基础组 UnitKind 没有注册对应的实体描述符", error.Message);
        }

        [Fact]
        public void Dispose_frees_every_block_and_a_second_call_finds_nothing()
        {
            Scan();
            // LiveBlocks is process-wide, so the test compares with a baseline taken after the
            // scan and before the construction.
            long before = UnmanagedMemory.LiveBlocks;
            var db = new EntityDB();
            // Forty entities exceed the group's starting capacity of 16, so grown buffers, a
            // filled destroy queue and the job data are all outstanding when Dispose runs.
            for (int i = 0; i < 40; i++) db.DestroyEntityInQueue(db.CreateEntity<BulletGroup>().End());
            db.GetJobData();

            db.Dispose();
            // A repeated release would show up as a count below the baseline.
            db.Dispose();

            Assert.Equal(before, UnmanagedMemory.LiveBlocks);
            Assert.Equal(0, db.BucketCount);
        }
    }
}
