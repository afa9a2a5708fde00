/*
 * Runs whole frames of the movement system and checks what the update job writes back: sword
 * position, state, view event, blend and sequence progress. Most tests register a clip built from
 * motion nodes, advance with Frame or Frames, and compare values worked out by hand from speed and
 * frame length. CalculateRotation and MarkMovementFinished are also called directly, where a full
 * frame would hide the detail.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using FECS;
using FECS.Game;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleMotionJobTests : BattleMotionTest
    {
        /// <summary>
        /// Velocity along x, y and z, so a frame of 0.1 s moves a sword by 1 on x.
        /// </summary>
        private static readonly float[] Velocity10 = { 10, 0, 0 };

        /// <summary>
        /// The delay is not subtracted from the frame in which it ends. After 0.2 s the sword is
        /// still at rest; the third frame passes 0.25 s and moves it by the full 10 * 0.1 = 1, not
        /// by the 0.5 that the remaining 0.05 s would give.
        /// </summary>
        [Fact]
        public void A_motion_delay_holds_the_movement_then_runs_the_whole_frame()
        {
            EID sword = NewSword();
            EID movement = Movement.Register(sword, Blocks.Clip(0, (MotionNodeType.ConstantVelocity, Velocity10)), Quaternion.Identity);
            Record(movement).motionDelay = 0.25f;
            Frames(2, 0.1f);
            Assert.Equal(Vector3.Zero, PositionOf(sword));
            Frame(0.1f);
            Near(new Vector3(1, 0, 0), PositionOf(sword));
        }

        /// <summary>
        /// Elapsed time is scaled by the speed multiplier: a 2 s clip takes 8 frames of 0.25 s at
        /// speed 1 and 4 at speed 2. Since 0.25 is exact in binary, the sum reaches 2 without
        /// rounding, and the frame that reaches it finishes the movement.
        /// </summary>
        [Theory]
        [InlineData(1f, 8)]
        [InlineData(2f, 4)]
        public void A_timed_clip_finishes_in_the_frame_its_time_runs_out(float speed, int frames)
        {
            EID movement = Movement.Register(NewSword(), Blocks.Clip(2, (MotionNodeType.ConstantVelocity, Velocity10)), Quaternion.Identity);
            Movement.SetSpeedMultiplier(movement, speed);
            Frames(frames - 1, 0.25f);
            Assert.Equal(1, Record(movement).state);
            Frame(0.25f);
            Assert.Equal((2, 1), (Record(movement).state, Record(movement).viewEvent));
        }

        /// <summary>
        /// With no tracker the target is the origin. The sword starts 5 away and covers 10 * 0.1 =
        /// 1 per frame, so the first frame leaves four fifths of (3, 0, 4). The exact comparison
        /// with zero holds because the last step lands on the target instead of adding another
        /// rounded step.
        /// </summary>
        [Fact]
        public void A_fly_clip_without_anything_to_track_flies_to_the_origin_and_snaps_there()
        {
            EID sword = NewSword(new Vector3(3, 0, 4));
            EID movement = Movement.Register(sword, Blocks.Clip(0, (MotionNodeType.FlyToTarget, new float[] { 10 })), Quaternion.Identity);
            Frame(0.1f);
            Near(new Vector3(2.4f, 0, 3.2f), PositionOf(sword));
            Frames(5, 0.1f);
            Assert.Equal(Vector3.Zero, PositionOf(sword));
            Assert.Equal(2, Record(movement).state);
        }

        /// <summary>
        /// The old clip lasts 0.2 s and the blend 0.5 s. After 0.4 s the old clip has run out, but
        /// the movement must stay in state 1, or it would end before the new clip takes over in the
        /// fifth frame.
        /// </summary>
        [Fact]
        public void A_blending_movement_is_not_finished_by_its_clip_end_and_takes_the_new_clip_when_the_blend_ends()
        {
            EID movement = Movement.Register(NewSword(), Blocks.Clip(0.2f, (MotionNodeType.ConstantVelocity, Velocity10)), Quaternion.Identity);
            MotionConfig* next = Blocks.Clip(5, (MotionNodeType.ConstantVelocity, Velocity10));
            Movement.BlendToExternalClip(movement, next, 0.5f, 0, false);
            Frames(4, 0.1f);
            Assert.Equal((1, 1), (Record(movement).state, Record(movement).isBlending));
            Frame(0.1f);
            Assert.Equal((1, 0), (Record(movement).state, Record(movement).isBlending));
            Assert.True(Record(movement).primaryConfig == next);
        }

        /// <summary>
        /// The first frame records where the leader stands, so its distance of 5 does not pull the
        /// swords. When it then moves by 1, the rigid sword moves by 1 at once, while the delayed
        /// one covers the share k = 1 - exp(-0.5), about 0.393. The next frame covers the same
        /// share of what is left, about 0.632 in total.
        /// </summary>
        [Fact]
        public void Following_is_rigid_without_delay_and_exponential_with_one_and_starts_from_zero_offset()
        {
            TransComponent leader = default;
            MotionConfig* still = Blocks.Linear(100, Vector3.Zero);
            still->followMovement = 1;
            EID rigidSword = NewSword(), lazySword = NewSword();
            EID rigid = Movement.Register(rigidSword, still, Quaternion.Identity);
            EID lazy = Movement.Register(lazySword, still, Quaternion.Identity);
            leader.position = new Vector3(5, 0, 0);
            Movement.SetFollow(rigid, &leader, 0f, 0, 0);
            Movement.SetFollow(lazy, &leader, 0.2f, 0, 0);
            Frame(0.1f);
            Assert.Equal(Vector3.Zero, PositionOf(rigidSword));
            Assert.Equal(Vector3.Zero, PositionOf(lazySword));
            leader.position = new Vector3(6, 0, 0);
            Frame(0.1f);
            Near(new Vector3(1, 0, 0), PositionOf(rigidSword));
            float k = 1f - MathF.Exp(-0.1f / 0.2f);
            Near(new Vector3(k, 0, 0), PositionOf(lazySword));
            Frame(0.1f);
            Near(new Vector3(k + (1 - k) * k, 0, 0), PositionOf(lazySword));
        }

        /// <summary>
        /// Very short moves have no dependable direction, so they keep the old rotation: 0.03 is
        /// below the limit and 0.0317 above it, with squared lengths of 0.0009 and about 0.001005.
        /// A move straight back has no unique turning axis; the half turn is made about the current
        /// up, which keeps the sword upright.
        /// </summary>
        [Fact]
        public void Short_moves_keep_the_last_rotation_and_a_move_straight_back_turns_half_about_up()
        {
            Quaternion last = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            Assert.Equal(last, MovementSystem.MovementUpdateJob.CalculateRotation(new Vector3(0.03f, 0, 0), last));
            Assert.NotEqual(last, MovementSystem.MovementUpdateJob.CalculateRotation(new Vector3(0.0317f, 0, 0), last));
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, last);
            Quaternion back = MovementSystem.MovementUpdateJob.CalculateRotation(-forward, last);
            Near(-forward, Vector3.Transform(Vector3.UnitZ, back));
            Near(Vector3.Transform(Vector3.UnitY, last), Vector3.Transform(Vector3.UnitY, back));
            Quaternion side = MovementSystem.MovementUpdateJob.CalculateRotation(new Vector3(2, 0, 0), Quaternion.Identity);
            Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, side));
        }

        /// <summary>
        /// Flag 4 marks clip 1 as a single play, so the looping sequence plays it in the first
        /// round and leaves it out later. Without looping, the sequence finishes after clip 2.
        /// </summary>
        [Theory]
        [InlineData(true, new[] { 0, 1, 2, 0, 2, 0, 2 }, false)]
        [InlineData(false, new[] { 0, 1, 2 }, true)]
        public void A_sequence_plays_its_clips_and_passes_over_a_spent_single_play(bool loop, int[] order, bool finishes)
        {
            // The clips have duration 0, so the 0.5 s of each sequence entry decides when to move
            // on, which is two frames of 0.25 s.
            var clips = new IntPtr[3];
            for (int i = 0; i < 3; i++) clips[i] = (IntPtr)Blocks.Clip(0, (MotionNodeType.ConstantVelocity, Velocity10));
            ((MotionConfig*)clips[1])->flags = 4;
            MotionSequenceConfig* sequence = Blocks.Sequence(loop, (clips[0], 0.5f), (clips[1], 0.5f), (clips[2], 0.5f));
            (EID movement, int row) = Movement.RegisterSequence(NewSword(), sequence, Quaternion.Identity);
            Assert.Equal(0, row);
            var played = new List<int> { 0 };
            for (int frame = 0; frame < 40 && Record(movement).state == 1; frame++)
            {
                Frame(0.25f);
                int clip = Record(movement).sequenceClipIndex;
                // Records a clip when the index changes, so a clip held over several frames is
                // listed once.
                if (Record(movement).state == 1 && clip != played[^1]) played.Add(clip);
            }
            // The looping case runs for all 40 frames and records more than seven clips, so the
            // start of the list is compared.
            Assert.Equal(order, played.GetRange(0, System.Math.Min(order.Length, played.Count)));
            Assert.Equal(finishes, Record(movement).state == 2);
        }

        /// <summary>
        /// With one looping entry the clip follows itself. When its 1 s ends, the node at
        /// idxAngular adds its 45 to the base angle and elapsed returns to 0, so the second pass
        /// continues to 90 instead of starting again from 0.
        /// </summary>
        [Fact]
        public void A_clip_that_repeats_itself_advances_its_base_angle_and_restarts_its_time()
        {
            MotionConfig* clip = Blocks.Clip(1, (MotionNodeType.PolarVelocity, new float[] { 1, 45, 0 }));
            clip->idxAngular = 0;
            MotionSequenceConfig* sequence = Blocks.Sequence(true, ((IntPtr)clip, 1f));
            (EID movement, _) = Movement.RegisterSequence(NewSword(), sequence, Quaternion.Identity);
            Frames(2, 0.5f);
            Assert.Equal((45f, 0f), (Record(movement).primaryRuntime.angle, Record(movement).primaryRuntime.elapsed));
            Frames(2, 0.5f);
            Assert.Equal(90f, Record(movement).primaryRuntime.angle);
        }

        [Fact]
        public void A_steering_arrival_snaps_onto_the_tracked_point_and_raises_the_finish_once()
        {
            // The frame of 0.1 s is long enough at these settings to reach a point 3 away, so the
            // sword lands exactly on it and the movement finishes.
            EID sword = NewSword();
            var steer = new float[16];
            steer[4] = 1000;
            steer[6] = 1000;
            steer[8] = 1000;
            EID movement = Movement.Register(sword, Blocks.Clip(5, (MotionNodeType.SeekSteer, steer)), Quaternion.Identity);
            Movement.SetExternalTracker(movement, new Vector3(0, 0, 3));
            Frame(0.1f);
            Assert.Equal(new Vector3(0, 0, 3), PositionOf(sword));
            Assert.Equal((2, 1), (Record(movement).state, Record(movement).viewEvent));
            // A value that finishing does not write, used as a marker. The movement is already in
            // state 2, so a second MarkMovementFinished must leave it alone; raising the event
            // again would replace 5.
            Record(movement).viewEvent = 5;
            MovementSystem.MarkMovementFinished(ref Record(movement));
            Assert.Equal(5, Record(movement).viewEvent);
        }
    }
}
