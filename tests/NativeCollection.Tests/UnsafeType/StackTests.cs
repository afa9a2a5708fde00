/*
 * Tests an unmanaged last-in-first-out stack, reached through raw pointers, for its size, growth,
 * version counter, search and behaviour when the heap refuses memory. A live stack counts as two
 * blocks, its structure and its item buffer, and the tests compare these with a reading taken at
 * the start. Dispose on the stack frees just the buffer, so the Release helper also frees the
 * structure and takes its size off the account. Failure tests arm a countdown that refuses one
 * chosen heap request, and a property test replays random steps against the managed Stack.
 */
using System;
using System.Linq;
using FsCheck.Xunit;
using NativeCollection.Tests.Fixtures;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.UnsafeType;

    /// <summary>
    /// The same collection as SortedSetTests, so xUnit does not run the two classes at once on the
    /// static memory account.
    /// </summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class StackTests : IDisposable
    {
        private readonly MemoryReading m_Start = MemoryReading.Now;

        public void Dispose() => NativeMemoryHelper.ResetForTests();

        /// <summary>What the owner of a stack does: its Dispose, then the structure freed and its size removed.</summary>
        private static void Release<T>(Stack<T>* stack) where T : unmanaged
        {
            // Has to come before Free, because the stack finds its buffer through the structure.
            // Free takes no size, so the bytes of the structure are removed by hand.
            stack->Dispose();
            NativeMemoryHelper.Free(stack);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Stack<T>));
        }

        private static void Push(Stack<int>* stack, params int[] items)
        {
            foreach (int item in items)
            {
                // Push takes its item by reference, which a foreach variable does not allow.
                int copy = item;
                stack->Push(ref copy);
            }
        }

        /// <summary>
        /// Ten is a floor, not a step: requests up to 10 give 10 slots, while 11 gives exactly 11.
        /// </summary>
        [Theory]
        [InlineData(0, 10)]
        [InlineData(1, 10)]
        [InlineData(9, 10)]
        [InlineData(10, 10)]
        [InlineData(11, 11)]
        [InlineData(1000, 1000)]
        public void Create_gives_at_least_ten_slots_charged_to_the_account(int initialCapacity, int capacity)
        {
            Stack<Payload32>* stack = Stack<Payload32>.Create(initialCapacity);
            Assert.Equal(capacity, stack->ArrayLength);
            Assert.Equal(0, stack->Count);
            Assert.Equal(0, stack->Version);
            // Two blocks, the structure and the buffer, with 32 bytes for each Payload32 slot.
            MemoryReading.AssertHeld(m_Start, 2, sizeof(Stack<Payload32>) + capacity * 32L);
            Release(stack);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Create_with_a_negative_capacity_fails_before_allocating()
        {
            // The cast lets the lambda return a value that can be boxed, which a raw pointer
            // cannot.
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => (IntPtr)Stack<int>.Create(-1));
            Assert.Null(error.ParamName);
            Assert.Equal("Specified argument was out of the range of valid values.", error.Message);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Create_with_a_buffer_of_2_to_the_31_bytes_or_more_fails_uncharged()
        {
            // 2^26 items of 32 bytes are 2^31 bytes, one more than int.MaxValue. The request has
            // to fail and leave the account as it was.
            Assert.Throws<OutOfMemoryException>(() => (IntPtr)Stack<Payload32>.Create(1 << 26));
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void The_eleventh_push_doubles_the_buffer_and_keeps_the_order()
        {
            Stack<int>* stack = Stack<int>.Create();
            Push(stack, Enumerable.Range(1, 10).ToArray());
            Assert.Equal(10, stack->ArrayLength);
            Push(stack, 11);
            Assert.Equal(20, stack->ArrayLength);
            // Still two blocks after growing: the buffer of ten slots is gone and just the one of
            // twenty is charged.
            MemoryReading.AssertHeld(m_Start, 2, sizeof(Stack<int>) + 20 * sizeof(int));
            // Select is lazy, so each Pop runs while the sequences are compared, and 11 must come
            // first and 1 last.
            Assert.Equal(Enumerable.Range(1, 11).Reverse(), Enumerable.Range(0, 11).Select(_ => stack->Pop()));
            Release(stack);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Items_come_off_last_in_first_out()
        {
            Stack<int>* stack = Stack<int>.Create();
            // The characters are widened to int on the way in and cast back for the comparison.
            // The array of pops below is filled from left to right, so it records the order in
            // which they came off.
            Push(stack, 'a', 'b', 'c');
            Assert.Equal('c', stack->Peak());
            Assert.Equal(new[] { 'c', 'b', 'a' }, new[] { stack->Pop(), stack->Pop(), stack->Pop() }.Select(i => (char)i));
            Release(stack);
        }

        [Fact]
        public void An_empty_stack_refuses_Pop_and_Peak_and_TryPop_gives_a_zero_item()
        {
            Stack<Payload32>* stack = Stack<Payload32>.Create();
            Assert.Equal("Stack Empty", Assert.Throws<InvalidOperationException>(() => stack->Pop()).Message);
            Assert.Equal("Stack Empty", Assert.Throws<InvalidOperationException>(() => stack->Peak()).Message);
            // Starts with non-zero fields, so the comparison with default shows that a failed
            // TryPop overwrites the caller's variable.
            var result = new Payload32(1, 2, 3, 4);
            Assert.False(stack->TryPop(ref result));
            Assert.Equal(default, result);
            // None of the refused calls above counts as a change.
            Assert.Equal(0, stack->Version);

            var item = new Payload32(5, 6, 7, 8);
            stack->Push(ref item);
            stack->Clear();
            Assert.Equal("Stack Empty", Assert.Throws<InvalidOperationException>(() => stack->Pop()).Message);
            // Clear drops the items but keeps the buffer for later pushes.
            Assert.Equal(10, stack->ArrayLength);
            Release(stack);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        /// <summary>
        /// Follows the counter step by step: Clear makes 1, two pushes make 3, Peak and Contains
        /// leave it, Pop and a successful TryPop make 5, and a TryPop on the empty stack leaves it
        /// at 5.
        /// </summary>
        [Fact]
        public void The_version_moves_on_every_change_and_only_then()
        {
            Stack<int>* stack = Stack<int>.Create();
            stack->Clear();
            Assert.Equal(1, stack->Version); // also on an empty stack
            Push(stack, 1, 2);
            Assert.Equal(3, stack->Version);
            stack->Peak();
            int probe = 1;
            stack->Contains(ref probe);
            Assert.Equal(3, stack->Version);
            stack->Pop();
            int result = 0;
            Assert.True(stack->TryPop(ref result));
            Assert.Equal(5, stack->Version);
            Assert.False(stack->TryPop(ref result));
            Assert.Equal(5, stack->Version);
            Release(stack);
        }

        [Fact]
        public void Contains_finds_top_and_bottom_and_nothing_in_an_empty_stack()
        {
            Stack<int>* ints = Stack<int>.Create();
            int seven = 7;
            Assert.False(ints->Contains(ref seven));
            Push(ints, 7, 8, 9);
            int nine = 9, six = 6;
            Assert.True(ints->Contains(ref seven));
            Assert.True(ints->Contains(ref nine));
            Assert.False(ints->Contains(ref six));
            Release(ints);

            Stack<Payload32>* payloads = Stack<Payload32>.Create();
            var bottom = new Payload32(1, 2, 3, 4);
            // Differs from bottom in the last field alone, and other below differs in the third,
            // so a search that compared just part of an item would give a wrong answer.
            var top = new Payload32(1, 2, 3, 5);
            payloads->Push(ref bottom);
            payloads->Push(ref top);
            var copy = new Payload32(1, 2, 3, 4);
            var other = new Payload32(1, 2, 4, 4);
            Assert.True(payloads->Contains(ref copy));
            Assert.False(payloads->Contains(ref other));
            Release(payloads);
        }

        /// <summary>
        /// Fixes the direction of the comparison, which matters when equality is not symmetric. A
        /// searched wildcard matches the stored 1, but once the wildcard is the stored item, a
        /// plain key is not matched by it, even with the same number 2.
        /// </summary>
        [Fact]
        public void Contains_asks_the_searched_item_whether_it_equals_the_stored_one()
        {
            Stack<OneWayKey>* stack = Stack<OneWayKey>.Create();
            var stored = new OneWayKey(1);
            stack->Push(ref stored);
            var wildcard = new OneWayKey(2, wildcard: true);
            Assert.True(stack->Contains(ref wildcard));
            stack->Clear();
            stack->Push(ref wildcard);
            var plain = new OneWayKey(2);
            Assert.False(stack->Contains(ref plain));
            Release(stack);
        }

        [Fact]
        public void Dispose_frees_the_buffer_once_and_leaves_the_structure_to_its_owner()
        {
            Stack<int>* stack = Stack<int>.Create(40);
            Push(stack, 1, 2, 3);
            // Takes the count from two blocks to one. The second call must free nothing and charge
            // nothing, as the structure is still readable and says there is no buffer left.
            stack->Dispose();
            MemoryReading.AssertHeld(m_Start, 1, sizeof(Stack<int>));
            stack->Dispose();
            MemoryReading.AssertHeld(m_Start, 1, sizeof(Stack<int>));
            Assert.Equal(0, stack->Count);
            NativeMemoryHelper.Free(stack);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Stack<int>));
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_growth_the_heap_refuses_leaves_the_stack_unchanged()
        {
            Stack<int>* stack = Stack<int>.Create();
            Push(stack, Enumerable.Range(0, 10).ToArray());
            // The stack is full at ten items, so the next push has to ask the heap for a larger
            // buffer.
            MemoryReading full = MemoryReading.Now;
            int version = stack->Version;
            // Refuses the very next request, the growth. Growth must therefore come before the
            // item is stored and before count and version move, or the checks below fail.
            NativeMemoryHelper.s_FailHeapRequestCountdown = 1;
            Assert.Throws<OutOfMemoryException>(() => Push(stack, 10));
            Assert.Equal(10, stack->Count);
            Assert.Equal(10, stack->ArrayLength);
            Assert.Equal(version, stack->Version);
            MemoryReading.AssertHeld(full, 0, 0);
            // The same push now succeeds, which shows that the refused one left the stack usable.
            Push(stack, 10);
            Assert.Equal(Enumerable.Range(0, 11).Reverse(), Enumerable.Range(0, 11).Select(_ => stack->Pop()));
            Release(stack);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        /// <summary>
        /// Pushes far past the first buffer and checks the account at each doubling. A stale old
        /// size or a lost item would show up here even if small buffers behave.
        /// </summary>
        [Fact]
        public void Growth_to_a_large_buffer_keeps_every_item_and_the_account_exact()
        {
            // Past the heap's mapping threshold the buffer is resized by remapping; items and account must not notice.
            Stack<Payload32>* stack = Stack<Payload32>.Create();
            int capacity = 10;
            for (int i = 0; i < 1_500_000; i++)
            {
                var item = new Payload32(i);
                stack->Push(ref item);
                if (stack->ArrayLength != capacity)
                {
                    Assert.Equal(capacity * 2, stack->ArrayLength);
                    capacity *= 2;
                    MemoryReading.AssertHeld(m_Start, 2, sizeof(Stack<Payload32>) + capacity * 32L);
                }
            }
            // Eighteen doublings: 10 << 17 is 1,310,720, too few for 1,500,000 items, and 10 << 18
            // is 2,621,440.
            Assert.Equal(10 << 18, capacity);
            for (int i = 1_500_000 - 1; i >= 0; i--) Assert.Equal(new Payload32(i), stack->Pop());
            Release(stack);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_heap_failure_in_Create_leaves_nothing_behind()
        {
            // Create makes two requests. With k = 2 the structure already exists when the buffer
            // is refused, so Create has to free it again.
            for (int k = 1; k <= 2; k++)
            {
                NativeMemoryHelper.s_FailHeapRequestCountdown = k;
                Assert.Throws<OutOfMemoryException>(() => (IntPtr)Stack<int>.Create());
                MemoryReading.AssertHeld(m_Start, 0, 0);
            }
        }

        [Property(MaxTest = 300)]
        public void Random_operations_match_the_managed_stack(int[] steps)
        {
            // A property runs many times inside one test instance, so each run takes its own
            // reading instead of using m_Start.
            MemoryReading start = MemoryReading.Now;
            var oracle = new System.Collections.Generic.Stack<Payload32>();
            // Gives capacities from 0 to 12, on both sides of the ten-slot minimum.
            Stack<Payload32>* stack = Stack<Payload32>.Create(steps.Length % 13);
            foreach (int step in steps)
            {
                // Items come from a small range, so searches can hit. Step 8 pushes (1, 2), and
                // step 14 later searches for the same pair, since 14 / 8 is 1 and 14 % 3 is 2.
                var item = new Payload32(step / 8, step % 3);
                // The cast keeps negative steps in the range 0 to 7: -1 becomes 4294967295, whose
                // remainder is 7. A signed remainder would be negative and match no case.
                switch ((uint)step % 8)
                {
                    case 0:
                    case 1:
                    case 2:
                        stack->Push(ref item);
                        oracle.Push(item);
                        break;
                    case 3:
                        if (oracle.Count > 0) Assert.Equal(oracle.Pop(), stack->Pop());
                        else Assert.Throws<InvalidOperationException>(() => stack->Pop());
                        break;
                    case 4:
                        // Starts with a value other than the default, because on an empty stack
                        // both sides must hand back a zero item.
                        var popped = new Payload32(-1);
                        Assert.Equal(oracle.TryPop(out Payload32 expected), stack->TryPop(ref popped));
                        Assert.Equal(expected, popped);
                        break;
                    case 5:
                        if (oracle.Count > 0) Assert.Equal(oracle.Peek(), stack->Peak());
                        break;
                    case 6:
                        Assert.Equal(oracle.Contains(item), stack->Contains(ref item));
                        break;
                    case 7:
                        // Clears just for steps such as 15 or 55. Without the condition one step
                        // in eight would empty the stack and it would seldom grow.
                        if (step % 5 == 0)
                        {
                            stack->Clear();
                            oracle.Clear();
                        }
                        break;
                }
                Assert.Equal(oracle.Count, stack->Count);
                // Holds after each step: the buffer is never smaller than the item count or than
                // ten slots.
                Assert.True(stack->ArrayLength >= Math.Max(stack->Count, 10));
                MemoryReading.AssertBalanced(start);
            }
            var rest = new System.Collections.Generic.List<Payload32>();
            var next = default(Payload32);
            while (stack->TryPop(ref next)) rest.Add(next);
            // The managed ToArray lists the top item first, the same order in which the native
            // stack was popped.
            Assert.Equal(oracle.ToArray(), rest.ToArray());
            Release(stack);
            MemoryReading.AssertHeld(start, 0, 0);
        }
    }
}
