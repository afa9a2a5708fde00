using System.Numerics;

namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>A bone whose motion is kept on the CPU so that objects can be attached to it.</summary>
    public struct GPUAnimationExposeBone
    {
        public string name;

        /// <summary>Bone index b in the bake texture.</summary>
        public int index;

        public Vector3 position;
        public Quaternion direction;
        public Vector3 scale;

        /// <summary>Pivot in object space.</summary>
        public Vector3 pivotOS;
    }
}
