/*
 * Exercises an unmanaged red-black tree set through raw pointers, checking its contents, version
 * counter, enumerators and the native memory it holds. The longer tests repeat each change on a
 * managed oracle and compare it with the items that RedBlackChecker.Check returns from the tree. A
 * memory reading is taken when each test instance is built, and AssertHeld states how many blocks
 * and bytes may be outstanding since a given reading. A set made by Create or Make stays with the
 * test, which passes it to RedBlackChecker.Release before asserting that nothing is left.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using NativeCollection.Tests.Fixtures;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.UnsafeType;

    /// <summary>
    /// The memory account and s_FailHeapRequestCountdown are static. xUnit runs the tests of one
    /// collection one after another, so a neighbour in it cannot shift a reading or use up a
    /// countdown while a test runs.
    /// </summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class SortedSetTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance for each test case, so this initializer takes the reading
        /// before the test allocates anything.
        /// </summary>
        private readonly MemoryReading m_Start = MemoryReading.Now;

        /// <summary>
        /// Runs after each case, passing or failing, so the reset still happens when an assertion
        /// ends a test before its own ResetForTests call.
        /// </summary>
        public void Dispose() => NativeMemoryHelper.ResetForTests();

        /// <summary>
        /// The caller owns the returned set. Add's result is dropped, so duplicates in the
        /// arguments vanish silently, and no arguments give an empty set.
        /// </summary>
        private static SortedSet<int>* Make(params int[] items)
        {
            SortedSet<int>* set = SortedSet<int>.Create();
            foreach (int item in items) set->Add(item);
            return set;
        }

        /// <summary>
        /// Checks the tree after each of 1000 insertions and 1000 removals instead of just at the
        /// end, so a broken rebalancing step is caught at the item that caused it. The three orders
        /// load the tree from one side, from the other and from both.
        /// </summary>
        [Theory]
        [InlineData("ascending")]
        [InlineData("descending")]
        [InlineData("shuffled")]
        public void Every_step_of_filling_and_emptying_keeps_the_tree_valid(string order)
        {
            int[] items = Enumerable.Range(1, 1000).ToArray();
            if (order == "descending") Array.Reverse(items);
            // The fixed seed makes a failure repeatable.
            if (order == "shuffled") new Random(7).Shuffle(items);
            // Small slabs, so that removal hands whole slabs back while the tree still holds nodes.
            SortedSet<int>* set = SortedSet<int>.Create(8);
            var oracle = new System.Collections.Generic.SortedSet<int>();
            foreach (int item in items)
            {
                Assert.True(set->Add(item));
                oracle.Add(item);
                Assert.Equal(oracle, RedBlackChecker.Check(set));
            }
            Assert.Equal(Enumerable.Range(1, 1000), ToList(set));

            int[] removal = Enumerable.Range(1, 1000).ToArray();
            // The seed differs from the one used for filling. Seed 7 on the same starting array
            // would give the same permutation, and the shuffled case would then remove items in
            // exactly the order they went in.
            new Random(11).Shuffle(removal);
            foreach (int item in removal)
            {
                Assert.True(set->Remove(item));
                // ContainsRef takes its argument by reference, and a foreach variable cannot be
                // passed that way, hence the copy.
                int probe = item;
                Assert.False(set->ContainsRef(ref probe));
                oracle.Remove(item);
                Assert.Equal(oracle, RedBlackChecker.Check(set));
            }
            // Pointers cannot be generic type arguments, so the comparison is made here and just
            // its result goes to the assertion.
            Assert.True(set->Root == null);
            Assert.True(set->Count == 0);
            RedBlackChecker.Release(set);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_first_item_makes_a_black_root_and_the_version_one()
        {
            SortedSet<int>* set = Make();
            // An empty set answers null for both ends. A default of 0 could not be told from a
            // stored 0.
            Assert.True(set->Min == null && set->Max == null);
            Assert.True(set->Add(5));
            Assert.Equal(NodeColor.Black, set->Root->Color);
            Assert.True(set->Count == 1);
            Assert.Equal(1, set->Version);
            Assert.Equal(5, set->Min);
            Assert.Equal(5, set->Max);
            Assert.True(set->Remove(5));
            Assert.True(set->Root == null);
            Assert.True(set->Count == 0);
            RedBlackChecker.Release(set);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        /// <summary>
        /// Each row gives the exact version step, not merely whether the version moved. A refused
        /// add, and a refused remove from a set with items, still count one step and so end running
        /// enumerations. A remove from an empty set counts none, while clearing an empty set counts
        /// one.
        /// </summary>
        public static readonly TheoryData<string, int[], int, bool> VersionRules = new TheoryData<string, int[], int, bool>
        {
            // operation, items before, version change, result
            { "add absent", new[] { 1, 2, 3 }, 1, true },
            { "add present", new[] { 1, 2, 3 }, 1, false },
            { "remove present", new[] { 1, 2, 3 }, 1, true },
            { "remove absent", new[] { 1, 2, 3 }, 1, false },
            { "remove from empty", new int[0], 0, false },
            { "clear", new[] { 1, 2, 3 }, 1, true },
            { "clear empty", new int[0], 1, true },
            { "update version", new[] { 1, 2, 3 }, 1, true },
            { "find", new[] { 1, 2, 3 }, 0, true },
            { "min max copy text", new[] { 1, 2, 3 }, 0, true },
        };

        [Theory]
        [MemberData(nameof(VersionRules))]
        public void Changes_move_the_version_and_fail_a_running_enumeration(string operation, int[] items, int change, bool result)
        {
            SortedSet<int>* set = Make(items);
            int before = set->Version;
            // Must be created before the operation, so that it remembers the old version and can
            // notice the change.
            SortedSet<int>.Enumerator running = set->GetEnumerator();
            // The switch needs a bool from each arm, so void calls go through Do. In the "find"
            // row items[1] is 2, which is in the set. The last arm serves "min max copy text" and
            // chains four reads that must all leave the version alone.
            bool outcome = operation switch
            {
                "add absent" => set->Add(9),
                "add present" => set->Add(2),
                "remove present" => set->Remove(2),
                "remove absent" or "remove from empty" => set->Remove(9),
                "clear" or "clear empty" => Do(() => set->Clear()),
                "update version" => Do(() => set->UpdateVersion()),
                "find" => set->FindNode(ref items[1]) != null && set->Contains(3),
                _ => set->Min == 1 && set->Max == 3 && Do(() => set->CopyTo(new int[3])) && set->ToString() == "1 2 3 ",
            };
            Assert.Equal(result, outcome);
            Assert.Equal(before + change, set->Version);
            if (change > 0)
            {
                // The lambda captures the variable itself, not a copy of the struct, so MoveNext
                // and Reset act on the enumerator created above.
                Assert.Equal("_version != _tree.version", Assert.Throws<InvalidOperationException>(() => running.MoveNext()).Message);
                Assert.Equal("_version != _tree.version", Assert.Throws<InvalidOperationException>(() => running.Reset()).Message);
            }
            else
            {
                // With the version unchanged the enumeration goes on. It yields a first item
                // except in the "remove from empty" row, where there is none.
                Assert.Equal(items.Length > 0, running.MoveNext());
            }
            // Hands the borrowed stack back while the set and its pool still exist, so it has to
            // come before Release.
            running.Dispose();
            RedBlackChecker.Check(set);
            RedBlackChecker.Release(set);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        private static bool Do(Action action)
        {
            action();
            return true;
        }

        /// <summary>
        /// Holds node addresses across many changes: a node must stay where it is, with its item,
        /// until that item is removed. The set's slabs of four nodes make slabs fill and empty
        /// often during the test.
        /// </summary>
        [Fact]
        public void A_found_node_keeps_its_item_while_other_items_come_and_go()
        {
            SortedSet<int>* set = SortedSet<int>.Create(4);
            for (int i = 0; i < 200; i++) set->Add(i);
            var pointers = new Dictionary<int, nint>();
            for (int i = 0; i < 200; i += 3)
            {
                int key = i;
                pointers[key] = (nint)set->FindNode(ref key);
            }
            // Items with two children sit near the root; removing the root's item moves its successor node up.
            int rootItem = set->Root->Item;
            Assert.True(set->Root->Left != null && set->Root->Right != null);
            // The root's item is about to be removed, so its address is no longer expected to lead
            // to it.
            pointers.Remove(rootItem);
            Assert.True(set->Remove(rootItem));
            // Removes 1, 4, 7 and so on, none of them a multiple of 3, so the tracked keys stay.
            // The 200 insertions that follow need new nodes, and one placed over a tracked node
            // would show up as a wrong Item below.
            for (int i = 1; i < 200; i += 3) set->Remove(i);
            for (int i = 200; i < 400; i++) set->Add(i);
            foreach ((int key, nint pointer) in pointers)
            {
                int probe = key;
                // Two separate checks: the lookup still ends at the old address, and reading
                // through the old address still gives the key.
                Assert.Equal(pointer, (nint)set->FindNode(ref probe));
                Assert.Equal(key, ((SortedSet<int>.Node*)pointer)->Item);
            }
            RedBlackChecker.Check(set);
            RedBlackChecker.Release(set);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        /// <summary>
        /// The set holds 1, 2 and 3. With count 2 the two smallest are copied. With count 9 just
        /// three are, yet the array must have room for index plus count, here 1 + 9 = 10 of 12
        /// slots, because the size check uses the requested count.
        /// </summary>
        [Theory]
        [InlineData(0, 2, 5, "1 2 0 0 0")]
        [InlineData(1, 0, 5, "0 0 0 0 0")]
        [InlineData(2, 3, 5, "0 0 1 2 3")]
        [InlineData(1, 9, 12, "0 1 2 3 0 0 0 0 0 0 0 0")]
        public void CopyTo_copies_at_most_count_items_in_order(int index, int count, int length, string expected)
        {
            SortedSet<int>* set = Make(3, 1, 2);
            // Read after the set is built, so the zero balance further down covers CopyTo alone
            // and shows that it leaves no memory held, not even a pooled stack.
            MemoryReading held = MemoryReading.Now;
            var array = new int[length];
            set->CopyTo(array, index, count);
            Assert.Equal(expected, string.Join(" ", array));
            MemoryReading.AssertHeld(held, 0, 0);
            RedBlackChecker.Release(set);
        }

        [Fact]
        public void CopyTo_refuses_bad_arguments_in_order_and_copies_nothing()
        {
            SortedSet<int>* set = Make(3, 1, 2);
            MemoryReading held = MemoryReading.Now;
            var array = new int[5];

            // Both numbers are bad here and the error names index, so index is checked first. The
            // next call has a bad count and a null array and names count, so count is checked
            // before the array is touched.
            var index = Assert.Throws<ArgumentOutOfRangeException>(() => set->CopyTo(array, -1, -2));
            Assert.Equal("index", index.ParamName);
            Assert.Equal(-1, index.ActualValue);
            Assert.StartsWith("ArgumentOutOfRange_NeedNonNegNum", index.Message);
            var count = Assert.Throws<ArgumentOutOfRangeException>(() => set->CopyTo(null!, 0, -2));
            Assert.Equal("count", count.ParamName);
            Assert.Equal(-2, count.ActualValue);
            Assert.StartsWith("ArgumentOutOfRange_NeedNonNegNum", count.Message);
            // Assert.Throws wants the exact type, so a null array must give
            // NullReferenceException; ArgumentNullException would fail the test.
            Assert.Throws<NullReferenceException>(() => set->CopyTo(null!, 0, 9));
            Assert.Throws<NullReferenceException>(() => set->CopyTo(null!));
            // Three items from index 3 need 6 slots and the array has 5. The next call asks for 6
            // items from index 0 and is refused too, although the set holds just 3.
            Assert.Equal("Arg_ArrayPlusOffTooSmall", Assert.Throws<ArgumentException>(() => set->CopyTo(array, 3)).Message);
            Assert.Equal("Arg_ArrayPlusOffTooSmall", Assert.Throws<ArgumentException>(() => set->CopyTo(array, 0, 6)).Message);
            Assert.All(array, item => Assert.Equal(0, item));

            // The tightest fit that is accepted: 2 + 3 equals the length of 5.
            set->CopyTo(array, 2);
            Assert.Equal(new[] { 0, 0, 1, 2, 3 }, array);
            MemoryReading.AssertHeld(held, 0, 0);
            RedBlackChecker.Release(set);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void InOrderTreeWalk_stops_when_told_and_releases_its_stack_even_when_the_action_throws()
        {
            SortedSet<int>* set = Make(5, 3, 8, 1, 4);
            MemoryReading held = MemoryReading.Now;
            var seen = new System.Collections.Generic.List<int>();
            // The walk returns true when it reaches the end and false when the action stopped it.
            Assert.True(set->InOrderTreeWalk(node =>
            {
                seen.Add(node->Item);
                return true;
            }));
            Assert.Equal(new[] { 1, 3, 4, 5, 8 }, seen);
            seen.Clear();
            Assert.False(set->InOrderTreeWalk(node =>
            {
                seen.Add(node->Item);
                // The item is recorded before the test, so 4 is seen and then ends the walk, while
                // 5 and 8 are not visited.
                return node->Item < 4;
            }));
            Assert.Equal(new[] { 1, 3, 4 }, seen);
            Assert.Throws<FormatException>(() => set->InOrderTreeWalk(_ => throw new FormatException()));
            // Covers the full walk, the stopped one and the one that threw: none may keep its
            // stack.
            MemoryReading.AssertHeld(held, 0, 0);
            RedBlackChecker.Release(set);
        }

        [Fact]
        public void Text_is_written_in_the_invariant_culture()
        {
            CultureInfo culture = CultureInfo.CurrentCulture;
            try
            {
                // German number format writes a decimal comma, so text that followed the current
                // culture would read "-1,25 2,5 " and fail.
                CultureInfo.CurrentCulture = new CultureInfo("de-DE");
                SortedSet<double>* doubles = SortedSet<double>.Create();
                doubles->Add(2.5);
                doubles->Add(-1.25);
                Assert.Equal("-1.25 2.5 ", doubles->ToString());
                RedBlackChecker.Release(doubles);
            }
            finally
            {
                CultureInfo.CurrentCulture = culture;
            }
        }

        [Fact]
        public void Text_and_enumeration_follow_ascending_order()
        {
            SortedSet<int>* empty = Make();
            Assert.Equal("", empty->ToString());
            RedBlackChecker.Release(empty);

            SortedSet<int>* set = Make(3, 1, 2);
            Assert.Equal("1 2 3 ", set->ToString());
            SortedSet<int>.Enumerator walk = set->GetEnumerator();
            // Before the first MoveNext and after the last item the typed Current gives the
            // default 0, while the IEnumerator one throws. A caller that reads the typed one must
            // therefore rely on MoveNext's result, as 0 may also be an item.
            Assert.Equal(0, walk.Current);
            Assert.True(walk.NotStartedOrEnded);
            // The cast boxes a copy of the struct, so reading through it does not move walk.
            Assert.Equal("_current == null", Assert.Throws<InvalidOperationException>(() => ((IEnumerator)walk).Current).Message);
            var seen = new System.Collections.Generic.List<int>();
            while (walk.MoveNext()) seen.Add((int)((IEnumerator)walk).Current);
            Assert.Equal(new[] { 1, 2, 3 }, seen);
            Assert.Equal(0, walk.Current);
            Assert.True(walk.CurrentPointer == null);
            Assert.Equal("_current == null", Assert.Throws<InvalidOperationException>(() => ((IEnumerator)walk).Current).Message);
            walk.Reset();
            Assert.True(walk.MoveNext());
            Assert.Equal(1, walk.Current);
            walk.Dispose();

            // Boxing copies the set's structure but not its nodes. The copy uses the same native
            // memory, so it has to be read before Release and is not released itself.
            IEnumerable<int> boxed = *set;
            Assert.Equal(new[] { 1, 2, 3 }, boxed.ToArray());
            RedBlackChecker.Release(set);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Enumerators_borrow_distinct_stacks_and_the_pool_keeps_two()
        {
            SortedSet<int>* set = Make(1, 2, 3);
            NativeStackPool<Stack<nint>>* pool = set->StackPool;
            MemoryReading before = MemoryReading.Now;
            SortedSet<int>.Enumerator a = set->GetEnumerator();
            SortedSet<int>.Enumerator b = set->GetEnumerator();
            SortedSet<int>.Enumerator c = set->GetEnumerator();
            var stacks = new System.Collections.Generic.HashSet<nint> { Stack(a), Stack(b), Stack(c) };
            Assert.Equal(3, stacks.Count);
            // One stack is its structure plus a buffer of ten slots. For three items the height
            // bound gives 2 × bit length of 4 = 6, which is below the ten slots a stack has at
            // least.
            long stackBytes = sizeof(Stack<nint>) + 10 * sizeof(nint);
            // Six blocks are three new structures and three new buffers, so the pool had no stack
            // to lend at this point.
            MemoryReading.AssertHeld(before, 6, 3 * stackBytes);
            a.Dispose();
            b.Dispose();
            c.Dispose();
            // Two of the returned stacks are kept and the third is freed, which leaves four of the
            // six blocks.
            Assert.Equal(2, pool->Count);
            MemoryReading.AssertHeld(before, 4, 2 * stackBytes);

            // A copy disposed twice must not pool its stack twice.
            SortedSet<int>.Enumerator d = set->GetEnumerator();
            SortedSet<int>.Enumerator copy = d;
            d.Dispose();
            d.Dispose();
            copy.Dispose();
            // Lending a stack to d left one in the pool. Of the three Dispose calls just one may
            // return it, which makes two again.
            Assert.Equal(2, pool->Count);
            SortedSet<int>.Enumerator e = set->GetEnumerator();
            SortedSet<int>.Enumerator f = set->GetEnumerator();
            // Two live enumerators must not share a stack, since each would pop nodes the other
            // still has to visit.
            Assert.NotEqual(Stack(e), Stack(f));
            e.Dispose();
            f.Dispose();

            // Clearing the set also trims its pool, from two stacks to one.
            set->Clear();
            Assert.Equal(1, pool->Count);
            RedBlackChecker.Release(set);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        /// <summary>
        /// The enumerator arrives as a copy, but its StackPointer is the same, so the address
        /// identifies the borrowed stack.
        /// </summary>
        private static nint Stack(SortedSet<int>.Enumerator enumerator) => (nint)enumerator.StackPointer;

        [Fact]
        public void A_new_stack_is_sized_from_the_height_bound()
        {
            SortedSet<int>* set = SortedSet<int>.Create();
            for (int i = 0; i < 5000; i++) set->Add(i);
            // Empties the pool so that the next enumerator needs a new stack, sized for the
            // present 5000 items.
            set->StackPool->Clear();
            SortedSet<int>.Enumerator walk = set->GetEnumerator();
            // 2 × bit length of 5001 = 26.
            Assert.Equal(26, ((Stack<nint>*)Stack(walk))->ArrayLength);
            walk.Dispose();
            // Log2 gives the bit length, not the rounded-down logarithm: 4 and 7 both need 3 bits.
            // For 0 and -1 it gives 0.
            Assert.Equal(new[] { 0, 0, 1, 2, 2, 3, 3 }, new[] { -1, 0, 1, 2, 3, 4, 7 }.Select(SortedSet<int>.Log2));
            RedBlackChecker.Release(set);
        }

        [Fact]
        public void DeepClone_copies_a_subtree_into_heap_nodes()
        {
            SortedSet<int>* set = Make(Enumerable.Range(0, 50).ToArray());
            MemoryReading before = MemoryReading.Now;
            SortedSet<int>.Node* copy = set->Root->DeepClone(set->Count);
            // One block per node: the copy does not come from the set's slabs, so the set will not
            // free it and the test has to.
            MemoryReading.AssertHeld(before, 50, 50L * sizeof(SortedSet<int>.Node));
            AssertSameShape(set->Root, copy);
            FreeCopy(copy);
            MemoryReading.AssertHeld(before, 0, 0);
            RedBlackChecker.Release(set);
        }

        /// <summary>
        /// Walks both trees in step, so a node hung on the wrong side fails even if the in-order
        /// items agree. The address check shows that no node is shared.
        /// </summary>
        private static void AssertSameShape(SortedSet<int>.Node* source, SortedSet<int>.Node* copy)
        {
            if (source == null)
            {
                Assert.True(copy == null);
                return;
            }
            Assert.True(source != copy);
            Assert.Equal(source->Item, copy->Item);
            Assert.Equal(source->Color, copy->Color);
            AssertSameShape(source->Left, copy->Left);
            AssertSameShape(source->Right, copy->Right);
        }

        /// <summary>
        /// Children go first, because Left and Right must not be read once the node is freed. Free
        /// leaves the byte account alone, so the size is taken off separately.
        /// </summary>
        private static void FreeCopy(SortedSet<int>.Node* node)
        {
            if (node == null) return;
            FreeCopy(node->Left);
            FreeCopy(node->Right);
            NativeMemoryHelper.Free(node);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(SortedSet<int>.Node));
        }

        [Fact]
        public void Create_refuses_a_block_size_below_one_and_frees_what_it_made_when_a_step_fails()
        {
            Assert.Equal("blockSize", Assert.Throws<ArgumentOutOfRangeException>(() => SortedSet<int>.Create(0)).ParamName);
            MemoryReading.AssertHeld(m_Start, 0, 0);
            // Structure, stack pool, its stack, the stack's buffer, the slab pool record, the first slab.
            for (int k = 1; k <= 6; k++)
            {
                // Lets k - 1 requests succeed and fails the k-th, so Create has to undo everything
                // it made up to then.
                NativeMemoryHelper.s_FailHeapRequestCountdown = k;
                Assert.Throws<OutOfMemoryException>(() => SortedSet<int>.Create());
                MemoryReading.AssertHeld(m_Start, 0, 0);
            }
            // Create makes exactly six requests, so it succeeds with the countdown at seven. If it
            // gains a request, this call throws and the loop bound above must grow too. The
            // countdown is still armed afterwards, hence the reset before going on.
            NativeMemoryHelper.s_FailHeapRequestCountdown = 7;
            SortedSet<int>* set = SortedSet<int>.Create();
            NativeMemoryHelper.ResetForTests();
            RedBlackChecker.Release(set);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Failing_each_heap_request_of_a_script_in_turn_leaves_a_valid_tree_equal_to_the_oracle()
        {
            // No upper bound is needed: the number of requests in 120 steps is limited, so some k
            // is never reached and the loop ends there. That k also seeds the script, so each pass
            // runs different steps but can be repeated.
            for (int k = 1; ; k++)
            {
                var oracle = new System.Collections.Generic.SortedSet<int>();
                // Slabs of two nodes, so that insertions keep asking the heap.
                SortedSet<int>* set = SortedSet<int>.Create(2);
                set->StackPool->Clear();
                NativeMemoryHelper.s_FailHeapRequestCountdown = k;
                var random = new Random(k);
                for (int step = 0; step < 120; step++)
                {
                    // Forty possible items over 120 steps make repeated adds and successful
                    // removes common. Six steps in ten add, three remove and one enumerates.
                    int item = random.Next(40);
                    int op = random.Next(10);
                    try
                    {
                        if (op < 6)
                        {
                            // The set goes first. If it throws, the oracle is not touched, so the
                            // check after the catch demands that a failed Add changed nothing.
                            set->Add(item);
                            oracle.Add(item);
                        }
                        else if (op < 9)
                        {
                            set->Remove(item);
                            oracle.Remove(item);
                        }
                        else
                        {
                            Assert.Equal(oracle, ToList(set));
                        }
                    }
                    catch (OutOfMemoryException)
                    {
                    }
                    Assert.Equal(oracle, RedBlackChecker.Check(set));
                }
                // Zero means the chosen request was reached and refused. This has to be read
                // before the reset.
                bool fired = NativeMemoryHelper.s_FailHeapRequestCountdown == 0;
                NativeMemoryHelper.ResetForTests();
                set->Clear();
                RedBlackChecker.Release(set);
                MemoryReading.AssertHeld(m_Start, 0, 0);
                if (!fired) break;
            }
        }

        private static System.Collections.Generic.List<int> ToList(SortedSet<int>* set)
        {
            var items = new System.Collections.Generic.List<int>();
            SortedSet<int>.Enumerator walk = set->GetEnumerator();
            try
            {
                while (walk.MoveNext()) items.Add(walk.Current);
            }
            finally
            {
                // Returns the borrowed stack on each way out, which the memory checks of the
                // callers depend on.
                walk.Dispose();
            }
            return items;
        }
    }
}
