/*
 * Per-entity data for a ground circle: one lifetime value and no logic.
 */
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>A ground circle effect.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct CircleRegionComponent : IComponent
    {
        public float lifeTime;
    }
}
