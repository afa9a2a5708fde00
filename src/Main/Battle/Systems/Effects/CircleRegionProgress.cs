using System;

namespace FECS.Game
{
    /// <summary>The per-frame fill step of a ground circle, shared by the region job and ordinary code.</summary>
    public static class CircleRegionProgress
    {
        /// <summary>
        /// Runs down a limited life (full progress once it is out) and advances the fill: uv.y is the elapsed fill
        /// time, uv.x the progress 0..1 over <c>mesh.time</c> seconds (full at once when that is 0 or less).
        /// </summary>
        public static void Advance(ref MeshComponent mesh, ref CircleRegionComponent region, float deltaTime)
        {
            if (region.lifeTime > 0f)
            {
                region.lifeTime -= deltaTime;
                if (region.lifeTime <= 0f)
                {
                    mesh.uv.X = 1f;
                    return;
                }
            }
            mesh.uv.Y += deltaTime;
            mesh.uv.X = mesh.time > 0f ? MathF.Min(mesh.uv.Y / mesh.time, 1f) : 1f;
        }
    }
}
