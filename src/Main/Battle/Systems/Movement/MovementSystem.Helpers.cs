using System;
using System.Numerics;

namespace FECS.Game
{
    public sealed partial class MovementSystem
    {
        /// <summary>Yaw of a rotation in degrees, measured from +X toward +Z of its forward axis: the identity gives 90.</summary>
        public static float GetYawDeg(Quaternion q)
        {
            Vector3 forward = MotionRotationUtility.RotatePoint(Vector3.UnitZ, q);
            return (float)Math.Atan2(forward.Z, forward.X) * 57.29578f;
        }

        /// <summary>A sequence clip is skipped when its block is missing, or when it plays once and that once is spent.</summary>
        public static bool ShouldSkipSequenceClip(bool configMissing, bool skipExecuteOnce, bool executeOnce) => configMissing || (skipExecuteOnce && executeOnce);

        /// <summary>
        /// The first playable clip from <paramref name="startCandidate"/> on, wrapping to 0 when the sequence loops, or -1.
        /// A clip that plays once is passed over after a wrap of this search or of the sequence.
        /// </summary>
        public static int FindNextPlayableSequenceClip(int startCandidate, int clipCount, bool loopEnabled, bool sequenceHasLooped, bool[]? missing, bool[]? executeOnce, out bool searchWrapped)
        {
            searchWrapped = false;
            if (clipCount < 1 || missing == null || missing.Length != clipCount) return -1;
            if (executeOnce != null && executeOnce.Length < clipCount) throw new ArgumentException(null, nameof(executeOnce));
            int candidate = startCandidate;
            if (candidate < 0) return -1;
            if (candidate >= clipCount)
            {
                if (!loopEnabled) return -1;
                candidate = 0;
                searchWrapped = true;
            }
            for (int tries = 0; tries < clipCount; tries++)
            {
                bool once = executeOnce != null && executeOnce[candidate];
                if (!ShouldSkipSequenceClip(missing[candidate], searchWrapped || sequenceHasLooped, once)) return candidate;
                candidate++;
                if (candidate >= clipCount)
                {
                    if (!loopEnabled) return -1;
                    candidate = 0;
                    searchWrapped = true;
                }
            }
            return -1;
        }

        /// <summary>The multiplier when it is finite and above 0, else 1.</summary>
        public static float SanitizeSpeedMultiplier(float speedMul) => speedMul > 0f && float.IsFinite(speedMul) ? speedMul : 1f;

        /// <summary>The scaled displacement; an arrival snap is already exact and stays unscaled.</summary>
        public static Vector3 ScaleMotionDelta(Vector3 delta, float speedMul, bool isArrivalSnap) => isArrivalSnap ? delta : delta * speedMul;

        public static Vector3 SnapArrivedPosition(Vector3 afterMove, Vector3 targetPos, bool arrivedFlag) => arrivedFlag ? targetPos : afterMove;

        /// <summary>Scales the displacement; when that reaches the target (or the target is here) the displacement becomes the exact remainder and the result is true.</summary>
        public static bool TryFinishArrivalAfterSpeedScale(Vector3 unscaledDelta, float speedMul, Vector3 toTarget, out Vector3 appliedDelta)
        {
            appliedDelta = unscaledDelta * speedMul;
            float distSq = toTarget.LengthSquared();
            if (distSq <= 1e-12f || Vector3.Dot(appliedDelta, toTarget) >= distSq - 0.00001f)
            {
                appliedDelta = toTarget;
                return true;
            }
            return false;
        }

        public static Vector3 ResolveFollowerTracker(bool useFollower, bool hasFollowTrans, Vector3 followerPos, Vector3 targetPos) => useFollower && hasFollowTrans ? followerPos : targetPos;

        /// <summary>Ends a movement; the finish is raised once.</summary>
        public static void MarkMovementFinished(ref MovementComponent movement)
        {
            movement.state = 2;
            if (movement.viewEvent == 0) movement.viewEvent = 1;
        }
    }
}
