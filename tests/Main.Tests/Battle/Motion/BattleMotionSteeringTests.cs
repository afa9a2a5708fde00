/*
 * Checks the seek-steering arithmetic alone, with parameters and runtime filled in by hand. Step
 * takes a sword through a brake, a hold and a dash towards the target, writes the displacement and
 * returns true when steering ends; ResolveDashTurnRate and ApplyHomingHeading are tested apart
 * from it. The phase follows from runtime.elapsed, so Travel and Sideways can look at one moment
 * without playing the earlier ones.
 */
using System;
using System.Numerics;
using FECS.Game;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleMotionSteeringTests
    {
        private static readonly Vector4 NoChannels = Vector4.Zero;

        /// <summary>
        /// The parameter block starts at offset 4 and ends at index 19, so the buffer holds 20
        /// floats. Each slot contains its own index, which shows where a field is read from:
        /// brakeDuration gets 4 and brakeStartSpeed 19. The channel is rounded, and a half goes to
        /// the even neighbour, 2.5 to 2 and 3.5 to 4.
        /// </summary>
        [Theory]
        [InlineData(2.5f, 2)]
        [InlineData(3.5f, 4)]
        [InlineData(1.4f, 1)]
        public void The_hold_channel_rounds_halves_to_even(float slot, int channel)
        {
            float* p = stackalloc float[20];
            for (int i = 0; i < 20; i++) p[i] = i;
            p[4 + 3] = slot;
            SeekSteerMath.Params read = SeekSteerMath.Params.FromPtr(p, 4);
            Assert.Equal(channel, read.holdChannel);
            Assert.Equal((4f, 19f, 0f), (read.brakeDuration, read.brakeStartSpeed, read.faceTauFar));
        }

        /// <summary>
        /// A slow sword is lifted to 45 before braking, while a faster one keeps its own 60. The
        /// chosen speed is kept in steerState.Y, and the first 0.01 s moves by that speed, 0.45 or
        /// 0.6.
        /// </summary>
        [Theory]
        [InlineData(10f, 45f)]
        [InlineData(60f, 60f)]
        public void The_brake_starts_from_the_larger_of_entry_and_minimum_speed(float entry, float brakeFrom)
        {
            var p = new SeekSteerMath.Params { brakeDuration = 0.3f, brakeStartSpeed = 45, maxSpeed = 300 };
            var runtime = new MotionRuntime { velocity = new Vector3(0, 0, entry), lastRotation = Quaternion.Identity };
            SeekSteerMath.Step(p, ref runtime, 0.01f, 0, new Vector3(0, 0, 100), Vector3.Zero, NoChannels, out Vector3 delta);
            Assert.Equal(brakeFrom, runtime.steerState.Y);
            Assert.Equal(brakeFrom * 0.01f, delta.Z, 4);
        }

        /// <summary>
        /// Channel 0 leaves the hold unscaled: 0.3 + 0.1 = 0.4. Channel 2 reads the second
        /// component, 0.5, and halves the hold, so the dash starts at 0.35. Brake speeds are zero
        /// here, so any travel comes from the dash: 50 * 0.01 = 0.5.
        /// </summary>
        [Theory]
        [InlineData(0, 0.4f)]
        [InlineData(2, 0.35f)]
        public void The_dash_starts_after_brake_and_hold_scaled_by_the_hold_channel(int channel, float dashAt)
        {
            var p = new SeekSteerMath.Params { brakeDuration = 0.3f, holdDuration = 0.1f, holdChannel = channel, dashSpeed = 50, maxSpeed = 300 };
            var channels = new Vector4(0, 0.5f, 0, 0);
            Assert.Equal(0f, Travel(p, dashAt - 0.01f, channels));
            Assert.Equal(0.5f, Travel(p, dashAt + 0.01f, channels), 3);
        }

        /// <summary>
        /// The rate is far + (close - far) * (dashT / ramp)^2: halfway through the ramp, 20 + 40 *
        /// 0.25 = 30. Past the ramp it stays at close, and a ramp of 0 uses close at once, without
        /// dividing by zero. Negative or NaN rates yield 0 here.
        /// </summary>
        [Theory]
        [InlineData(20f, 60f, 0.5f, 0f, 20f)]
        [InlineData(20f, 60f, 0.5f, 0.25f, 30f)]
        [InlineData(20f, 60f, 0.5f, 0.5f, 60f)]
        [InlineData(20f, 60f, 0.5f, 2f, 60f)]
        [InlineData(20f, 60f, 0f, 0f, 60f)]
        [InlineData(-3f, 0f, 0.5f, 1f, 0f)]
        [InlineData(float.NaN, 0f, 0f, 1f, 0f)]
        public void The_dash_turn_rate_ramps_on_a_square_from_far_to_close(float far, float close, float ramp, float dashT, float rate)
        {
            var p = new SeekSteerMath.Params { dashTurnResponse = far, turnCloseResponse = close, turnRampTime = ramp };
            Assert.Equal(rate, SeekSteerMath.ResolveDashTurnRate(p, dashT), 4);
        }

        /// <summary>
        /// At distance 4, inside 5 but outside 2, the heading jumps onto the target, yet the step
        /// stays at 0.1. At 1.5 the call returns true, and the step is the whole remaining offset.
        /// </summary>
        [Fact]
        public void Inside_the_snap_distance_the_heading_snaps_and_inside_the_arrive_radius_it_arrives()
        {
            var p = new SeekSteerMath.Params { alignSnapDistance = 5, arriveRadius = 2 };
            var runtime = new MotionRuntime { steerHeading = Vector3.UnitX, steerState = new Vector4(1, 0, 0, 0) };
            var target = new Vector3(0, 0, 4);
            Assert.False(SeekSteerMath.ApplyHomingHeading(p, 0, 0, 0.01f, target, 4, Vector3.UnitZ, 0.1f, ref runtime, out Vector3 delta));
            Assert.Equal(Vector3.UnitZ, runtime.steerHeading);
            Assert.Equal((new Vector3(0, 0, 0.1f), 0.001f), (delta, runtime.steerState.W));
            runtime.steerHeading = Vector3.UnitX;
            var near = new Vector3(0, 0, 1.5f);
            Assert.True(SeekSteerMath.ApplyHomingHeading(p, 0, 0, 0.01f, near, 1.5f, Vector3.UnitZ, 0.1f, ref runtime, out delta));
            Assert.Equal(near, delta);
        }

        /// <summary>
        /// Opposite directions have a zero cross product and so give no turning axis. Falling back
        /// to the vertical keeps the heading level and of unit length while it starts to come
        /// round.
        /// </summary>
        [Fact]
        public void A_heading_straight_away_from_the_target_turns_about_the_vertical()
        {
            var p = new SeekSteerMath.Params();
            var runtime = new MotionRuntime { steerHeading = Vector3.UnitX, steerState = new Vector4(1, 0, 0, 0) };
            SeekSteerMath.ApplyHomingHeading(p, 10, 0, 0.05f, new Vector3(-10, 0, 0), 10, -Vector3.UnitX, 0.1f, ref runtime, out _);
            Assert.Equal(0f, runtime.steerHeading.Y, 5);
            Assert.True(MathF.Abs(runtime.steerHeading.Z) > 0.1f);
            Assert.Equal(1f, runtime.steerHeading.Length(), 4);
        }

        [Fact]
        public void Weaving_only_dashes_fades_out_at_the_arrive_radius_and_differs_between_channels()
        {
            var p = new SeekSteerMath.Params
            {
                brakeDuration = 0.3f, brakeEndSpeed = 5, holdDuration = 0.1f, dashSpeed = 10, maxSpeed = 300, arriveRadius = 2,
                noiseAmp1 = 4, noiseFreq1 = 3, noiseFade = 10,
            };
            var a = new Vector4(0, 0.1f, 0, 0);
            // 0.1 s lies in the brake and 0.35 s in the hold, so there is no weave yet; 0.5 s lies
            // in the dash.
            Assert.Equal(0f, Sideways(p, 0.1f, 50, a));
            Assert.Equal(0f, Sideways(p, 0.35f, 50, a));
            float far = Sideways(p, 0.5f, 50, a);
            Assert.NotEqual(0f, far);
            // The weave fades with the distance beyond the arrive radius: (7 - 2) / 10 gives half
            // strength, and at 2.01 almost nothing is left.
            Assert.Equal(far * 0.5f, Sideways(p, 0.5f, 7, a), 4);
            Assert.Equal(0f, Sideways(p, 0.5f, 2.01f, a), 3);
            Assert.NotEqual(far, Sideways(p, 0.5f, 50, new Vector4(0, 0.7f, 0, 0)), 3);
        }

        /// <summary>
        /// When the duration is used up, the step covers all 40 units in spite of a maxSpeed of 1.
        /// The test looks at the time before the step: starting from 1.9, it still steers. The
        /// helpers pass a duration of 0, which sets no limit.
        /// </summary>
        [Fact]
        public void The_clip_duration_ends_steering_wherever_the_sword_is()
        {
            var p = new SeekSteerMath.Params { maxSpeed = 1 };
            var runtime = new MotionRuntime { elapsed = 2, steerState = new Vector4(1, 0, 0, 0), steerHeading = Vector3.UnitX };
            var target = new Vector3(40, 0, 0);
            Assert.True(SeekSteerMath.Step(p, ref runtime, 0.1f, 2, target, Vector3.Zero, NoChannels, out Vector3 delta));
            Assert.Equal(target, delta);
            runtime.elapsed = 1.9f;
            Assert.False(SeekSteerMath.Step(p, ref runtime, 0.1f, 2, target, Vector3.Zero, NoChannels, out _));
        }

        // Forward travel of one 0.01 s step at the given elapsed time, straight at a far target.
        private static float Travel(in SeekSteerMath.Params p, float elapsed, Vector4 channels)
        {
            // Entry velocity is zero and the target far away, so neither an initial speed nor
            // arrival affects the measured step.
            var runtime = new MotionRuntime { lastRotation = Quaternion.Identity, elapsed = elapsed };
            SeekSteerMath.Step(p, ref runtime, 0.01f, 0, new Vector3(0, 0, 1000), Vector3.Zero, channels, out Vector3 delta);
            return delta.Z;
        }

        // Lateral offset off the straight line toward a target straight ahead at the given distance.
        private static float Sideways(in SeekSteerMath.Params p, float elapsed, float distance, Vector4 channels)
        {
            // The identity rotation faces +Z, where the target also lies, so x stays 0 unless the
            // weave moves it.
            var runtime = new MotionRuntime { lastRotation = Quaternion.Identity, elapsed = elapsed };
            SeekSteerMath.Step(p, ref runtime, 0.01f, 0, new Vector3(0, 0, distance), Vector3.Zero, channels, out Vector3 delta);
            return delta.X;
        }
    }
}
