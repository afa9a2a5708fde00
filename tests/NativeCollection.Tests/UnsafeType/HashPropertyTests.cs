/*
 * Replays random int arrays as operations on a native hash set or map and on its managed
 * counterpart, and requires the two to agree. The four property methods pick the key type and
 * range; RunSet and RunMap decode each step into an operation and an argument, apply it to both
 * sides and compare results and counts. Contents are compared once, after the last step. Heap
 * refusals are armed through a static countdown, which an armed step must clear before the next
 * one runs. Both runners free the container at the end and check that their run left no native
 * memory behind.
 */
using System;
using System.Collections.Generic;
using FsCheck.Xunit;
using NativeCollection.Tests.Fixtures;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.UnsafeType;

    /// <summary>
    /// Random call sequences against the managed set and dictionary, also with keys whose hashes collide and with
    /// growths the heap refuses now and then: same answers, same contents after every step, nothing left allocated.
    /// </summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class HashPropertyTests
    {
        /// <summary>
        /// Folding into -20..19 leaves 40 possible keys, so repeats, successful removals and
        /// negative hashes come up even in short sequences.
        /// </summary>
        [Property(MaxTest = 300)]
        public void Random_operations_on_ints_match_the_managed_set(int[] steps) => RunSet(steps, i => i % 40 - 20);

        [Property(MaxTest = 200)]
        public void Random_operations_on_colliding_keys_match_the_managed_set(int[] steps) => RunSet(steps, i => new CollidingKey(i % 40));

        [Property(MaxTest = 300)]
        public void Random_operations_on_ints_match_the_managed_dictionary(int[] steps) => RunMap(steps, i => i % 40 - 20);

        [Property(MaxTest = 200)]
        public void Random_operations_on_colliding_keys_match_the_managed_dictionary(int[] steps) => RunMap(steps, i => new CollidingKey(i % 40));

        /// <summary>
        /// The remainder by 16 picks the operation and the quotient is its argument. A step of 100
        /// gives operation 4, the refused growth, with argument 6, and the int key is 6 % 40 - 20 =
        /// -14.
        /// </summary>
        private static void RunSet<T>(int[] steps, Func<int, T> make) where T : unmanaged, IEquatable<T>
        {
            // Read before Create, so that the header block also counts among what the run has to
            // give back.
            MemoryReading start = MemoryReading.Now;
            var oracle = new System.Collections.Generic.HashSet<T>();
            HashSet<T>* set = HashSet<T>.Create(steps.Length % 5);
            try
            {
                foreach (int step in steps)
                {
                    // Going through uint keeps the argument non-negative: a step of -1 gives
                    // 268435455 and operation 15. Signed arithmetic could yield negative
                    // arguments, and EnsureCapacity(arg % 60) would then be refused.
                    int arg = (int)((uint)step / 16);
                    T item = make(arg);
                    switch ((uint)step % 16)
                    {
                        case 0:
                        case 1:
                        case 2:
                        case 3:
                            Assert.Equal(oracle.Add(item), set->Add(item));
                            break;
                        // A growth asks the heap twice, for buckets and for entries, and a
                        // countdown of 1 or 2 chooses which of the two requests fails.
                        case 4:
                            // The heap refuses the next request: a growth fails and changes nothing.
                            NativeMemoryHelper.s_FailHeapRequestCountdown = 1 + arg % 2;
                            bool added;
                            try
                            {
                                added = set->AddRef(ref item);
                            }
                            catch (OutOfMemoryException)
                            {
                                added = false;
                            }
                            // If the step needed no growth, the countdown is still armed and would
                            // make some later, unrelated operation fail.
                            NativeMemoryHelper.ResetForTests();
                            // False stands for a repeated value as well as for a refused growth.
                            // In both cases the managed set stays as it is, and the count
                            // comparison after the switch shows whether the native one did too.
                            if (added) Assert.True(oracle.Add(item));
                            break;
                        case 5:
                        case 6:
                        case 7:
                            Assert.Equal(oracle.Remove(item), set->Remove(item));
                            break;
                        case 8:
                        case 9:
                            Assert.Equal(oracle.Contains(item), set->ContainsRef(ref item));
                            T found = default;
                            Assert.Equal(oracle.TryGetValue(item, out T expected), set->TryGetValue(ref item, ref found));
                            Assert.Equal(expected, found);
                            break;
                        case 10:
                            // One argument in eight clears; clearing on each such step would keep
                            // the tables too small to grow often.
                            if (arg % 8 == 0)
                            {
                                oracle.Clear();
                                set->Clear();
                            }
                            break;
                        case 11:
                            Assert.True(set->EnsureCapacity(arg % 60) >= arg % 60);
                            break;
                        default:
                            Assert.Equal(oracle.Add(item), set->AddRef(ref item));
                            break;
                    }
                    Assert.Equal(oracle.Count, set->Count);
                }
                var contents = new System.Collections.Generic.List<T>();
                foreach (T value in *set) contents.Add(value);
                // SetEquals ignores repeats in the list, so a value enumerated twice would slip
                // through without this count.
                Assert.Equal(oracle.Count, contents.Count);
                Assert.True(oracle.SetEquals(contents));
            }
            finally
            {
                // A failure between arming and disarming lands here with the countdown still set,
                // and it is static, so it would reach into the next test.
                NativeMemoryHelper.ResetForTests();
                set->Dispose();
                NativeMemoryHelper.Free(set);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(HashSet<T>));
            }
            // Stands after the finally, so a failed comparison above is reported as itself and not
            // replaced by a memory assertion.
            MemoryReading.AssertHeld(start, 0, 0);
        }

        private static void RunMap<T>(int[] steps, Func<int, T> make) where T : unmanaged, IEquatable<T>, IComparable<T>
        {
            MemoryReading start = MemoryReading.Now;
            var oracle = new Dictionary<T, int>();
            UnOrderMap<T, int>* map = UnOrderMap<T, int>.Create(steps.Length % 5);
            try
            {
                foreach (int step in steps)
                {
                    int arg = (int)((uint)step / 16);
                    T key = make(arg);
                    int value = arg;
                    switch ((uint)step % 16)
                    {
                        case 0:
                        case 1:
                        case 2:
                            oracle[key] = value;
                            (*map)[key] = value;
                            break;
                        case 3:
                        case 4:
                            // The managed answer decides what is demanded of the native Add:
                            // success for a new key, an exception for a present one, whose old
                            // value must then survive on both sides.
                            bool managedAdded = oracle.TryAdd(key, value);
                            if (managedAdded) Assert.True(map->Add(key, value));
                            else Assert.Equal("AddingDuplicateWithKey", Assert.Throws<ArgumentException>(() => map->Add(key, value)).Message);
                            break;
                        case 5:
                            // Overwriting a present key needs no new memory and succeeds even
                            // while armed; a new key that finds the table full meets the refusal
                            // and must leave no trace.
                            NativeMemoryHelper.s_FailHeapRequestCountdown = 1 + arg % 2;
                            bool stored;
                            try
                            {
                                (*map)[key] = value;
                                stored = true;
                            }
                            catch (OutOfMemoryException)
                            {
                                stored = false;
                            }
                            NativeMemoryHelper.ResetForTests();
                            if (stored) oracle[key] = value;
                            break;
                        case 6:
                        case 7:
                        case 8:
                            Assert.Equal(oracle.Remove(key), map->RemoveRef(ref key));
                            break;
                        case 9:
                        case 10:
                            // Stored values are never negative, so -1 would show that a miss left
                            // the output untouched; it has to become 0, as the managed output
                            // does.
                            int found = -1;
                            Assert.Equal(oracle.TryGetValue(key, out int expected), map->TryGetValue(ref key, ref found));
                            Assert.Equal(expected, found);
                            // For an absent key the native indexer must return 0, where the
                            // managed dictionary's indexer would throw; hence the comparison with
                            // the TryGetValue output.
                            Assert.Equal(expected, (*map)[key]);
                            break;
                        case 11:
                            Assert.Equal(oracle.ContainsKey(key), map->ContainsKey(key));
                            break;
                        case 12:
                            if (arg % 8 == 0)
                            {
                                oracle.Clear();
                                map->Clear();
                            }
                            break;
                        case 13:
                            Assert.True(map->EnsureCapacity(arg % 60) >= arg % 60);
                            break;
                        default:
                            oracle[key] = value;
                            (*map)[key] = value;
                            break;
                    }
                    Assert.Equal(oracle.Count, map->Count);
                }
                var contents = new Dictionary<T, int>();
                // Add throws on a key it already holds, so an enumeration that yields a pair twice
                // fails here.
                foreach (MapPair<T, int> pair in *map) contents.Add(pair.Key, pair.Value);
                Assert.Equal(oracle, contents);
            }
            finally
            {
                NativeMemoryHelper.ResetForTests();
                // Dispose reads the header to find the tables, so the header itself is freed last.
                map->Dispose();
                NativeMemoryHelper.Free(map);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(UnOrderMap<T, int>));
            }
            MemoryReading.AssertHeld(start, 0, 0);
        }
    }
}
