using System;
using System.Numerics;
using BRG;
using Main;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace FECS.Game
{
    /// <summary>
    /// First link of the drawing chain: decides every frame which view entities are drawn, picks the level of detail
    /// of animated units, hands each drawn entity a dense slot in its batch and then sets every batch's instance
    /// count. Add it before the renderer systems; it completes its own jobs, so the counts are final when they run.
    /// </summary>
    public sealed unsafe partial class CameraCullingSystem : GameSystemBase, IStart, IUpdateJob, IClear
    {
        /// <summary>Families in family-index order: animated units, static meshes, HUD quads, trails.</summary>
        public const int FamilyCount = 4;

        private const int BatchSize = CameraCullingJob.MaxRange;

        /// <summary>The four family managers in family-index order, as taken at start or clear.</summary>
        internal BRG_ManagerBase[] brgRander = new BRG_ManagerBase[FamilyCount];

        /// <summary>Family index of each group id.</summary>
        internal int[] groupToBrgIndex = Array.Empty<int>();

        /// <summary>Family index of each entry of the view list.</summary>
        internal int[] _viewGroupToBrgIndex = Array.Empty<int>();

        /// <summary>One counter per batch of each family; pinned, since jobs count through their addresses.</summary>
        internal int[][] m_batchVisibleCounts = new int[FamilyCount][];

        /// <summary>The batch count each counter array was sized for.</summary>
        internal int[] _cachedBatchCounts = new int[FamilyCount];

        internal Camera? _mainCamera;
        internal float _maxCullDistance = 100f;
        internal Vector3 _cameraOffset = new Vector3(0f, 0f, 50f);

        public CameraCullingSystem()
        {
            for (int i = 0; i < FamilyCount; i++) m_batchVisibleCounts[i] = Array.Empty<int>();
        }

        /// <summary>Takes the world's camera and builds the family and group tables.</summary>
        public void Start()
        {
            _mainCamera = FWorld.Camera;
            RebuildFamilies();
            groupToBrgIndex = new int[Group.Count];
            Map(Unit.IDs, 0);
            Map(Mesha.IDs, 1);
            Map(Hud.IDs, 2);
            Map(Line.IDs, 3);
            ViewData_V[] views = QV.G_View;
            _viewGroupToBrgIndex = new int[views.Length];
            for (int i = 0; i < views.Length; i++)
            {
                int group = views[i].GroupID;
                _viewGroupToBrgIndex[i] = (uint)group < (uint)groupToBrgIndex.Length ? groupToBrgIndex[group] : 0;
            }
        }

        /// <summary>Rebuilds the family array and the counters from the families as they are now; the group tables stay.</summary>
        public void Clear() => RebuildFamilies();

        public JobHandle Execute(JobHandle inputDeps)
        {
            if (ECSConst.BattlePowerSaveActive) return inputDeps;
            Camera camera = _mainCamera ?? throw new InvalidOperationException(ThrowHelper.NoCullingCamera);
            BRG_Trail_Render.Instance?.OnViewJobsStarting();

            Transform eye = camera.Transform;
            Vector3 position = eye.Position;
            float tanHalfV = (float)Math.Tan(camera.FieldOfView * 0.5 * 0.017453292f);
            float tanHalfH = camera.Aspect * tanHalfV;
            float far = camera.FarClipPlane;
            _maxCullDistance = far - 45f;

            for (int f = 0; f < FamilyCount; f++)
            {
                int count = brgRander[f].GetBatchCount();
                if (count == _cachedBatchCounts[f]) Array.Clear(m_batchVisibleCounts[f]);
                else
                {
                    m_batchVisibleCounts[f] = NewCounters(count);
                    _cachedBatchCounts[f] = count;
                }
            }

            var job = new CameraCullingJob
            {
                _maxCullDistance = _maxCullDistance,
                _distanceCameraPosition = position + _cameraOffset,
                _frustumCameraPosition = position,
                _cameraForward = eye.Forward,
                _cameraRight = eye.Right,
                _cameraUp = eye.Up,
                _tanHalfVerticalFov = tanHalfV,
                _tanHalfHorizontalFov = tanHalfH,
                _cameraFarClipDistance = far,
                _cullSkipCullUnitsByCameraFrustum = ECSConst.CullSkipCullUnitsByCameraFrustum,
            };
            JobHandle handle = inputDeps;
            ViewData_V[] views = QV.G_View;
            int swordGroup = SwordGroup.ID;
            for (int i = 0; i < views.Length; i++)
            {
                ViewData_V view = views[i];
                int n = view.Count;
                if (n == 0) continue;
                int family = _viewGroupToBrgIndex[i];
                int[] counters = m_batchVisibleCounts[family];
                job._trans = view.Trans;
                job._rends = view.BRG;
                job._batchCounts = counters.Length == 0 ? null : (int*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref counters[0]);
                job._batchCount = counters.Length;
                job._brgIndex = family;
                job._forceInvisible = ECSConst.HideSword && view.GroupID == swordGroup;
                // One work item per range of entities, so slots are reserved per range (see CameraCullingJob.ExecuteRange).
                var ranges = new CameraCullingRangeJob { Job = job, Length = n };
                handle = JobHandle.Combine(handle, JobScheduler.ScheduleParallelFor(ranges, (n + BatchSize - 1) / BatchSize, 1, inputDeps));
            }
            handle.Complete();

            for (int f = 0; f < FamilyCount; f++)
            {
                int[] counters = m_batchVisibleCounts[f];
                for (int b = 0; b < counters.Length; b++) brgRander[f].SetinstanceCountByVisibleCount(b, counters[b]);
            }
            return handle;
        }

        private void RebuildFamilies()
        {
            brgRander[0] = BRG_Anim_Render.Instance ?? throw MissingFamily(nameof(BRG_Anim_Render));
            brgRander[1] = BRG_Mesh_Render.Instance ?? throw MissingFamily(nameof(BRG_Mesh_Render));
            brgRander[2] = BRG_HUD_Render.Instance ?? throw MissingFamily(nameof(BRG_HUD_Render));
            brgRander[3] = BRG_Trail_Render.Instance ?? throw MissingFamily(nameof(BRG_Trail_Render));
            for (int f = 0; f < FamilyCount; f++)
            {
                int count = brgRander[f].GetBatchCount();
                m_batchVisibleCounts[f] = NewCounters(count);
                _cachedBatchCounts[f] = count;
            }
        }

        private static InvalidOperationException MissingFamily(string family) =>
            new InvalidOperationException("CameraCullingSystem needs the " + family + " family: create every batched-renderer family before the world starts or clears.");

        // Pinned so the jobs can count through a raw address.
        private static int[] NewCounters(int count) => count == 0 ? Array.Empty<int>() : GC.AllocateArray<int>(count, pinned: true);

        private void Map(System.Collections.Generic.List<int> ids, int family)
        {
            foreach (int id in ids)
            {
                if ((uint)id < (uint)groupToBrgIndex.Length) groupToBrgIndex[id] = family;
            }
        }
    }

    /// <summary>Runs the culling job over consecutive ranges of its query, one range per index.</summary>
    internal struct CameraCullingRangeJob : IParallelForJob
    {
        public CameraCullingJob Job;
        public int Length;

        public void Execute(int index)
        {
            int start = index * CameraCullingJob.MaxRange;
            Job.ExecuteRange(start, Math.Min(start + CameraCullingJob.MaxRange, Length));
        }
    }
}
