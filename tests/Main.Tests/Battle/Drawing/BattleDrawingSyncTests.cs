/*
 * Checks how TransSyncSystem moves and turns units, and how LookAt builds a rotation. The system
 * tests call SyncWorld first, because the helpers use the world it stores; Unit then prepares a
 * sync component and Frame runs the system once. In targetDir an ordinary value is a yaw in
 * radians, while -10 is a marker that gets replaced by a computed yaw and -20 leaves the rotation
 * alone.
 */
using System;
using System.Numerics;
using FECS;
using FECS.Game;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleDrawingSyncTests : BattleDrawingTest
    {
        private GameWorld _world = null!;

        private void SyncWorld() => _world = DrawingWorld(With<TransSyncSystem>());

        private ref TransComponent Trans(EID id) => ref _world.QV.VPlayerAlive.Trans_Get(id);

        private ref TransSyncComponent Sync(EID id) => ref _world.QV.VPlayerAlive.TransSync_Get(id);

        /// <summary>
        /// Without last, the previous target is the start position, so travel runs from at to
        /// target. The time of -1 is replaced once a move is under way.
        /// </summary>
        private EID Unit(Vector3 at, Vector3 target, float dir, Vector3? last = null)
        {
            EID id = Player(_world, at, 0);
            Sync(id) = new TransSyncComponent { targetPosition = target, lastPosition = last ?? at, targetDir = dir, time = -1f, isUpdateTargetPosition = true };
            return id;
        }

        /// <summary>
        /// The delta must be set before Execute, since systems read it from FrameTime, and Complete
        /// must return before a test reads components the job may still be writing.
        /// </summary>
        private void Frame(float dt)
        {
            SetDelta(dt);
            _world.GetSystem<TransSyncSystem>()!.Execute(default).Complete();
        }

        /// <summary>
        /// Yaw is measured from +Z towards +X: an unrotated unit gives 0, one facing +X gives pi/2.
        /// </summary>
        private static float YawOf(Quaternion q)
        {
            Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
            return MathF.Atan2(f.X, f.Z);
        }

        [Fact]
        public void A_new_target_one_unit_away_is_reached_in_the_fourth_frame_at_60_fps()
        {
            SyncWorld();
            EID id = Unit(Vector3.Zero, new Vector3(1, 0, 0), -20f);
            float[] xs = new float[4];
            bool[] moving = new bool[4];
            for (int i = 0; i < 4; i++)
            {
                Frame(1f / 60f);
                xs[i] = Trans(id).position.X;
                moving[i] = Sync(id).isUpdateTargetPosition;
            }
            // Each frame covers time * dt = 15 / 60 = 0.25 units, so the fourth lands on 1 and the
            // flag drops in that same frame.
            Assert.Equal(15f, Sync(id).time);
            Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, xs, new FloatNear(1e-5f));
            Assert.Equal(new[] { true, true, true, false }, moving);
            Assert.Equal(Quaternion.Identity, Trans(id).rotation);
        }

        [Fact]
        public void A_far_target_snaps_and_ends_the_move_at_once()
        {
            SyncWorld();
            // The two targets are only 1 unit apart; it is the unit's own position that lies 150
            // away.
            EID id = Unit(Vector3.Zero, new Vector3(0, 0, 150), 1f, last: new Vector3(0, 0, 149));
            Frame(1f / 60f);
            Assert.Equal(new Vector3(0, 0, 150), Trans(id).position);
            Assert.False(Sync(id).isUpdateTargetPosition);
        }

        [Fact]
        public void The_travel_marker_faces_the_direction_from_the_last_target()
        {
            SyncWorld();
            // Travel from (2, 0, 2) to (3, 0, 3) is (1, 0, 1), and atan2(1, 1) = pi/4 replaces the
            // -10 in the first frame.
            EID id = Unit(Vector3.Zero, new Vector3(3, 0, 3), -10f, last: new Vector3(2, 0, 2));
            Frame(0.05f);
            Assert.Equal(MathF.PI / 4f, Sync(id).targetDir, 5);
            for (int i = 0; i < 60 && Sync(id).isUpdateTargetPosition; i++) Frame(0.05f);
            Assert.False(Sync(id).isUpdateTargetPosition);
            // Arrival of the heading allows a quaternion dot of 0.9999, about 0.028 radians of yaw.
            Assert.InRange(YawOf(Trans(id).rotation), MathF.PI / 4f - 0.0283f, MathF.PI / 4f + 0.0283f);
        }

        [Fact]
        public void A_heading_turn_is_extrapolated_past_the_heading_at_a_large_step()
        {
            SyncWorld();
            EID id = Unit(Vector3.Zero, Vector3.Zero, 0.5f);
            Sync(id).time = 0f;
            Frame(0.2f);
            // A step of 0.2 turns by twice the 0.5 that was needed, so the blend factor is not
            // clamped to 1. Having overshot, the unit has not arrived and the flag stays set.
            Assert.Equal(1f, YawOf(Trans(id).rotation), 4);
            Assert.True(Sync(id).isUpdateTargetPosition);
        }

        [Fact]
        public void A_target_within_a_thousandth_is_taken_as_reached()
        {
            SyncWorld();
            EID id = Unit(Vector3.Zero, new Vector3(0.0009f, 0, 0), -20f);
            Sync(id).time = 0f;
            Frame(1f / 60f);
            Assert.Equal(new Vector3(0.0009f, 0, 0), Trans(id).position);
            Assert.False(Sync(id).isUpdateTargetPosition);
        }

        [Fact]
        public void A_follower_keeps_facing_its_target_after_it_stopped()
        {
            SyncWorld();
            EID leader = Unit(new Vector3(5, 0, 5), new Vector3(5, 0, 5), -20f);
            Sync(leader).isUpdateTargetPosition = false;
            EID id = Unit(Vector3.Zero, Vector3.Zero, 0f);
            Sync(id).isUpdateTargetPosition = false;
            // The component follows a raw address, so the leader's storage must stay in place:
            // both units exist before it is taken and none is created afterwards. The call leaves
            // -10 in targetDir; the frames work out the yaw.
            Sync(id).LookAtFollow((TransComponent*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref Trans(leader)));
            Assert.Equal(-10f, Sync(id).targetDir);
            for (int i = 0; i < 40; i++) Frame(0.05f);
            Assert.Equal(MathF.PI / 4f, Sync(id).targetDir, 5);
            Assert.Equal(MathF.PI / 4f, YawOf(Trans(id).rotation), 3);

            Trans(leader).position = new Vector3(-5, 0, 5);
            for (int i = 0; i < 40; i++) Frame(0.05f);
            Assert.Equal(-MathF.PI / 4f, YawOf(Trans(id).rotation), 3);
            Assert.Equal(Vector3.Zero, Trans(id).position);
        }

        [Fact]
        public void Units_of_the_death_group_are_not_moved()
        {
            SyncWorld();
            EntitySet dead = SetOf<EnemyDeathGroup>(_world);
            EID id = dead.CreateEntity();
            _world.QV.EnemyDeath.Trans_Get(id).position = Vector3.One;
            Frame(0.1f);
            Assert.Equal(Vector3.One, _world.QV.EnemyDeath.Trans_Get(id).position);
        }

        [Theory]
        [InlineData(0f, 0f, 5f)]
        [InlineData(3f, 4f, 0f)]
        [InlineData(-2f, 1f, -2f)]
        public void Look_at_points_forward_at_the_target_with_up_kept_up(float x, float y, float z)
        {
            var trans = new TransComponent { position = new Vector3(1, 1, 1), rotation = Quaternion.Identity };
            var target = new Vector3(x, y, z);
            trans.LookAt(ref target);
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, trans.rotation);
            Assert.True(Vector3.Distance(Vector3.Normalize(target - trans.position), forward) < 1e-5f);
            // A level X axis rules out roll and a raised Y axis rules out an upside-down result;
            // the forward check alone would accept both.
            Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, trans.rotation).Y, 5);
            Assert.True(Vector3.Transform(Vector3.UnitY, trans.rotation).Y > 0f);

            Quaternion before = trans.rotation;
            Vector3 self = trans.position;
            // A target equal to the position gives a zero direction, which has no heading, so the
            // rotation must stay as it was.
            trans.LookAt(ref self);
            Assert.Equal(before, trans.rotation);
        }

        private sealed class FloatNear : System.Collections.Generic.IEqualityComparer<float>
        {
            private readonly float _tolerance;

            public FloatNear(float tolerance) => _tolerance = tolerance;

            public bool Equals(float a, float b) => MathF.Abs(a - b) <= _tolerance;

            /// <summary>
            /// Values within the tolerance count as equal and so need equal hashes; one derived
            /// from the value could differ for 0.25 and 0.250001.
            /// </summary>
            public int GetHashCode(float value) => 0;
        }
    }
}
