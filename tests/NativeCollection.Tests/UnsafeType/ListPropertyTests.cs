/*
 * Replays random int arrays on the native list and on a managed one. Run decodes each step into an
 * operation, an item, an index and a range, and applies them to both lists. Calls that may be
 * refused go through Same, which demands that both sides fail or both succeed. After each step the
 * whole contents, the capacity and the memory balance are checked, so a fault shows at the step
 * that caused it.
 */
using System;
using System.Linq;
using FsCheck.Xunit;
using NativeCollection.Tests.Fixtures;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.UnsafeType;

    /// <summary>Random call sequences against the managed list: same contents after every step, same calls refused.</summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class ListPropertyTests
    {
        /// <summary>
        /// Seven distinct values make repeats common, so Remove and IndexOf have to pick the first
        /// of several matches.
        /// </summary>
        [Property(MaxTest = 300)]
        public void Random_operations_on_ints_match_the_managed_list(int[] steps) => Run(steps, i => i % 7);

        /// <summary>
        /// The two remainders combine to 15 distinct payloads, few enough for searches to succeed.
        /// </summary>
        [Property(MaxTest = 200)]
        public void Random_operations_on_payloads_match_the_managed_list(int[] steps) => Run(steps, i => new Payload32(i % 5, i % 3));

        /// <summary>Runs both calls; they must both fail (with an argument error) or both succeed.</summary>
        private static void Same(Action managed, Action native)
        {
            bool managedFailed = false, nativeFailed = false;
            try
            {
                managed();
            }
            catch (ArgumentException)
            {
                managedFailed = true;
            }
            try
            {
                native();
            }
            catch (ArgumentException)
            {
                nativeFailed = true;
            }
            Assert.Equal(managedFailed, nativeFailed);
        }

        private static void Run<T>(int[] steps, Func<int, T> make) where T : unmanaged, IEquatable<T>
        {
            MemoryReading start = MemoryReading.Now;
            var oracle = new System.Collections.Generic.List<T>();
            List<T>* list = List<T>.Create(steps.Length % 9);
            foreach (int step in steps)
            {
                // Unsigned, so the remainders below cannot be negative; -1 becomes 268435455 with
                // operation 15.
                int arg = (int)((uint)step / 16);
                T item = make(arg);
                // Taken before the step, so the index fits the contents the call will meet. With 4
                // items the index runs from -1 to 5; an insert accepts 0 to 4 and refuses the two
                // ends.
                int count = oracle.Count;
                // Indices run one past each end so that refusals come up.
                int index = arg % (count + 3) - 1;
                T[] range = Enumerable.Range(arg, arg % 5).Select(make).ToArray();
                switch ((uint)step % 16)
                {
                    case 0:
                    case 1:
                    case 2:
                        oracle.Add(item);
                        list->Add(item);
                        break;
                    case 3:
                        Same(() => oracle.Insert(index, item), () => list->Insert(index, item));
                        break;
                    case 4:
                        Same(() => oracle.InsertRange(index, range), () => list->InsertRange(index, range));
                        break;
                    case 5:
                        oracle.AddRange(range);
                        list->AddRange(range);
                        break;
                    case 6:
                        // A slice of the list's own items, which must be read before the buffer moves.
                        int from = count == 0 ? 0 : arg % count;
                        // The slice can reach the end but not pass it. With 5 items and an
                        // argument of 13, from is 3 and length is 13 % 3 = 1.
                        int length = count == 0 ? 0 : arg % (count - from + 1);
                        // Copied out before either list changes, so it stays a true picture of the
                        // slice the native call is given.
                        T[] own = oracle.GetRange(from, length).ToArray();
                        Same(() => oracle.InsertRange(index, own), () => list->InsertRange(index, list->WrittenSpan().Slice(from, length)));
                        break;
                    case 7:
                    case 8:
                        Assert.Equal(oracle.Remove(item), list->Remove(item));
                        break;
                    case 9:
                        Same(() => oracle.RemoveAt(index), () => list->RemoveAt(index));
                        break;
                    case 10:
                        // Runs from -1 to 2, so a negative count and a range past the end both
                        // occur and must be refused alike.
                        int removeCount = arg % 4 - 1;
                        Same(() => oracle.RemoveRange(index, removeCount), () => list->RemoveRange(index, removeCount));
                        break;
                    case 11:
                    case 12:
                        Assert.Equal(oracle.IndexOf(item), list->IndexOf(ref item));
                        Assert.Equal(oracle.Contains(item), list->Contains(item));
                        break;
                    case 13:
                        // With 4 items this runs from -2 to 7: below 1 is handled apart, 1 to 3
                        // are refused by both lists as too small for the contents, and 4 to 7 are
                        // accepted.
                        int capacity = arg % (count + 6) - 2;
                        if (capacity < 1)
                        {
                            // Below 1 is refused even on an empty list, where the managed list would take 0.
                            Assert.Throws<ArgumentOutOfRangeException>(() => list->Capacity = capacity);
                            break;
                        }
                        Same(() => oracle.Capacity = capacity, () => list->Capacity = capacity);
                        // An accepted capacity must be taken exactly, without rounding up.
                        if (capacity >= count) Assert.Equal(capacity, list->Capacity);
                        break;
                    case 14:
                        // The index can be -1, count or count + 1, and for those the native
                        // indexer must throw.
                        if (index >= 0 && index < count) Assert.Equal(oracle[index], (*list)[index]);
                        else Assert.Throws<ArgumentOutOfRangeException>(() => (*list)[index]);
                        break;
                    case 15:
                        if (arg % 6 == 0)
                        {
                            oracle.Clear();
                            list->Clear();
                        }
                        break;
                }
                Assert.Equal(oracle.ToArray(), list->WrittenSpan().ToArray());
                // Even an empty list keeps room for one item, in line with the refusal of
                // capacities below 1.
                Assert.True(list->Capacity >= Math.Max(list->Count, 1));
                MemoryReading.AssertBalanced(start);
            }
            // Boxing copies the list's header, but the copy reads the same items, so it must be
            // walked before Release.
            System.Collections.Generic.IEnumerable<T> walked = *list;
            Assert.Equal(oracle, walked);
            ListTests.Release(list);
            MemoryReading.AssertHeld(start, 0, 0);
        }
    }
}
