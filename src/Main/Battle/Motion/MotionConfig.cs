using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>
    /// One baked motion clip, 412 bytes, written once by the preparing code and read by movement jobs through its
    /// address. The layout is an interface with the downloaded logic: every offset is fixed. The block is owned and
    /// freed by whoever baked it; the movement system never frees it.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 412)]
    public unsafe struct MotionConfig
    {
        /// <summary>Clip duration in seconds; 0 or less means no timed end.</summary>
        [FieldOffset(0)] public float duration;

        /// <summary>Bit 0 loop, bit 1 update rotation, bit 2 execute once, bit 4 has circular nodes.</summary>
        [FieldOffset(4)] public byte flags;

        /// <summary>0 to 4; 0 produces no motion.</summary>
        [FieldOffset(5)] public byte nodeCount;
        [FieldOffset(6)] public byte useEmitterRotation;
        [FieldOffset(7)] public byte followMovement;
        [FieldOffset(8)] public float invDuration;
        [FieldOffset(12)] public byte requiresTrackerPos;
        [FieldOffset(13)] public sbyte idxSpiral;
        [FieldOffset(14)] public sbyte idxCircle;
        [FieldOffset(15)] public sbyte idxAngular;
        [FieldOffset(16)] public sbyte idxDirJitter;
        [FieldOffset(17)] public sbyte idxPosJitter;

        /// <summary>0 to 4 plans evaluated.</summary>
        [FieldOffset(18)] public byte planCount;
        [FieldOffset(19)] public fixed byte planTypes[4];
        [FieldOffset(23)] public fixed byte planParamIndex[4];

        /// <summary>Index of each plan's first parameter in <see cref="nodeParams"/>.</summary>
        [FieldOffset(27)] public fixed byte planParamOffset[4];

        /// <summary><see cref="YAxisMapping"/> per plan: 1 X to Y, 2 Z to Y, anything else none.</summary>
        [FieldOffset(31)] public fixed byte planMapCode[4];

        /// <summary>Bit 0 suppress X, bit 1 suppress Z; only with a mapping.</summary>
        [FieldOffset(35)] public fixed byte planSuppressMask[4];
        [FieldOffset(39)] public fixed byte planEase[4];
        [FieldOffset(43)] public fixed byte planKind[4];
        [FieldOffset(47)] public fixed byte planApplyRot[4];
        [FieldOffset(51)] public fixed byte planNeedsMapping[4];
        [FieldOffset(56)] public fixed uint planMeta[4];

        /// <summary>Minimum progress share of an eased plan, clamped to 0 to 0.99 when used.</summary>
        [FieldOffset(72)] public fixed float planEaseMin[4];
        [FieldOffset(88)] public fixed byte planBaseYaw[4];
        [FieldOffset(92)] public byte hasNonLinearEase;
        [FieldOffset(93)] public byte hasWindowedLife;
        [FieldOffset(94)] public fixed byte planLifeWindowed[4];
        [FieldOffset(100)] public fixed float planLifeStart[4];
        [FieldOffset(116)] public fixed float planLifeEnd[4];
        [FieldOffset(132)] public fixed byte nodeTypes[4];
        [FieldOffset(136)] public fixed byte nodeFlags[4];

        /// <summary>16 parameters per node, node k from index 16k.</summary>
        [FieldOffset(140)] public fixed float nodeParams[64];
        [FieldOffset(396)] public float steerTurnCloseResponse;
        [FieldOffset(400)] public float steerTurnRampTime;
        [FieldOffset(404)] public float steerAlignSnapDistance;
        [FieldOffset(408)] public float steerFaceTauFar;

        public readonly bool IsLoop => (flags & 1) != 0;

        public readonly bool UpdateRotation => (flags & 2) != 0;

        public readonly bool ExecuteOnce => (flags & 4) != 0;

        public readonly bool HasCircularNodes => (flags & 16) != 0;
    }
}
