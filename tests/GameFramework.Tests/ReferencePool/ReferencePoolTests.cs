/*
 * Exercises the static ReferencePool through acquiring, releasing, adding, removing and clearing,
 * with the counters of ReferencePoolInfo as the main evidence. The pool and EnableStrictCheck are
 * shared by the whole process, so the constructor and Dispose reset them around each test, and
 * tests that switch strict checking off rely on this to restore it. The last test runs eight
 * threads against one collection and looks for an instance handed to two holders at once.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;

namespace GameFramework.Tests
{
    [Collection(StaticsCollection.Name)]
    public sealed class ReferencePoolTests : IDisposable
    {
        public ReferencePoolTests()
        {
            ReferencePool.ClearAll();
            ReferencePool.EnableStrictCheck = true;
        }

        public void Dispose()
        {
            ReferencePool.ClearAll();
            ReferencePool.EnableStrictCheck = true;
        }

        private sealed class Pooled : IReference
        {
            public int Value;
            /// <summary>
            /// Clear raises this instead of resetting it, so it counts the clears over the whole
            /// life of the instance.
            /// </summary>
            public int ClearCount;
            /// <summary>
            /// Id of the thread that holds the instance, or 0. Clear leaves it alone, so a stale
            /// claim stays visible.
            /// </summary>
            public int Owner;

            public void Clear()
            {
                Value = 0;
                ClearCount++;
            }
        }

        private abstract class AbstractPooled : IReference
        {
            public abstract void Clear();
        }

        private sealed class NotAReference
        {
        }

        /// <summary>
        /// Single throws unless exactly one collection exists for T, so each call also asserts
        /// that.
        /// </summary>
        private static ReferencePoolInfo InfoOf<T>() => ReferencePool.GetAllReferencePoolInfos().Single(i => i.Type == typeof(T));

        [Fact]
        public void Acquire_release_acquire_returns_the_same_cleared_instance()
        {
            Pooled first = ReferencePool.Acquire<Pooled>();
            first.Value = 42;
            ReferencePool.Release(first);

            Assert.Equal(0, first.Value);
            Assert.Equal(1, first.ClearCount);
            Assert.Same(first, ReferencePool.Acquire<Pooled>());

            ReferencePoolInfo info = InfoOf<Pooled>();
            Assert.Equal(2, info.AcquireReferenceCount);
            Assert.Equal(1, info.ReleaseReferenceCount);
            // Two acquires but one add: the second acquire reused the released instance. 2
            // acquired less 1 released leaves 1 in use.
            Assert.Equal(1, info.AddReferenceCount);
            Assert.Equal(1, info.UsingReferenceCount);
            Assert.Equal(0, info.UnusedReferenceCount);
        }

        [Fact]
        public void Releasing_null_is_silent()
        {
            ReferencePool.Release(null);
            Assert.Equal(0, ReferencePool.Count);
        }

        [Fact]
        public void Double_release_under_strict_check_keeps_one_copy_and_counts_one_release()
        {
            Pooled pooled = ReferencePool.Acquire<Pooled>();
            ReferencePool.Release(pooled);
            ReferencePool.Release(pooled);

            ReferencePoolInfo info = InfoOf<Pooled>();
            Assert.Equal(1, info.UnusedReferenceCount);
            Assert.Equal(1, info.ReleaseReferenceCount);
            Assert.Same(pooled, ReferencePool.Acquire<Pooled>());
            // The line above took the only free copy, so this acquire must create one. A duplicate
            // left in the queue would return the same instance again.
            Assert.NotSame(pooled, ReferencePool.Acquire<Pooled>());
        }

        [Fact]
        public void Double_release_without_strict_check_queues_the_instance_twice()
        {
            ReferencePool.EnableStrictCheck = false;
            Pooled pooled = ReferencePool.Acquire<Pooled>();
            ReferencePool.Release(pooled);
            ReferencePool.Release(pooled);

            Assert.Equal(2, InfoOf<Pooled>().UnusedReferenceCount);
        }

        /// <summary>
        /// The type and the exact message expected for it. An interface and a value type fall into
        /// the same case as the abstract class; NotAReference is concrete, gets past that check and
        /// fails for lacking IReference.
        /// </summary>
        public static TheoryData<Type?, string> StrictCheckFailures => new TheoryData<Type?, string>
        {
            { null, "Reference type is invalid." },
            { typeof(AbstractPooled), "Reference type is not a non-abstract class type." },
            { typeof(IReference), "Reference type is not a non-abstract class type." },
            { typeof(int), "Reference type is not a non-abstract class type." },
            { typeof(NotAReference), "Reference type '" + typeof(NotAReference).FullName + "' is invalid." },
        };

        [Theory]
        [MemberData(nameof(StrictCheckFailures))]
        public void Strict_check_rejects_bad_reference_types(Type? type, string message)
        {
            GameFrameworkException acquire = Assert.Throws<GameFrameworkException>(() => ReferencePool.Acquire(type!));
            Assert.Equal(message, acquire.Message);
            GameFrameworkException add = Assert.Throws<GameFrameworkException>(() => ReferencePool.Add(type!, 1));
            Assert.Equal(message, add.Message);
        }

        [Fact]
        public void Without_strict_check_a_null_type_reaches_the_collection_lookup()
        {
            ReferencePool.EnableStrictCheck = false;
            GameFrameworkException exception = Assert.Throws<GameFrameworkException>(() => ReferencePool.Acquire(null!));
            // The wording differs from the strict message for null, "Reference type is invalid.",
            // which shows that a later check raised it.
            Assert.Equal("ReferenceType is invalid.", exception.Message);
        }

        [Fact]
        public void Non_generic_acquire_creates_and_reuses_instances()
        {
            IReference created = ReferencePool.Acquire(typeof(Pooled));
            Assert.IsType<Pooled>(created);
            ReferencePool.Release(created);
            Assert.Same(created, ReferencePool.Acquire(typeof(Pooled)));
        }

        [Fact]
        public void Remove_clamps_to_the_free_instances_and_counts_them()
        {
            ReferencePool.Add<Pooled>(3);
            ReferencePool.Remove(typeof(Pooled), 10);

            ReferencePoolInfo info = InfoOf<Pooled>();
            Assert.Equal(0, info.UnusedReferenceCount);
            // Only 3 were free, so asking for 10 removes and counts 3. The add counter is a
            // running total and does not drop.
            Assert.Equal(3, info.RemoveReferenceCount);
            Assert.Equal(3, info.AddReferenceCount);
        }

        [Fact]
        public void RemoveAll_and_ClearAll_drop_free_instances()
        {
            ReferencePool.Add(typeof(Pooled), 4);
            ReferencePool.Remove<Pooled>(1);
            ReferencePool.RemoveAll<Pooled>();
            // 1 from Remove plus the 3 that were left for RemoveAll.
            Assert.Equal(4, InfoOf<Pooled>().RemoveReferenceCount);

            ReferencePool.Add<Pooled>(2);
            ReferencePool.ClearAll();
            Assert.Equal(0, ReferencePool.Count);

            // An instance in use when the pool was cleared can still come back; it lands in a new collection.
            Pooled late = new Pooled();
            ReferencePool.Release(late);
            Assert.Equal(1, InfoOf<Pooled>().UnusedReferenceCount);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Eight_threads_never_share_an_instance(bool strictCheck)
        {
            ReferencePool.EnableStrictCheck = strictCheck;
            const int ThreadCount = 8;
            const int Iterations = 20000;
            int conflicts = 0;
            using Barrier barrier = new Barrier(ThreadCount);
            List<Thread> threads = new List<Thread>();
            for (int t = 0; t < ThreadCount; t++)
            {
                // Starts at 1 because 0 in Owner means unclaimed. The copy is needed: the lambda
                // would otherwise capture the loop variable, which all the threads would share.
                int id = t + 1;
                Thread thread = new Thread(() =>
                {
                    // Holds the threads back until all 8 are ready, so that their loops overlap.
                    barrier.SignalAndWait();
                    for (int i = 0; i < Iterations; i++)
                    {
                        Pooled a = ReferencePool.Acquire<Pooled>();
                        Pooled b = ReferencePool.Acquire<Pooled>();
                        // Claims each instance by swapping 0 for the id. A non-zero old value
                        // means it is already held, by another thread or, if a and b are the same
                        // object, by this one.
                        if (Interlocked.CompareExchange(ref a.Owner, id, 0) != 0 || Interlocked.CompareExchange(ref b.Owner, id, 0) != 0)
                        {
                            Interlocked.Increment(ref conflicts);
                        }

                        // Claims are withdrawn before the release: afterwards another thread may
                        // acquire the instance at once and would count the old id as a conflict.
                        Volatile.Write(ref a.Owner, 0);
                        Volatile.Write(ref b.Owner, 0);
                        ReferencePool.Release(b);
                        ReferencePool.Release(a);
                    }
                });
                threads.Add(thread);
                thread.Start();
            }

            foreach (Thread thread in threads)
            {
                thread.Join();
            }

            Assert.Equal(0, conflicts);
            ReferencePoolInfo info = InfoOf<Pooled>();
            Assert.Equal(0, info.UsingReferenceCount);
            // 8 threads × 20000 rounds × 2 instances = 320000.
            Assert.Equal(ThreadCount * Iterations * 2, info.AcquireReferenceCount);
            Assert.Equal(ThreadCount * Iterations * 2, info.ReleaseReferenceCount);
            Assert.Equal(info.AddReferenceCount, info.UnusedReferenceCount);
            // A thread holds at most two instances at a time, so 16 are enough; more would mean
            // that one was created while a free one was waiting.
            Assert.True(info.AddReferenceCount <= ThreadCount * 2);
        }
    }
}
