/*
 * Homes on a target step by step, handing back each step as a displacement plus an arrival flag.
 * Step splits the clip's elapsed time into brake, hold and dash, picks a speed and turn rate for
 * the phase and passes them to ApplyHomingHeading; HomingToward feeds the same method with a step
 * length from its caller. Both run Enter while steerState.X is below 0.5, so a runtime must begin
 * a clip with that flag clear. Heading and phase data persist in the runtime between calls, while
 * the displacement is worked out afresh each time.
 */
using System;
using System.Numerics;

namespace FECS.Game
{
    /// <summary>
    /// Steering of the two homing node types: the brake, hold and dash of a thrown sword and the turn-limited homing
    /// of fly-to-target. State lives in the running clip's <see cref="MotionRuntime"/> (heading, phase, entry speed,
    /// hold length, facing time constant); every function is static, allocation-free and safe on worker threads.
    /// </summary>
    public static unsafe class SeekSteerMath
    {
        /// <summary>Baked floats of one seek-steer node.</summary>
        public const int ParamCount = 16;

        private const float SmallestNormal = 1.17549435e-38f;

        /// <summary>
        /// The tuning of one seek-steer node: the 16 baked slots in order, then four values the node takes from the clip.
        /// Raw values are kept as baked; negative and NaN values are cleaned where they are used.
        /// </summary>
        public struct Params
        {
            public float brakeDuration;
            public float brakeEndSpeed;
            public float holdDuration;
            /// <summary>
            /// Values 1 to 4 pick the random channel that scales the hold; any other value leaves
            /// the hold as baked.
            /// </summary>
            public int holdChannel;
            public float dashSpeed;
            public float dashAccel;
            public float maxSpeed;
            public float brakeTurnGain;
            public float dashTurnResponse;
            public float arriveRadius;
            public float noiseAmp1;
            public float noiseAmp2;
            public float noiseFreq1;
            public float noiseFreq2;
            public float noiseFade;
            public float brakeStartSpeed;
            /// <summary>
            /// From here on the fields are not read by FromPtr, so they stay 0, which switches
            /// their features off, until the caller fills them in.
            /// </summary>
            public float turnCloseResponse;
            public float turnRampTime;
            public float alignSnapDistance;
            public float faceTauFar;

            /// <summary>Reads slots <paramref name="offset"/> to offset + 15; the hold channel rounds halves to even; the clip values start at 0.</summary>
            public static Params FromPtr(float* ptr, int offset)
            {
                float* p = ptr + offset;
                return new Params
                {
                    brakeDuration = p[0],
                    brakeEndSpeed = p[1],
                    holdDuration = p[2],
                    holdChannel = (int)MathF.Round(p[3], MidpointRounding.ToEven),
                    dashSpeed = p[4],
                    dashAccel = p[5],
                    maxSpeed = p[6],
                    brakeTurnGain = p[7],
                    dashTurnResponse = p[8],
                    arriveRadius = p[9],
                    noiseAmp1 = p[10],
                    noiseAmp2 = p[11],
                    noiseFreq1 = p[12],
                    noiseFreq2 = p[13],
                    noiseFade = p[14],
                    brakeStartSpeed = p[15],
                };
            }
        }

        /// <summary>Advances a seek-steer node by <paramref name="dt"/>; true when the target counts as reached (also on the clip-duration timeout).</summary>
        public static bool Step(in Params p, ref MotionRuntime runtime, float dt, float clipDuration, Vector3 trackerPos, Vector3 bulletPos, Vector4 randomChannels, out Vector3 delta)
        {
            // Runs once per clip, since Enter raises the flag; entry speed and hold length must
            // stay fixed afterwards or the phase limits would move under the elapsed time.
            if (runtime.steerState.X < 0.5f)
            {
                Enter(ref runtime);
                float entry = runtime.velocity.Length();
                // A positive start speed acts as a floor: entering at 6 with a floor of 10 brakes
                // from 10, entering at 14 brakes from 14.
                runtime.steerState.Y = p.brakeStartSpeed > 0f ? MathF.Max(entry, p.brakeStartSpeed) : entry;
                float hold = NonNegative(p.holdDuration);
                // A hold of 0.5 with a channel value of 0.6 lasts 0.3; a negative product becomes
                // no hold at all.
                if (p.holdChannel >= 1 && p.holdChannel <= 4) hold = NonNegative(hold * Channel(randomChannels, p.holdChannel));
                runtime.steerState.Z = hold;
            }

            Vector3 toTarget = trackerPos - bulletPos;
            float dist = toTarget.Length();
            // Without this exit the division by dist below would give no usable direction.
            if (dist < 0.000001f)
            {
                delta = Vector3.Zero;
                return true;
            }
            // On timeout the remaining distance is covered in one step, so the clip ends on the
            // target. A duration of 0 or less turns the timeout off.
            if (clipDuration > 0f && runtime.elapsed >= clipDuration)
            {
                delta = toTarget;
                return true;
            }

            Vector3 dir = toTarget / dist;
            float e = runtime.elapsed;
            float b = NonNegative(p.brakeDuration);
            float h = runtime.steerState.Z;
            float endSpeed = NonNegative(p.brakeEndSpeed);
            float gain = NonNegative(p.brakeTurnGain);
            float speed, turnRate, dashT;
            if (e < b)
            {
                // e < b with e from 0 up implies b > 0, so the division holds. Start 10, end 2, a
                // quarter of the way in: speed is 10 - 0.25 * 8 = 8 and the turn rate is 0.3 * 8 =
                // 2.4 times the gain.
                float a = e / b;
                speed = runtime.steerState.Y + a * (endSpeed - runtime.steerState.Y);
                turnRate = (0.1f + 0.8f * a) * speed * gain;
                // A negative dash time marks "not dashing": it keeps the noise off and the facing
                // constant at its far value.
                dashT = -1f;
            }
            else if (e < b + h)
            {
                speed = endSpeed;
                // The factor 0.9 equals 0.1 + 0.8 at the end of the brake, so the turn rate
                // doesn't jump when the hold begins.
                turnRate = endSpeed * gain * 0.9f;
                dashT = -1f;
            }
            else
            {
                dashT = e - b - h;
                float maxSpeed = p.maxSpeed >= 0.01f ? p.maxSpeed : 0.01f;
                // Dash speed 5 with acceleration 20 reaches 15 after 0.5, and a maximum of 12 cuts
                // that to 12.
                speed = MathF.Min(NonNegative(p.dashSpeed) + p.dashAccel * dashT, maxSpeed);
                turnRate = ResolveDashTurnRate(p, dashT);
            }

            // Arrival returns before the noise is added, so the final step lands on the target
            // undisturbed.
            if (ApplyHomingHeading(p, turnRate, dashT, dt, toTarget, dist, dir, speed * dt, ref runtime, out delta)) return true;

            if (dashT >= 0f && (p.noiseAmp1 != 0f || p.noiseAmp2 != 0f))
            {
                // Fades the wobble out on approach: distance 3, arrive radius 1 and fade 4 give
                // 0.5, and at the arrive radius it is 0. The 0.001 floor keeps the division valid
                // for a zero fade.
                float f = Clamp01((dist - NonNegative(p.arriveRadius)) / MathF.Max(p.noiseFade, 0.001f));
                if (f > 0f)
                {
                    // The phase comes only from the random channels, so it is constant through the
                    // dash as long as they are, and differing channel sums give differing wobbles.
                    float seed = (randomChannels.Y + randomChannels.Z + randomChannels.W) * 2.3999631f;
                    float a1 = dashT * p.noiseFreq1 + seed;
                    float a2 = dashT * p.noiseFreq2 + seed * 1.6180339f;
                    float lateral = p.noiseAmp1 * Sin(a1) + p.noiseAmp2 * Sin(a2);
                    float vertical = p.noiseAmp1 * Cos(a1) + p.noiseAmp2 * Cos(a2);
                    Vector3 heading = runtime.steerHeading;
                    // A vertical heading makes this cross product vanish, hence the fixed fallback
                    // axis.
                    Vector3 side = NormalizeOr(Vector3.Cross(Vector3.UnitY, heading), Vector3.UnitX);
                    Vector3 up = NormalizeOr(Vector3.Cross(heading, side), Vector3.UnitY);
                    // The wobble is an offset velocity scaled by dt and goes into the displacement
                    // only; steerHeading stays clean, so the sway does not build up in the
                    // steering.
                    delta += f * dt * (lateral * side + vertical * up);
                }
            }
            return false;
        }

        /// <summary>The dash turn rate per second: the far response, ramping on a square curve to the close one.</summary>
        public static float ResolveDashTurnRate(in Params p, float dashT)
        {
            float far = NonNegative(p.dashTurnResponse);
            // The negated comparison also sends NaN down this branch, which a plain <= 0 would
            // not.
            if (!(p.turnCloseResponse > 0f)) return far;
            float close = p.turnCloseResponse;
            if (!(p.turnRampTime > 0.0001f)) return close;
            float a = Clamp01(MathF.Max(dashT, 0f) / p.turnRampTime);
            // Far 2, close 10 and half the ramp time give 2 + 8 * 0.25 = 4, so most of the
            // tightening comes late in the ramp.
            return far + (close - far) * a * a;
        }

        /// <summary>Turns the heading toward the target at <paramref name="turnRate"/> and moves <paramref name="step"/> along it; true on arrival.</summary>
        public static bool ApplyHomingHeading(in Params p, float turnRate, float dashT, float dt, Vector3 toTarget, float dist, Vector3 dirToTarget, float step, ref MotionRuntime runtime, out Vector3 delta)
        {
            float arrive = NonNegative(p.arriveRadius);
            // With snapping on, being inside the arrive radius is enough whatever the heading;
            // with it off, the alignment test further down still applies.
            if (p.alignSnapDistance > 0f && dist <= arrive)
            {
                runtime.steerHeading = dirToTarget;
                return Arrive(p, toTarget, ref runtime, out delta);
            }

            bool snapped = p.alignSnapDistance > 0f && dist <= p.alignSnapDistance;
            bool aligned;
            if (snapped)
            {
                runtime.steerHeading = dirToTarget;
                aligned = true;
            }
            else
            {
                Vector3 heading = runtime.steerHeading;
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // returns NaN.
                float c = Math.Clamp(Vector3.Dot(dirToTarget, heading), -1f, 1f);
                float angle = Acos(c);
                if (turnRate > 0f && angle > 0.00001f)
                {
                    // Closes a share of the remaining angle, so it can't overshoot: rate 5 over
                    // 0.1 gives 1 - e^-0.5, about 0.39, or some 35 of 90 degrees. The exponential
                    // makes two half steps equal one full step for a fixed target direction.
                    float turn = (1f - Exp(-turnRate * dt)) * angle;
                    Vector3 next;
                    if (angle - turn <= 0.0001f)
                    {
                        next = dirToTarget;
                    }
                    else
                    {
                        Vector3 axis = Vector3.Cross(heading, dirToTarget);
                        // When heading and target are opposite, the cross product has no direction
                        // to normalize, so the turn goes about the world's vertical axis.
                        axis = axis.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(axis);
                        next = NormalizeOr(Rotate(heading, axis, turn), dirToTarget);
                    }
                    // Measured again after the turn, because the arrival test must judge the
                    // heading that this step moves along.
                    c = Vector3.Dot(dirToTarget, next);
                    heading = next;
                }
                runtime.steerHeading = heading;
                // 0.7 allows about 45 degrees of error. Without the test, a long step taken while
                // facing away would count as an arrival.
                aligned = c > 0.7f;
            }

            // The step need only reach the edge of the arrive radius: at distance 3 with radius 1,
            // a step of 2 arrives, and Arrive then moves the full 3.
            if (!(aligned && step >= dist - arrive))
            {
                WriteFaceTau(ref runtime, p, dashT, snapped);
                delta = runtime.steerHeading * step;
                return false;
            }
            return Arrive(p, toTarget, ref runtime, out delta);
        }

        /// <summary>Fly-to-target homing: straight at the target without turn limits, else the shared heading turn; true on arrival.</summary>
        public static bool HomingToward(float turnFar, float turnClose, float turnRampTime, float alignSnap, float arriveRadius, float faceTauFar, float rampElapsed, float dt,
            Vector3 trackerPos, Vector3 bulletPos, float step, ref MotionRuntime runtime, out Vector3 delta)
        {
            // Only the heading and flag are set here; the entry speed and hold slots are left
            // alone, as this path doesn't read them.
            if (runtime.steerState.X < 0.5f) Enter(ref runtime);
            Vector3 toTarget = trackerPos - bulletPos;
            float dist = toTarget.Length();
            if (dist < 0.000001f)
            {
                delta = Vector3.Zero;
                return true;
            }
            Vector3 dir = toTarget / dist;
            if (!(turnFar > 0f) && !(turnClose > 0f) && !(alignSnap > 0f))
            {
                runtime.steerHeading = dir;
                // The small tolerance lets a step that falls short only through rounding still
                // arrive.
                if (step >= dist - MathF.Max(arriveRadius, 0f) - 0.00001f)
                {
                    delta = toTarget;
                    return true;
                }
                delta = dir * step;
                return false;
            }
            // These six fields are the ones that ApplyHomingHeading and the methods it calls read;
            // a new field used there must be filled in here too.
            var p = new Params
            {
                dashTurnResponse = turnFar,
                arriveRadius = arriveRadius,
                turnCloseResponse = turnClose,
                turnRampTime = turnRampTime,
                alignSnapDistance = alignSnap,
                faceTauFar = faceTauFar,
            };
            return ApplyHomingHeading(p, ResolveDashTurnRate(p, rampElapsed), rampElapsed, dt, toTarget, dist, dir, step, ref runtime, out delta);
        }

        /// <summary>Hands the rotation its facing time constant: quick when snapped, ramping from far to close in the dash.</summary>
        public static void WriteFaceTau(ref MotionRuntime runtime, in Params p, float dashT, bool snapped)
        {
            // With none of the three tunings set, steerState.W keeps its earlier value. Arrive
            // uses the same condition, so change both together.
            if (!(p.turnCloseResponse > 0f) && !(p.alignSnapDistance > 0f) && !(p.faceTauFar > 0f)) return;
            if (snapped)
            {
                runtime.steerState.W = 0.001f;
                return;
            }
            float far = p.faceTauFar > 0f ? p.faceTauFar : 0.08f;
            float a = 0f;
            if (dashT >= 0f && p.turnRampTime > 0.0001f)
            {
                a = Clamp01(dashT / p.turnRampTime);
                a *= a;
            }
            // With the default far value of 0.08, half the ramp time gives 0.08 - 0.072 * 0.25 =
            // 0.062.
            runtime.steerState.W = far + (0.008f - far) * a;
        }

        private static bool Arrive(in Params p, Vector3 toTarget, ref MotionRuntime runtime, out Vector3 delta)
        {
            if (p.turnCloseResponse > 0f || p.alignSnapDistance > 0f || p.faceTauFar > 0f) runtime.steerState.W = 0.001f;
            delta = toTarget;
            return true;
        }

        // The heading a clip enters with: its inherited velocity, else where the entity faces.
        private static void Enter(ref MotionRuntime runtime)
        {
            runtime.steerState.X = 1f;
            Vector3 v = runtime.velocity;
            float length = v.Length();
            // A near-zero velocity has no direction to normalize, so the last rotation applied to
            // the z axis supplies the heading.
            runtime.steerHeading = length > 0.0001f ? v / length : MotionRotationUtility.RotatePoint(Vector3.UnitZ, runtime.lastRotation);
        }

        // Rodrigues' rotation of v about the unit axis k.
        private static Vector3 Rotate(Vector3 v, Vector3 k, float angle)
        {
            // The axis must have unit length, otherwise the result is scaled as well as turned.
            double c = Math.Cos(angle), s = Math.Sin(angle);
            return v * (float)c + Vector3.Cross(k, v) * (float)s + k * (Vector3.Dot(k, v) * (float)(1.0 - c));
        }

        private static Vector3 NormalizeOr(Vector3 v, Vector3 fallback)
        {
            float lengthSq = v.LengthSquared();
            // Written so that NaN also takes the fallback, along with zero and subnormal squared
            // lengths.
            if (!(lengthSq > SmallestNormal)) return fallback;
            Vector3 n = v / MathF.Sqrt(lengthSq);
            return float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z) ? n : fallback;
        }

        /// <summary>
        /// Any index outside 1 to 3 reads W, so the caller has to check the range first, as Step
        /// does.
        /// </summary>
        internal static float Channel(Vector4 channels, int index) => index switch
        {
            1 => channels.X,
            2 => channels.Y,
            3 => channels.Z,
            _ => channels.W,
        };

        /// <summary>
        /// NaN fails the comparison and becomes 0, which is how bad baked values are kept out of
        /// the arithmetic.
        /// </summary>
        private static float NonNegative(float value) => value > 0f ? value : 0f;

        private static float Clamp01(float value) => value > 0f ? (value < 1f ? value : 1f) : 0f;

        private static float Sin(float x) => (float)Math.Sin(x);

        private static float Cos(float x) => (float)Math.Cos(x);

        private static float Acos(float x) => (float)Math.Acos(x);

        private static float Exp(float x) => (float)Math.Exp(x);
    }
}
