/*
 * Tests TopNEnemyTracker, which keeps the nearest offered entities sorted by distance within a
 * capacity limit. Tests set Capacity, offer ids with distances through Add, and read the order
 * back by index. The Entities helper turns that order into plain numbers, which match the third
 * EID argument.
 */
namespace FECS.Tests.Containers
{
    public sealed class TopNEnemyTrackerTests
    {
        private static int[] Entities(TopNEnemyTracker tracker)
        {
            var ids = new int[tracker.Count];
            for (int i = 0; i < ids.Length; i++) ids[i] = tracker[i].EntityID;
            return ids;
        }

        [Fact]
        public void Offers_keep_the_nearest_sorted_and_a_tie_with_the_farthest_loses()
        {
            var tracker = new TopNEnemyTracker { Capacity = 3 };
            // Entity ids name the offer order; distances 50, 20, 80, 20, 10, then 20 again.
            tracker.Add(new EID(1, 1, 1), 50);
            tracker.Add(new EID(1, 1, 2), 20);
            tracker.Add(new EID(1, 1, 3), 80);
            Assert.Equal(new[] { 2, 1, 3 }, Entities(tracker));
            // The tie goes behind entity 2, which came first, and pushes out entity 3 at 80.
            tracker.Add(new EID(1, 1, 4), 20);
            Assert.Equal(new[] { 2, 4, 1 }, Entities(tracker));
            tracker.Add(new EID(1, 1, 5), 10);
            Assert.Equal(new[] { 5, 2, 4 }, Entities(tracker));
            // Equals the farthest kept distance, so a full tracker rejects it.
            tracker.Add(new EID(1, 1, 6), 20);
            Assert.Equal(new[] { 5, 2, 4 }, Entities(tracker));

            tracker.RemoveFirst();
            Assert.Equal(new[] { 2, 4 }, Entities(tracker));
            tracker.Clear();
            tracker.RemoveFirst();
            Assert.Equal(0, tracker.Count);
        }

        [Fact]
        public void Capacity_is_capped_at_six_and_reads_outside_the_entries_give_none()
        {
            var tracker = new TopNEnemyTracker { Capacity = 9 };
            // Distances fall from 99 to 92, so offers 7 and 8 displace 1 and 2.
            for (ushort i = 1; i <= 8; i++) tracker.Add(new EID(1, 1, i), 100 - i);
            Assert.Equal(6, tracker.Count);
            Assert.Equal(new[] { 8, 7, 6, 5, 4, 3 }, Entities(tracker));
            Assert.Equal(EID.None, tracker[6]);
            Assert.Equal(EID.None, tracker[-1]);

            tracker.RemoveFirst();
            // Removal moves entity 3 from index 5 to 4, and the vacated index must not show it
            // again.
            Assert.Equal(EID.None, tracker[5]);
            Assert.Equal(new EID(1, 1, 3), tracker[4]);
        }

        [Fact]
        public void A_tracker_without_capacity_ignores_offers()
        {
            var tracker = new TopNEnemyTracker();
            tracker.Add(new EID(1, 1, 1), 5);
            Assert.Equal(0, tracker.Count);
            tracker.Capacity = -3;
            tracker.Add(new EID(1, 1, 1), 5);
            Assert.Equal(0, tracker.Count);
        }
    }
}
