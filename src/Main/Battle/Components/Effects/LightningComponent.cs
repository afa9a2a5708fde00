/*
 * Names both ends of a bolt by raw pointer, not by entity id, so both must stay valid for as long
 * as they are read.
 */
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>A bolt between two transforms.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct LightningComponent : IComponent
    {
        public TransComponent* startTrans;
        public TransComponent* endTrans;
        public float startYOffset;
        public float endYOffset;
    }
}
