using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Puts one unit's position and its two interpolation targets at the terrain height (plus the visual and the unit's
    /// ground offset), each only where the point lies on the grid. Works on a copy of the grid's fields.
    /// </summary>
    internal unsafe struct TerrainHeightSyncJob : IParallelForJob
    {
        public TransComponent* Trans;
        public TransSyncComponent* TransSync;
        public float* Heights;
        public int Width;
        public int Height;
        public float OffsetX;
        public float OffsetZ;
        public float GridSize;
        public float VisualOffsetY;

        public void Execute(int index)
        {
            ref TransSyncComponent sync = ref TransSync[index];
            // A positive targetY.x says the logic places this unit's height itself.
            if (!sync.useTerrainHeight || sync.targetY.X > 0f) return;
            float groundOffset = sync.groundOffsetY;
            ref TransComponent trans = ref Trans[index];
            Snap(ref trans.position, groundOffset);
            Snap(ref sync.targetPosition, groundOffset);
            Snap(ref sync.lastPosition, groundOffset);
        }

        private readonly void Snap(ref Vector3 point, float groundOffset)
        {
            if (TerrainHeightGrid.SampleBilinear(Heights, Width, Height, OffsetX, OffsetZ, GridSize, point.X, point.Z, out float ground)) point.Y = VisualOffsetY + ground + groundOffset;
        }
    }
}
