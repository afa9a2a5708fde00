using System;
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Moves flying swords and bullets along baked motion clips. The logic creates the moved entity in the sword group,
    /// registers a movement for it here (one movement-group entity each) and tunes it with the operations below, on the
    /// main thread between frames. Every frame the system re-resolves the records' transform addresses and schedules the
    /// movement job. It never destroys anything: a finished movement reports state 2 and the removal system ends it.
    /// Every operation taking a movement id does nothing for an id that is not live.
    /// </summary>
    public sealed unsafe partial class MovementSystem : GameSystemBase, IUpdateJob, IStart
    {
        /// <summary>No pending sequence clip.</summary>
        public const byte InvalidSequenceIndex = 255;

        /// <summary>Movements per job batch.</summary>
        public const int kBatchSize = 64;

        public const float TWO_PI = 6.2831855f;
        public const float EPSILON_SQ = 1e-8f;
        public const float ANGLE_EPSILON = 1e-6f;

        /// <summary>Blend weights below this evaluate only the outgoing clip.</summary>
        public const float BLEND_THRESHOLD_LOW = 0.001f;

        /// <summary>Blend weights above this evaluate only the incoming clip.</summary>
        public const float BLEND_THRESHOLD_HIGH = 0.999f;

        /// <summary>A tag no emitter uses: a reused slot must not carry its last movement's tag into a clear by configuration id.</summary>
        internal const int NoEmitterConfigId = int.MinValue;

        /// <summary>The component id of the transform record; set at start.</summary>
        public int[] compIdx = Array.Empty<int>();

        public void Start() => compIdx = new[] { ComponentCache<TransComponent>.ID };

        public JobHandle Execute(JobHandle inputDeps) => Execute(inputDeps, time.deltaTime);

        // The frame delta is taken apart from the engine clock so tests and benchmarks can drive chosen steps.
        internal JobHandle Execute(JobHandle inputDeps, float deltaTime)
        {
            QueryMovement query = QV.Movement;
            int count = query.Count;
            if (count == 0) return inputDeps;
            RebindTargetPointers();
            var job = new MovementUpdateJob { _movement = query.Movement, _deltaTime = deltaTime, _count = count };
            return JobScheduler.ScheduleParallelFor(job, count, kBatchSize, inputDeps);
        }

        /// <summary>
        /// Starts a movement of <paramref name="bulletEid"/> along the clip at <paramref name="motionConfigPtr"/> (kept
        /// alive by the caller while the movement runs). A bullet that is not live raises the entity store's error and
        /// nothing is created. A null clip gives a movement that never moves.
        /// </summary>
        public EID Register(EID bulletEid, MotionConfig* motionConfigPtr, Quaternion emitterRotation)
        {
            TransComponent* bullet = BulletTrans(bulletEid);
            EntitySet set = QV.Movement.set;
            set.CreateEntity(out int row);
            EID id = set.GetDensePtr()[row];
            MovementComponent* m = QV.Movement.Movement + row;
            // A reused slot keeps its last records: start from zeros so nothing of the previous movement survives.
            *m = default;
            m->primaryConfig = motionConfigPtr;
            m->targetTrans = bullet;
            m->target = bulletEid;
            m->primaryRuntime.emitterRotation = emitterRotation;
            m->primaryRuntime.lastRotation = emitterRotation;
            m->primaryRuntime.cosAngle = 1f;
            m->emitterConfigId = NoEmitterConfigId;
            m->speedMultiplier = 1f;
            m->state = 1;
            m->sequencePendingIndex = InvalidSequenceIndex;
            if (motionConfigPtr != null)
            {
                m->primaryUpdateRotation = motionConfigPtr->UpdateRotation ? (byte)1 : (byte)0;
                m->primaryUseEmitterRotation = motionConfigPtr->useEmitterRotation;
                m->primaryFollowMovement = motionConfigPtr->followMovement;
                if (motionConfigPtr->useEmitterRotation == 1) m->primaryRuntime.angle = GetYawDeg(emitterRotation);
            }
            return id;
        }

        /// <summary>
        /// Starts a movement along a clip sequence: (movement id, dense position), or (none, -1) for a null sequence,
        /// no clips or a missing first clip.
        /// </summary>
        public (EID Movement, int Index) RegisterSequence(EID bulletEid, MotionSequenceConfig* sequenceConfigPtr, Quaternion emitterRotation)
        {
            if (sequenceConfigPtr == null || sequenceConfigPtr->clipCount == 0 || sequenceConfigPtr->clipConfigPointers[0] == 0) return (EID.None, -1);
            EID id = Register(bulletEid, (MotionConfig*)sequenceConfigPtr->clipConfigPointers[0], emitterRotation);
            if (id == EID.None) return (EID.None, -1);
            int row = LiveRow(id);
            if (row < 0) return (id, -1);
            MovementComponent* m = QV.Movement.Movement + row;
            m->sequenceConfig = sequenceConfigPtr;
            m->sequenceClipIndex = 0;
            m->sequencePendingIndex = InvalidSequenceIndex;
            m->sequenceHasLooped = 0;
            m->primaryUpdateRotation = sequenceConfigPtr->clipUpdateRotation[0];
            m->primaryUseEmitterRotation = sequenceConfigPtr->clipUseEmitterRotation[0];
            m->primaryFollowMovement = sequenceConfigPtr->clipFollowMovement[0];
            m->secondaryUpdateRotation = 0;
            m->secondaryUseEmitterRotation = 0;
            m->secondaryFollowMovement = 0;
            m->primaryRuntime.angle = sequenceConfigPtr->clipUseEmitterRotation[0] == 1 ? GetYawDeg(m->primaryRuntime.emitterRotation) : 0f;
            return (id, row);
        }

        /// <summary>
        /// Follows the transform at <paramref name="followTrans"/>. The address is used as given until a follow id is
        /// set: keeping it valid (its set must not grow or move it) is the caller's part.
        /// </summary>
        public void SetFollow(EID movementEid, TransComponent* followTrans, float followDelay, byte followEase, byte affectRotation)
        {
            MovementComponent* m = Live(movementEid);
            if (m == null) return;
            m->followTrans = followTrans;
            m->followEid = EID.None;
            m->followDelay = followDelay;
            m->followEaseType = followEase;
            m->followAffectRotation = affectRotation;
            m->followInitialized = 0;
        }

        /// <summary>Stores the time scale of the motion; zero, negative and non-finite values give 1.</summary>
        public void SetSpeedMultiplier(EID movementEid, float speedMultiplier)
        {
            MovementComponent* m = Live(movementEid);
            if (m != null) m->speedMultiplier = SanitizeSpeedMultiplier(speedMultiplier);
        }

        public void SetRandomChannels(EID movementEid, Vector4 channels)
        {
            MovementComponent* m = Live(movementEid);
            if (m != null) m->randomChannels = channels;
        }

        /// <summary>Whether the moved entity goes with the movement when it ends.</summary>
        public void SetDestroyOnComplete(EID movementEid, bool destroy)
        {
            MovementComponent* m = Live(movementEid);
            if (m != null) m->destroyOnComplete = destroy ? (byte)1 : (byte)0;
        }

        public void SetEmitterConfigId(EID movementEid, int configId)
        {
            MovementComponent* m = Live(movementEid);
            if (m != null) m->emitterConfigId = configId;
        }

        /// <summary>
        /// Ends every unfinished movement tagged <paramref name="configId"/>, with its moved entity; a non-zero
        /// <paramref name="isolateFollowEid"/> limits this to the movements following that entity.
        /// </summary>
        public void ClearBulletsByConfigId(int configId, EID isolateFollowEid)
        {
            QueryMovement query = QV.Movement;
            MovementComponent* records = query.Movement;
            for (int i = 0, n = query.Count; i < n; i++)
            {
                MovementComponent* m = records + i;
                if (m->state > 1 || m->emitterConfigId != configId) continue;
                if (isolateFollowEid != EID.None && m->followEid != isolateFollowEid) continue;
                m->forceClear = 1;
                m->state = 2;
                m->destroyOnComplete = 1;
            }
        }

        /// <summary>Tracks the transform at <paramref name="trackerTrans"/>; like <see cref="SetFollow"/>, keeping the address valid is the caller's part.</summary>
        public void SetTracker(EID movementEid, TransComponent* trackerTrans)
        {
            MovementComponent* m = Live(movementEid);
            if (m == null) return;
            m->trackerTrans = trackerTrans;
            m->trackerEid = EID.None;
            if (trackerTrans != null) m->hasExternalTracker = 0;
        }

        /// <summary>Tracks a fixed world point.</summary>
        public void SetExternalTracker(EID movementEid, Vector3 worldPosition)
        {
            MovementComponent* m = Live(movementEid);
            if (m == null) return;
            m->externalTrackerPos = worldPosition;
            m->trackerTrans = null;
            m->hasExternalTracker = 1;
            m->trackerEid = EID.None;
        }

        public void ClearExternalTracker(EID movementEid)
        {
            MovementComponent* m = Live(movementEid);
            if (m != null) m->hasExternalTracker = 0;
        }

        /// <summary>
        /// Cross-fades into the clip at <paramref name="clipPtr"/> over <paramref name="blendDuration"/> seconds (negative
        /// or NaN: at once), optionally leaving the sequence. A null clip does nothing.
        /// </summary>
        public void BlendToExternalClip(EID movementEid, MotionConfig* clipPtr, float blendDuration, byte ease, bool stopSequence)
        {
            if (clipPtr == null) return;
            MovementComponent* m = Live(movementEid);
            if (m == null) return;
            if (stopSequence)
            {
                m->sequenceConfig = null;
                m->sequencePendingIndex = InvalidSequenceIndex;
            }
            m->secondaryConfig = clipPtr;
            m->secondaryRuntime = MovementUpdateJob.CreateRuntimeFrom(m->primaryRuntime);
            m->isBlending = 1;
            m->blendEaseType = ease;
            m->blendDuration = blendDuration >= 0f ? blendDuration : 0f;
            m->blendElapsed = 0f;
            m->sequencePendingIndex = InvalidSequenceIndex;
            m->secondaryUpdateRotation = clipPtr->UpdateRotation ? (byte)1 : (byte)0;
            m->secondaryUseEmitterRotation = clipPtr->useEmitterRotation;
            m->secondaryFollowMovement = clipPtr->followMovement;
        }

        /// <summary>The moved entity's pose and the movement's state; false with defaults for a movement that is not live or has no transform.</summary>
        public bool TryGetDebugState(EID movementEid, out Vector3 position, out Quaternion rotation, out Vector3 velocity, out int state, out bool isBlending, out bool steerActive)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            velocity = Vector3.Zero;
            state = -1;
            isBlending = false;
            steerActive = false;
            MovementComponent* m = Live(movementEid);
            if (m == null || m->targetTrans == null) return false;
            position = m->targetTrans->position;
            rotation = m->targetTrans->rotation;
            velocity = m->primaryRuntime.velocity;
            state = m->state;
            isBlending = m->isBlending != 0;
            steerActive = m->primaryRuntime.steerState.X > 0.5f || (m->isBlending != 0 && m->secondaryRuntime.steerState.X > 0.5f);
            return true;
        }

        /// <summary>
        /// Re-reads each running movement's transform addresses: the moved entity from the sword group, followed and
        /// tracked entities from their ids. An address given directly is kept while no id is set.
        /// </summary>
        public void RebindTargetPointers()
        {
            QueryMovement query = QV.Movement;
            QuerySword sword = QV.Sword;
            MovementComponent* records = query.Movement;
            EntitySet swords = sword.set;
            int swordCount = sword.Count;
            for (int i = 0, n = query.Count; i < n; i++)
            {
                MovementComponent* m = records + i;
                int row = m->state == 1 && m->target != EID.None ? swords.GetEntityIndex(m->target) : -1;
                if (row < 0 || row >= swordCount)
                {
                    m->targetTrans = null;
                    continue;
                }
                m->targetTrans = sword.Trans + row;
                if (m->followEid != EID.None) m->followTrans = ResolveUnitTrans(m->followEid);
                if (m->trackerEid != EID.None) m->trackerTrans = ResolveUnitTrans(m->trackerEid);
            }
        }

        /// <summary>The transform of a sword or a unit, or null when the id is none or not live.</summary>
        public TransComponent* ResolveUnitTrans(EID unitEid)
        {
            if (unitEid == EID.None) return null;
            if (unitEid.GroupID == QV.Sword.GroupID)
            {
                QuerySword sword = QV.Sword;
                int row = sword.GetEntityIndex(unitEid);
                return row >= 0 && row < sword.Count ? sword.Trans + row : null;
            }
            UnitData_V? unit = QV.G_Unit.ByGroupID(unitEid.GroupID);
            if (unit == null || unit.Trans == null) return null;
            int index = unit.GetEntityIndex(unitEid);
            return index >= 0 && index < unit.Count ? unit.Trans + index : null;
        }

        private TransComponent* BulletTrans(EID bulletEid)
        {
            if (bulletEid.GroupID >= db.BucketCount) throw new InvalidOperationException(BattleErrors.EntityNotFound);
            EntitySet set = db.GetBucket(bulletEid.GroupID) ?? throw new InvalidOperationException(BattleErrors.EntityNotFound);
            return (TransComponent*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref set.GetComponent<TransComponent>(bulletEid));
        }

        private int LiveRow(EID movementEid)
        {
            QueryMovement query = QV.Movement;
            int row = query.GetEntityIndex(movementEid);
            return row >= 0 && row < query.Count ? row : -1;
        }

        private MovementComponent* Live(EID movementEid)
        {
            int row = LiveRow(movementEid);
            return row < 0 ? null : QV.Movement.Movement + row;
        }
    }
}
