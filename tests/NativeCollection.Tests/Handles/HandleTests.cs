/*
 * Exercises the disposable handle classes around the native list, stack, queue and object pool:
 * their life cycle, their errors and the forwarding of calls to the container inside. Make builds
 * a handle by kind name and Cost gives the blocks and bytes it should hold, so the theories can
 * run one script over the four kinds. Memory checks compare against the reading taken when the
 * test instance was created, so a test must release what it made before it asserts that nothing is
 * held. FinalizationTests uses Make and Cost as well.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using NativeCollection.Tests.Fixtures;
using NativeCollection.UnsafeType;

namespace NativeCollection.Tests.Handles
{
    /// <summary>A pooled object with typed equality, as the native-pool handle asks of its items.</summary>
    public struct PooledItem : IPool, IEquatable<PooledItem>
    {
        public int Value;
        /// <summary>
        /// Counts the returns to a pool and stays out of equality, so an object remains equal to
        /// itself after it has been through the pool.
        /// </summary>
        public int Returned;

        public void Dispose()
        {
        }

        public void OnReturnToPool() => Returned++;

        public void OnGetFromPool()
        {
        }

        public readonly bool Equals(PooledItem other) => Value == other.Value;

        public override readonly bool Equals(object? obj) => obj is PooledItem other && Equals(other);

        public override readonly int GetHashCode() => Value;
    }

    /// <summary>
    /// Tests in one xunit collection do not run in parallel, which keeps the other classes of this
    /// collection from changing the readings midway.
    /// </summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class HandleTests : IDisposable
    {
        /// <summary>
        /// xunit creates a new instance for each test, so this reading is taken just before the
        /// test body runs.
        /// </summary>
        private readonly MemoryReading m_Start = MemoryReading.Now;

        public void Dispose() => NativeMemoryHelper.ResetForTests();

        /// <summary>
        /// Each name here needs an arm in Make and in Cost, and a case in the disposed-handle test.
        /// </summary>
        public static readonly TheoryData<string> Kinds = new TheoryData<string> { "List", "Stack", "Queue", "NativePool" };

        /// <summary>
        /// The unqualified List, Stack and Queue are the handles, because types of the enclosing
        /// NativeCollection namespace win over those imported by the usings above. The containers
        /// inside them are therefore written out with global:: in Cost.
        /// </summary>
        internal static INativeCollectionClass Make(string kind, int size) => kind switch
        {
            "List" => new List<int>(size),
            "Stack" => new Stack<int>(size),
            "Queue" => new Queue<int>(size),
            "NativePool" => new NativePool<PooledItem>(size),
            _ => throw new ArgumentException(kind),
        };

        /// <summary>What a handle of <paramref name="kind"/> built with <paramref name="size"/> holds: blocks and bytes.</summary>
        internal static (int Blocks, long Bytes) Cost(string kind, int size) => kind switch
        {
            "List" => (2, sizeof(global::NativeCollection.UnsafeType.List<int>) + Math.Max(size, 4) * sizeof(int)),
            "Stack" => (2, sizeof(global::NativeCollection.UnsafeType.Stack<int>) + Math.Max(size, 10) * sizeof(int)),
            "Queue" => (2, sizeof(global::NativeCollection.UnsafeType.Queue<int>) + size * sizeof(int)),
            "NativePool" => (3, sizeof(NativeStackPool<PooledItem>) + sizeof(global::NativeCollection.UnsafeType.Stack<nint>) + 10 * sizeof(nint)),
            _ => throw new ArgumentException(kind),
        };

        [Theory]
        [MemberData(nameof(Kinds))]
        public void Dispose_releases_once_and_ReInit_rebuilds_with_the_constructor_parameters(string kind)
        {
            (int blocks, long bytes) = Cost(kind, 40);
            // For size 40 a list should hold two blocks: its struct and 40 * 4 = 160 bytes of
            // items. The pool's cost does not depend on the size, since its inner stack starts
            // with ten pointer slots.
            INativeCollectionClass handle = Make(kind, 40);
            Assert.False(handle.IsDisposed);
            MemoryReading.AssertHeld(m_Start, blocks, bytes);

            handle.ReInit(); // live: nothing
            Assert.False(handle.IsDisposed);
            MemoryReading.AssertHeld(m_Start, blocks, bytes);

            handle.Dispose();
            Assert.True(handle.IsDisposed);
            MemoryReading.AssertHeld(m_Start, 0, 0);
            // A repeated Dispose must leave the reading at zero, so it may not release the blocks
            // a second time.
            handle.Dispose();
            Assert.True(handle.IsDisposed);
            MemoryReading.AssertHeld(m_Start, 0, 0);

            // The same blocks and bytes as at the start show that the handle remembered the size
            // 40 it was built with.
            handle.ReInit();
            Assert.False(handle.IsDisposed);
            MemoryReading.AssertHeld(m_Start, blocks, bytes);
            handle.Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Theory]
        [MemberData(nameof(Kinds))]
        public void A_ReInit_the_heap_refuses_leaves_the_handle_disposed(string kind)
        {
            INativeCollectionClass handle = Make(kind, 20);
            handle.Dispose();
            // A list, stack or queue takes two blocks to build, so a countdown of 2 has to run out
            // before the rebuild is complete.
            NativeMemoryHelper.s_FailHeapRequestCountdown = 2;
            Assert.Throws<OutOfMemoryException>(handle.ReInit);
            Assert.True(handle.IsDisposed);
            // Whatever the failed rebuild had already taken must have been given back by now.
            MemoryReading.AssertHeld(m_Start, 0, 0);
            // Dispose after the failed rebuild has nothing to release, and the handle must still
            // be able to come back through ReInit. The countdown is not touched again, so the
            // refusal has to be a single one.
            handle.Dispose();
            handle.ReInit();
            Assert.False(handle.IsDisposed);
            handle.Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Theory]
        [MemberData(nameof(Kinds))]
        public void Forwarded_members_of_a_disposed_handle_raise_ObjectDisposedException(string kind)
        {
            INativeCollectionClass handle = Make(kind, 10);
            handle.Dispose();
            int item = 1;
            // Written in full because the plain name List means the native handle here.
            var calls = new System.Collections.Generic.List<Action>();
            switch (handle)
            {
                case List<int> list:
                    // Each delegate makes just one call, so GetEnumerator has to throw at once and
                    // not at the first MoveNext.
                    calls.AddRange(new Action[]
                    {
                        () => list.Add(1), () => _ = list.Count, () => _ = list[0], () => list.Clear(), () => list.Contains(1),
                        () => list.Remove(1), () => list.RemoveAt(0), () => list.IndexOf(ref item), () => _ = list.Capacity,
                        () => list.Capacity = 20, () => list.GetEnumerator(), () => list.CopyTo(new int[4], 0), () => _ = list.IsReadOnly,
                        () => ((IEnumerable<int>)list).GetEnumerator(),
                    });
                    break;
                case Stack<int> stack:
                    calls.AddRange(new Action[]
                    {
                        () => stack.Push(ref item), () => stack.Pop(), () => stack.Peak(), () => stack.TryPop(ref item),
                        () => stack.Contains(ref item), () => stack.Clear(), () => _ = stack.Count,
                    });
                    break;
                case Queue<int> queue:
                    calls.AddRange(new Action[]
                    {
                        () => queue.Enqueue(ref item), () => queue.Dequeue(), () => queue.Peek(), () => queue.TryDequeue(ref item),
                        () => queue.TryPeek(ref item), () => queue.Clear(), () => _ = queue.Count,
                    });
                    break;
                case NativePool<PooledItem> pool:
                    // Return gets a null item, yet the disposed error is the one expected, so that
                    // check has to come first.
                    calls.AddRange(new Action[] { () => pool.Alloc(), () => pool.Return(null) });
                    break;
            }
            // Without this, a kind that has no case above would pass with nothing called.
            Assert.NotEmpty(calls);
            foreach (Action call in calls) Assert.Throws<ObjectDisposedException>(call);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_list_handle_is_ten_slots_by_default_and_keeps_its_capacity_across_ReInit()
        {
            using (var fresh = new List<int>()) Assert.Equal(10, fresh.Capacity);
            var list = new List<int>(100);
            for (int i = 0; i < 300; i++) list.Add(i);
            // Doubling from 100 gives 200 and then 400, the first capacity that holds 300 items.
            Assert.Equal(400, list.Capacity);
            list.Dispose();
            list.ReInit();
            // ReInit goes back to the constructor's 100, not to the 400 the list had grown to.
            Assert.Equal(100, list.Capacity);
            int count = list.Count;
            Assert.Equal(0, count);
            list.Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Constructors_fail_with_the_container_errors_and_leak_nothing()
        {
            // All four calls raise the same exception type, so ParamName is what tells the
            // failures apart: a zero size and a negative one give different names for the queue,
            // while list and stack give none.
            var zero = Assert.Throws<ArgumentOutOfRangeException>(() => new Queue<int>(0));
            Assert.Equal("bytesAllocated", zero.ParamName);
            Assert.Equal("Capacity<0", Assert.Throws<ArgumentOutOfRangeException>(() => new Queue<int>(-1)).ParamName);
            Assert.Null(Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>(-1)).ParamName);
            Assert.Null(Assert.Throws<ArgumentOutOfRangeException>(() => new Stack<int>(-1)).ParamName);
            // No handle came out of the failed calls to be disposed, so any block taken before the
            // throw must already be back.
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void The_list_handle_forwards_to_its_list()
        {
            using var list = new List<Payload32>();
            for (int i = 0; i < 12; i++) list.Add(new Payload32(i));
            Assert.Equal(12, list.Count);
            Assert.False(list.IsReadOnly);
            var five = new Payload32(5);
            // Items 0 to 11 were added in order, so each value equals its index until the first
            // removal.
            Assert.Equal(5, list.IndexOf(ref five));
            bool found = list.Contains(five); // the handle's own member, not the enumerable extension
            Assert.True(found);
            Assert.True(list.Remove(five));
            Assert.False(list.Remove(five));
            list.RemoveAt(0);
            list[0] = new Payload32(-1);
            // Removing 5 and then the first item leaves 1, 2, 3, 4, 6 to 11, and the indexer then
            // replaced 1 with -1. Select reads the handle as an enumerable, so this covers that
            // path too.
            Assert.Equal(new[] { -1L, 2, 3, 4, 6, 7, 8, 9, 10, 11 }, list.Select(p => p.A));
            // Ten items remain, so 10 is the first index past the end.
            Assert.Equal("IndexMustBeLess", Assert.Throws<ArgumentOutOfRangeException>(() => list[10]).ParamName);
            Assert.Throws<NotImplementedException>(() => list.CopyTo(new Payload32[20], 0));
            // A capacity equal to the count is accepted, and 9 is refused because it could not
            // hold the ten items.
            list.Capacity = 10;
            Assert.Equal("SmallCapacity", Assert.Throws<ArgumentOutOfRangeException>(() => list.Capacity = 9).ParamName);
            list.Clear();
            Assert.Empty(list);
        }

        [Fact]
        public void The_stack_and_queue_handles_forward_to_their_containers()
        {
            using var stack = new Stack<int>();
            for (int i = 1; i <= 11; i++) stack.Push(ref i);
            int probe = 1;
            Assert.True(stack.Contains(ref probe));
            Assert.Equal(11, stack.Peak());
            Assert.Equal(11, stack.Pop());
            Assert.True(stack.TryPop(ref probe));
            Assert.Equal(10, probe);
            // Eleven pushes less one Pop and one TryPop leave nine; Peak removed nothing.
            Assert.Equal(9, stack.Count);
            stack.Clear();
            Assert.False(stack.TryPop(ref probe));
            // The probe held 10 before the failed TryPop, so the 0 shows that a failure overwrites
            // the argument with the default.
            Assert.Equal(0, probe);
            Assert.Equal("Stack Empty", Assert.Throws<InvalidOperationException>(() => stack.Pop()).Message);

            using var queue = new Queue<int>();
            for (int i = 1; i <= 11; i++) queue.Enqueue(ref i);
            Assert.Equal(1, queue.Peek());
            Assert.Equal(1, queue.Dequeue());
            Assert.True(queue.TryPeek(ref probe));
            // TryPeek leaves 2 at the head, so the TryDequeue below takes that same item and nine
            // of eleven remain.
            Assert.Equal(2, probe);
            Assert.True(queue.TryDequeue(ref probe));
            Assert.Equal(9, queue.Count);
            queue.Clear();
            Assert.False(queue.TryDequeue(ref probe));
            // As with the stack, the failed call replaces the earlier 2 with the default.
            Assert.Equal(0, probe);
            Assert.Equal("EmptyQueue", Assert.Throws<InvalidOperationException>(() => queue.Peek()).Message);
        }

        [Fact]
        public void The_native_pool_handle_hands_back_what_was_returned_and_releases_it_on_Dispose()
        {
            var pool = new NativePool<PooledItem>(1);
            // An empty pool answers null and does not create an object, so the test allocates its
            // own. It uses NativeMemoryHelper so that a release by the pool balances in the
            // readings.
            Assert.True(pool.Alloc() == null);
            var a = (PooledItem*)NativeMemoryHelper.Alloc((nuint)sizeof(PooledItem));
            var b = (PooledItem*)NativeMemoryHelper.Alloc((nuint)sizeof(PooledItem));
            *a = new PooledItem { Value = 1 };
            *b = new PooledItem { Value = 2 };
            // From here the pool owns the object and may free it, as it does with b, which must
            // not be read again after its return.
            pool.Return(a);
            pool.Return(b); // full: released
            Assert.Equal(1, a->Returned);
            // With room for one object, only a was kept, so the next Alloc finds the pool empty.
            Assert.True(pool.Alloc() == a);
            Assert.True(pool.Alloc() == null);
            pool.Return(a);
            pool.Dispose(); // releases the kept object too
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }
    }
}
