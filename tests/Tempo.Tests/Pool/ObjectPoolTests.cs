/*
 * Checks how ObjectPool hands out, takes back and counts objects. xUnit builds the class anew for
 * each test, so the constructor registers a pool with World before each one runs. The tests drive
 * Fetch and Recycle and read the result through StoredCountForTests, with Item covering types that
 * carry the IPool flag, Plain those that do not, and StressItem the threaded case. The bound that
 * recurs is capacity plus one: a capacity of 2 stores three objects.
 */
using System;
using System.Collections.Generic;
using System.Threading;

namespace Tempo.Tests
{
    public sealed class ObjectPoolTests : TempoStaticsTest
    {
        /// <summary>
        /// Implements IPool, so the pool can set IsFromPool on Fetch and clear it on Recycle; the
        /// tests of foreign and repeated returns rest on that flag.
        /// </summary>
        private sealed class Item : IPool
        {
            public bool IsFromPool { get; set; }
        }

        private sealed class Plain
        {
        }

        /// <summary>
        /// The sole constructor takes an argument, so creating the type without arguments fails
        /// with MissingMethodException.
        /// </summary>
        private sealed class NoDefaultConstructor
        {
            public NoDefaultConstructor(int value)
            {
                _ = value;
            }
        }

        private sealed class StressItem
        {
            /// <summary>
            /// A field and not a property, because Interlocked and Volatile need it by ref. It is 1
            /// while a thread holds the object and 0 otherwise.
            /// </summary>
            public int InUse;
        }

        private readonly ObjectPool pool;

        public ObjectPoolTests()
        {
            pool = World.Instance.AddSingleton<ObjectPool>();
        }

        [Fact]
        public void Capacity_two_keeps_three_of_five_recycled_objects()
        {
            pool.SetCapacity<Item>(2);
            List<Item> fetched = new List<Item>();
            for (int i = 0; i < 5; i++)
            {
                fetched.Add(pool.Fetch<Item>());
            }

            foreach (Item item in fetched)
            {
                pool.Recycle(item);
            }

            // Capacity 2 plus one gives 3; the other two of the five returns are dropped.
            Assert.Equal(3, pool.StoredCountForTests(typeof(Item)));
            HashSet<Item> again = new HashSet<Item>();
            for (int i = 0; i < 5; i++)
            {
                again.Add(pool.Fetch<Item>());
            }

            // Item does not override Equals, so the set compares references. Of the five new
            // fetches three come from the store and two are new, which leaves three in common.
            again.IntersectWith(fetched);
            Assert.Equal(3, again.Count);
        }

        [Fact]
        public void Fetch_after_one_Recycle_returns_the_same_object_marked_from_pool()
        {
            Item item = pool.Fetch<Item>();
            Assert.True(item.IsFromPool);
            pool.Recycle(item);
            Assert.False(item.IsFromPool);

            Assert.Same(item, pool.Fetch<Item>());
            Assert.True(item.IsFromPool);
        }

        [Fact]
        public void Fetch_not_from_pool_makes_new_objects_that_Recycle_ignores()
        {
            Item first = (Item)pool.Fetch(typeof(Item), isFromPool: false);
            Item second = (Item)pool.Fetch(typeof(Item), isFromPool: false);
            Assert.NotSame(first, second);
            Assert.False(first.IsFromPool);

            // Both objects have IsFromPool false, one from the fetch outside the pool and one from
            // a plain new, so neither return is stored.
            pool.Recycle(first);
            pool.Recycle(new Item());

            Assert.Equal(0, pool.StoredCountForTests(typeof(Item)));
        }

        [Fact]
        public void Recycling_a_pooled_object_twice_stores_it_once()
        {
            Item item = pool.Fetch<Item>();
            pool.Recycle(item);
            // The first Recycle cleared IsFromPool, so the second sees an object that no longer
            // counts as pooled and ignores it.
            pool.Recycle(item);
            Assert.Equal(1, pool.StoredCountForTests(typeof(Item)));
        }

        /// <summary>
        /// Without IPool there is no flag to reveal a repeated return, so both are stored and two
        /// fetches yield the same reference. Callers must return such objects only once; the third
        /// fetch finds the store empty and gets a new object.
        /// </summary>
        [Fact]
        public void A_class_without_IPool_recycled_twice_is_handed_out_twice()
        {
            Plain plain = new Plain();
            pool.Recycle(plain);
            pool.Recycle(plain);

            Assert.Same(plain, pool.Fetch<Plain>());
            Assert.Same(plain, pool.Fetch<Plain>());
            Assert.NotSame(plain, pool.Fetch<Plain>());
        }

        [Fact]
        public void Lowering_the_capacity_keeps_what_is_queued_and_drops_later_returns()
        {
            // 1024 is the capacity a type has before SetCapacity is called for it.
            Assert.Equal(1024, pool.GetConfiguredCapacity<Item>());
            pool.SetCapacity<Item>(4);
            Assert.Equal(4, pool.GetConfiguredCapacity<Item>());
            Item[] items = new Item[6];
            for (int i = 0; i < items.Length; i++)
            {
                items[i] = pool.Fetch<Item>();
            }

            for (int i = 0; i < 5; i++)
            {
                pool.Recycle(items[i]);
            }

            // Capacity 4 took all five returns (4 + 1). Lowering it to 1 removes nothing already
            // stored, but the sixth return finds 5 stored against a bound of 2 and is dropped.
            pool.SetCapacity(typeof(Item), 1);
            Assert.Equal(1, pool.GetConfiguredCapacity<Item>());
            Assert.Equal(5, pool.StoredCountForTests(typeof(Item)));

            pool.Recycle(items[5]);
            Assert.Equal(5, pool.StoredCountForTests(typeof(Item)));
        }

        [Fact]
        public void Contract_violations_fail_with_the_platform_errors()
        {
            Assert.Equal("obj", Assert.Throws<ArgumentNullException>(() => pool.Recycle(null!)).ParamName);
            Assert.Throws<MissingMethodException>(() => pool.Fetch(typeof(NoDefaultConstructor)));
        }

        [Fact]
        public void FillDebugInfos_empties_the_list()
        {
            // The list starts with one entry, so an empty list afterwards shows that the call
            // cleared it.
            List<ObjectPool.DebugInfo> infos = new List<ObjectPool.DebugInfo> { new ObjectPool.DebugInfo("x", 1, 0, 0, 0, 0, 0, 0, 0, 0) };
            ObjectPool.FillDebugInfos(infos);
            Assert.Empty(infos);
        }

        [Fact]
        public void Eight_contending_threads_never_share_an_object_nor_store_more_than_capacity_plus_one()
        {
            // Eight threads holding four objects each can have 32 out at once, more than the 17
            // that may be stored, so full and empty stores both come under load.
            const int Capacity = 16;
            const int Threads = 8;
            const int Rounds = 2000;
            pool.SetCapacity<StressItem>(Capacity);
            int sharedHandOuts = 0;
            int maxStored = 0;
            using Barrier start = new Barrier(Threads);
            Thread[] threads = new Thread[Threads];
            for (int t = 0; t < Threads; t++)
            {
                threads[t] = new Thread(() =>
                {
                    StressItem[] held = new StressItem[4];
                    // The barrier holds every thread until all eight are ready, so that their
                    // rounds overlap.
                    start.SignalAndWait();
                    for (int round = 0; round < Rounds; round++)
                    {
                        for (int i = 0; i < held.Length; i++)
                        {
                            held[i] = pool.Fetch<StressItem>();
                            // Exchange marks the object and returns the old mark in one step; an
                            // old value of 1 means another holder still has it.
                            if (Interlocked.Exchange(ref held[i].InUse, 1) != 0)
                            {
                                Interlocked.Increment(ref sharedHandOuts);
                            }
                        }

                        for (int i = 0; i < held.Length; i++)
                        {
                            // The mark must be cleared before Recycle, since another thread may
                            // fetch the object as soon as it is returned.
                            Volatile.Write(ref held[i].InUse, 0);
                            pool.Recycle(held[i]);
                        }

                        int stored = pool.StoredCountForTests(typeof(StressItem));
                        int seen;
                        // Raises maxStored without a lock: the loop ends when the recorded maximum
                        // is already as high or when the swap succeeds, and retries if another
                        // thread changed it in between.
                        while ((seen = Volatile.Read(ref maxStored)) < stored && Interlocked.CompareExchange(ref maxStored, stored, seen) != seen)
                        {
                        }
                    }
                });
                threads[t].Start();
            }

            foreach (Thread thread in threads)
            {
                thread.Join();
            }

            Assert.Equal(0, sharedHandOuts);
            // The lower limit of 1 proves that objects really were stored, so the test cannot pass
            // with a pool that keeps nothing.
            Assert.InRange(maxStored, 1, Capacity + 1);
            Assert.InRange(pool.StoredCountForTests(typeof(StressItem)), 1, Capacity + 1);
        }
    }
}
