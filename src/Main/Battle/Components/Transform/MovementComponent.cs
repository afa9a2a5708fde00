using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>Scripted motion of a flying sword or bullet. Pointers are re-resolved from their ids every frame.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct MovementComponent : IComponent
    {
        public MotionConfig* primaryConfig;
        public MotionConfig* secondaryConfig;
        public MotionSequenceConfig* sequenceConfig;
        public TransComponent* targetTrans;
        public TransComponent* followTrans;
        public TransComponent* trackerTrans;
        public MotionRuntime primaryRuntime;
        public MotionRuntime secondaryRuntime;

        /// <summary>The moved entity, a member of the sword group.</summary>
        public EID target;
        public EID followEid;
        public EID trackerEid;
        public int emitterConfigId;
        public float blendDuration;
        public float blendElapsed;
        public float followDelay;
        public float motionDelay;
        public Vector3 followAnchor;
        public Vector3 externalTrackerPos;
        public EID trackTargetEid;
        public EID ownerEid;
        public float speedMultiplier;
        public Vector4 randomChannels;
        public byte isBlending;
        public byte blendEaseType;
        public byte primaryUpdateRotation;
        public byte primaryUseEmitterRotation;
        public byte primaryFollowMovement;
        public byte secondaryUpdateRotation;
        public byte secondaryUseEmitterRotation;
        public byte secondaryFollowMovement;

        /// <summary>0 not started, 1 running, 2 finished.</summary>
        public byte state;

        /// <summary>1: destroy the moved entity when the motion ends.</summary>
        public byte destroyOnComplete;
        public byte forceClear;
        public byte sequenceClipIndex;
        public byte sequencePendingIndex;
        public byte sequenceHasLooped;
        public byte followEaseType;
        public byte followAffectRotation;
        public byte followInitialized;
        public byte hasExternalTracker;
        public byte viewEvent;
    }
}
