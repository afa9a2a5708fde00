using System.Diagnostics;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace FECS.Game
{
    /// <summary>
    /// Stretches every lightning mesh between its two end points, turns its face towards the camera about its own
    /// long axis and runs its life clock (−1 at the end, for the removal system).
    /// </summary>
    public sealed unsafe class LightningSystem : GameSystemBase, IUpdateJob
    {
        /// <summary>Where the bolts face when the engine has no main camera.</summary>
        public static readonly Vector3 FallbackCameraPosition = new Vector3(0f, 10f, -10f);

        private const int BatchSize = 64;

        public JobHandle Execute(JobHandle inputDeps) => Execute(inputDeps, time.deltaTime);

        /// <summary>The frame with the given delta.</summary>
        internal JobHandle Execute(JobHandle inputDeps, float deltaTime)
        {
            if (ECSConst.BattlePowerSaveActive) return inputDeps;
            QueryLightning query = QV.Lightning;
            int count = query.Count;
            if (count == 0) return inputDeps;
            CheckReferences(query);
            Camera? main = Camera.Main;
            var job = new LightningUpdateJob
            {
                _lightning = query.Lightning,
                _trans = query.Trans,
                _mesh = query.Mesh,
                _deltaTime = deltaTime,
                _cameraPos = main != null ? main.Position : FallbackCameraPosition,
            };
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize));
        }

        /// <summary>
        /// The logic promises that the two transform references point at live transform rows of some group for as long
        /// as the bolt lives; a reference left behind by a removal or a column move would be read as garbage.
        /// </summary>
        [Conditional("DEBUG")]
        private void CheckReferences(QueryLightning query)
        {
            EntityDBJob jobDb = db.GetJobData();
            int groups = db.BucketCount;
            for (int i = 0; i < query.Count; i++)
            {
                LightningComponent bolt = query.Lightning[i];
                Debug.Assert(bolt.startTrans == null || IsLiveTransform(jobDb, groups, bolt.startTrans), "lightning start points at no live transform row");
                Debug.Assert(bolt.endTrans == null || IsLiveTransform(jobDb, groups, bolt.endTrans), "lightning end points at no live transform row");
            }
        }

        private static bool IsLiveTransform(EntityDBJob jobDb, int groups, TransComponent* pointer)
        {
            int transId = ComponentCache<TransComponent>.ID;
            for (int g = 0; g < groups; g++)
            {
                EntitySet.SparseSetPointers* set = jobDb.GetSparseSetPointers(g);
                if (set == null) continue;
                int column = set->ComponentIndexToEntityIndex[transId];
                if (column < 0) continue;
                var first = (TransComponent*)set->ComponentPtrs[column];
                long offset = (byte*)pointer - (byte*)first;
                if (offset >= 0 && offset < (long)set->Count * sizeof(TransComponent) && offset % sizeof(TransComponent) == 0) return true;
            }
            return false;
        }
    }
}
