using System.Collections.Generic;

namespace Tempo
{
    // The min-heap of due channel updates, kept on an unwrapped 64-bit time scale so that its order survives the
    // 32-bit clock's wrap; Update pops what is due and updates only those channels.
    public sealed partial class KService
    {
        private readonly List<ScheduleNode> scheduleHeap = new List<ScheduleNode>();

        internal int ScheduledCountForTests => scheduleHeap.Count;

        /// <summary>Takes the earliest scheduled update off the heap. Tests only.</summary>
        internal ScheduleNode PopScheduleForTests() => PopSchedule();

        /// <summary>
        /// Schedules a channel's KCP update: time 0 means in this pass, any other value is a time on the
        /// <see cref="TimeNow"/> scale. Repeats only cost an extra update.
        /// </summary>
        public void AddToUpdate(long time, uint id)
        {
            if (time == 0)
            {
                updateIds.Add(id);
                return;
            }

            // Times come on the wrapping 32-bit scale; the heap keeps them on an unwrapped one, so its order and its
            // due test still hold when the 32-bit clock wraps.
            uint now = TimeNow;
            long due = Elapsed64() + unchecked((int)((uint)time - now));
            scheduleHeap.Add(new ScheduleNode { Time = due, Id = id });
            int i = scheduleHeap.Count - 1;
            while (i > 0)
            {
                int parent = (i - 1) / 2;
                if (scheduleHeap[i].Time >= scheduleHeap[parent].Time)
                {
                    break;
                }

                (scheduleHeap[i], scheduleHeap[parent]) = (scheduleHeap[parent], scheduleHeap[i]);
                i = parent;
            }
        }

        private long Elapsed64() => TimeInfo.Instance!.FrameTime - startTime;

        private ScheduleNode PopSchedule()
        {
            ScheduleNode top = scheduleHeap[0];
            int last = scheduleHeap.Count - 1;
            scheduleHeap[0] = scheduleHeap[last];
            scheduleHeap.RemoveAt(last);
            int count = scheduleHeap.Count;
            int i = 0;
            while (true)
            {
                int child = (2 * i) + 1;
                if (child >= count)
                {
                    break;
                }

                if (child + 1 < count && scheduleHeap[child + 1].Time < scheduleHeap[child].Time)
                {
                    child++;
                }

                if (scheduleHeap[child].Time >= scheduleHeap[i].Time)
                {
                    break;
                }

                (scheduleHeap[i], scheduleHeap[child]) = (scheduleHeap[child], scheduleHeap[i]);
                i = child;
            }

            return top;
        }

        /// <summary>One scheduled channel update: the due time and the channel's own id.</summary>
        public struct ScheduleNode
        {
            public long Time;
            public uint Id;
        }
    }
}
