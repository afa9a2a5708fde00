using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Places every linked child (trails, ropes, blood and status bars) at its parent's transform plus its local offset,
    /// follows parents that were re-created under a new id, and feeds sword trails the fade values of their sword.
    /// The change map is written on the main thread between frames and read by the frame's link jobs.
    /// </summary>
    public sealed unsafe class LinkUpdateSystem : GameSystemBase, IUpdateJob, IStart, IClear, IDestroy
    {
        private const int BatchSize = 32;

        // Mutable field on purpose: the map is a struct over an unmanaged table.
        internal FMap<EID, EID> _ChangeEidMap = new FMap<EID, EID>(1024);
        internal int _checkGroup0;
        internal int _checkGroup1;
        private LinkComponentIds _compIdx;

        public void Start()
        {
            _checkGroup0 = SwordGroup.ID;
            _checkGroup1 = SwordGroup.ID;
            _compIdx = new LinkComponentIds(
                ComponentCache<TransComponent>.ID,
                ComponentCache<MeshComponent>.ID,
                ComponentCache<TrailComponent>.ID,
                ComponentCache<SwordComponent>.ID,
                ComponentCache<AnimComponent>.ID);
        }

        /// <summary>Records that the parent <paramref name="oldEid"/> now lives as <paramref name="newEid"/>; children follow in the next update.</summary>
        public void OnChangeEid(EID oldEid, EID newEid) => _ChangeEidMap.Insert(oldEid, ref newEid);

        /// <summary>Empties the change map.</summary>
        public void CheckChangeEidMap() => _ChangeEidMap.Clear();

        public void Clear() => _ChangeEidMap.Clear();

        public void Destroy() => _ChangeEidMap.Dispose();

        public JobHandle Execute(JobHandle inputDeps)
        {
            ref EntityDBJob jobData = ref db.GetJobData();
            JobHandle handle = inputDeps;
            LinkData_V[] views = QV.G_Link;
            for (int v = 0; v < views.Length; v++)
            {
                LinkData_V view = views[v];
                int count = view.Count;
                if (count == 0) continue;
                var job = new LinkSystemJob
                {
                    Trans = view.Trans,
                    Link = view.Link,
                    EIDs = view.EIDs,
                    db = jobData,
                    groupCount = db.BucketCount,
                    changeEidMap = _ChangeEidMap,
                    checkGroup0 = _checkGroup0,
                    checkGroup1 = _checkGroup1,
                    compIdx = _compIdx,
                };
                handle = JobHandle.Combine(handle, JobScheduler.ScheduleParallelFor(job, count, BatchSize, inputDeps));
            }
            return handle;
        }
    }
}
