/*
 * Schedules one job over the trail rows that drags a sixteen-point ribbon behind each row's
 * transform. The job writes the new head into point 0, then either collapses the ribbon after a
 * jump or moves the other points towards their predecessors. The ribbon's shape lives only in the
 * stored points, so every step builds on the one before.
 */
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Moves every trail's head to its transform (placed by the link update) and lets each point chase the one before it.</summary>
    public sealed unsafe class TrailUpdateSystem : GameSystemBase, IUpdateJob
    {
        private const int BatchSize = 32;

        public JobHandle Execute(JobHandle inputDeps)
        {
            QueryTrail q = QV.Trail;
            int count = q.Count;
            if (count == 0) return inputDeps;
            var job = new TrailUpdateJob
            {
                Trans = q.Trans,
                Link = q.Link,
                Trail = q.Trail,
                dt = time.deltaTime,
                powerSave = ECSConst.BattlePowerSaveActive,
                keepGroup0 = ECSConst.PowerSaveKeepTrailOwnerGroupId,
                keepGroup1 = ECSConst.PowerSaveKeepSwordTrailOwnerGroupId,
            };
            return JobScheduler.ScheduleParallelFor(job, count, BatchSize, inputDeps);
        }
    }

    /// <summary>One trail per index; touches only its own row.</summary>
    public unsafe struct TrailUpdateJob : IParallelForJob
    {
        /// <summary>A head that moved further than this along one axis jumped: the ribbon collapses onto it.</summary>
        public const float TeleportDistance = 50f;

        public TransComponent* Trans;
        public LinkComponent* Link;
        public TrailComponent* Trail;
        public float dt;
        public bool powerSave;
        public int keepGroup0;
        public int keepGroup1;

        public void Execute(int index)
        {
            if (powerSave)
            {
                int owner = Link[index].eid.GroupID;
                // In power save, trails of other owners freeze: their points stay as they were,
                // head included.
                if (owner != keepGroup0 && owner != keepGroup1) return;
            }
            TrailComponent* trail = Trail + index;
            Vector4* points = (Vector4*)trail->offsetsData;
            Vector3 head = Trans[index].position;
            Vector4 old = points[0];
            points[0] = new Vector4(head, 1f);
            Vector3 moved = Vector3.Abs(head - new Vector3(old.X, old.Y, old.Z));
            // Tested per axis, not by distance: a move of 40 on both X and Z is about 57 long but
            // still counts as normal motion.
            if (moved.X > TeleportDistance || moved.Y > TeleportDistance || moved.Z > TeleportDistance)
            {
                for (int i = 1; i < 16; i++) points[i] = new Vector4(head, 1f);
                return;
            }
            float k = dt * trail->trailParam.X;
            // With dt 0.016 and a parameter of 10, k is 0.16. The limits keep points creeping
            // forward when the product is tiny and stop them from overshooting on a long frame.
            k = k < 0.01f ? 0.01f : k > 0.99f ? 0.99f : k;
            for (int i = 1; i < 16; i++)
            {
                Vector4 p = points[i];
                Vector4 prev = points[i - 1];
                // Works from the head down in place, so prev has already moved this step. With k
                // at 0.5, a head going from 0 to 8 leaves the next points at 4, 2 and 1.
                p += k * (prev - p);
                p.W = 1f;
                points[i] = p;
            }
        }
    }
}
