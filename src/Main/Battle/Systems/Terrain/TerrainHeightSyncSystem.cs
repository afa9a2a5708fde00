/*
 * Each frame puts an optional map pre-cull ahead of one height job per qualifying unit group and
 * returns a handle that covers them all. The jobs hold raw column pointers and a copy of the
 * grid's fields, so that handle has to complete before the columns move or the height memory is
 * released. With the grid disabled, the pre-cull is still scheduled.
 */
using BRG;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Stands ground units and their interpolation targets on the terrain grid every frame, after first giving the
    /// active static map its main-camera pre-cull. Dying enemies are left to the death slide.
    /// </summary>
    public sealed unsafe class TerrainHeightSyncSystem : GameSystemBase, IUpdateJob
    {
        private const int BatchSize = 64;

        public JobHandle Execute(JobHandle inputDeps)
        {
            JobHandle handle = inputDeps;
            StaticMapBRGRenderer? map = StaticMapBRGRenderer.Active;
            if (map != null) handle = map.ScheduleMainCameraPreCullDryRun(FWorld.Camera, handle);
            if (!TerrainHeightGrid.Enabled) return handle;
            // The groups' jobs wait on this one handle and not on each other, so they can run side
            // by side while the combined handle gathers them.
            JobHandle start = handle;
            int deathGroup = EnemyDeathGroup.ID;
            UnitData_V[] units = QV.G_Unit;
            for (int i = 0; i < units.Length; i++)
            {
                UnitData_V view = units[i];
                int count = view.Count;
                if (count == 0 || view.GroupID == deathGroup || view.Trans == null || view.TransSync == null) continue;
                var job = new TerrainHeightSyncJob
                {
                    Trans = view.Trans,
                    TransSync = view.TransSync,
                    Heights = TerrainHeightGrid.Heights,
                    Width = TerrainHeightGrid.Width,
                    Height = TerrainHeightGrid.Height,
                    OffsetX = TerrainHeightGrid.OffsetX,
                    OffsetZ = TerrainHeightGrid.OffsetZ,
                    GridSize = TerrainHeightGrid.GridSize,
                    VisualOffsetY = TerrainHeightGrid.VisualOffsetY,
                };
                handle = JobHandle.Combine(handle, JobScheduler.ScheduleParallelFor(job, count, BatchSize, start));
            }
            return handle;
        }
    }
}
