/*
 * Tests the job's motion arithmetic without entities or frames: clips come from the builder, a
 * MotionRuntime is set up by hand, and ComputeMotionDelta returns the displacement for one step.
 * The curves are compared with closed formulas, and further tests cover easing, looping, life
 * windows, height mapping, flying, emitter rotation and spirals that repeat. ComputeMotionDelta
 * leaves elapsed and time to its caller, so tests that take several steps advance them after each
 * call. Calls that skip this start again from the same moment.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using FECS.Game;
using FsCheck.Xunit;
using HotFix.Game;
using Job = FECS.Game.MovementSystem.MovementUpdateJob;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleMotionNodeTests : IDisposable
    {
        private const float Duration = 2f;
        /// <summary>
        /// Clips are raw pointers obtained from this builder, so it has to outlive their use. xUnit
        /// creates a new instance of the class for each test case and disposes it afterwards.
        /// </summary>
        private readonly MotionConfigBuilder _blocks = new MotionConfigBuilder();

        public void Dispose() => _blocks.Dispose();

        /// <summary>
        /// Works in double and narrows at the end, which keeps the error of the expected values
        /// well inside the 1e-4 tolerance.
        /// </summary>
        private static float S(double degrees) => (float)System.Math.Sin(degrees * System.Math.PI / 180);

        private static float C(double degrees) => (float)System.Math.Cos(degrees * System.Math.PI / 180);

        // Type, parameters, random channels, time, displacement from the start over a 2 s clip.
        public static IEnumerable<object[]> Curves()
        {
            // The array order must match the parameters of Each_curve_follows_its_closed_form.
            // Channels come last in this helper so that they can default to zero, but third in the
            // array.
            object[] Row(MotionNodeType type, float[] p, float t, Vector3 expected, Vector4 channels = default) => new object[] { type, p, channels, t, expected };
            var circle = new float[] { 0, 0, 0, 2, 180 };
            foreach (float t in new[] { 0.5f, 1f, 2f })
            {
                // Share of the clip played: 0.25, 0.5 and 1.
                float n = t / Duration;
                yield return Row(MotionNodeType.Linear, new float[] { 10, 4, -2 }, t, new Vector3(10, 4, -2) * n);
                yield return Row(MotionNodeType.ConstantVelocity, new float[] { 3, 1, 4 }, t, new Vector3(3, 1, 4) * t);
                // Vectors start at slots 0 and 4, with slot 3 between them left at 0. The start
                // velocity 1 gives t on x, and the acceleration 2 gives half of 2 * t * t on y.
                yield return Row(MotionNodeType.ConstantAcceleration, new float[] { 1, 0, 0, 0, 0, 2, 0 }, t, new Vector3(t, t * t, 0));
                // The path is straight at 30 degrees from +X towards +Z. The 90 in the second slot
                // does not bend it within one pass.
                yield return Row(MotionNodeType.PolarVelocity, new float[] { 2, 90, 30 }, t, new Vector3(2 * C(30) * t, 0, 2 * S(30) * t));
                yield return Row(MotionNodeType.PolarAcceleration, new float[] { 2, 1 }, t, new Vector3((2 + t / 2) * t, 0, 0));
                // The curve starts at zero, so its control point (0, 4, 0) and end (8, 0, 0) are
                // the vectors given. Halfway it stands at (2, 2, 0).
                yield return Row(MotionNodeType.Bezier2, new float[] { 0, 4, 0, 0, 8, 0, 0 }, t, 2 * n * (1 - n) * new Vector3(0, 4, 0) + n * n * new Vector3(8, 0, 0));
                yield return Row(MotionNodeType.Bezier3, new float[] { 0, 3, 0, 0, 0, 3, 0, 0, 8, 0, 0 }, t,
                    new Vector3(8 * n * n * n, 3 * n * (1 - n) * (1 - n) * 3 + 3 * n * n * (1 - n) * 3, 0));
                // The 180 degrees are spread over the 2 s clip, which is 90 per second. The radius
                // is subtracted because the result is relative to the start of the circle, not its
                // centre: after 1 s it is (-2, 0, 2).
                yield return Row(MotionNodeType.Circle, circle, t, new Vector3(2 * C(90 * t) - 2, 0, 2 * S(90 * t)));
                yield return Row(MotionNodeType.Spiral, new float[] { 0, 0, 0, 2, 4, 180 }, t, new Vector3((2 + 2 * n) * C(90 * t) - 2, 0, (2 + 2 * n) * S(90 * t)));
                // The last value counts waves over the whole clip: half a wave is 180 degrees in 2
                // s.
                yield return Row(MotionNodeType.Wave, new float[] { 8, 0, 0, 0, 1, 0.5f }, t, new Vector3(8 * n, 0, S(90 * t)));
                // The phase speeds here are in radians per clip, unlike the degrees of the circle.
                yield return Row(MotionNodeType.Lissajous, new float[] { 0, 0, 0, 0, 1, 2, 0, 0, MathF.PI, MathF.PI }, t, new Vector3(S(90 * t), 0, 2 * S(90 * t)));
                float phi = 180 * t;
                yield return Row(MotionNodeType.Cardioid, new float[] { 0, 0, 0, 1 }, t, new Vector3((1 - C(phi)) * C(phi), 0, (1 - C(phi)) * S(phi)));
                yield return Row(MotionNodeType.HeightLinear, new float[] { 1, 5 }, t, new Vector3(0, 4 * n, 0));
                // The middle value acts as a control point, not as the peak: with 4 the curve
                // rises to 2 at half time.
                yield return Row(MotionNodeType.HeightParabola, new float[] { 0, 4, 0 }, t, new Vector3(0, 8 * n * (1 - n), 0));
                yield return Row(MotionNodeType.HeightWave, new float[] { 0, 2, 0.25f }, t, new Vector3(0, 2 * S(45 * t), 0));
                // Two bounces share the clip: k is the index of the current one and ph the
                // progress inside it. Bounce k peaks at 4 * 0.5^k, so at t = 0.5 the first one
                // stands at its top of 4.
                float f = 2 * n, k = MathF.Floor(f), ph = f - k;
                yield return Row(MotionNodeType.HeightBounce, new float[] { 4, 0, 0.5f, 0, 2 }, t, new Vector3(0, 4 * ph * (1 - ph) * 4 * MathF.Pow(0.5f, k), 0));
                // Radius channel X = 1.5 with slope 1 turns 1.5 times faster on a wider circle; a slope of 9 is clamped to 5.
                var wide = new float[] { 0, 0, 0, 2, 180, 0, 0, 0, 0, 1, 0, 1, 1 };
                yield return Row(MotionNodeType.Circle, wide, t, new Vector3(3 * C(135 * t) - 3, 0, 3 * S(135 * t)), new Vector4(1.5f, 0, 0, 0));
                var steep = new float[] { 0, 0, 0, 2, 10, 0, 0, 0, 0, 1, 0, 9, 0 };
                // The leading 5 is the rate, 10 degrees over 2 s. The exponent 5 is the clamped
                // slope.
                double sweep = 5 * System.Math.Pow(1.5, 5);
                yield return Row(MotionNodeType.Circle, steep, t, new Vector3(3 * C(sweep * t) - 3, 0, 3 * S(sweep * t)), new Vector4(1.5f, 0, 0, 0));
            }
            // Past the end the position curves stay at their end.
            yield return Row(MotionNodeType.Linear, new float[] { 10, 4, -2 }, 3f, new Vector3(10, 4, -2));
        }

        [Theory]
        [MemberData(nameof(Curves))]
        public void Each_curve_follows_its_closed_form(MotionNodeType type, float[] p, Vector4 channels, float t, Vector3 expected)
        {
            MotionConfig* clip = _blocks.Clip(Duration, (type, p));
            clip->idxDirJitter = 0;
            // A cosAngle of 1 with the sine left at 0 means no turn by a base angle. A struct left
            // at its default would have a cosine of 0.
            var runtime = new MotionRuntime { cosAngle = 1, emitterRotation = Quaternion.Identity };
            Vector3 d = Job.ComputeMotionDelta(clip, ref runtime, t, false, default, false, default, default, 1, channels);
            Assert.True(Vector3.Distance(expected, d) < 1e-4f, $"expected {expected}, got {d}");
        }

        /// <summary>
        /// The deltas must add up to the end point whatever the frame lengths, including frames
        /// that run past the end. FsCheck may pass a null array, which counts as no frames.
        /// </summary>
        [Property(MaxTest = 200)]
        public bool Linear_and_cubic_clips_add_up_to_their_end_however_the_frames_fall(bool cubic, byte[] frames)
        {
            MotionConfig* clip = cubic
                ? _blocks.Clip(1, (MotionNodeType.Bezier3, new float[] { 0, 3, 0, 0, 5, 2, 0, 0, 10, 0, -4 }))
                : _blocks.Linear(1, new Vector3(10, 0, -4));
            var runtime = new MotionRuntime { cosAngle = 1, emitterRotation = Quaternion.Identity };
            Vector3 sum = Vector3.Zero;
            foreach (byte frame in frames ?? Array.Empty<byte>())
            {
                // Gives steps from 1/512 s to half a second; a byte of 0 still moves time forward.
                float dt = (frame + 1) / 512f;
                sum += Job.ComputeMotionDelta(clip, ref runtime, dt, false, default, false, default, default, 1, default);
                runtime.elapsed += dt;
                runtime.time = runtime.elapsed;
            }
            // Longer than the 1 s clip, so the end is reached even when no frames were generated.
            // After that the position must stay clamped, or the sum would overshoot.
            sum += Job.ComputeMotionDelta(clip, ref runtime, 1.5f, false, default, false, default, default, 1, default);
            return Vector3.Distance(new Vector3(10, 0, -4), sum) < 1e-3f;
        }

        /// <summary>
        /// The minimum share mixes linear progress into the easing. At a tenth of the clip
        /// easeInQuad gives 0.01, and 0.2 * 0.1 + 0.8 * 0.01 = 0.028 of 10 is 0.28. With the share
        /// at 0 the easing alone remains, 0.1.
        /// </summary>
        [Fact]
        public void An_eased_plan_always_advances_by_its_minimum_share()
        {
            MotionConfig* clip = _blocks.Linear(1, new Vector3(10, 0, 0));
            clip->planEase[0] = (byte)EaseType.easeInQuad;
            clip->planEaseMin[0] = 0.2f;
            var runtime = new MotionRuntime { emitterRotation = Quaternion.Identity };
            Vector3 first = Job.ComputeMotionDelta(clip, ref runtime, 0.1f, false, default, false, default, default, 1, default);
            Assert.Equal(0.28f, first.X, 4);
            clip->planEaseMin[0] = 0f;
            Assert.Equal(0.1f, Job.ComputeMotionDelta(clip, ref runtime, 0.1f, false, default, false, default, default, 1, default).X, 4);
        }

        [Fact]
        public void A_looping_frame_splits_at_cycle_ends_into_at_most_8_sub_steps()
        {
            MotionConfig* clip = _blocks.Clip(1, (MotionNodeType.Circle, new float[] { 0, 0, 0, 1, 90 }));
            // Flag 1 makes the clip loop, so the time beyond its 1 s is played as further cycles
            // instead of being clamped.
            clip->flags = 1;
            clip->hasWindowedLife = 1;
            var runtime = new MotionRuntime { emitterRotation = Quaternion.Identity };
            // Eight whole cycles of a quarter turn bring the circle back to its start; the half cycle beyond is dropped.
            Vector3 capped = Job.ComputeMotionDelta(clip, ref runtime, 8.5f, false, default, false, default, default, 1, default);
            Assert.True(capped.Length() < 1e-4f, capped.ToString());
            // Eased per cycle: the whole first cycle, then the second eased from its own start (a quarter of 90 degrees).
            clip->planEase[0] = (byte)EaseType.easeInQuad;
            // Splitting matters because easing starts anew in each cycle: 90 degrees for the
            // first, then 0.5 * 0.5 * 90 = 22.5, together 112.5. Easing the 1.5 s as one stretch
            // would give another angle.
            Vector3 split = Job.ComputeMotionDelta(clip, ref runtime, 1.5f, false, default, false, default, default, 1, default);
            var expected = new Vector3(-1 + C(112.5), 0, S(112.5));
            Assert.True(Vector3.Distance(expected, split) < 1e-4f, split.ToString());
            Assert.Equal(0f, runtime.time);
        }

        /// <summary>
        /// The window from 0.2 to 0.5 s compresses the whole 3 units into three frames of 0.1 s, so
        /// each moves by 1 and the frames outside it by 0. The clip's own invDuration must stay 1,
        /// since the shorter duration belongs to the plan alone.
        /// </summary>
        [Fact]
        public void A_windowed_plan_runs_its_whole_curve_inside_its_window()
        {
            MotionConfig* clip = _blocks.Linear(1, new Vector3(3, 0, 0));
            clip->hasWindowedLife = 1;
            clip->planLifeWindowed[0] = 1;
            clip->planLifeStart[0] = 0.2f;
            clip->planLifeEnd[0] = 0.5f;
            var runtime = new MotionRuntime { emitterRotation = Quaternion.Identity };
            var steps = new List<float>();
            for (int i = 0; i < 7; i++)
            {
                steps.Add(Job.ComputeMotionDelta(clip, ref runtime, 0.1f, false, default, false, default, default, 1, default).X);
                runtime.elapsed += 0.1f;
                runtime.time = runtime.elapsed;
            }
            float[] expected = { 0, 0, 1, 1, 1, 0, 0 };
            for (int i = 0; i < 7; i++) Assert.Equal(expected[i], steps[i], 3);
            Assert.Equal(1f, clip->invDuration);
        }

        /// <summary>
        /// Mapping copies the chosen axis into height, and suppression then clears that same source
        /// axis. From (3, 7, 5), XToY gives height 3 and keeps x unless suppressX is set. Without a
        /// mapping the suppress flags have no effect.
        /// </summary>
        [Theory]
        [InlineData(YAxisMapping.XToY, true, false, 0, 3, 5)]
        [InlineData(YAxisMapping.None, true, true, 3, 7, 5)]
        [InlineData(YAxisMapping.ZToY, false, true, 3, 5, 0)]
        [InlineData(YAxisMapping.XToY, false, false, 3, 3, 5)]
        public void Planar_motion_maps_onto_height(YAxisMapping mapping, bool suppressX, bool suppressZ, float x, float y, float z)
        {
            Assert.Equal(new Vector3(x, y, z), Job.ApplyYAxisMapping(new Vector3(3, 7, 5), mapping, suppressX, suppressZ, MotionNodeType.Circle));
        }

        [Fact]
        public void A_fly_plan_returns_the_exact_remainder_unscaled_on_arrival()
        {
            MotionConfig* clip = _blocks.Clip(0, (MotionNodeType.FlyToTarget, new float[] { 10 }));
            var runtime = new MotionRuntime { emitterRotation = Quaternion.Identity };
            var target = new Vector3(0.6f, 0, 0.8f);
            Vector3 part = Job.ComputeMotionDelta(clip, ref runtime, 0.05f, false, default, false, target, Vector3.Zero, 1, default);
            Assert.Equal(0.5f, part.Length(), 4);
            // The position is still zero, so 1 remains, and the step covers 0.999991 of it. That
            // small gap counts as arrival: the exact remainder comes back, not multiplied by the
            // 3, and steerState.X becomes 2. Scaling it would carry the sword past the target.
            Vector3 last = Job.ComputeMotionDelta(clip, ref runtime, 0.0999991f, false, default, false, target, Vector3.Zero, 3, default);
            Assert.Equal(target, last);
            Assert.Equal(2f, runtime.steerState.X);
        }

        [Fact]
        public void An_identity_emitter_rotation_is_never_applied()
        {
            MotionConfig* clip = _blocks.Clip(1, (MotionNodeType.ConstantVelocity, new float[] { 1, 0, 0 }), (MotionNodeType.HeightLinear, new float[] { 0, 0 }));
            clip->planApplyRot[0] = 1;
            // So close to identity that it is treated as such, which is why the result can be
            // compared exactly. The quarter turn below is applied and takes +X to -Z.
            var runtime = new MotionRuntime { cosAngle = 1, emitterRotation = new Quaternion(5e-9f, 0, 0, 1) };
            Assert.Equal(new Vector3(1, 0, 0), Job.ComputeMotionDelta(clip, ref runtime, 1, true, default, false, default, default, 1, default));
            runtime.emitterRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            Vector3 turned = Job.ComputeMotionDelta(clip, ref runtime, 1, true, default, false, default, default, 1, default);
            Assert.True(Vector3.Distance(new Vector3(0, 0, -1), turned) < 1e-5f);
        }

        /// <summary>
        /// Slot 7 set to 1 clamps the spiral: repeating stores -1 in param3.Y, and the next pass
        /// stays at radius 4. Its quarter turn runs from (4, 0) to (0, 4), a displacement of (-4,
        /// 0, 4). Without the clamp, param3.Y instead carries over the growth 4 - 2 = 2.
        /// </summary>
        [Fact]
        public void A_clamped_spiral_keeps_its_end_radius_after_repeating_itself()
        {
            MotionConfig* clip = _blocks.Clip(1, (MotionNodeType.Spiral, new float[] { 0, 0, 0, 2, 4, 90, 0, 1 }));
            clip->idxSpiral = 0;
            var movement = new MovementComponent { primaryRuntime = new MotionRuntime { elapsed = 1, time = 1, cosAngle = 1, emitterRotation = Quaternion.Identity } };
            Job.ProcessSelfTransition(&movement, clip);
            Assert.Equal((-1f, 0f), (movement.primaryRuntime.param3.Y, movement.primaryRuntime.time));
            Vector3 d = Job.ComputeMotionDelta(clip, ref movement.primaryRuntime, 1, false, default, false, default, default, 1, default);
            Assert.True(Vector3.Distance(new Vector3(-4, 0, 4), d) < 1e-4f, d.ToString());
            clip->nodeParams[7] = 0;
            movement.primaryRuntime.param3.Y = 0;
            Job.ProcessSelfTransition(&movement, clip);
            Assert.Equal(2f, movement.primaryRuntime.param3.Y);
        }
    }
}
