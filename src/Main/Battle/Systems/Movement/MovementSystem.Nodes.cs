/*
 * Turns a baked motion clip into the displacement of a bullet over one frame. ComputeMotionDelta
 * runs up to four plans, sends each through ExecuteNodeMotion and sums the results.
 * ExecuteNodeMotion applies easing, loop splitting or a life window, and RunNode then picks the
 * formula for the node type. Formulas read their start time from runtime.time, which RunNode swaps
 * for an effective time and puts back, so advancing the clock is left to the caller. The clip is
 * only read; MotionRuntime carries arrival, heading and loop counts between calls. A homing
 * arrival overrides the sum and ends the clip.
 */
using System;
using System.Numerics;

namespace FECS.Game
{
    public sealed partial class MovementSystem
    {
        public unsafe partial struct MovementUpdateJob
        {
            /// <summary>
            /// Pi / 180. Angles in the node parameters and in runtime.angle are degrees, while Sin
            /// and Cos here take radians.
            /// </summary>
            private const float Deg = 0.017453292f;
            private const float TwoPi = 6.2831855f;
            /// <summary>
            /// The node types are kept as bytes because planTypes stores bytes and is compared with
            /// them directly.
            /// </summary>
            private const byte LinearType = (byte)MotionNodeType.Linear;
            private const byte ConstantVelocityType = (byte)MotionNodeType.ConstantVelocity;
            private const byte PolarVelocityType = (byte)MotionNodeType.PolarVelocity;
            private const byte CircleType = (byte)MotionNodeType.Circle;
            private const byte SpiralType = (byte)MotionNodeType.Spiral;
            private const byte FlyType = (byte)MotionNodeType.FlyToTarget;
            private const byte SteerType = (byte)MotionNodeType.SeekSteer;

            /// <summary>
            /// The clip's displacement for one frame: the sum of its plans, scaled by the speed multiplier, or the exact
            /// remaining vector (unscaled) once a homing plan arrives.
            /// </summary>
            public static Vector3 ComputeMotionDelta(MotionConfig* configPtr, ref MotionRuntime runtime, float dt, bool applyEmitterRotation, Vector3 followerPos, bool hasFollowTrans,
                Vector3 targetPos, Vector3 bulletPos, float speedMul, Vector4 randomChannels)
            {
                // Nothing below this point checks configPtr again, so the null test has to come
                // first.
                if (configPtr == null || dt == 0f || configPtr->nodeCount == 0) return Vector3.Zero;
                Quaternion emitter = runtime.emitterRotation;
                // Tests for W near +1 only. The quaternion (0, 0, 0, -1) is the same rotation but
                // counts as non-identity, which costs a needless rotation and does not change the
                // result.
                bool identity = MathF.Abs(emitter.X) < 1e-8f && MathF.Abs(emitter.Y) < 1e-8f && MathF.Abs(emitter.Z) < 1e-8f && MathF.Abs(emitter.W - 1f) < 1e-8f;
                bool rotate = applyEmitterRotation && !identity;
                // The parameter block holds 64 floats in slots of 16, which is room for four
                // plans; a larger baked count is cut to that.
                int planCount = Math.Min((int)configPtr->planCount, 4);
                if (planCount == 0) return Vector3.Zero;
                float* p = configPtr->nodeParams;

                byte first = configPtr->planTypes[0];
                // Short path for a lone Linear or ConstantVelocity plan. Neither type looks at the
                // tracker or can arrive, so the follower choice and the homing checks of the loop
                // below are not needed.
                if (planCount == 1 && configPtr->idxDirJitter < 0 && configPtr->idxPosJitter < 0 && configPtr->hasWindowedLife == 0 && (first == LinearType || first == ConstantVelocityType))
                {
                    ExecuteNodeMotion(first, configPtr, ref runtime, ParamOffset(configPtr, 0), dt, targetPos, bulletPos, p, out Vector3 d, configPtr->planEase[0], configPtr->planEaseMin[0],
                        randomChannels, false, 0f, 0f, configPtr->duration);
                    if (configPtr->planNeedsMapping[0] != 0) d = MapPlan(configPtr, 0, d, first);
                    if (rotate && configPtr->planApplyRot[0] != 0) d = MotionRotationUtility.RotatePoint(d, emitter);
                    return d * speedMul;
                }

                Vector3 sum = Vector3.Zero;
                // arrival keeps the latest homing plan's displacement, arrived only one that has
                // already reached its target. Both are held apart from sum because arrival
                // replaces the sum instead of adding to it.
                Vector3 arrival = Vector3.Zero;
                Vector3 arrived = Vector3.Zero;
                bool hasHoming = false;
                bool sawArrived = false;
                for (int i = 0; i < planCount; i++)
                {
                    byte type = configPtr->planTypes[i];
                    int offset = ParamOffset(configPtr, i);
                    Vector3 tracker = targetPos;
                    // The follow flag sits at a different index for each type: 8 for Circle, 10
                    // for Spiral. Without a follower transform the tracker stays on the target
                    // position.
                    if ((type == CircleType && p[offset + 8] > 0.5f) || (type == SpiralType && p[offset + 10] > 0.5f))
                    {
                        if (hasFollowTrans) tracker = followerPos;
                    }
                    // The clip-wide flag and the plan's own flag must both be set. Otherwise the
                    // window bounds are passed as zero and are not read.
                    bool windowed = configPtr->hasWindowedLife != 0 && configPtr->planLifeWindowed[i] != 0;
                    float lifeStart = windowed ? configPtr->planLifeStart[i] : 0f;
                    float lifeEnd = windowed ? configPtr->planLifeEnd[i] : 0f;
                    ExecuteNodeMotion(type, configPtr, ref runtime, offset, dt, tracker, bulletPos, p, out Vector3 d, configPtr->planEase[i], configPtr->planEaseMin[i],
                        randomChannels, windowed, lifeStart, lifeEnd, configPtr->duration);
                    // Order matters from here: the axis mapping works in the plan's own space,
                    // then the yaw turns the result about Y, then the emitter rotation is applied.
                    // Rotations do not commute with the mapping, so swapping the steps changes the
                    // path.
                    if (configPtr->planNeedsMapping[i] != 0) d = MapPlan(configPtr, i, d, type);
                    if (configPtr->planBaseYaw[i] != 0)
                    {
                        // With emitter rotation in use the yaw is taken relative to 90 degrees: an
                        // angle of 90 gives 0 and no turn, an angle of 120 gives 30. BaseAngle
                        // applies the same rule to Circle and Spiral.
                        float a = configPtr->useEmitterRotation == 1 ? runtime.angle - 90f : runtime.angle;
                        if (MathF.Abs(a) > 0.000001f)
                        {
                            // A quaternion holds half the rotation angle, hence the 0.5. For a =
                            // 90 the Y and W parts are both about 0.707.
                            float half = a * Deg * 0.5f;
                            d = MotionRotationUtility.RotatePoint(d, new Quaternion(0f, Sin(half), 0f, Cos(half)));
                        }
                    }
                    if (rotate && configPtr->planApplyRot[i] != 0) d = MotionRotationUtility.RotatePoint(d, emitter);
                    if (type == FlyType || type == SteerType)
                    {
                        hasHoming = true;
                        arrival = d;
                        if (runtime.steerState.X >= 1.5f)
                        {
                            sawArrived = true;
                            arrived = d;
                        }
                    }
                    sum += d;
                }

                // The plan landed on its target by itself, so its vector is returned without the
                // speed multiplier, which would push the bullet past the target or stop it short.
                // Displacements from the other plans are dropped for this frame.
                if (sawArrived) return arrived;
                // The homing formula limited its step before the multiplier was known, so arrival
                // is tested again with speedMul included. On success the clip is ended here, since
                // the formula did not do it, and applied replaces the whole sum.
                if (hasHoming && MovementSystem.TryFinishArrivalAfterSpeedScale(arrival, speedMul, targetPos - bulletPos, out Vector3 applied))
                {
                    MarkFlyArrived(configPtr, ref runtime);
                    return applied;
                }
                return sum * speedMul;
            }

            /// <summary>Ends a homing clip: its time is run out (when it has a duration) and steering reads as arrived.</summary>
            public static void MarkFlyArrived(MotionConfig* config, ref MotionRuntime runtime)
            {
                // An invDuration of zero marks a clip without a duration, so there is no end time
                // to jump to and elapsed is left alone.
                if (config->invDuration > 0f) runtime.elapsed = config->duration;
                // Readers compare with 1.5, so 2 counts as arrived without relying on float
                // equality.
                runtime.steerState.X = 2f;
            }

            /// <summary>
            /// The displacement of one plan over <paramref name="dt"/>: eased, split at loop ends (at most 8 sub-steps) or
            /// compressed into its life window, then handed to the node's formula.
            /// </summary>
            public static void ExecuteNodeMotion(byte type, MotionConfig* config, ref MotionRuntime runtime, int paramOffset, float dt, Vector3 trackerPos, Vector3 bulletPos, float* ptr,
                out Vector3 delta, byte easeCode, float easeMin, Vector4 randomChannels, bool windowed, float lifeStart, float lifeEnd, float snapTimeout)
            {
                // The windowed path comes back into this method with windowed set to false, so the
                // nesting is one level deep.
                if (windowed)
                {
                    ExecuteNodeMotionWindowed(type, config, ref runtime, paramOffset, dt, trackerPos, bulletPos, ptr, out delta, easeCode, easeMin, randomChannels, lifeStart, lifeEnd);
                    return;
                }
                delta = Vector3.Zero;
                // SteerType is the highest type with a formula; a larger byte gives zero
                // displacement.
                if (dt == 0f || type > SteerType) return;
                float duration = config->duration;
                float inv = config->invDuration;
                // Slot 4 of a FlyToTarget plan is its delay. While elapsed is still below it the
                // plan runs uneased, so the delay passes in real time.
                bool eased = duration > 0f && easeCode != 0 && !(type == FlyType && ptr[paramOffset + 4] > runtime.elapsed);
                float m = 0f;
                // m is the share of linear motion mixed into the ease, and so the lowest speed
                // relative to linear. NaN needs its own test because Math.Clamp passes NaN
                // through.
                if (eased) m = float.IsNaN(easeMin) ? 0.99f : Math.Clamp(easeMin, 0f, 0.99f);
                var ease = (HotFix.Game.EaseType)easeCode;

                if (config->IsLoop && duration > 0f)
                {
                    // Too short a step would not enter the loop below either; delta is already
                    // zero.
                    if (dt <= 0.000001f) return;
                    float t = runtime.time;
                    // Each pass covers the part of dt inside one cycle. With duration 1, time 0.9
                    // and dt 0.3, the first pass runs 0.1 up to the loop end and the second runs
                    // 0.2 from the new start. Time left after eight passes is dropped: a duration
                    // of 0.01 with dt 0.1 covers at most 0.08.
                    for (int sub = 0; sub < 8 && dt > 0.000001f; sub++)
                    {
                        float cycleBase = duration * MathF.Floor(t * inv);
                        float local = t - cycleBase;
                        float s = MathF.Min(dt, MathF.Max(duration - local, 0f));
                        // Min and Max pass NaN on, so a NaN cycle position falls back to running
                        // all of dt in one pass, which also ends the loop.
                        if (float.IsNaN(s)) s = dt;
                        if (s <= 0.000001f)
                        {
                            // Rounding can leave t a hair before the loop end. Moving it to the
                            // boundary uses up a pass but no dt; without the move the same tiny
                            // remainder would come up in every later pass.
                            t = cycleBase + duration;
                            continue;
                        }
                        float effTime = t, effStep = s;
                        if (eased)
                        {
                            // The ease warps time rather than distance: the progress at both ends
                            // of the step is eased, and the formula then runs over the warped
                            // interval.
                            float q0 = Eased(ease, m, Clamp01(local * inv));
                            float q1 = Eased(ease, m, Clamp01((local + s) * inv));
                            // cycleBase is added back, so the effective time keeps counting across
                            // cycles instead of restarting at zero.
                            effTime = cycleBase + duration * q0;
                            // A curve that runs backwards gives no negative step, and the step is
                            // at least m times the real one. With m = 0.25 and s = 0.1 it is at
                            // least 0.025, so a flat stretch of the curve cannot stall the node.
                            effStep = MathF.Max(MathF.Max(duration * (q1 - q0), 0f), m * s);
                        }
                        delta += RunNode(type, config, ref runtime, paramOffset, effTime, effStep, trackerPos, bulletPos, ptr, randomChannels, snapTimeout);
                        dt -= s;
                        t += s;
                    }
                    return;
                }

                float start = runtime.time;
                float time = start, step = dt;
                if (eased)
                {
                    // Same time warp as in the loop above, with a cycle base of zero. Past the
                    // duration both progress values are 1, which leaves only the floor of m * dt.
                    float q0 = Eased(ease, m, Clamp01(start * inv));
                    float q1 = Eased(ease, m, Clamp01((start + dt) * inv));
                    time = duration * q0;
                    step = MathF.Max(MathF.Max(duration * (q1 - q0), 0f), m * dt);
                }
                delta = RunNode(type, config, ref runtime, paramOffset, time, step, trackerPos, bulletPos, ptr, randomChannels, snapTimeout);
            }

            /// <summary>The life-window path: one segment, or two across a loop end, each clipped to the window.</summary>
            public static void ExecuteNodeMotionWindowed(byte type, MotionConfig* config, ref MotionRuntime runtime, int paramOffset, float dt, Vector3 trackerPos, Vector3 bulletPos,
                float* ptr, out Vector3 delta, byte easeCode, float easeMin, Vector4 randomChannels, float lifeStart, float lifeEnd)
            {
                delta = Vector3.Zero;
                if (dt == 0f) return;
                float t = runtime.time;
                float duration = config->duration;
                if (config->IsLoop && duration > 0f && config->invDuration > 0f)
                {
                    // Position within the current cycle. The life window is given in cycle time,
                    // so the running time has to be wrapped before clipping. With duration 2, a
                    // time of 4.5 becomes 0.5.
                    float cycle = t - duration * MathF.Floor(t * config->invDuration);
                    float first = MathF.Min(dt, MathF.Max(duration - cycle, 0f));
                    AccumulateWindowedSegment(type, config, ref runtime, paramOffset, cycle, first, trackerPos, bulletPos, ptr, ref delta, easeCode, easeMin, randomChannels, lifeStart, lifeEnd);
                    // The rest of the frame belongs to the next cycle and starts at 0, so a window
                    // that opens at the cycle start is already active in this frame.
                    if (dt - first > 0.000001f)
                    {
                        AccumulateWindowedSegment(type, config, ref runtime, paramOffset, 0f, dt - first, trackerPos, bulletPos, ptr, ref delta, easeCode, easeMin, randomChannels, lifeStart, lifeEnd);
                    }
                    return;
                }
                AccumulateWindowedSegment(type, config, ref runtime, paramOffset, t, dt, trackerPos, bulletPos, ptr, ref delta, easeCode, easeMin, randomChannels, lifeStart, lifeEnd);
            }

            /// <summary>
            /// Adds the part of one frame segment inside the life window, running the node's whole curve over the window's
            /// length on a stack copy of the clip (the shared block is read-only to every worker).
            /// </summary>
            public static void AccumulateWindowedSegment(byte type, MotionConfig* config, ref MotionRuntime runtime, int paramOffset, float cycleT, float segDt, Vector3 trackerPos,
                Vector3 bulletPos, float* ptr, ref Vector3 delta, byte easeCode, float easeMin, Vector4 randomChannels, float lifeStart, float lifeEnd)
            {
                // The negated comparison also rejects a NaN segment. When the segment lies outside
                // the window, delta stays as it was, since this method only adds to it.
                if (!(segDt > 0f) || !MotionNodeLife.TryClipSegment(cycleT, segDt, lifeStart, lifeEnd, out float clippedDt, out float localT0, out float nodeDuration)) return;
                MotionConfig window = *config;
                // Progress is time times invDuration, so both fields must change together for the
                // curve to span the window.
                window.duration = nodeDuration;
                window.invDuration = 1f / nodeDuration;
                window.flags = (byte)(window.flags & ~1);
                float time = runtime.time;
                float elapsed = runtime.elapsed;
                // Both clocks are set to window time: the curves read time, while the delay and
                // ramp of homing nodes read elapsed.
                runtime.time = localT0;
                runtime.elapsed = localT0;
                // Parameters are read from the copy, not from ptr. The last argument is a snap
                // timeout of zero, which turns off FlyToTarget's jump to the target on timeout.
                ExecuteNodeMotion(type, &window, ref runtime, paramOffset, clippedDt, trackerPos, bulletPos, window.nodeParams, out Vector3 d, easeCode, easeMin, randomChannels,
                    false, 0f, 0f, 0f);
                delta += d;
                runtime.time = time;
                // An arrival inside the window set elapsed to the window's length, so the full
                // clip's duration is written instead to end the whole clip. Without an arrival the
                // saved value returns.
                runtime.elapsed = runtime.steerState.X >= 1.5f ? config->duration : elapsed;
            }

            /// <summary>Lays planar motion onto height: X or Z becomes Y, the old Y is dropped; the suppress flags apply only with a mapping.</summary>
            public static Vector3 ApplyYAxisMapping(Vector3 delta, YAxisMapping mapping, bool suppressX, bool suppressZ, MotionNodeType nodeType)
            {
                // The node type has no influence on the mapping.
                _ = nodeType;
                // For a delta of (3, 1, 2), XToY gives (3, 3, 2), or (0, 3, 2) with suppressX;
                // ZToY gives (3, 2, 2).
                return mapping switch
                {
                    YAxisMapping.XToY => new Vector3(suppressX ? 0f : delta.X, delta.X, suppressZ ? 0f : delta.Z),
                    YAxisMapping.ZToY => new Vector3(suppressX ? 0f : delta.X, delta.Z, suppressZ ? 0f : delta.Z),
                    _ => delta,
                };
            }

            // ---- node formulas: each returns P(t0 + Δ) - P(t0) or a velocity times Δ, with t0 = runtime.time ----

            public static void Linear(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                var end = new Vector3(p[0], p[1], p[2]);
                // Progress is clamped, so motion stops exactly at end. With end.X = 10, duration
                // 2, time 0.5 and dt 0.5, the step is 10 * 0.5 - 10 * 0.25 = 2.5.
                delta = end * N(config, runtime.time + dt) - end * N(config, runtime.time);
            }

            public static void ConstantVelocity(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                // Turns the velocity in the XZ plane by the heading stored in the runtime: with
                // cosine 0 and sine 1, (1, 0, 0) becomes (0, 0, 1). An earlier PolarVelocity plan
                // in the same clip overwrites this heading.
                float c = runtime.cosAngle, s = runtime.sinAngle;
                delta = new Vector3((p[0] * c - p[2] * s) * dt, p[1] * dt, (p[2] * c + p[0] * s) * dt);
            }

            public static void ConstantAcceleration(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                var v0 = new Vector3(p[0], p[1], p[2]);
                var a = new Vector3(p[4], p[5], p[6]);
                // Exact integral of v0 + a * t over the step, so the result does not depend on the
                // frame rate. For a = 2, time 1 and dt 0.5, the second term is 2 * (0.125 + 0.5) =
                // 1.25.
                delta = v0 * dt + a * (0.5f * dt * dt + runtime.time * dt);
            }

            public static void PolarVelocity(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                // The heading is sampled at the start of the step and held through it. p[1] is the
                // turn in degrees over one full duration, not per second.
                float theta = (p[2] + runtime.angle + p[1] * U(config, runtime.time)) * Deg;
                delta = new Vector3(p[0] * Cos(theta) * dt, 0f, p[0] * Sin(theta) * dt);
            }

            public static void PolarAcceleration(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                // Heading and speed are sampled at the middle of the step, which makes the
                // distance exact for a linear speed change along a fixed heading. Speed grows with
                // seconds (c), the heading with progress (v).
                float c = runtime.time + dt * 0.5f;
                float v = c * config->invDuration;
                float theta = (p[4] + runtime.angle + p[2] * v + v * (p[3] * 0.5f * v)) * Deg;
                float speed = p[0] + p[1] * c;
                delta = new Vector3(speed * Cos(theta) * dt, 0f, speed * Sin(theta) * dt);
            }

            public static void Bezier2(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                var control = new Vector3(p[0], p[1], p[2]);
                var end = new Vector3(p[4], p[5], p[6]);
                // The curve starts at the origin, so only the control and end points are stored,
                // each in a group of four floats.
                delta = Quadratic(control, end, N(config, runtime.time + dt)) - Quadratic(control, end, N(config, runtime.time));
            }

            public static void Bezier3(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                var c1 = new Vector3(p[0], p[1], p[2]);
                var c2 = new Vector3(p[4], p[5], p[6]);
                var end = new Vector3(p[8], p[9], p[10]);
                delta = Cubic(c1, c2, end, N(config, runtime.time + dt)) - Cubic(c1, c2, end, N(config, runtime.time));
            }

            public static void Circle(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, Vector3 trackerPos, Vector3 bulletPos, Vector4 randomChannels, out Vector3 delta)
            {
                float* p = ptr + offset;
                var centre = new Vector3(p[0], p[1], p[2]);
                // The centre cancels out in at1 - at0. It matters only for the pull toward the
                // circle further down.
                if (p[8] > 0.5f) centre += trackerPos;
                float r0 = p[3];
                float r = TryChannel(p[9], randomChannels, out float radiusScale) ? r0 * radiusScale : r0;
                float omega = CircleOmega(p, randomChannels, r0, r);
                // A channel value of 0.5 leaves the start angle as it is; 0.75 adds 90 degrees.
                float start = TryChannel(p[13], randomChannels, out float startChannel) ? p[5] + (startChannel - 0.5f) * 360f : p[5];
                float baseAngle = start + BaseAngle(config, runtime);
                float height = (r - r0) * p[12];
                // The angle uses unclamped progress, so the orbit goes on turning after the
                // duration has passed.
                Vector3 at0 = CirclePoint(centre, r, height, (baseAngle + omega * U(config, runtime.time)) * Deg);
                Vector3 at1 = CirclePoint(centre, r, height, (baseAngle + omega * U(config, runtime.time + dt)) * Deg);
                delta = at1 - at0;
                // The delta alone keeps any offset the bullet already has from the circle. The
                // pull removes part of the gap between the circle point and where the bullet would
                // land, so it must be computed after delta.
                if (p[6] > 0.5f) delta += CentreBind(p[7], dt) * (at1 - (bulletPos + delta));
            }

            public static void Spiral(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, Vector3 trackerPos, Vector3 bulletPos, out Vector3 delta)
            {
                float* p = ptr + offset;
                var centre = new Vector3(p[0], p[1], p[2]);
                if (p[10] > 0.5f) centre += trackerPos;
                float t0 = runtime.time, t1 = runtime.time + dt;
                float r0, r1;
                // With the p[7] flag on, a param3.Y below -0.5 acts as a marker that holds the
                // radius at p[4]. In the other cases param3.Y is added to the radius as an offset.
                if (p[7] > 0.5f && runtime.param3.Y < -0.5f)
                {
                    r0 = r1 = p[4];
                }
                else
                {
                    // The radius uses clamped progress and the angle unclamped, so past the
                    // duration the bullet goes on circling at the final radius.
                    r0 = runtime.param3.Y + p[3] + (p[4] - p[3]) * N(config, t0);
                    r1 = runtime.param3.Y + p[3] + (p[4] - p[3]) * N(config, t1);
                }
                float baseAngle = p[6] + BaseAngle(config, runtime);
                float a0 = (p[5] * U(config, t0) + baseAngle) * Deg;
                float a1 = (p[5] * U(config, t1) + baseAngle) * Deg;
                Vector3 at0 = new Vector3(centre.X + r0 * Cos(a0), centre.Y, centre.Z + r0 * Sin(a0));
                Vector3 at1 = new Vector3(centre.X + r1 * Cos(a1), centre.Y, centre.Z + r1 * Sin(a1));
                delta = at1 - at0;
                if (p[8] > 0.5f) delta += CentreBind(p[9], dt) * (at1 - (bulletPos + delta));
            }

            public static void Wave(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                var travel = new Vector3(p[0], p[1], p[2]);
                float amplitude = p[4];
                // p[6] is an angular frequency in radians per duration and wins when positive;
                // otherwise p[5] counts full waves per duration.
                float omega = p[6] > 0f ? p[6] : p[5] * TwoPi;
                var side = new Vector3(p[7], p[8], p[9]);
                // Written as a negation so that a NaN side vector also takes the fallback.
                if (!(side.LengthSquared() > 0f))
                {
                    // No travel gives no side: a zero offset instead of a division by zero that would poison the position.
                    float length = travel.Length();
                    // Perpendicular to the travel in the XZ plane: (3, 0, 4) gives (-0.8, 0, 0.6).
                    // Purely vertical travel gives a zero side and so no wave.
                    side = length > 0f ? new Vector3(-travel.Z, 0f, travel.X) / length : Vector3.Zero;
                }
                float t0 = runtime.time, t1 = runtime.time + dt;
                Vector3 at0 = travel * N(config, t0) + side * (amplitude * Sin(omega * U(config, t0)));
                Vector3 at1 = travel * N(config, t1) + side * (amplitude * Sin(omega * U(config, t1)));
                delta = at1 - at0;
            }

            public static void Lissajous(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, Vector4 randomChannels, out Vector3 delta)
            {
                float* p = ptr + offset;
                float t0 = runtime.time;
                // param3 is this node's memory: Z marks it as started, W holds the last start time
                // and X counts the cycles seen.
                if (runtime.param3.Z < 0.5f)
                {
                    runtime.param3.X = 0f;
                    runtime.param3.W = t0;
                    runtime.param3.Z = 1f;
                }
                else
                {
                    // A start time earlier than the last one means the clock has wrapped, so one
                    // cycle is added. With duration 2, going from 1.9 to 0.1 makes v0 = 0.05 + 1 =
                    // 1.05. Without the count the phase would jump at the loop whenever p[8] or
                    // p[9] is not a multiple of two pi.
                    if (runtime.param3.W > t0 + 0.000001f) runtime.param3.X += 1f;
                    runtime.param3.W = t0;
                }
                float phase = (TryChannel(p[11], randomChannels, out float channel) ? p[10] + channel * 180f : p[10]) * Deg;
                float v0 = U(config, t0) + runtime.param3.X;
                float v1 = U(config, t0 + dt) + runtime.param3.X;
                var at0 = new Vector3(p[0] + p[4] * Sin(p[8] * v0), p[1], p[2] + p[5] * Sin(phase + p[9] * v0));
                var at1 = new Vector3(p[0] + p[4] * Sin(p[8] * v1), p[1], p[2] + p[5] * Sin(phase + p[9] * v1));
                delta = at1 - at0;
            }

            public static void Cardioid(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                var centre = new Vector3(p[0], p[1], p[2]);
                float rho = (p[4] + runtime.angle) * Deg;
                // One duration traces the whole curve once, starting and ending at its cusp, where
                // the radius is zero.
                delta = CardioidPoint(centre, p[3], rho, TwoPi * U(config, runtime.time + dt)) - CardioidPoint(centre, p[3], rho, TwoPi * U(config, runtime.time));
            }

            public static void HeightLinear(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                float h0 = p[0] + (p[1] - p[0]) * N(config, runtime.time);
                float h1 = p[0] + (p[1] - p[0]) * N(config, runtime.time + dt);
                delta = new Vector3(0f, h1 - h0, 0f);
            }

            public static void HeightParabola(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                delta = new Vector3(0f, Parabola(p, N(config, runtime.time + dt)) - Parabola(p, N(config, runtime.time)), 0f);
            }

            public static void HeightWave(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                // Same choice as in Wave: a positive p[3] is radians per duration, otherwise p[2]
                // is waves per duration.
                float omega = p[3] > 0f ? p[3] : p[2] * TwoPi;
                float h0 = p[0] + p[1] * Sin(omega * U(config, runtime.time));
                float h1 = p[0] + p[1] * Sin(omega * U(config, runtime.time + dt));
                delta = new Vector3(0f, h1 - h0, 0f);
            }

            public static void HeightBounce(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, out Vector3 delta)
            {
                float* p = ptr + offset;
                delta = new Vector3(0f, Bounce(p, N(config, runtime.time + dt)) - Bounce(p, N(config, runtime.time)), 0f);
            }

            public static void FlyToTarget(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, Vector3 trackerPos, Vector3 bulletPos, float snapTimeout, out Vector3 delta)
            {
                float* p = ptr + offset;
                Vector3 toTarget = trackerPos - bulletPos;
                float dist = toTarget.Length();
                // This return also protects the division by dist at the end of the method.
                if (dist < 0.000001f)
                {
                    delta = Vector3.Zero;
                    MarkFlyArrived(config, ref runtime);
                    return;
                }
                // NonNegative turns negative and NaN values into 0. The acceleration is exempt
                // because a negative value is a valid slowdown.
                float speed = NonNegative(p[0]), turnFar = NonNegative(p[1]), arriveRadius = NonNegative(p[2]), accel = p[3];
                float delay = NonNegative(p[4]), turnClose = NonNegative(p[5]), rampTime = NonNegative(p[6]), alignSnap = NonNegative(p[7]), faceTauFar = NonNegative(p[8]);
                bool homing = turnFar > 0f || turnClose > 0f || alignSnap > 0f;
                // A turning bullet can orbit its target without reaching it, so once the timeout
                // has passed it covers the whole remaining vector in one step. Straight flight
                // does not need this.
                if (homing && snapTimeout > 0f && runtime.elapsed >= snapTimeout)
                {
                    delta = toTarget;
                    MarkFlyArrived(config, ref runtime);
                    return;
                }

                float travel = 0f;
                float rest = dt;
                float elapsed = runtime.elapsed;
                // During the delay the bullet flies at constant speed, and only the rest of the
                // step accelerates. With speed 10, acceleration 4, delay 0.5, elapsed 0.4 and dt
                // 0.3: 0.1 * 10 = 1, then 0.2 * 10 + 0.5 * 4 * 0.04 = 2.08, together 3.08.
                if (dt > 0f && delay > 0f && elapsed < delay)
                {
                    float before = MathF.Min(dt, delay - elapsed);
                    travel += before * speed;
                    rest -= before;
                    elapsed += before;
                }
                float v = speed + accel * MathF.Max(elapsed - delay, 0f);
                float accelerated = rest * MathF.Max(v, 0f) + accel * 0.5f * rest * rest;
                // Under a slowdown this part can fall below zero; it is then ignored, so the
                // bullet stops instead of flying backwards.
                if (accelerated > 0f) travel += accelerated;
                // Limits the step to just past the target, by at most 0.002, so that a fast bullet
                // cannot shoot far beyond it.
                float step = MathF.Min(travel, dist + MathF.Min(dist, 0.002f));

                if (homing)
                {
                    if (SeekSteerMath.HomingToward(turnFar, turnClose, rampTime, alignSnap, arriveRadius, faceTauFar, runtime.elapsed, dt, trackerPos, bulletPos, step, ref runtime, out delta))
                    {
                        MarkFlyArrived(config, ref runtime);
                    }
                    return;
                }
                // Within the tolerance the exact remaining vector is used, so the bullet lands on
                // the target without rounding error.
                if (step >= dist - 0.00001f)
                {
                    delta = toTarget;
                    MarkFlyArrived(config, ref runtime);
                    return;
                }
                delta = toTarget / dist * step;
            }

            public static void SeekSteer(MotionConfig* config, int offset, ref MotionRuntime runtime, float dt, float* ptr, Vector3 trackerPos, Vector3 bulletPos, Vector4 randomChannels,
                float snapTimeout, out Vector3 delta)
            {
                _ = snapTimeout;
                SeekSteerMath.Params p = SeekSteerMath.Params.FromPtr(ptr, offset);
                // These four values come from clip-wide fields, not from the plan's parameter
                // slot, so they have to be filled in after FromPtr.
                p.turnCloseResponse = config->steerTurnCloseResponse;
                p.turnRampTime = config->steerTurnRampTime;
                p.alignSnapDistance = config->steerAlignSnapDistance;
                p.faceTauFar = config->steerFaceTauFar;
                // A true result means arrival, and the clip is then ended in the same way as in
                // MarkFlyArrived.
                if (SeekSteerMath.Step(p, ref runtime, dt, config->duration, trackerPos, bulletPos, randomChannels, out delta))
                {
                    if (config->invDuration > 0f) runtime.elapsed = config->duration;
                    runtime.steerState.X = 2f;
                }
            }

            // ---- shared pieces ----

            // Runs the node at an effective time and step; the runtime's time is only borrowed.
            private static Vector3 RunNode(byte type, MotionConfig* config, ref MotionRuntime runtime, int offset, float time, float step, Vector3 trackerPos, Vector3 bulletPos, float* ptr,
                Vector4 channels, float snapTimeout)
            {
                float saved = runtime.time;
                runtime.time = time;
                Vector3 d;
                // The case numbers must match the values of MotionNodeType, since the plan bytes
                // are compared with that enum elsewhere. A new type also needs the SteerType bound
                // in ExecuteNodeMotion raised.
                switch (type)
                {
                    case 0: Linear(config, offset, ref runtime, step, ptr, out d); break;
                    case 1: ConstantVelocity(config, offset, ref runtime, step, ptr, out d); break;
                    case 2: ConstantAcceleration(config, offset, ref runtime, step, ptr, out d); break;
                    case 3:
                        // Stores the heading that PolarVelocity is about to use. Unlike time it is
                        // not restored, so it stays in the runtime for later readers such as
                        // ConstantVelocity.
                        float heading = (U(config, time) * ptr[offset + 1] + ptr[offset + 2] + runtime.angle) * Deg;
                        runtime.cosAngle = Cos(heading);
                        runtime.sinAngle = Sin(heading);
                        PolarVelocity(config, offset, ref runtime, step, ptr, out d);
                        break;
                    case 4: PolarAcceleration(config, offset, ref runtime, step, ptr, out d); break;
                    case 5: Bezier2(config, offset, ref runtime, step, ptr, out d); break;
                    case 6: Bezier3(config, offset, ref runtime, step, ptr, out d); break;
                    case 7: Circle(config, offset, ref runtime, step, ptr, trackerPos, bulletPos, channels, out d); break;
                    case 8: Spiral(config, offset, ref runtime, step, ptr, trackerPos, bulletPos, out d); break;
                    case 9: Wave(config, offset, ref runtime, step, ptr, out d); break;
                    case 10: Lissajous(config, offset, ref runtime, step, ptr, channels, out d); break;
                    case 11: Cardioid(config, offset, ref runtime, step, ptr, out d); break;
                    case 12: HeightLinear(config, offset, ref runtime, step, ptr, out d); break;
                    case 13: HeightParabola(config, offset, ref runtime, step, ptr, out d); break;
                    case 14: HeightWave(config, offset, ref runtime, step, ptr, out d); break;
                    case 15: HeightBounce(config, offset, ref runtime, step, ptr, out d); break;
                    case 16: FlyToTarget(config, offset, ref runtime, step, ptr, trackerPos, bulletPos, snapTimeout, out d); break;
                    case 17: SeekSteer(config, offset, ref runtime, step, ptr, trackerPos, bulletPos, channels, snapTimeout, out d); break;
                    default: d = Vector3.Zero; break;
                }
                runtime.time = saved;
                return d;
            }

            /// <summary>The circle's angular sweep with its channel and, for a non-zero slope, the radius factor.</summary>
            internal static float CircleOmega(float* p, Vector4 channels, float r0, float r)
            {
                float omega = TryChannel(p[10], channels, out float scale) ? p[4] * scale : p[4];
                float slope = p[11];
                // NaN becomes 5, the upper limit.
                slope = float.IsNaN(slope) ? 5f : Math.Clamp(slope, -5f, 5f);
                if (slope == 0f) return omega;
                float ratio = r0 > 0.00001f ? r / r0 : 1f;
                // The negated tests catch NaN as well: it fails the first one and becomes 8. A
                // negative ratio ends at 0.125.
                if (!(ratio <= 8f)) ratio = 8f;
                if (!(ratio >= 0.125f)) ratio = 0.125f;
                // With slope -1 and twice the radius the factor is 0.5, which keeps the speed
                // along the circle constant. With slope 5 the power would be 32 and is cut to 16.
                float factor = Math.Clamp((float)Math.Pow(ratio, slope), 0.0625f, 16f);
                return omega * factor;
            }

            /// <summary>A channel parameter (0 off, 1 to 4 for X to W, rounded halves to even) and its value.</summary>
            internal static bool TryChannel(float parameter, Vector4 channels, out float value)
            {
                // 0.5 rounds to 0 and is off, 1.5 rounds to 2, and 4.5 rounds to 4. NaN fails both
                // comparisons and is off too.
                float rounded = MathF.Round(parameter, MidpointRounding.ToEven);
                if (rounded >= 1f && rounded <= 4f)
                {
                    value = SeekSteerMath.Channel(channels, (int)rounded);
                    return true;
                }
                // Callers must check the return value: on false they keep the plain parameter and
                // ignore this zero.
                value = 0f;
                return false;
            }

            private static Vector3 MapPlan(MotionConfig* config, int plan, Vector3 d, byte type)
            {
                byte code = config->planMapCode[plan];
                // An unknown code means no mapping, and the suppress mask then has no effect.
                var mapping = code == 1 ? YAxisMapping.XToY : code == 2 ? YAxisMapping.ZToY : YAxisMapping.None;
                byte mask = config->planSuppressMask[plan];
                return ApplyYAxisMapping(d, mapping, (mask & 1) != 0, (mask & 2) != 0, (MotionNodeType)type);
            }

            private static int ParamOffset(MotionConfig* config, int plan)
            {
                // A baked offset beyond the last node would read past the block.
                int offset = config->planParamOffset[plan];
                // 48 is the start of the last 16-float slot, so p[0] to p[15] stay inside the
                // block for offsets up to that limit.
                return offset <= 64 - 16 ? offset : 64 - 16;
            }

            private static float BaseAngle(MotionConfig* config, in MotionRuntime runtime) => config->useEmitterRotation == 1 ? runtime.angle - 90f : runtime.angle;

            private static float CentreBind(float tau, float dt)
            {
                // Zero, negative and NaN time constants become a tiny one, which makes the pull
                // almost complete in a single ordinary step.
                if (!(tau >= 0.00001f)) tau = 0.00001f;
                // The exponential makes the pull independent of the frame rate: two steps of 0.05
                // close the same share of a fixed gap as one of 0.1. With tau 0.5 and dt 0.1 the
                // share is about 0.18.
                return 1f - (float)Math.Exp(-dt / tau);
            }

            private static Vector3 CirclePoint(Vector3 centre, float r, float height, float theta) =>
                new Vector3(centre.X + r * Cos(theta), centre.Y + height, centre.Z + r * Sin(theta));

            private static Vector3 CardioidPoint(Vector3 c, float size, float rho, float phi)
            {
                // The radius runs from 0 at phi = 0 to twice the size at phi = pi. The return line
                // adds the angles phi and rho, which turns the whole shape by rho.
                float r = size * (1f - Cos(phi));
                float cp = Cos(phi), sp = Sin(phi), cr = Cos(rho), sr = Sin(rho);
                return new Vector3(c.X + r * cp * cr - r * sp * sr, c.Y, c.Z + r * cp * sr + r * sp * cr);
            }

            private static Vector3 Quadratic(Vector3 control, Vector3 end, float n) => 2f * n * (1f - n) * control + n * n * end;

            private static Vector3 Cubic(Vector3 c1, Vector3 c2, Vector3 end, float n)
            {
                float m = 1f - n;
                return 3f * n * m * m * c1 + 3f * n * n * m * c2 + n * n * n * end;
            }

            private static float Parabola(float* p, float n)
            {
                float m = 1f - n;
                // p[1] is a control height, not the peak: heights 0, 4, 0 reach only 2 at the
                // midpoint.
                return p[0] * m * m + p[1] * 2f * n * m + p[2] * n * n;
            }

            private static float Bounce(float* p, float n)
            {
                // k numbers the current bounce and phi is the position within it. With 3 bounces
                // at n = 0.5, f is 1.5, so k = 1 and phi = 0.5: the peak of the second bounce,
                // p[0] - p[1] scaled by p[2] once. At n = 1 phi is 0 and the height is back at
                // p[1].
                int count = (int)p[4];
                float f = count * n;
                float k = MathF.Floor(f);
                float phi = f - k;
                return p[1] + 4f * phi * (1f - phi) * (p[0] - p[1]) * (float)Math.Pow(p[2], k);
            }

            /// <summary>
            /// Blends linear progress with the curve by m. The outer clamp cuts off curves that
            /// overshoot the range 0 to 1.
            /// </summary>
            private static float Eased(HotFix.Game.EaseType ease, float m, float n) => Clamp01(m * n + (1f - m) * HotFix.Game.EasingBurst.Evaluate(ease, n));

            /// <summary>
            /// Unclamped progress, used for angles and phases that go on past the duration; N below
            /// stops at 1 and is used for paths with an end point.
            /// </summary>
            private static float U(MotionConfig* config, float t) => t * config->invDuration;

            private static float N(MotionConfig* config, float t) => Clamp01(t * config->invDuration);

            /// <summary>
            /// NaN fails the first comparison and becomes 0.
            /// </summary>
            private static float Clamp01(float value) => value > 0f ? (value < 1f ? value : 1f) : 0f;

            private static float NonNegative(float value) => value > 0f ? value : 0f;

            private static float Sin(float x) => (float)Math.Sin(x);

            private static float Cos(float x) => (float)Math.Cos(x);
        }
    }
}
