using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace FECS.Game
{
    /// <summary>
    /// Places the NPC markers: over the NPC's head while it is on screen, on the edge of the parent rectangle
    /// pointing at it while it is not, then spreads markers that pile up on the left or right edge.
    /// </summary>
    public sealed unsafe class NPCHudSystem : GameSystemBase, IUpdateJob
    {
        private const int BatchSize = 64;

        /// <summary>The live parent rectangle as min, max and centre; without one, the fallback rectangle of <paramref name="hud"/>.</summary>
        public static void ResolveParentLayout(in NPCHudComponent hud, out float rectMinX, out float rectMaxX, out float rectMinY, out float rectMaxY, out float rectCenterX, out float rectCenterY)
        {
            if (NPCHudLayoutBinding.TryGetLiveRect(out Rect rect))
            {
                rectMinX = rect.X;
                rectMinY = rect.Y;
                rectMaxX = rect.X + rect.Width;
                rectMaxY = rect.Y + rect.Height;
                rectCenterX = rect.X + rect.Width * 0.5f;
                rectCenterY = rect.Y + rect.Height * 0.5f;
                return;
            }
            rectMinX = hud.rectMinX;
            rectMaxX = hud.rectMaxX;
            rectMinY = hud.rectMinY;
            rectMaxY = hud.rectMaxY;
            rectCenterX = hud.rectCenterX;
            rectCenterY = hud.rectCenterY;
        }

        public JobHandle Execute(JobHandle inputDeps)
        {
            QueryNPCHud q = QV.NPCHud;
            int count = q.Count;
            Camera? camera = FWorld.Camera;
            if (count == 0 || ECSConst.BattlePowerSaveActive || camera == null) return inputDeps;

            // Row vectors: a point times world-to-camera, then times projection.
            Matrix4x4 viewProj = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
            float screenW = Screen.Width;
            float screenH = Screen.Height;
            ResolveParentLayout(in q.NPCHud[0], out float minX, out float maxX, out float minY, out float maxY, out float centerX, out float centerY);
            ref EntityDBJob jobData = ref db.GetJobData();

            var job = new NPCHudJob
            {
                _parentTrans = q.Trans,
                _hud = q.NPCHud,
                _viewProj = viewProj,
                _screenW = screenW,
                _screenH = screenH,
                _camPosZ = camera.Position.Z,
                _rectMinX = minX,
                _rectMaxX = maxX,
                _rectMinY = minY,
                _rectMaxY = maxY,
                _rectCenterX = centerX,
                _rectCenterY = centerY,
                _jdata = jobData,
                _groupCount = db.BucketCount,
                _bindCompIdx = ComponentCache<BindComponent>.ID,
            };
            JobHandle placed = JobScheduler.ScheduleParallelFor(job, count, BatchSize);
            var overlap = new NPCHudOverlapFixJob
            {
                _parentTrans = q.Trans,
                _hud = q.NPCHud,
                _count = count,
                _screenW = screenW,
                _rectMinX = minX,
                _rectMaxX = maxX,
                _rectMinY = minY,
                _rectMaxY = maxY,
            };
            return JobHandle.Combine(inputDeps, JobScheduler.Schedule(overlap, placed));
        }
    }
}
