/*
 * Races eight threads on the first creation of the shared action-clip pool and checks that they
 * end up with the same single instance. Each round resets the static state, releases the threads
 * together and compares what they saw after joining them.
 */
using System.Threading;

namespace FECS.Tests
{
    [Collection(ManagedObjectsStaticsCollection.Name)]
    public class ManagedObjectsRaceTests : ManagedObjectsStaticsTest
    {
        [Fact]
        public void Eight_threads_racing_on_first_use_create_exactly_one_shared_pool()
        {
            const int threadCount = 8;
            for (int round = 0; round < 50; round++)
            {
                // Without the reset, only the first round would meet a missing pool.
                ManagedObjects.ResetStaticsForTests();
                using var start = new Barrier(threadCount);
                var seen = new ManagedSparseSet<object>?[threadCount];
                var threads = new Thread[threadCount];
                for (int t = 0; t < threadCount; t++)
                {
                    // The lambda captures variables, not values; using t directly could make
                    // threads write to the wrong slot.
                    int id = t;
                    threads[t] = new Thread(() =>
                    {
                        // Holds the threads until all eight have arrived, to make their first
                        // calls overlap.
                        start.SignalAndWait();
                        ManagedObjects.EnsureGlobalActionClipsInitialized();
                        // Every thread that returns from the call must see the one published pool.
                        seen[id] = ManagedObjects.GlobalActionClipsForTests;
                    });
                    threads[t].Start();
                }
                foreach (Thread thread in threads) thread.Join();

                Assert.Equal(1, ManagedObjects.GlobalActionClipsCreatedCount);
                Assert.NotNull(seen[0]);
                Assert.All(seen, pool => Assert.Same(seen[0], pool));
                Assert.Equal(512, seen[0]!.Capacity);
            }
        }
    }
}
