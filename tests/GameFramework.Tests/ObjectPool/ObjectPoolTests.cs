/*
 * Drives ObjectPoolManager and its pools with a hand-moved clock, so that release order and expiry
 * can be checked exactly. The clock, the log helper and ReferencePool are static: the constructor
 * sets them up for the test, Dispose puts them back, and the collection attribute keeps the class
 * from running in parallel with others in that collection. Tests register TestObject wrappers,
 * whose Release adds the target's label and the shutdown flag to m_Released. The assertions then
 * read that list in the order the pool let the objects go.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using GameFramework.ObjectPool;

namespace GameFramework.Tests.ObjectPool
{
    [Collection(StaticsCollection.Name)]
    public sealed class ObjectPoolTests : IDisposable
    {
        private static readonly DateTime Start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        private readonly ObjectPoolManager m_Manager = new ObjectPoolManager();
        private readonly List<(string Name, bool IsShutdown)> m_Released = new List<(string, bool)>();
        private readonly RecordingLogHelper m_Log = new RecordingLogHelper();
        private DateTime m_Now = Start;

        public ObjectPoolTests()
        {
            ReferencePool.ClearAll();
            // The lambda reads the field at each call, so assigning m_Now is enough to move the
            // time that the pools see.
            ObjectPoolClock.SetForTests(() => m_Now);
            GameFrameworkLog.SetLogHelper(m_Log);
        }

        public void Dispose()
        {
            // Comes first, so objects still pooled are released while the test's clock and log
            // helper are in place. ReferencePool is cleared last so that wrappers handed back on
            // the way do not reach the next test. One test has already shut the manager down by
            // now, so a second Shutdown has to be harmless.
            m_Manager.Shutdown();
            ObjectPoolClock.ResetForTests();
            GameFrameworkLog.SetLogHelper(null);
            ReferencePool.ClearAll();
        }

        private sealed class RecordingLogHelper : GameFrameworkLog.ILogHelper
        {
            public List<(GameFrameworkLogLevel Level, string Message)> Lines { get; } = new List<(GameFrameworkLogLevel, string)>();

            public void Log(GameFrameworkLogLevel level, object message) => Lines.Add((level, message.ToString()!));
        }

        /// <summary>
        /// Has no equality of its own, so two targets with the same label are different objects to
        /// the pool. The "stranger" and "ghost" cases rely on that. ToString supplies the target
        /// value quoted in the error text.
        /// </summary>
        private sealed class Target
        {
            public Target(string label) => Label = label;

            public string Label { get; }

            public override string ToString() => Label;
        }

        /// <summary>
        /// A pooled wrapper that counts its spawn and unspawn calls and reports its release.
        /// ReferencePool reuses instances, so any state added here must also be reset in Clear.
        /// </summary>
        private sealed class TestObject : ObjectBase
        {
            /// <summary>
            /// The owning test's list. Create sets it and Clear drops it, so it is null while the
            /// wrapper lies in ReferencePool.
            /// </summary>
            private List<(string, bool)>? m_Released;

            public bool CanRelease { get; set; } = true;

            public int SpawnCalls { get; private set; }

            public int UnspawnCalls { get; private set; }

            /// <summary>
            /// A veto on release: while false, the object is left out of CanReleaseCount and
            /// ReleaseObject refuses it. Shutdown releases the object regardless.
            /// </summary>
            public override bool CustomCanReleaseFlag => CanRelease;

            /// <summary>
            /// Acquire may return a used instance, so Initialize and the list assignment have to
            /// run on each call. The target's label falls back to the wrapper's name when none is
            /// given.
            /// </summary>
            public static TestObject Create(string name, List<(string, bool)> released, int priority = 0, string? label = null)
            {
                TestObject obj = ReferencePool.Acquire<TestObject>();
                obj.Initialize(name, new Target(label ?? name), priority);
                obj.m_Released = released;
                return obj;
            }

            /// <summary>
            /// Reaches the null target check in Initialize, which throws, so there is no list to
            /// assign and nothing to return.
            /// </summary>
            public static void CreateWithoutTarget(string name)
            {
                ReferencePool.Acquire<TestObject>().Initialize(name, null!);
            }

            public override void Clear()
            {
                base.Clear();
                m_Released = null;
                // Back to true, not to the bool default: a wrapper left at false would refuse
                // release for its next user.
                CanRelease = true;
                SpawnCalls = 0;
                UnspawnCalls = 0;
            }

            protected internal override void OnSpawn() => SpawnCalls++;

            protected internal override void OnUnspawn() => UnspawnCalls++;

            /// <summary>
            /// Reads both Target and the list, so the pool has to call this before Clear wipes the
            /// wrapper.
            /// </summary>
            protected internal override void Release(bool isShutdown) => m_Released!.Add((((Target)Target).Label, isShutdown));
        }

        /// <summary>
        /// A second wrapper type, which lets the capacity checks run on a type that has no pool in
        /// the manager yet.
        /// </summary>
        private sealed class OtherObject : ObjectBase
        {
            protected internal override void Release(bool isShutdown)
            {
            }
        }

        private void Frame(float seconds)
        {
            // The clock moves before Update runs, so the pool judges expiry by the time at the end
            // of the frame.
            m_Now = m_Now.AddSeconds(seconds);
            ((IGameFrameworkModuleUpdate)m_Manager).Update(seconds, seconds);
        }

        [Fact]
        public void Registering_over_capacity_releases_the_lowest_priority_least_recently_used_object()
        {
            IObjectPool<TestObject> pool = m_Manager.CreateSingleSpawnObjectPool<TestObject>("limited", capacity: 16);
            for (int i = 0; i < 16; i++)
            {
                // Registering stamps the object with the current time as its last use, so o0 to
                // o15 are one second apart.
                m_Now = Start.AddSeconds(i);
                // Priority 1 for most; the two priority-0 objects are o5 (used at 5 s) and o9 (used at 9 s).
                pool.Register(TestObject.Create("o" + i, m_Released, i == 5 || i == 9 ? 0 : 1), false);
            }

            // Sixteen objects exactly fill the capacity, which does not yet count as being over
            // it.
            Assert.Empty(m_Released);
            m_Now = Start.AddSeconds(20);
            // The seventeenth object puts the pool one over, and being registered as spawned it
            // cannot be the one to go. Priority is compared before age: o0 is the oldest but has
            // priority 1, so the choice is between o5 and o9, and o5 was used earlier.
            pool.Register(TestObject.Create("o16", m_Released, 1), true);

            Assert.Equal(new[] { ("o5", false) }, m_Released);
            Assert.Equal(16, pool.Count);
        }

        [Fact]
        public void Unspawning_over_capacity_releases_only_unused_objects()
        {
            IObjectPool<TestObject> pool = m_Manager.CreateMultiSpawnObjectPool<TestObject>("full", capacity: 2);
            TestObject a = TestObject.Create("a", m_Released);
            TestObject b = TestObject.Create("b", m_Released);
            TestObject c = TestObject.Create("c", m_Released);
            pool.Register(a, true);
            pool.Register(b, true);
            pool.Register(c, true);
            // Capacity is not a hard limit: with all three in use nothing can be released, and the
            // pool stays one over.
            Assert.Equal(3, pool.Count);

            // Giving b back makes it the one unused object while the pool is one over, so it is
            // released at once.
            pool.Unspawn(b.Target);
            Assert.Equal(new[] { ("b", false) }, m_Released);
            // The count is already down to the capacity of 2, so a is given back and stays pooled.
            // Unspawn takes either the target, as above, or the wrapper.
            pool.Unspawn(a);
            Assert.Single(m_Released);
            Assert.Equal(2, pool.Count);
        }

        /// <summary>
        /// Sorted by priority and then by time of last use, the order is low-old (-1, 3 s), low-new
        /// (-1, 8 s), mid (2), high-old (5, 2 s), high-new (5, 9 s). A count of 3 therefore ends at
        /// mid. A count above the five objects releases them all, and zero or a negative count
        /// releases none.
        /// </summary>
        [Theory]
        [InlineData(1, new[] { "low-old" })]
        [InlineData(2, new[] { "low-old", "low-new" })]
        [InlineData(3, new[] { "low-old", "low-new", "mid" })]
        [InlineData(9, new[] { "low-old", "low-new", "mid", "high-old", "high-new" })]
        [InlineData(0, new string[0])]
        [InlineData(-3, new string[0])]
        public void Release_with_a_count_takes_lowest_priority_then_least_recently_used(int count, string[] expected)
        {
            IObjectPool<TestObject> pool = m_Manager.CreateSingleSpawnObjectPool<TestObject>("choose");
            (string Name, int Priority, int Time)[] objects = { ("high-new", 5, 9), ("low-new", -1, 8), ("mid", 2, 1), ("low-old", -1, 3), ("high-old", 5, 2) };
            foreach ((string name, int priority, int time) in objects)
            {
                // The clock jumps back and forth with the array, so neither registration order nor
                // array order matches the expected release order.
                m_Now = Start.AddSeconds(time);
                pool.Register(TestObject.Create(name, m_Released, priority), false);
            }

            pool.Release(count);
            Assert.Equal(expected, m_Released.Select(r => r.Name));
        }

        [Fact]
        public void An_expired_object_is_released_by_the_frame_loop_even_under_capacity()
        {
            // Checks for expiry come every 5 seconds and objects expire after 60. The capacity of
            // 16 is not reached, so expiry is the sole reason for a release here.
            IObjectPool<TestObject> pool = m_Manager.CreateMultiSpawnObjectPool<TestObject>("expiring", 5f, 16, 60f, 0);
            pool.Register(TestObject.Create("idle", m_Released), false);
            TestObject busy = TestObject.Create("busy", m_Released);
            pool.Register(busy, true);

            int frame = 0;
            // The bound of 200 frames turns an object that is not released into a failed assertion
            // instead of an endless loop.
            while (m_Released.Count == 0 && frame < 200)
            {
                Frame(1f);
                frame++;
                if (frame == 30)
                {
                    // A spawned object never expires; its clock starts again when it is given back.
                    pool.Unspawn(busy);
                }
            }

            // The idle object was last used at 0 s, so it is due at 60 s, which is also a multiple
            // of the 5 second interval. An age equal to the expire time already counts as expired.
            Assert.Equal(60, frame);
            Assert.Equal(new[] { ("idle", false) }, m_Released);

            while (m_Released.Count == 1 && frame < 200)
            {
                Frame(1f);
                frame++;
            }

            // The busy object was given back at 30 s, and 30 + 60 gives 90, again on a multiple of
            // 5.
            Assert.Equal(90, frame);
            Assert.Equal(("busy", false), m_Released[1]);
            Assert.Equal(0, pool.Count);
        }

        [Fact]
        public void Default_settings_never_expire_and_auto_release_only_over_capacity()
        {
            IObjectPool<TestObject> pool = m_Manager.CreateSingleSpawnObjectPool<TestObject>();
            Assert.Equal(string.Empty, pool.Name);
            Assert.Equal(int.MaxValue, pool.Capacity);
            Assert.Equal(float.MaxValue, pool.ExpireTime);
            Assert.Equal(float.MaxValue, pool.AutoReleaseInterval);
            Assert.Equal(typeof(TestObject).FullName, pool.FullName);

            IObjectPool<TestObject> named = m_Manager.CreateSingleSpawnObjectPool<TestObject>("n", expireTime: 7f);
            // With no interval given, the pool takes its expire time as the release interval.
            Assert.Equal(7f, named.AutoReleaseInterval);
            Assert.Equal(typeof(TestObject).FullName + ".n", named.FullName);

            pool.Register(TestObject.Create("kept", m_Released), false);
            m_Now = m_Now.AddDays(400);
            // Without a count, Release lets go of what exceeds the capacity or has expired.
            // Neither applies after 400 days with the default settings.
            pool.Release();
            Assert.Empty(m_Released);

            // Lowering the capacity triggers a release by itself: one object against a capacity of
            // 0 is one too many.
            pool.Capacity = 0;
            Assert.Equal(new[] { ("kept", false) }, m_Released);
        }

        [Fact]
        public void An_expire_time_longer_than_the_calendar_expires_nothing()
        {
            // 1e15 seconds is over 30 million years, far beyond what DateTime can hold.
            // Subtracting it from the current time would throw, so the pool has to treat such a
            // value as no expiry.
            IObjectPool<TestObject> pool = m_Manager.CreateMultiSpawnObjectPool<TestObject>("ages", 1f, 16, 1e15f, 0);
            pool.Register(TestObject.Create("old", m_Released), false);
            m_Now = m_Now.AddDays(400);
            Frame(1f);
            Assert.Empty(m_Released);
            // An explicit count does not wait for expiry, so the unused object goes even though it
            // is not due.
            pool.Release(1);
            Assert.Equal(new[] { ("old", false) }, m_Released);
        }

        [Fact]
        public void Single_spawn_refuses_an_object_in_use_and_multi_spawn_hands_it_out_again()
        {
            IObjectPool<TestObject> single = m_Manager.CreateSingleSpawnObjectPool<TestObject>("single");
            TestObject first = TestObject.Create("same", m_Released);
            single.Register(first, false);
            Assert.True(single.CanSpawn("same"));
            Assert.Same(first, single.Spawn("same"));
            Assert.False(single.CanSpawn("same"));
            Assert.Null(single.Spawn("same"));
            Assert.Null(single.Spawn("other"));
            // The refused Spawn returned null without calling OnSpawn, so one call is counted, not
            // two.
            Assert.Equal(1, first.SpawnCalls);

            IObjectPool<TestObject> multi = m_Manager.CreateMultiSpawnObjectPool<TestObject>("multi");
            TestObject shared = TestObject.Create("shared", m_Released);
            // Registering as spawned counts as a first use and calls OnSpawn. The two spawns that
            // follow bring both the count and SpawnCalls to 3.
            multi.Register(shared, true);
            Assert.Same(shared, multi.Spawn("shared"));
            Assert.Same(shared, multi.Spawn("shared"));
            ObjectInfo info = m_Manager.GetObjectPool(typeof(TestObject), "multi")!.GetAllObjectInfos().Single();
            Assert.Equal(3, info.SpawnCount);
            Assert.True(info.IsInUse);
            Assert.Equal(3, shared.SpawnCalls);

            multi.Unspawn(shared);
            multi.Unspawn(shared);
            // Two of the three uses have been returned. A shared object becomes releasable when
            // its count reaches 0, which takes the third Unspawn.
            Assert.Equal(0, multi.CanReleaseCount);
            multi.Unspawn(shared);
            Assert.Equal(1, multi.CanReleaseCount);
            Assert.Equal(3, shared.UnspawnCalls);
        }

        [Fact]
        public void Unspawning_twice_warns_once_and_clamps_the_count_at_zero()
        {
            IObjectPool<TestObject> pool = m_Manager.CreateSingleSpawnObjectPool<TestObject>("twice");
            TestObject obj = TestObject.Create("twice-object", m_Released);
            pool.Register(obj, true);
            pool.Unspawn(obj);
            Assert.Empty(m_Log.Lines);

            // The count went from 1 to 0 above, so this call would take it to -1. It is set back
            // to 0 with a warning; left at -1, the next spawn would bring it to 0 and the object
            // would look unused while in use.
            pool.Unspawn(obj);
            Assert.Equal(new[] { (GameFrameworkLogLevel.Warning, "Object 'twice-object' spawn count is less than 0, clamped to 0 (unspawned twice?).") }, m_Log.Lines);
            ObjectInfo info = m_Manager.GetObjectPool(typeof(TestObject), "twice")!.GetAllObjectInfos().Single();
            Assert.Equal(0, info.SpawnCount);
            Assert.True(pool.CanSpawn("twice-object"));
        }

        [Fact]
        public void Locked_in_use_and_unreleasable_objects_survive_and_shutdown_releases_everything()
        {
            IObjectPool<TestObject> pool = m_Manager.CreateSingleSpawnObjectPool<TestObject>("guarded");
            TestObject locked = TestObject.Create("locked", m_Released);
            TestObject inUse = TestObject.Create("inUse", m_Released);
            TestObject refuses = TestObject.Create("refuses", m_Released);
            TestObject free = TestObject.Create("free", m_Released);
            refuses.CanRelease = false;
            pool.Register(locked, false);
            pool.Register(inUse, true);
            pool.Register(refuses, false);
            pool.Register(free, false);
            pool.SetLocked(locked, true);
            // Just "free" qualifies: the others are locked, in use or vetoed by their own flag.
            Assert.Equal(1, pool.CanReleaseCount);

            // Each refusal is reported as false and changes nothing. An unknown target is also
            // answered with false here, while Unspawn throws for one.
            Assert.False(pool.ReleaseObject(locked));
            Assert.False(pool.ReleaseObject(inUse.Target));
            Assert.False(pool.ReleaseObject(refuses));
            Assert.False(pool.ReleaseObject(new Target("stranger")));

            m_Manager.ReleaseAllUnused();
            Assert.Equal(new[] { ("free", false) }, m_Released);

            pool.SetLocked(locked.Target, false);
            Assert.True(pool.ReleaseObject(locked));
            // Four were registered, and "free" and "locked" have gone.
            Assert.Equal(2, pool.Count);

            m_Manager.Shutdown();
            // Shutdown overrides both the use count and the veto. The flag is true for these last
            // two and false for the objects released earlier.
            Assert.Equal(new[] { ("free", false), ("locked", false), ("inUse", true), ("refuses", true) }, m_Released);
            Assert.Equal(0, m_Manager.Count);
        }

        [Fact]
        public void A_released_wrapper_goes_back_to_the_reference_pool()
        {
            IObjectPool<TestObject> pool = m_Manager.CreateSingleSpawnObjectPool<TestObject>("recycle");
            TestObject obj = TestObject.Create("r", m_Released);
            pool.Register(obj, false);
            Assert.True(pool.ReleaseObject(obj.Target));
            // The empty name shows that the wrapper was cleared on its way back to ReferencePool.
            Assert.Equal(string.Empty, obj.Name);
            // The constructor emptied ReferencePool, so getting this same instance shows that the
            // pool returned it.
            Assert.Same(obj, ReferencePool.Acquire<TestObject>());
        }

        [Fact]
        public void A_filter_callback_chooses_what_is_released()
        {
            IObjectPool<TestObject> pool = m_Manager.CreateSingleSpawnObjectPool<TestObject>("filtered");
            pool.Register(TestObject.Create("a", m_Released), true);
            pool.Register(TestObject.Create("b", m_Released), true);
            pool.Register(TestObject.Create("c", m_Released), false);
            pool.Register(TestObject.Create("d", m_Released), false);
            int seenCount = -1;
            // The callback receives the requested count and decides alone. It returns one object,
            // and the pool releases exactly that one without making up the difference to 2.
            pool.Release(2, (candidates, count, expireTime) =>
            {
                seenCount = count;
                // The pool has no expire time set, and DateTime.MinValue stands for that: no last
                // use can be earlier.
                Assert.Equal(DateTime.MinValue, expireTime);
                return candidates.Where(c => c.Name == "d").ToList();
            });

            Assert.Equal(2, seenCount);
            Assert.Equal(new[] { ("d", false) }, m_Released);
            Assert.Equal(3, pool.Count);
            Assert.Equal("Release object filter callback is invalid.", Assert.Throws<GameFrameworkException>(() => pool.Release(1, null!)).Message);
        }

        [Fact]
        public void Pools_are_released_in_ascending_priority_order()
        {
            IObjectPool<TestObject> late = m_Manager.CreateMultiSpawnObjectPool<TestObject>("late", priority: 5);
            IObjectPool<TestObject> early = m_Manager.CreateMultiSpawnObjectPool<TestObject>("early", priority: -5);
            // The default priority of 0 puts this pool between the other two. The non-generic call
            // returns the base type, but the pool still implements the typed interface used below.
            ObjectPoolBase middle = m_Manager.CreateSingleSpawnObjectPool(typeof(TestObject), "middle");
            late.Register(TestObject.Create("in-late", m_Released), false);
            early.Register(TestObject.Create("in-early", m_Released), false);
            ((IObjectPool<TestObject>)middle).Register(TestObject.Create("in-middle", m_Released), false);

            // Passing true sorts by priority. The pools were created as late, early, middle, so
            // creation order would give a different result.
            Assert.Equal(new[] { "early", "middle", "late" }, m_Manager.GetAllObjectPools(true).Select(p => p.Name));
            m_Manager.ReleaseAllUnused();
            Assert.Equal(new[] { "in-early", "in-middle", "in-late" }, m_Released.Select(r => r.Name));

            Assert.Equal(3, m_Manager.Count);
            Assert.True(m_Manager.HasObjectPool(p => p.Priority == 5));
            Assert.Equal(2, m_Manager.GetObjectPools(p => p.AllowMultiSpawn).Length);
            Assert.True(m_Manager.DestroyObjectPool(late));
            Assert.True(m_Manager.DestroyObjectPool<TestObject>("middle"));
            // The pool was destroyed on the line above, so a repeated call answers false and does
            // not throw.
            Assert.False(m_Manager.DestroyObjectPool(typeof(TestObject), "middle"));
            Assert.False(m_Manager.HasObjectPool<TestObject>("late"));
            Assert.Equal(1, m_Manager.Count);
        }

        [Fact]
        public void Contract_violations_throw_the_framework_texts()
        {
            IObjectPool<TestObject> pool = m_Manager.CreateSingleSpawnObjectPool<TestObject>("errors");
            string fullName = typeof(TestObject).FullName + ".errors";

            // A pool is identified by object type and name together. The spawn mode is not part of
            // that, so a multi-spawn pool cannot share the name of a single-spawn one.
            Assert.Equal("Already exist object pool '" + fullName + "'.", Assert.Throws<GameFrameworkException>(() => m_Manager.CreateMultiSpawnObjectPool<TestObject>("errors")).Message);
            Assert.Equal("Already exist object pool '" + fullName + "'.", Assert.Throws<GameFrameworkException>(() => m_Manager.CreateMultiSpawnObjectPool(typeof(TestObject), "errors")).Message);
            Assert.Equal("Object type is invalid.", Assert.Throws<GameFrameworkException>(() => m_Manager.CreateSingleSpawnObjectPool(null!)).Message);
            Assert.Equal("Object type 'System.String' is invalid.", Assert.Throws<GameFrameworkException>(() => m_Manager.CreateSingleSpawnObjectPool(typeof(string))).Message);
            Assert.Equal("Capacity is invalid.", Assert.Throws<GameFrameworkException>(() => m_Manager.CreateSingleSpawnObjectPool<OtherObject>(capacity: -1)).Message);
            Assert.Equal("Capacity is invalid.", Assert.Throws<GameFrameworkException>(() => m_Manager.CreateSingleSpawnObjectPool(typeof(OtherObject), "x", capacity: -1)).Message);
            Assert.Equal("ExpireTime is invalid.", Assert.Throws<GameFrameworkException>(() => pool.ExpireTime = -1f).Message);
            Assert.Equal("Object is invalid.", Assert.Throws<GameFrameworkException>(() => pool.Register(null!, false)).Message);
            Assert.Equal("Name is invalid.", Assert.Throws<GameFrameworkException>(() => pool.Spawn(null!)).Message);
            // The cast selects the overload that takes a target. A bare null would bind to the
            // more specific TestObject overload.
            Assert.Equal("Target is invalid.", Assert.Throws<GameFrameworkException>(() => pool.ReleaseObject((object)null!)).Message);
            Assert.Equal("Can not find target in object pool '" + fullName + "', target type is '" + typeof(Target).FullName + "', target value is 'ghost'.",
                Assert.Throws<GameFrameworkException>(() => pool.Unspawn(new Target("ghost"))).Message);
            Assert.StartsWith("Can not find target in object pool", Assert.Throws<GameFrameworkException>(() => pool.SetPriority(new Target("ghost"), 1)).Message, StringComparison.Ordinal);

            // There is no target to describe, so the message quotes the name given to the wrapper.
            Assert.Equal("Target 'nameless' is invalid.", Assert.Throws<GameFrameworkException>(() => TestObject.CreateWithoutTarget("nameless")).Message);
        }
    }
}
