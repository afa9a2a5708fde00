using System;
using System.Diagnostics;
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Moves every unit's drawn transform towards the target the game logic last wrote into its sync record, turns it
    /// towards its heading or a followed transform, and snaps across gaps of more than 100 units. Jobs start without
    /// waiting for earlier jobs and join the chain.
    /// </summary>
    public sealed unsafe partial class TransSyncSystem : GameSystemBase, IUpdateJob
    {
        /// <summary>Turn rate: the slerp factor per second.</summary>
        public static readonly float k_RotationSpeed = 10.0f;

        /// <summary>Squared distance below which a unit counts as arrived.</summary>
        public static readonly float k_PositionEpsilon = 1e-6f;

        /// <summary>Absolute quaternion dot above which a unit faces its heading.</summary>
        public static readonly float k_RotationEpsilon = 0.9999f;

        private const int BatchSize = 64;

        // Start and row count of each unit view's transform column, for the debug check of follow pointers.
        private LiveRows[] _liveRows = GC.AllocateArray<LiveRows>(0, pinned: true);

        public JobHandle Execute(JobHandle inputDeps)
        {
            UnitData_V[] queries = QV.G_Unit;
            FillLiveRows(queries);
            var job = new ViewTrasnfromSyncSystemJob
            {
                _dt = time.deltaTime,
                _liveRows = _liveRows.Length == 0 ? null : (LiveRows*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _liveRows[0]),
                _liveRowCount = _liveRows.Length,
            };
            int deathGroup = EnemyDeathGroup.ID;
            JobHandle handle = inputDeps;
            for (int i = 0; i < queries.Length; i++)
            {
                UnitData_V query = queries[i];
                int count = query.Count;
                if (count == 0 || query.GroupID == deathGroup || query.TransSync == null) continue;
                job.Trans = query.Trans;
                job.TransSync = query.TransSync;
                handle = JobHandle.Combine(handle, JobScheduler.ScheduleParallelFor(job, count, BatchSize, default));
            }
            return handle;
        }

        [Conditional("DEBUG")]
        private void FillLiveRows(UnitData_V[] queries)
        {
            if (_liveRows.Length != queries.Length) _liveRows = GC.AllocateArray<LiveRows>(queries.Length, pinned: true);
            for (int i = 0; i < queries.Length; i++) _liveRows[i] = new LiveRows(queries[i].Trans, queries[i].Count);
        }
    }

    /// <summary>The live rows of one transform column.</summary>
    public readonly unsafe struct LiveRows
    {
        public readonly TransComponent* Start;
        public readonly int Count;

        public LiveRows(TransComponent* start, int count)
        {
            Start = start;
            Count = count;
        }
    }

    /// <summary>Moves and turns one unit per index; it reads a followed transform but writes only its own unit.</summary>
    public unsafe struct ViewTrasnfromSyncSystemJob : IParallelForJob
    {
        private const float CatchUpFactor = 15f;
        private const float SnapDistanceSquared = 10000f;

        public float _dt;
        public TransComponent* Trans;
        public TransSyncComponent* TransSync;

        /// <summary>Live transform rows of the unit views (debug builds only; null otherwise).</summary>
        public LiveRows* _liveRows;
        public int _liveRowCount;

        public void Execute(int index)
        {
            ref TransComponent trans = ref Trans[index];
            ref TransSyncComponent sync = ref TransSync[index];
            TransComponent* follow = sync.targetPositionFollow;
            if (!sync.isUpdateTargetPosition && follow == null) return;
            float turn = _dt * TransSyncSystem.k_RotationSpeed;

            if (follow != null)
            {
                Debug.Assert(IsLiveRow(follow), "the followed transform is not a live row of a unit view");
                sync.targetDir = (float)Math.Atan2(follow->position.X - sync.targetPosition.X, follow->position.Z - sync.targetPosition.Z);
                trans.rotation = MathHelpers.SlerpUnclamped(trans.rotation, Yaw(sync.targetDir), turn);
                if (!sync.isUpdateTargetPosition) return;
            }

            if (sync.time < 0f)
            {
                sync.time = Vector3.Distance(sync.targetPosition, sync.lastPosition) * CatchUpFactor;
                if (follow == null && sync.targetDir >= -19f)
                {
                    if (sync.targetDir <= -9f)
                        sync.targetDir = (float)Math.Atan2(sync.targetPosition.X - sync.lastPosition.X, sync.targetPosition.Z - sync.lastPosition.Z);
                    trans.rotation = MathHelpers.SlerpUnclamped(trans.rotation, Yaw(sync.targetDir), turn);
                }
            }
            else if (follow == null && sync.targetDir >= -19f)
            {
                trans.rotation = MathHelpers.SlerpUnclamped(trans.rotation, Yaw(sync.targetDir), turn);
            }

            Vector3 d = sync.targetPosition - trans.position;
            float h = d.LengthSquared();
            if (h > SnapDistanceSquared)
            {
                trans.position = sync.targetPosition;
                sync.isUpdateTargetPosition = false;
                return;
            }
            if (h > TransSyncSystem.k_PositionEpsilon)
            {
                float s = MathF.Min(_dt * sync.time / MathF.Sqrt(h), 1f);
                trans.position += d * s;
                if (s < 1f) return;
            }
            trans.position = sync.targetPosition;

            if (follow == null && sync.targetDir < -19f)
            {
                sync.isUpdateTargetPosition = false;
                return;
            }
            if (MathF.Abs(Quaternion.Dot(trans.rotation, Yaw(sync.targetDir))) > TransSyncSystem.k_RotationEpsilon) sync.isUpdateTargetPosition = false;
        }

        /// <summary>The rotation by <paramref name="yaw"/> radians about world up.</summary>
        public static Quaternion Yaw(float yaw)
        {
            double half = yaw * 0.5;
            return new Quaternion(0f, (float)Math.Sin(half), 0f, (float)Math.Cos(half));
        }

        private readonly bool IsLiveRow(TransComponent* p)
        {
            if (_liveRows == null) return true;
            for (int i = 0; i < _liveRowCount; i++)
            {
                LiveRows rows = _liveRows[i];
                if (rows.Start != null && p >= rows.Start && p < rows.Start + rows.Count) return true;
            }
            return false;
        }
    }
}
