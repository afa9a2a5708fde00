namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>What a bake texture holds per frame.</summary>
    public enum EGPUAnimationMode
    {
        /// <summary>Position and normal of every vertex: texels 2v and 2v + 1.</summary>
        _ANIM_VERTEX = 1,

        /// <summary>A 3×4 matrix per bone: texels 3b to 3b + 2.</summary>
        _ANIM_BONE = 2,

        _ANIM_PREFAB = 3,
    }
}
