/*
 * Advances remote projectiles by one frame, each from its own transform and sync record. Execute
 * hands both records to Step, which picks a path by moveType, and the path writes position and
 * rotation back in place. Parabola, Scattered and StraightLine run on the fraction time / lifeTime
 * and finish through Spin and Arrive, while Ground and the unflagged Line close in on the target
 * with Chase. The sync fields change meaning with the path: time is elapsed time on the timed
 * paths but a speed wherever Chase is used, and lifeTime is then the clock of the self-rotation
 * instead of the flight's length.
 */
using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Moves and turns one remote projectile per index; each index touches only its own two records.</summary>
    internal unsafe struct VProjSyncSystemJob : IParallelForJob
    {
        public const float k_PositionEpsilon = 1e-6f;
        /// <summary>
        /// Speed per unit of leg length: a leg of 2 units gets speed 30 and so takes 1/15, about
        /// one LineUpdateStep.
        /// </summary>
        private const float CatchUpFactor = 15f;
        private const float LineUpdateStep = 0.0667f;
        private const float FacingWindowStart = 0.001f;
        private const float FacingWindowEnd = 0.999f;
        /// <summary>
        /// These four belong together: the ease-out 1 - (1 - u)² at u = 0.57 gives 1 - 0.43² =
        /// 0.8151, with 0.1849 left. Changing the split alone would make the projectile jump where
        /// the two pieces meet.
        /// </summary>
        private const float ScatterSplit = 0.57f;
        private const float ScatterSplitComplement = 0.43f;
        private const float ScatterReached = 0.8151f;
        private const float ScatterRest = 0.1849f;
        private const float ScatterDrift = 0.05f;
        /// <summary>
        /// Needed for rotateOffset, which is in degrees; selfRotate reaches FromRadians unscaled.
        /// </summary>
        private const float DegToRad = 0.017453292f;
        // Squared lengths at or below the smallest normal float count as zero.
        private const float TinySquared = 1.17549435e-38f;

        public float _dt;
        public TransComponent* Trans;
        public ProjSyncComponent* ProjSync;

        public void Execute(int index) => Step(ref Trans[index], ref ProjSync[index], _dt);

        /// <summary>One frame of one projectile; a kind above the five known ones is left alone.</summary>
        public static void Step(ref TransComponent trans, ref ProjSyncComponent sync, float dt)
        {
            switch (sync.moveType)
            {
                case RemoteProjectileMoveType.Ground:
                    Ground(ref trans, ref sync, dt);
                    break;
                case RemoteProjectileMoveType.Parabola:
                    Parabola(ref trans, ref sync, dt);
                    break;
                case RemoteProjectileMoveType.Line:
                    Line(ref trans, ref sync, dt);
                    break;
                case RemoteProjectileMoveType.Scattered:
                    Scattered(ref trans, ref sync, dt);
                    break;
                case RemoteProjectileMoveType.StraightLine:
                    StraightLine(ref trans, ref sync, dt);
                    break;
            }
        }

        private static void Ground(ref TransComponent trans, ref ProjSyncComponent sync, float dt)
        {
            if (!sync.isUpdateTargetPosition) return;
            // A time of zero or less means no speed has been chosen yet; a positive one is kept
            // for later frames.
            if (sync.time <= 0f) sync.time = Vector3.Distance(sync.targetPosition, sync.lastPosition) * CatchUpFactor;
            // Taken before the move, so the heading still has a direction in the frame that snaps
            // onto the target.
            Vector3 d = sync.targetPosition - trans.position;
            if (Chase(ref trans.position, sync.targetPosition, sync.time, dt))
            {
                trans.position = sync.targetPosition;
                sync.isUpdateTargetPosition = false;
            }
            Quaternion desired = (sync.selfRotateIgnorePath ? sync.rotateStart : Yaw(Math.Atan2(d.X, d.Z))) * EulerDegrees(sync.rotateOffset);
            // Without self-rotation the turn is eased: speed 30 and a delta of 0.02 cover 0.6 of
            // the remaining angle. With it, the rotation is rebuilt from the heading and the whole
            // angle for lifeTime, so nothing accumulates.
            trans.rotation = sync.selfRotate == Vector3.Zero
                ? MathHelpers.SlerpUnclamped(trans.rotation, desired, Clamp01(dt * sync.time))
                : desired * EulerAngles.FromRadians(sync.selfRotate * sync.lifeTime);
            sync.lifeTime += dt;
        }

        private static void Parabola(ref TransComponent trans, ref ProjSyncComponent sync, float dt)
        {
            sync.time += dt;
            // With a lifeTime of zero the quotient is infinite or not a number, and Clamp01 turns
            // both into 1; the divisions by lifeTime below are then skipped.
            float p = Clamp01(sync.time / sync.lifeTime);
            Vector3 from = sync.lastPosition;
            Vector3 span = sync.targetPosition - from;
            float height = sync.parabolaHeight;
            Vector3 position = from + span * p;
            // Adds an arch that is zero at both ends and peaks halfway: with height 8, p = 0.25
            // adds 6 and p = 0.5 adds 8.
            if (height > 0f) position.Y += 4f * height * p * (1f - p);
            trans.position = position;
            if (sync.selfRotateIgnorePath)
            {
                trans.rotation = sync.rotateStart * EulerDegrees(sync.rotateOffset);
            }
            else if (p > FacingWindowStart && p < FacingWindowEnd)
            {
                Vector3 velocity = span / sync.lifeTime;
                // Time derivative of the arch, so the nose follows the curve: height 8 and
                // lifeTime 2 add 8 at p = 0.25, 0 at the top and -8 at p = 0.75.
                velocity.Y += (1f - 2f * p) * 4f * height / sync.lifeTime;
                trans.rotation = MathHelpers.LookRotation(NormalizeOrZero(velocity), Vector3.UnitY) * EulerDegrees(sync.rotateOffset);
            }
            Spin(ref trans, in sync);
            Arrive(ref trans, ref sync, p);
        }

        private static void Line(ref TransComponent trans, ref ProjSyncComponent sync, float dt)
        {
            if (sync.isUpdateTargetPosition)
            {
                // The logic rewrites the leg on every network update; the flag stays set for the next one.
                sync.time += dt;
                // Here time is the time spent on the leg; past 0.0667 t stays at 1 and the
                // projectile waits at the leg's end.
                float t = Clamp01(sync.time / LineUpdateStep);
                trans.rotation = MathHelpers.SlerpUnclamped(sync.rotateStart, sync.rotateTarget, t);
                if (Vector3.DistanceSquared(sync.targetPosition, trans.position) > k_PositionEpsilon)
                {
                    trans.position = sync.lastPosition + (sync.targetPosition - sync.lastPosition) * t;
                }
                return;
            }
            if (sync.time <= 0f) sync.time = Vector3.Distance(sync.targetPosition, sync.lastPosition) * CatchUpFactor;
            if (sync.selfRotate != Vector3.Zero) trans.rotation = sync.rotateStart * EulerAngles.FromRadians(sync.selfRotate * sync.lifeTime);
            if (Chase(ref trans.position, sync.targetPosition, sync.time, dt)) trans.position = sync.targetPosition;
            sync.lifeTime += dt;
        }

        private static void Scattered(ref TransComponent trans, ref ProjSyncComponent sync, float dt)
        {
            sync.time += dt;
            // A negative time is a launch delay: from -0.2 the projectile keeps its position and
            // rotation for 0.2 before it starts.
            if (sync.time < 0f) return;
            float p = Clamp01(sync.time / sync.lifeTime);
            Vector3 from = sync.lastPosition;
            Vector3 target = sync.targetPosition;
            // On this path rotateTarget holds no rotation: its first three parts are the offset of
            // the outward burst, and W is the fraction of the flight spent on it.
            Vector3 spread = new Vector3(sync.rotateTarget.X, sync.rotateTarget.Y, sync.rotateTarget.Z);
            float share = sync.rotateTarget.W;
            Vector3 drift = ScatterDrift * (target - from);
            if (drift.Y < 0f) drift.Y = 0f;
            Vector3 position;
            float a = 0f;
            bool spreading = p < share;
            bool early = false;
            if (spreading)
            {
                // p is at least 0, so being below share means share is above 0 and this never
                // divides by zero.
                float u = p / share;
                if (u <= ScatterSplit)
                {
                    early = true;
                    float rest = 1f - u;
                    position = from + spread * (1f - rest * rest);
                }
                else
                {
                    // a runs from 0 to 1 over the rest of the burst; at 1 the position is from +
                    // spread + drift, where the next phase begins.
                    a = (u - ScatterSplit) / ScatterSplitComplement;
                    position = from + spread * (ScatterReached + ScatterRest * a) + drift * (a * a);
                }
            }
            else
            {
                Vector3 end = from + spread + drift;
                // Eased in by the square: with share 0.4, p = 0.7 gives h = 0.5 and a quarter of
                // the way. A share of 1 makes h 0 / 0 at p = 1, but Arrive then overwrites the
                // position.
                float h = (p - share) / (1f - share);
                position = end + (target - end) * (h * h);
            }
            trans.position = position;
            if (sync.selfRotateIgnorePath)
            {
                trans.rotation = sync.rotateStart * EulerDegrees(sync.rotateOffset);
            }
            else if (p > FacingWindowStart && p < FacingWindowEnd)
            {
                Vector3 facing;
                if (spreading && early)
                {
                    facing = NormalizeOrZero(spread);
                }
                else
                {
                    Vector3 towards = NormalizeOrZero(target - position);
                    if (spreading)
                    {
                        Vector3 outwards = NormalizeOrZero(spread);
                        // The weight a² swings the nose from the burst direction to the target, so
                        // the facing joins up with the pieces before and after.
                        facing = NormalizeOrZero(outwards + (a * a) * (towards - outwards));
                    }
                    else
                    {
                        facing = towards;
                    }
                }
                trans.rotation = MathHelpers.LookRotation(facing, Vector3.UnitY) * EulerDegrees(sync.rotateOffset);
            }
            Spin(ref trans, in sync);
            Arrive(ref trans, ref sync, p);
        }

        private static void StraightLine(ref TransComponent trans, ref ProjSyncComponent sync, float dt)
        {
            sync.time += dt;
            if (sync.time < 0f) return;
            float p = Clamp01(sync.time / sync.lifeTime);
            Vector3 span = sync.targetPosition - sync.lastPosition;
            trans.position = sync.lastPosition + span * p;
            if (sync.selfRotateIgnorePath)
            {
                trans.rotation = sync.rotateStart * EulerDegrees(sync.rotateOffset);
            }
            else if (p > FacingWindowStart && p < FacingWindowEnd)
            {
                float lengthSquared = span.LengthSquared();
                // A path without length faces +z. The up reference below is -z, where the parabola
                // and scattered paths use +y, so the roll about the flight direction differs.
                Vector3 facing = lengthSquared > TinySquared ? span / MathF.Sqrt(lengthSquared) : Vector3.UnitZ;
                trans.rotation = MathHelpers.LookRotation(facing, -Vector3.UnitZ) * EulerDegrees(sync.rotateOffset);
            }
            Spin(ref trans, in sync);
            Arrive(ref trans, ref sync, p);
        }

        /// <summary>Steps <paramref name="position"/> towards <paramref name="target"/> at <paramref name="speed"/>; true once it would reach it (the caller snaps).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Chase(ref Vector3 position, Vector3 target, float speed, float dt)
        {
            Vector3 d = target - position;
            float lengthSquared = d.LengthSquared();
            // Negated so that a distance that is not a number also counts as arrived and gets
            // snapped.
            if (!(lengthSquared > k_PositionEpsilon)) return true;
            // Share of the remaining way covered this frame: speed 30, delta 0.02 and distance 2
            // give 0.3. The cap at 1 prevents overshoot.
            float s = MathF.Min(dt * speed / MathF.Sqrt(lengthSquared), 1f);
            position += d * s;
            return s >= 1f;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Spin(ref TransComponent trans, in ProjSyncComponent sync)
        {
            // The angle is the full turn for the elapsed time, not this frame's share: selfRotate
            // 2 at time 0.5 gives 1 radian. Multiplying on the right turns about the projectile's
            // own axes.
            if (sync.selfRotate != Vector3.Zero) trans.rotation *= EulerAngles.FromRadians(sync.selfRotate * sync.time);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Arrive(ref TransComponent trans, ref ProjSyncComponent sync, float p)
        {
            if (p < 1f) return;
            // Replaces the interpolated position, so rounding leaves no offset. The flight is not
            // removed here: while p stays 1, later frames pass through again.
            trans.position = sync.targetPosition;
            sync.isUpdateTargetPosition = false;
        }

        /// <summary>Clamped to [0, 1]; not a number gives 1 (a zero flight time ends the flight at once).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static float Clamp01(float value) => value >= 0f ? (value <= 1f ? value : 1f) : (value < 0f ? 0f : 1f);

        /// <summary>The turn about world y by <paramref name="yaw"/> radians, in double precision.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Quaternion Yaw(double yaw) => new Quaternion(0f, (float)Math.Sin(yaw * 0.5), 0f, (float)Math.Cos(yaw * 0.5));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Quaternion EulerDegrees(Vector3 degrees) => EulerAngles.FromRadians(degrees * DegToRad);

        /// <summary>A zero vector stays zero instead of becoming not-a-number, so a degenerate path keeps a finite rotation.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector3 NormalizeOrZero(Vector3 v)
        {
            float lengthSquared = v.LengthSquared();
            return lengthSquared > TinySquared ? v / MathF.Sqrt(lengthSquared) : Vector3.Zero;
        }
    }
}
