namespace FECS
{
    /// <summary>
    /// The kinds of managed object a <see cref="ManagedHandle"/> can name. The kind sits in the handle's top
    /// byte, so a handle given to the pool of another kind is recognised and refused.
    /// </summary>
    public static class ManagedTypeId
    {
        public const byte None = 0;
        public const byte SkeletonAnimation = 1;
        public const byte Effect = 2;
        public const byte SceneText = 3;
        public const byte ProjectileClip = 4;
        public const byte Transform = 5;
        public const byte ActionClip = 6;
        public const byte UnitBodyGPU = 7;
        public const byte GPUAnimationData = 8;
        public const byte WPlayer = 9;
    }
}
