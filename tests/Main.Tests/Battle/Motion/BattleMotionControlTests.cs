/*
 * Checks the calls that control a movement from outside: speed, clearing by tag, blending,
 * sequences, following and lookups with dead ids. A typical test creates a sword, registers a clip
 * on it through Movement, then changes the movement by a call or by writing to Record, which hands
 * back the live component. Where the system has to react, Frame advances it before the record or
 * the sword position is compared. In these records state 1 is a running movement and state 2 a
 * finished one.
 */
using System;
using System.Numerics;
using FECS;
using FECS.Game;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleMotionControlTests : BattleMotionTest
    {
        /// <summary>
        /// Zero, negative, NaN and infinite multipliers are replaced by 1 when they are stored, so
        /// later time scaling does not have to guard against them. A valid 0.5 is kept as given.
        /// </summary>
        [Theory]
        [InlineData(0f, 1f)]
        [InlineData(-2f, 1f)]
        [InlineData(float.NaN, 1f)]
        [InlineData(float.PositiveInfinity, 1f)]
        [InlineData(0.5f, 0.5f)]
        public void Speed_multipliers_that_are_not_positive_and_finite_become_1(float given, float stored)
        {
            EID movement = Movement.Register(NewSword(), Blocks.Linear(1, Vector3.UnitX), Quaternion.Identity);
            Movement.SetSpeedMultiplier(movement, given);
            Assert.Equal(stored, Record(movement).speedMultiplier);
        }

        /// <summary>
        /// A clear needs a matching tag and an unfinished movement, and a given entity narrows it
        /// further to movements following that entity. Cleared movements get forceClear, state 2
        /// and destroyOnComplete together.
        /// </summary>
        [Fact]
        public void Clearing_by_tag_ends_unfinished_movements_and_may_be_limited_to_one_followed_entity()
        {
            MotionConfig* clip = Blocks.Linear(1, Vector3.UnitX);
            EID follower = NewSword();
            EID running = Movement.Register(NewSword(), clip, Quaternion.Identity);
            EID following = Movement.Register(NewSword(), clip, Quaternion.Identity);
            EID finished = Movement.Register(NewSword(), clip, Quaternion.Identity);
            EID other = Movement.Register(NewSword(), clip, Quaternion.Identity);
            foreach (EID id in new[] { running, following, finished }) Movement.SetEmitterConfigId(id, 7);
            Movement.SetEmitterConfigId(other, 8);
            Record(following).followEid = follower;
            // Finished by hand, without the usual finishing path, so its viewEvent is still 0. The
            // zeros checked below therefore prove that clearing passed over it, although it
            // carries tag 7.
            Record(finished).state = 2;

            Movement.ClearBulletsByConfigId(7, follower);
            Assert.Equal((1, 2, 1), (Record(following).forceClear, Record(following).state, Record(following).destroyOnComplete));
            Assert.Equal(1, Record(running).state);

            // EID.None lifts the restriction to one followed entity, so the running movement with
            // tag 7 is now cleared as well, while the one tagged 8 keeps state 1.
            Movement.ClearBulletsByConfigId(7, EID.None);
            Assert.Equal((1, 2, 1), (Record(running).forceClear, Record(running).state, Record(running).destroyOnComplete));
            Assert.Equal((0, 0, 0), (Record(finished).forceClear, Record(finished).destroyOnComplete, Record(finished).viewEvent));
            Assert.Equal(1, Record(other).state);
        }

        /// <summary>
        /// Slots are recycled: the second registration gets the same EntityID as the removed
        /// movement. Registering must therefore not leave the old tag 0 in place, or clearing tag 0
        /// would end a movement that was never tagged.
        /// </summary>
        [Fact]
        public void A_reused_slot_is_not_cleared_by_the_tag_of_its_last_movement()
        {
            MotionConfig* clip = Blocks.Linear(1, Vector3.UnitX);
            EID old = Movement.Register(NewSword(), clip, Quaternion.Identity);
            Movement.SetEmitterConfigId(old, 0);
            Movements.Remove(old);
            EID reused = Movement.Register(NewSword(), clip, Quaternion.Identity);
            Assert.Equal(old.EntityID, reused.EntityID);
            Movement.ClearBulletsByConfigId(0, EID.None);
            Assert.Equal(1, Record(reused).state);
        }

        /// <summary>
        /// An unusable length is stored as 0, so the next frame ends the blend and makes the new
        /// clip the primary one. A NaN kept in blendDuration would fail every ordered comparison
        /// and could leave the blend open.
        /// </summary>
        [Theory]
        [InlineData(-1f)]
        [InlineData(float.NaN)]
        public void A_negative_or_NaN_blend_length_completes_in_the_same_frame(float length)
        {
            EID movement = Movement.Register(NewSword(), Blocks.Linear(10, Vector3.UnitX), Quaternion.Identity);
            MotionConfig* next = Blocks.Linear(10, Vector3.UnitZ);
            Movement.BlendToExternalClip(movement, next, length, 0, false);
            Assert.Equal(0f, Record(movement).blendDuration);
            Frame(0.1f);
            Assert.Equal(0, Record(movement).isBlending);
            Assert.True(Record(movement).primaryConfig == next);
        }

        /// <summary>
        /// The first clip has to exist, even if a later one is playable: here clip 0 is a null
        /// pointer and clip 1 is valid, yet the result is EID.None with row -1. A null sequence
        /// gives the same pair, and no movement is left behind.
        /// </summary>
        [Fact]
        public void A_sequence_without_a_first_clip_creates_nothing()
        {
            MotionSequenceConfig* sequence = Blocks.Sequence(false, (IntPtr.Zero, 1f), ((IntPtr)Blocks.Linear(1, Vector3.UnitX), 1f));
            Assert.Equal((EID.None, -1), Movement.RegisterSequence(NewSword(), sequence, Quaternion.Identity));
            Assert.Equal((EID.None, -1), Movement.RegisterSequence(NewSword(), null, Quaternion.Identity));
            Assert.Equal(0, Movements.Count);
        }

        // Start, count, loop, looped, missing (bit i: clip i), once (bit i), result, wrapped.
        [Theory]
        [InlineData(3, 3, false, false, 0, 0, -1, false)]
        [InlineData(3, 3, true, false, 0, 0, 0, true)]
        [InlineData(0, 3, true, false, 7, 0, -1, true)]
        [InlineData(1, 3, false, false, 2, 0, 2, false)]
        [InlineData(2, 3, false, false, 4, 0, -1, false)]
        [InlineData(2, 3, true, false, 4, 0, 0, true)]
        [InlineData(0, 3, true, true, 0, 1, 1, false)]
        [InlineData(2, 3, true, false, 4, 1, 1, true)]
        [InlineData(-1, 3, true, false, 0, 0, -1, false)]
        [InlineData(0, 0, true, false, 0, 0, -1, false)]
        public void The_next_playable_clip_skips_missing_ones_and_spent_single_plays(int start, int count, bool loop, bool looped, int missing, int once, int result, bool wrapped)
        {
            // A single-play clip counts as spent once the sequence has looped, or once this search
            // itself wraps. With start 2, clip 2 missing and clip 0 single-play, the search passes
            // 2, wraps, passes 0 and returns 1. If nothing is playable the result is -1, yet
            // wrapped still reports that the search went round.
            bool[] missingClips = new bool[count], onceClips = new bool[count];
            for (int i = 0; i < count; i++)
            {
                // The shift binds tighter than the mask, so this reads bit i: a missing value of 4
                // marks clip 2 alone.
                missingClips[i] = (missing >> i & 1) != 0;
                onceClips[i] = (once >> i & 1) != 0;
            }
            Assert.Equal(result, MovementSystem.FindNextPlayableSequenceClip(start, count, loop, looped, missingClips, onceClips, out bool searchWrapped));
            Assert.Equal(wrapped, searchWrapped);
            // A missing array shorter than the count gives -1 instead of an index error.
            Assert.Equal(-1, MovementSystem.FindNextPlayableSequenceClip(0, 3, true, false, new bool[2], null, out _));
        }

        /// <summary>
        /// Identity faces +Z, so yaw is measured from +X towards +Z. A quarter turn about Y carries
        /// +Z onto +X, which gives 0.
        /// </summary>
        [Fact]
        public void Yaw_is_90_for_the_identity_and_0_facing_plus_x()
        {
            Assert.Equal(90f, MovementSystem.GetYawDeg(Quaternion.Identity), 4);
            Assert.Equal(0f, MovementSystem.GetYawDeg(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), 4);
        }

        /// <summary>
        /// The movement holds a pointer to the sword's transform. Once the sword leaves its group,
        /// that pointer has to become null before motion is applied, or a sword created afterwards
        /// could be pushed by a movement it does not own.
        /// </summary>
        [Fact]
        public void A_bullet_that_leaves_the_sword_group_is_not_moved_again()
        {
            EID sword = NewSword();
            EID movement = Movement.Register(sword, Blocks.Linear(10, new Vector3(10, 0, 0)), Quaternion.Identity);
            Frame(0.5f);
            Assert.True(PositionOf(sword).X > 0);
            Swords.Remove(sword);
            EID newcomer = NewSword();
            Frame(0.5f);
            Assert.True(Record(movement).targetTrans == null);
            Assert.Equal(Vector3.Zero, PositionOf(newcomer));
        }

        /// <summary>
        /// Both a removed id and one that was not handed out here raise, and the count stays 0, so
        /// the entity is looked up before a movement is kept. The message text is part of what is
        /// checked.
        /// </summary>
        [Fact]
        public void Registering_a_bullet_that_is_not_live_raises_and_creates_nothing()
        {
            EID sword = NewSword();
            Swords.Remove(sword);
            var error = Assert.Throws<InvalidOperationException>(() => Movement.Register(sword, null, Quaternion.Identity));
            Assert.Equal("实体ID不存在，无法获取组件", error.Message);
            Assert.Throws<InvalidOperationException>(() => Movement.Register(new EID(250, 1, 0), null, Quaternion.Identity));
            Assert.Equal(0, Movements.Count);
        }

        /// <summary>
        /// For a dead id the out values are overwritten with neutral ones, state -1 among them, so
        /// nothing from the earlier successful read survives.
        /// </summary>
        [Fact]
        public void Debug_state_has_defaults_for_a_movement_that_is_not_live()
        {
            EID movement = Movement.Register(NewSword(new Vector3(1, 2, 3)), Blocks.Linear(1, Vector3.UnitX), Quaternion.Identity);
            Assert.True(Movement.TryGetDebugState(movement, out Vector3 position, out _, out _, out int state, out bool blending, out bool steering));
            Assert.Equal((new Vector3(1, 2, 3), 1, false, false), (position, state, blending, steering));
            Movements.Remove(movement);
            Assert.False(Movement.TryGetDebugState(movement, out position, out Quaternion rotation, out Vector3 velocity, out state, out blending, out steering));
            Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.Zero, -1, false, false), (position, rotation, velocity, state, blending, steering));
            // Setters given a dead id must return quietly; an exception here would fail the test.
            Movement.SetSpeedMultiplier(movement, 3);
            Movement.SetDestroyOnComplete(movement, true);
        }

        /// <summary>
        /// The leader is a local, so its address stays valid without pinning for the length of the
        /// method. The first frame takes its position as the baseline, and the second passes its
        /// move of (2, 0, 1) on to the sword. The clip itself moves by zero, so the distance
        /// covered comes from following.
        /// </summary>
        [Fact]
        public void A_transform_given_to_follow_is_followed_and_kept_across_frames()
        {
            TransComponent leader = default;
            MotionConfig* still = Blocks.Linear(10, Vector3.Zero);
            still->followMovement = 1;
            EID sword = NewSword();
            EID movement = Movement.Register(sword, still, Quaternion.Identity);
            Movement.SetFollow(movement, &leader, 0, 0, 0);
            Frame(0.1f);
            leader.position = new Vector3(2, 0, 1);
            Frame(0.1f);
            Near(new Vector3(2, 0, 1), PositionOf(sword));
            Assert.True(Record(movement).followTrans == &leader);
        }
    }
}
