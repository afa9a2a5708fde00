using System.Numerics;
using System.Runtime.InteropServices;
using Runtime.Optimize.GPUAnimation;

namespace FECS.Game
{
    /// <summary>Texture-baked animation state of an animated unit.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe partial struct AnimComponent : IComponent
    {
        public AnimIndex animIndex;
        public int clipCount;

        /// <summary>x: row blended from, y: row blended to, z: blend progress, w: playback speed factor.</summary>
        public Vector4 frame;

        /// <summary>Model (batch) index in the animated family; -1 for none.</summary>
        public int modelIndex;

        /// <summary>0 none, 1 changing at 0.2 of the rate, 2 changing at the normal rate, 255 held on the last frame.</summary>
        public byte inChangeAnim;
        public byte stateByte;
        public byte idleIndex;
        public Vector4 color;
        public Vector4 colorInit;

        /// <summary>x: hit flash kind, y: remaining flash time.</summary>
        public Vector2 state;
        public Vector4 points;
        public Vector4 data;

        /// <summary>Added to the transform's position to get the visual origin.</summary>
        public Vector3 renderOffset;
        public ManagedHandle _dataHandle;

        /// <summary>First entry of the model's clip table; null when none.</summary>
        public AnimationTickerClip* animData;
    }
}
