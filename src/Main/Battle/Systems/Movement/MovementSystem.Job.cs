/*
 * Steps each movement record in state 1 by one frame. Execute works out an offset from following
 * and a displacement from one or two clips, applies both to the moved transform, tests for
 * arrival, turns the entity, advances clip time, ends a finished blend and last runs
 * HandleSequence, which may switch clips or start the next blend. The primary slot holds the
 * current clip and the secondary slot the incoming one, which CompleteBlend copies into primary.
 * Indices run in parallel, so two records must not move the same transform. MarkFinished sets
 * state 2, which keeps later frames from stepping the record.
 */
using System;
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    public sealed partial class MovementSystem
    {
        /// <summary>
        /// Advances every movement record by one frame: tracking and follow, the clip displacement (two clips while they
        /// cross-fade), moving and turning the moved entity, clip time, arrival, the end of the clip and sequences.
        /// Each index touches only its own record and its own moved entity; followed and tracked transforms are only read.
        /// </summary>
        public unsafe partial struct MovementUpdateJob : IParallelForJob
        {
            /// <summary>First record of the movement column.</summary>
            public MovementComponent* _movement;

            /// <summary>The frame delta in seconds.</summary>
            public float _deltaTime;

            /// <summary>Records in the column.</summary>
            public int _count;

            public void Execute(int index)
            {
                if (index >= _count) return;
                MovementComponent* m = _movement + index;
                // A record that is not running, has nothing to move or has no clip is left as it
                // is; its delay and clip time stand still too.
                if (m->state != 1 || m->targetTrans == null || m->primaryConfig == null) return;
                float dt = _deltaTime;
                // The delay runs on unscaled time and is not split within a frame: with 0.01 left
                // and a dt of 0.016 the entity moves at once by the full 0.016, not by the
                // remaining 0.006.
                if (m->motionDelay > 0f)
                {
                    m->motionDelay -= dt;
                    if (m->motionDelay > 0f) return;
                    m->motionDelay = 0f;
                }

                // Sampled once per frame: a blend that HandleSequence starts at the end of this
                // frame first moves the entity in the next one. It also guards the reads through
                // secondary, which is null otherwise.
                bool blending = m->isBlending == 1 && m->secondaryConfig != null;
                MotionConfig* primary = m->primaryConfig;
                MotionConfig* secondary = blending ? m->secondaryConfig : null;
                bool pFly = IsFlyClip(primary), pSteer = IsSteerClip(primary);
                bool sFly = blending && IsFlyClip(secondary), sSteer = blending && IsSteerClip(secondary);
                float speed = SanitizeSpeedMultiplier(m->speedMultiplier);

                bool hasFollow = m->followTrans != null;
                Vector3 follower = hasFollow ? m->followTrans->position : Vector3.Zero;
                bool needsTracker = primary->requiresTrackerPos != 0 || pFly || (blending && (secondary->requiresTrackerPos != 0 || sFly));
                bool tracked = needsTracker;
                Vector3 target;
                if (needsTracker)
                {
                    // The target comes from the tracker transform first, then from the external
                    // position if its flag is 1, and last from the follower, which is the origin
                    // when there is none.
                    if (m->trackerTrans != null) target = m->trackerTrans->position;
                    else if (m->hasExternalTracker == 1) target = m->externalTrackerPos;
                    else target = follower;
                }
                else
                {
                    target = follower;
                }

                Vector3 offset = Vector3.Zero;
                // Following shifts the entity only when no running clip needs a tracker. On the
                // first such frame the anchor is set to the follower's position, so offset is 0
                // and the entity does not jump.
                if (!tracked && hasFollow)
                {
                    if (m->followInitialized == 0)
                    {
                        m->followAnchor = follower;
                        m->followInitialized = 1;
                    }
                    if (m->primaryFollowMovement == 1 || (blending && m->secondaryFollowMovement == 1))
                    {
                        // The anchor chases the follower and the entity is shifted by the anchor's
                        // step, which keeps its own distance from the follower. Without a delay
                        // the anchor lands on the follower at once. The anchor stands still while
                        // neither clip follows.
                        Vector3 old = m->followAnchor;
                        Vector3 next = follower;
                        if (m->followDelay > 0f)
                        {
                            float tau = m->followDelay >= 0.00001f ? m->followDelay : 0.00001f;
                            // Exponential approach: a followDelay of 0.1 and a dt of 0.02 give 1 -
                            // e^-0.2, about 0.18 of the gap, which the ease curve then reshapes.
                            // The floor on tau keeps the quotient finite for tiny delays.
                            float k = HotFix.Game.EasingBurst.Evaluate((HotFix.Game.EaseType)m->followEaseType, 1f - (float)Math.Exp(-dt / tau));
                            next = old + (follower - old) * k;
                        }
                        m->followAnchor = next;
                        offset = next - old;
                    }
                }

                ref TransComponent moved = ref *m->targetTrans;
                // The clips are evaluated from the position after following, though the transform
                // itself is not written until both displacements are known.
                Vector3 bullet = moved.position + offset;
                Vector3 delta;
                float w = 0f;
                if (!blending)
                {
                    delta = ComputeMotionDelta(primary, ref m->primaryRuntime, dt, m->primaryUseEmitterRotation != 0, follower, hasFollow, target, bullet, speed, m->randomChannels);
                }
                else
                {
                    // Eased blend weight: 0 is all primary, 1 all secondary. A duration of 0
                    // evaluates the curve at 1 instead of dividing by it.
                    w = HotFix.Game.EasingBurst.Evaluate((HotFix.Game.EaseType)m->blendEaseType, m->blendDuration > 0f ? m->blendElapsed / m->blendDuration : 1f);
                    // Near either end of the fade just one clip is evaluated. Both clocks still
                    // advance further down, so the other clip joins with its time already run on.
                    if (w < BLEND_THRESHOLD_LOW)
                    {
                        delta = ComputeMotionDelta(primary, ref m->primaryRuntime, dt, m->primaryUseEmitterRotation != 0, follower, hasFollow, target, bullet, speed, m->randomChannels);
                    }
                    else if (w > BLEND_THRESHOLD_HIGH)
                    {
                        delta = ComputeMotionDelta(secondary, ref m->secondaryRuntime, dt, m->secondaryUseEmitterRotation != 0, follower, hasFollow, target, bullet, speed, m->randomChannels);
                    }
                    else
                    {
                        Vector3 d0 = ComputeMotionDelta(primary, ref m->primaryRuntime, dt, m->primaryUseEmitterRotation != 0, follower, hasFollow, target, bullet, speed, m->randomChannels);
                        Vector3 d1 = ComputeMotionDelta(secondary, ref m->secondaryRuntime, dt, m->secondaryUseEmitterRotation != 0, follower, hasFollow, target, bullet, speed, m->randomChannels);
                        // Displacements are mixed, not positions: d0 (1, 0, 0) and d1 (0, 0, 1) at
                        // weight 0.25 give (0.75, 0, 0.25).
                        delta = d0 + w * (d1 - d0);
                    }
                }

                moved.position += offset + delta;
                // Velocity leaves out the follow offset, and a dt of 0 gives 0 instead of a
                // division by it. While blending both clips store the mixed value, so it survives
                // the hand-over in CompleteBlend.
                Vector3 velocity = dt > 0.000001f ? delta / dt : Vector3.Zero;
                m->primaryRuntime.velocity = velocity;
                if (blending) m->secondaryRuntime.velocity = velocity;
                Vector3 facing = m->followAffectRotation == 1 ? offset + delta : delta;

                if (tracked && (pFly || pSteer || sFly || sSteer))
                {
                    // A steerState.X of 1.5 or more means arrival, so the entity is put exactly on
                    // the target; values above 0.5 turn on the steered look further down. Both
                    // exits here return before rotation, clip time and HandleSequence, so arrival
                    // ends the movement even in mid-blend or with sequence clips left.
                    if (m->primaryRuntime.steerState.X >= 1.5f || (blending && m->secondaryRuntime.steerState.X >= 1.5f))
                    {
                        moved.position = target;
                        MarkFinished(m);
                        return;
                    }
                    // The limit is a squared distance, so this means within 0.001 units of the
                    // target.
                    if (Vector3.DistanceSquared(moved.position, target) <= 0.000001f)
                    {
                        MarkFinished(m);
                        return;
                    }
                }

                if (m->primaryUpdateRotation == 1 || (blending && m->secondaryUpdateRotation == 1))
                {
                    // Turning starts from the stored lastRotation, not from moved.rotation, so a
                    // rotation written to the transform elsewhere is overwritten here. The result
                    // is stored in both runtimes while blending, so the incoming clip goes on from
                    // it.
                    Quaternion last = m->primaryRuntime.lastRotation;
                    Quaternion q = CalculateRotation(facing, last);
                    Quaternion result;
                    // A steering primary wins over a steering secondary; the secondary's look is
                    // weighted by w below, so it comes in with the fade.
                    bool primaryLook = pSteer && m->primaryRuntime.steerState.X > 0.5f;
                    bool secondaryLook = !primaryLook && blending && sSteer && m->secondaryRuntime.steerState.X > 0.5f;
                    if (primaryLook || secondaryLook)
                    {
                        ref MotionRuntime steer = ref primaryLook ? ref m->primaryRuntime : ref m->secondaryRuntime;
                        // When the entity hardly moved this frame the stored heading gives the
                        // direction, since normalising a zero vector would give NaN.
                        Vector3 direction = facing.LengthSquared() > 0.000001f ? Vector3.Normalize(facing) : steer.steerHeading;
                        Quaternion look = LookRotation(direction);
                        // Time constant of the turn; one of 0.00001 or less is replaced by 0.05.
                        // With 0.05 and a dt of 0.016 the turn covers 1 - e^-0.32, about 0.27 of
                        // the remaining arc.
                        float tau = steer.steerState.W > 0.00001f ? steer.steerState.W : 0.05f;
                        if (!(tau >= 0.0001f)) tau = 0.0001f;
                        float k = 1f - (float)Math.Exp(-dt / tau);
                        Quaternion toward = Slerp(q, look, primaryLook ? 1f : w);
                        result = Slerp(last, toward, k);
                    }
                    else if (primary->HasCircularNodes || (blending && secondary->HasCircularNodes))
                    {
                        float omega = ComputeOmegaDegPerSec(primary);
                        if (blending) omega = MathF.Max(omega, ComputeOmegaDegPerSec(secondary));
                        // Circular clips turn with a lag that shrinks as the sweep grows: at 90
                        // degrees per second tau is 2.1 / 90, about 0.023, so a dt of 0.016 closes
                        // about half the arc. From 540 on the rotation is taken without smoothing.
                        if (omega < 540f)
                        {
                            float tau = omega < 0.001f || float.IsNaN(omega) ? 2099.9998f : 2.1f / omega;
                            float k = 1f - (float)Math.Exp(-dt / tau);
                            result = Slerp(last, q, k);
                        }
                        else
                        {
                            result = q;
                        }
                    }
                    else
                    {
                        result = q;
                    }
                    moved.rotation = result;
                    m->primaryRuntime.lastRotation = result;
                    if (blending) m->secondaryRuntime.lastRotation = result;
                }

                // Clip and blend time run at the speed multiplier: speed 2 and a dt of 0.016
                // advance them by 0.032. They advance after the displacement, so
                // ComputeMotionDelta is handed the time at the start of the frame.
                float step = speed * dt;
                m->primaryRuntime.elapsed += step;
                m->primaryRuntime.time = m->primaryRuntime.elapsed;
                if (blending)
                {
                    m->secondaryRuntime.elapsed += step;
                    m->secondaryRuntime.time = m->secondaryRuntime.elapsed;
                }

                // Without a sequence a fly clip ends within 0.05 units of the target or when its
                // time is up, looping or not; another clip ends on time alone and only if it does
                // not loop. A duration of 0 or less never times out, and a blend holds the finish
                // back.
                if (m->sequenceConfig == null)
                {
                    float duration = primary->duration;
                    bool timeUp = duration > 0f && m->primaryRuntime.elapsed / duration >= 1f;
                    if (pFly)
                    {
                        if (m->isBlending == 0 && (Vector3.Distance(moved.position, target) <= 0.05f || timeUp)) MarkFinished(m);
                    }
                    else if (timeUp && !primary->IsLoop && m->isBlending == 0)
                    {
                        MarkFinished(m);
                    }
                }

                if (blending)
                {
                    m->blendElapsed += step;
                    // Must run before HandleSequence: it clears isBlending and moves the clip
                    // index on, so the sequence can judge the new clip in this same frame.
                    if (m->blendElapsed >= m->blendDuration) CompleteBlend(m);
                }

                HandleSequence(m);
            }

            /// <summary>Turns <paramref name="fallback"/> by the shortest arc so that its forward axis points along <paramref name="r"/>; short or nearly aligned moves keep it.</summary>
            public static Quaternion CalculateRotation(Vector3 r, Quaternion fallback)
            {
                float lengthSq = r.LengthSquared();
                // The limit is squared, so a step under about 0.032 units keeps the old rotation;
                // at 60 frames per second that is a speed below about 1.9 units per second.
                if (lengthSq < 0.001f) return fallback;
                Vector3 n = r / MathF.Sqrt(lengthSq);
                Vector3 f = MotionRotationUtility.RotatePoint(Vector3.UnitZ, fallback);
                float c = Math.Clamp(Vector3.Dot(n, f), -1f, 1f);
                // A cosine of 0.9999 is an angle of about 0.8 degrees.
                if (c > 0.9999f) return fallback;
                Vector3 axis = Vector3.Cross(f, n);
                // For opposite directions the cross product vanishes and gives no axis, so the
                // half turn is made about the rotation's own up axis.
                if (axis.LengthSquared() < 1e-10f) axis = MotionRotationUtility.RotatePoint(Vector3.UnitY, fallback);
                axis = Vector3.Normalize(axis);
                // A quaternion holds the half angle: for a right angle c is 0, half is 45 degrees,
                // and sine and cosine are both about 0.707.
                double half = Math.Acos(c) * 0.5;
                var turn = new Quaternion(axis * (float)Math.Sin(half), (float)Math.Cos(half));
                // The turn is in world space and so stands on the left, where it applies after
                // fallback; swapped, it would turn about the entity's local axes.
                return turn * fallback;
            }

            /// <summary>Drives the sequence: hard switches, cross-fades into the next clip, self-repeats and the end of the sequence.</summary>
            public static void HandleSequence(MovementComponent* m)
            {
                MotionSequenceConfig* sequence = m->sequenceConfig;
                if (sequence == null || sequence->clipCount == 0 || m->primaryConfig == null) return;
                int count = ClipCount(sequence);
                int idx = m->sequenceClipIndex;
                // The stored index is pulled back to the last clip, because it indexes the
                // sequence's arrays below.
                if (idx > count - 1)
                {
                    idx = count - 1;
                    m->sequenceClipIndex = (byte)idx;
                }
                int last = count - 1;
                bool loop = sequence->loop != 0;
                bool atEnd = idx == last && !loop;
                int next = -1;
                bool wrapped = false;
                if (!atEnd)
                {
                    int candidate = idx + 1;
                    if (candidate >= count)
                    {
                        candidate = 0;
                        wrapped = true;
                    }
                    // Looks at each clip at most once, starting after the current one, and may
                    // come back to the current clip itself. With three looping clips at index 2
                    // the search wraps to 0; if clip 0 plays once it is passed over and next
                    // becomes 1.
                    for (int tries = 0; tries < count; tries++)
                    {
                        var clip = (MotionConfig*)sequence->clipConfigPointers[candidate];
                        if (clip != null && !(clip->ExecuteOnce && (wrapped || m->sequenceHasLooped == 1)))
                        {
                            next = candidate;
                            break;
                        }
                        candidate++;
                        if (candidate >= count)
                        {
                            if (!loop) break;
                            candidate = 0;
                            wrapped = true;
                        }
                    }
                }

                // While a fade runs no new step is decided; CompleteBlend clears the flag.
                if (m->isBlending == 1) return;
                float clipEnd = sequence->clipDurations[idx];
                float e = m->primaryRuntime.elapsed;
                // With nothing left to play, the current clip still runs out its sequence duration
                // before the movement finishes.
                if (next == -1 || atEnd)
                {
                    if (e >= clipEnd) MarkFinished(m);
                    return;
                }
                float blendLen = sequence->blendDurations[idx];
                if (blendLen > 0f && next != idx)
                {
                    // The fade overlaps the end of the clip: a clip of 2 s with a fade of 0.5
                    // starts it at 1.5. A fade longer than the clip starts at once. A wrap is not
                    // recorded here, since CompleteBlend detects it from the indices.
                    if (e >= MathF.Max(clipEnd - blendLen, 0f)) StartSequenceBlend(m, next, blendLen, sequence->blendEaseTypes[idx]);
                    return;
                }
                if (!(e >= clipEnd)) return;
                if (next != idx)
                {
                    // The flag outlives this call and keeps clips that play once from being chosen
                    // in later rounds.
                    if (wrapped) m->sequenceHasLooped = 1;
                    SwitchSequenceClip(m, next);
                    return;
                }
                var self = (MotionConfig*)sequence->clipConfigPointers[idx];
                if (self->ExecuteOnce && (m->sequenceHasLooped == 1 || wrapped))
                {
                    MarkFinished(m);
                    return;
                }
                // Reached when the search came back to the current clip, as in a loop of one. The
                // repeat keeps its config and flags and only restarts the runtime.
                if (wrapped) m->sequenceHasLooped = 1;
                ProcessSelfTransition(m, self);
            }

            /// <summary>Starts the cross-fade into clip <paramref name="next"/>; the clip becomes primary when the blend completes.</summary>
            public static void StartSequenceBlend(MovementComponent* m, int next, float blendDuration, byte easeType)
            {
                MotionSequenceConfig* sequence = m->sequenceConfig;
                // A pending index means a fade is already under way, and a second one must not
                // overwrite it. sequenceClipIndex stays on the old clip until CompleteBlend.
                if (next < 0 || next >= ClipCount(sequence) || m->sequencePendingIndex != InvalidSequenceIndex || sequence->clipConfigPointers[next] == 0) return;
                m->secondaryConfig = (MotionConfig*)sequence->clipConfigPointers[next];
                // The incoming clip starts at time 0 but inherits the primary's rotations and
                // velocity, so facing does not jump when it takes over.
                m->secondaryRuntime = CreateRuntimeFrom(m->primaryRuntime);
                m->secondaryRuntime.angle = sequence->clipUseEmitterRotation[next] == 1 ? GetYawDeg(m->secondaryRuntime.emitterRotation) : 0f;
                m->blendDuration = blendDuration;
                m->blendElapsed = 0f;
                m->blendEaseType = easeType;
                m->sequencePendingIndex = (byte)next;
                m->isBlending = 1;
                m->secondaryUpdateRotation = sequence->clipUpdateRotation[next];
                m->secondaryUseEmitterRotation = sequence->clipUseEmitterRotation[next];
                m->secondaryFollowMovement = sequence->clipFollowMovement[next];
            }

            /// <summary>Switches hard to clip <paramref name="target"/>, restarting its time.</summary>
            public static void SwitchSequenceClip(MovementComponent* m, int target)
            {
                MotionSequenceConfig* sequence = m->sequenceConfig;
                if (target < 0 || target >= ClipCount(sequence) || sequence->clipConfigPointers[target] == 0) return;
                m->primaryConfig = (MotionConfig*)sequence->clipConfigPointers[target];
                // Copying the runtime onto itself works because CreateRuntimeFrom builds a local
                // copy first. Time restarts at 0, so any time run past the end of the old clip is
                // dropped.
                m->primaryRuntime = CreateRuntimeFrom(m->primaryRuntime);
                m->sequenceClipIndex = (byte)target;
                m->secondaryConfig = null;
                m->isBlending = 0;
                m->blendDuration = 0f;
                m->blendElapsed = 0f;
                // Together with the cleared secondary slot this drops a fade that was under way,
                // so that its clip cannot take over later.
                m->sequencePendingIndex = InvalidSequenceIndex;
                m->state = 1;
                m->primaryUpdateRotation = sequence->clipUpdateRotation[target];
                m->primaryUseEmitterRotation = sequence->clipUseEmitterRotation[target];
                m->primaryFollowMovement = sequence->clipFollowMovement[target];
                m->secondaryUpdateRotation = 0;
                m->secondaryUseEmitterRotation = 0;
                m->secondaryFollowMovement = 0;
                // Must follow CreateRuntimeFrom, which carries the old clip's angle over. An
                // unrotated emitter gives 90 here, as GetYawDeg measures from +X.
                m->primaryRuntime.angle = sequence->clipUseEmitterRotation[target] == 1 ? GetYawDeg(m->primaryRuntime.emitterRotation) : 0f;
            }

            /// <summary>A fresh evaluator state that keeps the rotations, angles, node scratch and velocity of <paramref name="reference"/>.</summary>
            public static MotionRuntime CreateRuntimeFrom(in MotionRuntime reference)
            {
                // Starts from a full copy, so a field added to MotionRuntime is carried from clip
                // to clip unless it is cleared here.
                MotionRuntime runtime = reference;
                runtime.time = 0f;
                runtime.elapsed = 0f;
                runtime.steerHeading = Vector3.Zero;
                runtime.steerState = Vector4.Zero;
                return runtime;
            }

            /// <summary>Restarts a sequence clip that follows itself, carrying its sweep into the base angle and its spiral radius on.</summary>
            public static void ProcessSelfTransition(MovementComponent* m, MotionConfig* clip)
            {
                float angular = GetAngularDeltaPerLoop(clip, m->randomChannels);
                // A clip that sweeps 90 degrees per run begins its second run 90 degrees further
                // on, so the path continues instead of jumping back.
                if (MathF.Abs(angular) > 0.000001f) m->primaryRuntime.angle += angular;
                int spiral = clip->idxSpiral;
                if (spiral >= 0 && spiral < Math.Min((int)clip->nodeCount, 4) && clip->nodeTypes[spiral] == SpiralType)
                {
                    // Each node owns 16 floats: the parameters of node 2 start at float 32. The
                    // checks above keep the index within the first four nodes.
                    float* p = clip->nodeParams + spiral * 16;
                    if (p[7] > 0.5f)
                    {
                        m->primaryRuntime.param3.Y = -1f;
                    }
                    else
                    {
                        // With p[3] at 1 and p[4] at 3, each repeat adds 2 to the carried value.
                        float grow = p[4] - p[3];
                        if (MathF.Abs(grow) > 0.000001f) m->primaryRuntime.param3.Y += grow;
                    }
                }
                // Only the clock restarts; unlike CreateRuntimeFrom, this keeps the steering
                // heading and state.
                m->primaryRuntime.time = 0f;
                m->primaryRuntime.elapsed = 0f;
            }

            /// <summary>How far, in degrees, one run of the clip's angular node turns it.</summary>
            public static float GetAngularDeltaPerLoop(MotionConfig* clip, Vector4 channels)
            {
                int node = clip->idxAngular;
                // A clip without a usable angular node turns by 0, which leaves the base angle
                // alone in ProcessSelfTransition.
                if (node < 0 || node >= Math.Min((int)clip->nodeCount, 4)) return 0f;
                float* p = clip->nodeParams + node * 16;
                switch (clip->nodeTypes[node])
                {
                    case PolarVelocityType: return p[1];
                    // The second term counts half, as for a rate that grows evenly over the run:
                    // p[2] at 60 and p[3] at 40 give 80 degrees.
                    case (byte)MotionNodeType.PolarAcceleration: return p[2] + p[3] * 0.5f;
                    case CircleType:
                        float r0 = p[3];
                        // The record's random channel may scale the radius, so CircleOmega gets
                        // both the plain and the scaled one.
                        float r = TryChannel(p[9], channels, out float scale) ? r0 * scale : r0;
                        return CircleOmega(p, channels, r0, r);
                    case SpiralType: return p[5];
                    default: return 0f;
                }
            }

            /// <summary>The fastest circular sweep of the clip in degrees per second (0 for a NaN sweep).</summary>
            public static float ComputeOmegaDegPerSec(MotionConfig* clip)
            {
                int nodes = Math.Min((int)clip->nodeCount, 4);
                float sweep = 0f;
                int circle = clip->idxCircle;
                if (circle >= 0 && circle < nodes && clip->nodeTypes[circle] == CircleType) sweep = AbsOrZero(clip->nodeParams[circle * 16 + 4]);
                int spiral = clip->idxSpiral;
                if (spiral >= 0 && spiral < nodes && clip->nodeTypes[spiral] == SpiralType) sweep = MathF.Max(sweep, AbsOrZero(clip->nodeParams[spiral * 16 + 5]));
                // Direction does not count: sweeps of 360 and -720 over 2 s, an invDuration of
                // 0.5, give 360 degrees per second.
                return sweep * clip->invDuration;
            }

            /// <summary>Ends the movement; the finish is raised once.</summary>
            public static void MarkFinished(MovementComponent* m) => MarkMovementFinished(ref *m);

            /// <summary>Spherical interpolation along the shorter arc; nearly equal rotations interpolate linearly and renormalise.</summary>
            public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => MathHelpers.SlerpUnclamped(a, b, t);

            /// <summary>
            /// Makes the incoming clip the primary one. Its runtime moves over as it is, so it goes
            /// on from the time it gathered during the fade instead of restarting.
            /// </summary>
            private static void CompleteBlend(MovementComponent* m)
            {
                m->primaryConfig = m->secondaryConfig;
                m->primaryRuntime = m->secondaryRuntime;
                m->primaryUpdateRotation = m->secondaryUpdateRotation;
                m->primaryUseEmitterRotation = m->secondaryUseEmitterRotation;
                m->primaryFollowMovement = m->secondaryFollowMovement;
                m->secondaryConfig = null;
                m->isBlending = 0;
                m->secondaryUpdateRotation = 0;
                m->secondaryUseEmitterRotation = 0;
                m->secondaryFollowMovement = 0;
                if (m->sequenceConfig != null && m->sequencePendingIndex != InvalidSequenceIndex)
                {
                    // A pending index below the current one, such as 0 after 2, means the sequence
                    // wrapped. The test must come before the next line overwrites the current
                    // index.
                    if (m->sequencePendingIndex < m->sequenceClipIndex) m->sequenceHasLooped = 1;
                    m->sequenceClipIndex = m->sequencePendingIndex;
                    m->sequencePendingIndex = InvalidSequenceIndex;
                }
            }

            // The forward-looking rotation with +Y up; identity when the direction is vertical or degenerate.
            private static Quaternion LookRotation(Vector3 direction)
            {
                float lengthSq = direction.LengthSquared();
                // Written as a negated comparison so that a NaN length also gives the identity.
                if (!(lengthSq > 1e-12f)) return Quaternion.Identity;
                Vector3 forward = direction / MathF.Sqrt(lengthSq);
                Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
                float rightSq = right.LengthSquared();
                if (!(rightSq > 1e-12f)) return Quaternion.Identity;
                right /= MathF.Sqrt(rightSq);
                Vector3 up = Vector3.Cross(forward, right);
                // System.Numerics multiplies row vectors, so the rows are the images of the X, Y
                // and Z axes. Up needs no normalising, as forward and right are perpendicular unit
                // vectors.
                var basis = new Matrix4x4(right.X, right.Y, right.Z, 0f, up.X, up.Y, up.Z, 0f, forward.X, forward.Y, forward.Z, 0f, 0f, 0f, 0f, 1f);
                return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
            }

            /// <summary>
            /// True for steer types as well as fly types, found in the plans or in the nodes;
            /// Execute then gives the clip a target and ends it on arrival.
            /// </summary>
            internal static bool IsFlyClip(MotionConfig* clip)
            {
                int plans = Math.Min((int)clip->planCount, 4);
                for (int i = 0; i < plans; i++)
                {
                    byte type = clip->planTypes[i];
                    if (type == FlyType || type == SteerType) return true;
                }
                int nodes = Math.Min((int)clip->nodeCount, 4);
                for (int i = 0; i < nodes; i++)
                {
                    byte type = clip->nodeTypes[i];
                    if (type == FlyType || type == SteerType) return true;
                }
                return false;
            }

            /// <summary>
            /// Only plans are searched, not nodes as in IsFlyClip. A fly plan counts as steering
            /// when parameter 1, 5 or 7 is above 0.
            /// </summary>
            internal static bool IsSteerClip(MotionConfig* clip)
            {
                int plans = Math.Min((int)clip->planCount, 4);
                for (int i = 0; i < plans; i++)
                {
                    byte type = clip->planTypes[i];
                    if (type == SteerType) return true;
                    if (type == FlyType)
                    {
                        float* p = clip->nodeParams + ParamOffset(clip, i);
                        if (p[1] > 0f || p[5] > 0f || p[7] > 0f) return true;
                    }
                }
                return false;
            }

            // The baked count is a byte; more than the block's eight entries would read past it.
            private static int ClipCount(MotionSequenceConfig* sequence) => Math.Min((int)sequence->clipCount, MotionSequenceConfig.MaxClips);

            /// <summary>
            /// MathF.Max returns NaN if either argument is NaN, so one NaN sweep would otherwise
            /// hide the valid sweep of the other node.
            /// </summary>
            private static float AbsOrZero(float value) => float.IsNaN(value) ? 0f : MathF.Abs(value);
        }
    }
}
