using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Flies dropped items in a bouncing arc from the dying enemy to their landing spot, rests them on the ground and,
    /// once the game logic starts the pickup, flies them to the picking player. The game logic removes them.
    /// </summary>
    public sealed unsafe class ItemDropSystem : GameSystemBase, IUpdateJob, IStart
    {
        /// <summary>Ground height used without an alive player.</summary>
        public const float NoPlayerGroundHeight = 3f;

        private const int BatchSize = 64;

        private ItemDropSystemJob.ComponentIds _compIdx;

        public void Start() => _compIdx = new ItemDropSystemJob.ComponentIds { Trans = ComponentCache<TransComponent>.ID, Anim = ComponentCache<AnimComponent>.ID };

        public JobHandle Execute(JobHandle inputDeps) => Execute(inputDeps, time.deltaTime);

        /// <summary>The frame with the given delta.</summary>
        internal JobHandle Execute(JobHandle inputDeps, float deltaTime)
        {
            QueryItemPickedView query = QV.ItemPickedView;
            int count = query.Count;
            if (count == 0) return inputDeps;
            QueryVPlayerAlive players = QV.VPlayerAlive;
            var job = new ItemDropSystemJob
            {
                _fallbackGroundHeight = players.Count > 0 ? players.Trans[0].position.Y : NoPlayerGroundHeight,
                _visualOffsetY = TerrainHeightGrid.VisualOffsetY,
                _jdata = db.GetJobData(),
                _groupCount = db.BucketCount,
                _compIdx = _compIdx,
                _trans = query.Trans,
                _mesh = query.Mesh,
                _itemDrop = query.ItemDrop,
                _dt = deltaTime,
            };
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize));
        }
    }
}
