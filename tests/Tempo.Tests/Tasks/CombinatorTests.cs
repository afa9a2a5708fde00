/*
 * Checks TempoTaskHelper.WaitAll and WaitAny over arrays and lists. The tests build pending
 * members, combine them, and complete the members by hand in a chosen order; the combined task's
 * continuation runs inside the SetResult or SetException that decides it, so a counter read right
 * afterwards shows the exact moment. Member exceptions do not fault the combined task but go to
 * the handler, which the constructor installs so that they collect in Handled.
 */
using System;
using System.Collections.Generic;

namespace Tempo.Tests
{
    public sealed class CombinatorTests : TempoStaticsTest
    {
        public CombinatorTests()
        {
            InstallHandler();
        }

        /// <summary>
        /// Makes members that stay pending until the test completes them. Create(true) takes them
        /// from the pool, so a member must not be used again once its result has been read.
        /// </summary>
        private static TempoTask[] Pending(int count)
        {
            TempoTask[] tasks = new TempoTask[count];
            for (int i = 0; i < count; i++)
            {
                tasks[i] = TempoTask.Create(true);
            }

            return tasks;
        }

        /// <summary>
        /// Picks one of four overloads, so that one test body covers both combinators with both
        /// collection types.
        /// </summary>
        private static TempoTask Combine(bool all, bool asList, TempoTask[] tasks) =>
            (all, asList) switch
            {
                (true, false) => TempoTaskHelper.WaitAll(tasks),
                (true, true) => TempoTaskHelper.WaitAll(new List<TempoTask>(tasks)),
                (false, false) => TempoTaskHelper.WaitAny(tasks),
                _ => TempoTaskHelper.WaitAny(new List<TempoTask>(tasks)),
            };

        [Theory]
        [InlineData(true, false)]
        [InlineData(true, true)]
        [InlineData(false, false)]
        [InlineData(false, true)]
        public void An_empty_collection_completes_at_once(bool all, bool asList)
        {
            TempoTask combined = Combine(all, asList, Array.Empty<TempoTask>());
            // With no members nothing could complete the task later, so WaitAny as well as WaitAll
            // must be finished on return.
            Assert.Equal(AwaiterStatus.Succeeded, combined.Status);
            combined.GetResult();
        }

        [Theory]
        [InlineData(false, 0, 1, 2)]
        [InlineData(false, 2, 0, 1)]
        [InlineData(true, 1, 2, 0)]
        [InlineData(true, 2, 1, 0)]
        public void WaitAll_completes_with_the_last_member_whatever_the_order(bool asList, int first, int second, int third)
        {
            TempoTask[] members = Pending(3);
            TempoTask combined = Combine(true, asList, members);
            int runs = 0;
            // Registered while all members are pending, so the count shows both when the combined
            // task completes and that it does so once.
            combined.UnsafeOnCompleted(() => runs++);

            members[first].SetResult();
            members[second].SetResult();
            // Two of three members are done, and WaitAll must still be waiting.
            Assert.Equal(0, runs);
            members[third].SetResult();

            Assert.Equal(1, runs);
            Assert.Equal(AwaiterStatus.Succeeded, combined.Status);
            Assert.Empty(Handled);
        }

        [Theory]
        [InlineData(false, 1)]
        [InlineData(true, 2)]
        public void WaitAny_completes_with_the_first_member_and_later_ones_change_nothing(bool asList, int first)
        {
            TempoTask[] members = Pending(3);
            TempoTask combined = Combine(false, asList, members);
            int runs = 0;
            combined.UnsafeOnCompleted(() => runs++);

            members[first].SetResult();
            Assert.Equal(1, runs);
            // The result is read before the other members finish, so their completion must not
            // touch the combined task again.
            combined.GetResult();

            for (int i = 0; i < members.Length; i++)
            {
                if (i != first)
                {
                    members[i].SetResult();
                }
            }

            Assert.Equal(1, runs);
            Assert.Empty(Handled);
        }

        [Fact]
        public void Members_already_complete_complete_the_combinator_before_the_call_returns()
        {
            TempoTask[] members = Pending(3);
            foreach (TempoTask member in members)
            {
                member.SetResult();
            }

            // Counted after the members were completed: SetResult alone does not return a task to
            // the pool, reading it does.
            int pooledBefore = TempoTask.PoolCount;
            TempoTask combined = TempoTaskHelper.WaitAll(members);
            Assert.Equal(AwaiterStatus.Succeeded, combined.Status);
            // Each member was awaited once by the combinator and so went back to the pool.
            Assert.True(TempoTask.PoolCount >= pooledBefore + 3);
        }

        [Fact]
        public void A_faulting_member_counts_as_finished_and_its_exception_goes_to_the_handler()
        {
            TempoTask[] members = Pending(3);
            TempoTask combined = TempoTaskHelper.WaitAll(members);
            int runs = 0;
            combined.UnsafeOnCompleted(() => runs++);

            InvalidOperationException e = new InvalidOperationException("member");
            // The fault counts as the first of three finishes. After members[0] two are done and
            // runs is still 0; members[2] completes the set.
            members[1].SetException(e);
            members[0].SetResult();
            Assert.Equal(0, runs);
            members[2].SetResult();

            Assert.Equal(1, runs);
            // The combined task succeeds although a member failed, so a caller cannot learn of the
            // failure by awaiting it.
            Assert.Equal(AwaiterStatus.Succeeded, combined.Status);
            Assert.Same(e, Assert.Single(Handled));
        }

        [Fact]
        public void A_member_failing_after_WaitAny_completed_still_reaches_the_handler()
        {
            TempoTask[] members = Pending(2);
            TempoTask combined = TempoTaskHelper.WaitAny(members);
            members[0].SetResult();
            Assert.True(combined.IsCompleted);

            FormatException e = new FormatException("late");
            // The combined task is already complete, yet the losing member is still awaited;
            // otherwise its exception would go unnoticed.
            members[1].SetException(e);
            Assert.Same(e, Assert.Single(Handled));
        }
    }
}
