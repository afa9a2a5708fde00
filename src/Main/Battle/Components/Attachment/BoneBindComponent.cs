/*
 * Plain data that ties an engine transform to bone boneIdx of the entity in target, with an offset
 * pose and direct pointers to animation state and texture data.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>Binds an engine transform to a bone of an animated unit.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct BoneBindComponent : IComponent
    {
        public EID target;
        public Vector3 position;
        public Quaternion rotate;
        public Vector3 scale;
        public int boneIdx;
        /// <summary>
        /// Raw pointer: it neither keeps the AnimComponent alive nor follows it if it moves in
        /// memory.
        /// </summary>
        public AnimComponent* anim;
        public int state;
        public Vector4* texture;
        public int textureHeight;
        public Vector3 pivotOS;
        public EID lookTarget;
    }
}
