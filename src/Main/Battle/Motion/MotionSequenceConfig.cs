using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>
    /// A chain of up to eight baked clips, 168 bytes, handed over by address like <see cref="MotionConfig"/>; its
    /// per-clip bytes replace the clip flags of the same meaning. Owned by the preparing code.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 168)]
    public unsafe struct MotionSequenceConfig
    {
        public const int MaxClips = 8;

        /// <summary>1 to 8; 0 makes registration fail.</summary>
        [FieldOffset(0)] public byte clipCount;
        [FieldOffset(1)] public byte loop;

        /// <summary>Address of each clip's <see cref="MotionConfig"/>; 0 marks a missing clip, which is skipped.</summary>
        [FieldOffset(8)] public fixed long clipConfigPointers[8];
        [FieldOffset(72)] public fixed float clipDurations[8];

        /// <summary>Cross-fade into the next clip, seconds; 0 or less switches hard.</summary>
        [FieldOffset(104)] public fixed float blendDurations[8];
        [FieldOffset(136)] public fixed byte blendEaseTypes[8];
        [FieldOffset(144)] public fixed byte clipUpdateRotation[8];
        [FieldOffset(152)] public fixed byte clipUseEmitterRotation[8];
        [FieldOffset(160)] public fixed byte clipFollowMovement[8];
    }
}
