/*
 * Checks the two ways of reading entity data through raw pointers: the EntityDBJob view handed to
 * jobs, and queries that cache column pointers of one set. The constructor scans before it builds
 * the database, and Dispose frees it after each test. BulletQuery registers itself with its set,
 * which calls RefreshPointers when its buffers move. FollowLinkJob combines both: it walks the
 * cached link column and resolves the linked ids in another group through the view.
 */
using System;
using FECS.Tests.Fixtures.HotFix;
using Nimbo.Engine;

namespace FECS.Tests.Ecs
{
    [Collection(EcsCollection.Name)]
    public sealed unsafe class JobViewTests : EcsTest
    {
        private readonly EntityDB _db;

        public JobViewTests()
        {
            Scan();
            _db = new EntityDB();
        }

        public override void Dispose()
        {
            // Frees the sets that queries and job views point into, so neither may be used after
            // this.
            _db.Dispose();
            base.Dispose();
        }

        [Fact]
        public void Parallel_job_follows_ids_across_groups_and_skips_destroyed_ones()
        {
            const int count = 40;
            var enemies = new EID[count];
            // The value 1000 + i tells the enemies apart, so each bullet can prove that it read
            // its own target.
            for (int i = 0; i < count; i++) enemies[i] = _db.CreateEntity<EnemyAliveGroup>().With(new Health { Value = 1000 + i }).End();
            for (int i = 0; i < count; i++) _db.CreateEntity<BulletGroup>().With(new Link { Target = enemies[i] }).End();
            // Removed, and one slot reused: the stale id must not match the new entity.
            for (int i = 0; i < count; i += 3) _db.DestroyEntity<EnemyAliveGroup>(enemies[i]);
            EID reused = _db.CreateEntity<EnemyAliveGroup>().With(new Health { Value = 7 }).End();
            // Gives the last index the loop destroyed: 39 - 39 % 3 = 39. The slot freed last is
            // handed out first, so the new entity shares its EntityID with enemies[39] but not its
            // version.
            Assert.Equal(enemies[count - 1 - (count - 1) % 3].EntityID, reused.EntityID);
            var bullets = new BulletQuery(_db.GetBucket(GroupCache<BulletGroup>.ID));

            var job = new FollowLinkJob { DB = _db.GetJobData(), Links = bullets.Links, HealthId = ComponentCache<Health>.ID };
            // Complete must come before the checks below, because the workers write Seen straight
            // into the set's buffer.
            JobScheduler.ScheduleParallelFor(job, bullets.Count, 8).Complete();

            for (int i = 0; i < count; i++)
            {
                // Targets 0, 3, ... 39 are gone. Bullet 39 is the telling case: its slot is
                // occupied again with Health 7, yet the old version must still give -1.
                int expected = i % 3 == 0 ? -1 : 1000 + i;
                Assert.Equal(expected, bullets.Links[i].Seen);
            }
            Assert.Equal(-1, _db.JobData.GetEntityIndex(enemies[0]));
            Assert.False(_db.JobData.ContainsEntity(enemies[0]));
            Assert.True(_db.JobData.ContainsEntity(reused));
        }

        [Fact]
        public void Job_view_component_of_a_group_without_that_column_throws_the_table_text()
        {
            EID enemy = _db.CreateEntity<EnemyAliveGroup>().End();
            EntityDBJob view = _db.GetJobData();
            int row = view.GetEntityIndex(enemy);

            var error = Assert.Throws<Exception>(() => view.GetComponent<Link>(enemy, row, ComponentCache<Link>.ID));

            // The leading numbers are the group's column table, indexed by global component id: id
            // 1 is column 0, id 3 column 1, id 4 column 2. Link has id 2, whose entry is -1, hence
            // the throw.
            Assert.Equal("-1\n0\n-1\n1\n2\n-1\n错误的componentGlobalID T:" + typeof(Link) + " EID:G5V1E0 componentGlobalID:2 componentIndex:-1", error.Message);
            // The view shares the set's sparse array, so the two pointers are the same address.
            Assert.True(_db.JobData.GetSparseSetPointers(5) == _db.GetBucket(5).GetSparseSet());
        }

        [Fact]
        public void Query_sees_the_moved_buffers_after_its_set_grows()
        {
            EntitySet tiny = _db.GetBucket(GroupCache<TinyGroup>.ID);
            var query = new BulletQuery(tiny);
            Link* before = query.Links;
            EID[] ids = { tiny.CreateEntity(), tiny.CreateEntity(), tiny.CreateEntity() };

            // The third entity leaves the capacity at 4, and growing has moved the buffers the
            // query had cached.
            Assert.Equal(4, tiny.Capacity);
            Assert.True(query.Links != before);
            Assert.True(query.Links == (Link*)tiny.GetComponentBufferByIndex(2));
            // Writing through the query and reading through the set proves that the refreshed
            // pointer is the live column.
            query.Links[2].Seen = 33;
            Assert.Equal(33, tiny.GetComponent<Link>(ids[2]).Seen);
            Assert.Equal(3, query.Count);
            Assert.Equal(ids[1], query.EIDs[1]);
            Assert.Equal(1, query.GetEntityIndex(ids[1]));
            // Entity number 9 was never issued in this set, and the lookup answers -1 for it.
            Assert.Equal(-1, query.GetEntityIndexNoCheck(new EID(10, 1, 9)));
        }

        [Fact]
        public void Reset_for_hot_reload_drops_every_registration()
        {
            EntitySet tiny = _db.GetBucket(GroupCache<TinyGroup>.ID);
            var query = new BulletQuery(tiny);

            _db.ResetForHotReload();

            Assert.Null(tiny._query);
            Link* before = query.Links;
            tiny.CreateEntity();
            tiny.CreateEntity();
            tiny.CreateEntity();
            // With the registration gone, growth no longer reaches the query. Its pointer is only
            // compared here, never read, since it may refer to the old buffer.
            Assert.True(query.Links == before);
        }

        [Fact]
        public void By_group_id_returns_the_first_query_of_the_group()
        {
            var first = new PlainQuery(_db.GetBucket(2));
            var second = new PlainQuery(_db.GetBucket(2));
            // The array holds a query of another group, a null entry and two matches, so the
            // search has to pass over the first two and stop at the third.
            PlainQuery?[] queries = { new PlainQuery(_db.GetBucket(1)), null, first, second };

            Assert.Same(first, queries.ByGroupID(2));
            Assert.Null(queries.ByGroupID(9));
            // The base constructor does not register a query; BulletQuery does that itself through
            // RegisQuery.
            Assert.Null(_db.GetBucket(2)._query);
        }

        private sealed class PlainQuery : QueryBase
        {
            public PlainQuery(EntitySet set) : base(set)
            {
            }
        }

        /// <summary>A query over a bullet-kind set caching its link column, as game-side queries do.</summary>
        private sealed class BulletQuery : QueryBase, IQuery
        {
            /// <summary>
            /// Valid only until the set's buffers move, after which RefreshPointers has to run
            /// again.
            /// </summary>
            public Link* Links;

            public BulletQuery(EntitySet set) : base(set)
            {
                // Fills Links right away, so the query is usable before the set has ever grown.
                RefreshPointers(set);
                set.RegisQuery(this);
            }

            public void RefreshPointers(EntitySet set) => Links = (Link*)set.GetComponentBufferByIndex(GroupComponentCache<BulletGroup, Link>.Index);
        }

        private struct FollowLinkJob : IParallelForJob
        {
            public EntityDBJob DB;
            public Link* Links;
            public int HealthId;

            public void Execute(int index)
            {
                // The ref makes the write land in the column and not in a copy. An index writes
                // only its own row, so parallel calls do not touch the same link.
                ref Link link = ref Links[index];
                int row = DB.GetEntityIndex(link.Target);
                // The row has to be tested before GetComponent, because a stale or destroyed
                // target yields a negative row.
                link.Seen = row < 0 ? -1 : DB.GetComponent<Health>(link.Target, row, HealthId).Value;
            }
        }
    }
}
