/*
 * Checks projectile movement by calling VProjSyncSystemJob.Step directly on a transform and a sync
 * component, then runs ProjSyncSystem over a whole group. Leg and At build the two components and
 * Fly applies a list of time steps to them, so progress is carried from step to step in the
 * structs passed by reference. Several sync fields change meaning with the move type, so the setup
 * of one test cannot be read as a rule for another. The last tests cover the Euler helper and the
 * scheduled job.
 */
using System;
using System.Numerics;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    /// <summary>The five projectile paths, their facing and spin, and the system over the projectile group.</summary>
    public sealed unsafe class BattleUnitViewsProjectileTests : BattleUnitViewsTest
    {
        private static readonly Vector3 Start = new Vector3(0, 0, 0);
        private static readonly Vector3 End = new Vector3(10, 0, 0);

        /// <summary>
        /// A leg of 10 units along x in 1 s, so for the timed paths the elapsed seconds equal the
        /// progress. Ground, and Line without updates, use the fields differently: the step writes
        /// the chase speed into time and uses lifeTime as the spin clock.
        /// </summary>
        private static ProjSyncComponent Leg(RemoteProjectileMoveType kind, float time = 0f, float lifeTime = 1f) => new ProjSyncComponent
        {
            moveType = kind,
            lastPosition = Start,
            targetPosition = End,
            rotateStart = Quaternion.Identity,
            rotateTarget = Quaternion.Identity,
            time = time,
            lifeTime = lifeTime,
            isUpdateTargetPosition = true,
        };

        private static TransComponent At(Vector3 position) => new TransComponent { position = position, rotation = Quaternion.Identity, scale = Vector3.One };

        /// <summary>
        /// Calls Step once per entry, so a list of steps tests accumulation while a single value
        /// tests one long frame.
        /// </summary>
        private static void Fly(ref TransComponent trans, ref ProjSyncComponent sync, params float[] steps)
        {
            foreach (float dt in steps) VProjSyncSystemJob.Step(ref trans, ref sync, dt);
        }

        private static Quaternion YawDegrees(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

        /// <summary>
        /// A quaternion and its negation are the same rotation, hence the absolute dot product. The
        /// limit is tight enough to tell apart turns that differ by 2 degrees.
        /// </summary>
        private static void SameRotation(Quaternion expected, Quaternion actual) => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, expected + " vs " + actual);

        private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) => Assert.True(Vector3.Distance(expected, actual) <= tolerance, expected + " vs " + actual);

        /// <summary>
        /// With height 2 at p = 0.25 the rise is 4 * 2 * 0.25 * 0.75 = 1.5. A negative height flies
        /// flat instead of dipping below the line, and the update flag falls only when p reaches 1.
        /// </summary>
        [Theory]
        [InlineData(2f, 0f, 0f)]
        [InlineData(2f, 0.25f, 1.5f)]
        [InlineData(2f, 0.5f, 2f)]
        [InlineData(2f, 1f, 0f)]
        [InlineData(0f, 0.5f, 0f)]
        [InlineData(-3f, 0.5f, 0f)]
        public void A_parabola_rises_four_height_p_one_minus_p_above_the_line(float height, float elapsed, float expectedY)
        {
            ProjSyncComponent sync = Leg(RemoteProjectileMoveType.Parabola);
            sync.parabolaHeight = height;
            TransComponent trans = At(Start);
            Fly(ref trans, ref sync, elapsed);
            Near(new Vector3(10 * elapsed, expectedY, 0), trans.position);
            Assert.Equal(elapsed < 1f, sync.isUpdateTargetPosition);
        }

        [Fact]
        public void A_parabola_faces_its_velocity_inside_the_window_and_a_zero_duration_lands_at_once()
        {
            ProjSyncComponent sync = Leg(RemoteProjectileMoveType.Parabola);
            // The vertical speed is 4 * 2.5 * (1 - 2p), which is 5 at p = 0.25 and 0 at the top, p
            // = 0.5. There the projectile faces straight along x.
            sync.parabolaHeight = 2.5f;
            TransComponent trans = At(Start);
            Fly(ref trans, ref sync, 0.25f);
            // Velocity (10, 5, 0): up and along x.
            Near(Vector3.Normalize(new Vector3(10, 5, 0)), Vector3.Transform(Vector3.UnitZ, trans.rotation));
            Fly(ref trans, ref sync, 0.25f);
            Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, trans.rotation));

            // 0 / 0 is not a number, which counts as the end of the flight.
            ProjSyncComponent instant = Leg(RemoteProjectileMoveType.Parabola, lifeTime: 0f);
            TransComponent shot = At(new Vector3(5, 5, 5));
            Fly(ref shot, ref instant, 0f);
            Assert.Equal(End, shot.position);
            Assert.False(instant.isUpdateTargetPosition);
            // Clamp01 turns NaN into 1 rather than 0 or NaN, and the zero-duration landing above
            // rests on that.
            Assert.Equal(1f, VProjSyncSystemJob.Clamp01(float.NaN));
        }

        [Theory]
        [InlineData(RemoteProjectileMoveType.StraightLine)]
        [InlineData(RemoteProjectileMoveType.Scattered)]
        public void A_negative_time_is_a_start_delay(RemoteProjectileMoveType kind)
        {
            ProjSyncComponent sync = Leg(kind, time: -0.2f);
            // A straight line does not need this value. Scattered reads it as the spread offset
            // (1, 0, 0) with a spread share of 0.5.
            sync.rotateTarget = new Quaternion(1, 0, 0, 0.5f);
            var parked = new Vector3(7, 7, 7);
            TransComponent trans = At(parked);
            // The clock goes from -0.2 to -0.01, so neither position nor rotation may change yet.
            // The next 0.02 s brings it to 0.01, and the projectile leaves its parked place for a
            // point close to the start of the leg.
            Fly(ref trans, ref sync, 0.1f, 0.09f);
            Assert.Equal(parked, trans.position);
            Assert.Equal(Quaternion.Identity, trans.rotation);
            Fly(ref trans, ref sync, 0.02f);
            Assert.NotEqual(parked, trans.position);
            Assert.True(trans.position.X is > 0f and < 0.2f, trans.position.ToString());
        }

        [Fact]
        public void A_straight_line_flies_on_the_line_faces_along_it_and_lands()
        {
            ProjSyncComponent sync = Leg(RemoteProjectileMoveType.StraightLine);
            // This offset is in degrees, unlike selfRotate, which is in radians per second. It is
            // applied in the projectile's own axes after the path facing.
            sync.rotateOffset = new Vector3(0, 90, 0);
            TransComponent trans = At(Start);
            Fly(ref trans, ref sync, 0.5f);
            Near(new Vector3(5, 0, 0), trans.position);
            // Facing +x with its up towards -z, then turned a further 90 degrees about that up.
            Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, trans.rotation));
            Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, trans.rotation));
            // The clock reaches 1.1 s of a 1 s leg. Progress is clamped, so the position equals
            // the target exactly instead of passing it.
            Fly(ref trans, ref sync, 0.6f);
            Assert.Equal(End, trans.position);
            Assert.False(sync.isUpdateTargetPosition);
        }

        [Fact]
        public void Ground_chases_at_fifteen_times_the_leg_length_and_clears_the_flag_on_arrival()
        {
            ProjSyncComponent sync = Leg(RemoteProjectileMoveType.Ground);
            sync.targetPosition = new Vector3(3, 0, 0);
            sync.lifeTime = 0f;
            TransComponent trans = At(Start);
            Fly(ref trans, ref sync, 0.01f);
            // The first step stores the speed in time: 15 * 3 units = 45 units per second, hence
            // 0.45 units in 0.01 s.
            Assert.Equal(45f, sync.time);
            Near(new Vector3(0.45f, 0, 0), trans.position);
            // This step adds 45 * 0.05 = 2.25 and brings x to 2.7, still short of 3. The following
            // one could cover 0.9 but stops on the target and clears the flag.
            Fly(ref trans, ref sync, 0.05f);
            Assert.True(sync.isUpdateTargetPosition);
            Fly(ref trans, ref sync, 0.02f);
            Assert.Equal(sync.targetPosition, trans.position);
            Assert.False(sync.isUpdateTargetPosition);
            TransComponent stopped = trans;
            Fly(ref trans, ref sync, 0.1f);
            Assert.Equal(stopped.position, trans.position);
            // The clock holds 0.01 + 0.05 + 0.02. The 0.1 s step after arrival is not added, so a
            // landed projectile is no longer advanced at all.
            Assert.Equal(0.08f, sync.lifeTime, 5);
        }

        /// <summary>
        /// The spin angle comes from lifeTime as it stood before the step: 0.25 s gives 90 degrees,
        /// not the 93.6 degrees of 0.26 s. The target is 100 units away, so two steps at 1500 units
        /// per second cover 30 units and the flight does not end during the test.
        /// </summary>
        [Fact]
        public void Ground_spin_of_two_pi_about_y_turns_once_a_second_on_top_of_its_path_facing()
        {
            ProjSyncComponent sync = Leg(RemoteProjectileMoveType.Ground);
            sync.targetPosition = new Vector3(0, 0, 100);
            sync.selfRotate = new Vector3(0, 2 * MathF.PI, 0);
            TransComponent trans = At(Start);
            // The path faces +z (no turn); the spin clock has run for 0.25 s.
            sync.lifeTime = 0.25f;
            Fly(ref trans, ref sync, 0.01f);
            SameRotation(YawDegrees(90), trans.rotation);
            sync.lifeTime = 1f;
            Fly(ref trans, ref sync, 0.01f);
            SameRotation(Quaternion.Identity, trans.rotation);
            Assert.Equal(1.01f, sync.lifeTime, 5);
        }

        /// <summary>
        /// Here a leg lasts 0.0667 s whatever lifeTime says, so half of that gives half the way and
        /// half the turn. Reaching the target leaves the flag set, because another update may
        /// follow.
        /// </summary>
        [Fact]
        public void Line_reaches_each_update_target_after_one_step_while_turning_between_the_orientations()
        {
            ProjSyncComponent sync = Leg(RemoteProjectileMoveType.Line);
            sync.targetPosition = new Vector3(1, 0, 0);
            sync.rotateTarget = YawDegrees(90);
            TransComponent trans = At(Start);
            Fly(ref trans, ref sync, 0.0667f / 2);
            Near(new Vector3(0.5f, 0, 0), trans.position);
            SameRotation(YawDegrees(45), trans.rotation);
            Fly(ref trans, ref sync, 0.0667f / 2);
            Near(new Vector3(1, 0, 0), trans.position);
            SameRotation(YawDegrees(90), trans.rotation);
            Assert.True(sync.isUpdateTargetPosition);

            // The next network update.
            sync.lastPosition = sync.targetPosition;
            sync.targetPosition = new Vector3(2, 0, 0);
            sync.rotateStart = sync.rotateTarget;
            sync.rotateTarget = YawDegrees(180);
            sync.time = 0f;
            Fly(ref trans, ref sync, 0.03f, 0.0367f);
            Near(new Vector3(2, 0, 0), trans.position);
            SameRotation(YawDegrees(180), trans.rotation);
        }

        [Fact]
        public void Line_without_updates_chases_its_target_and_spins_from_its_start_orientation()
        {
            ProjSyncComponent sync = Leg(RemoteProjectileMoveType.Line);
            // With the flag down, Line switches from blending to chasing at 15 * 2 = 30 units per
            // second. The spin of pi radians per second after 0.5 s gives the 90 degrees, and the
            // 1 s step is stopped at the target.
            sync.isUpdateTargetPosition = false;
            sync.targetPosition = new Vector3(2, 0, 0);
            sync.selfRotate = new Vector3(0, MathF.PI, 0);
            sync.lifeTime = 0.5f;
            TransComponent trans = At(Start);
            Fly(ref trans, ref sync, 0.01f);
            Assert.Equal(30f, sync.time);
            Near(new Vector3(0.3f, 0, 0), trans.position);
            SameRotation(YawDegrees(90), trans.rotation);
            Fly(ref trans, ref sync, 1f);
            Assert.Equal(sync.targetPosition, trans.position);
            Assert.False(sync.isUpdateTargetPosition);
        }

        [Fact]
        public void Scattered_spreads_to_the_offset_with_drift_at_its_share_then_homes_in()
        {
            var offset = new Vector3(0, 0, 4);
            var drift = new Vector3(0.5f, 0, 0);
            ProjSyncComponent Scatter()
            {
                ProjSyncComponent s = Leg(RemoteProjectileMoveType.Scattered);
                s.targetPosition = new Vector3(10, -2, 0);
                // For this kind rotateTarget is not a rotation: X, Y and Z hold the spread offset
                // and W the share of the flight spent spreading, here the first 0.5 s.
                s.rotateTarget = new Quaternion(offset, 0.5f);
                return s;
            }
            // Each call flies a fresh projectile in one step, so the sampled times do not build on
            // one another.
            Vector3 After(float elapsed)
            {
                ProjSyncComponent s = Scatter();
                TransComponent t = At(Start);
                Fly(ref t, ref s, elapsed);
                return t.position;
            }

            // The drift's downward part is dropped while spreading.
            Near(offset + drift, After(0.5f));
            Vector3 spreadEnd = offset + drift;
            // At 0.75 s the homing half is 0.5 done but only 0.25 of the way is covered, as with a
            // squared ease-in.
            Near(spreadEnd + (new Vector3(10, -2, 0) - spreadEnd) * 0.25f, After(0.75f));
            // At 0.25 s the spreading half is 0.5 done, with 0.75 of the offset covered and no
            // drift added yet.
            Near(offset * 0.75f, After(0.25f));
            // Continuous where the ease changes (u = 0.57).
            Near(After(0.285f - 1e-4f), After(0.285f + 1e-4f), 2e-3f);
            Assert.Equal(new Vector3(10, -2, 0), After(1f));
        }

        [Fact]
        public void Scattered_faces_its_offset_then_turns_towards_the_target()
        {
            ProjSyncComponent sync = Leg(RemoteProjectileMoveType.Scattered);
            sync.rotateTarget = new Quaternion(0, 0, 4, 0.5f);
            TransComponent trans = At(Start);
            // At 0.1 s the projectile is still spreading and faces its offset, +z. At 0.6 s it is
            // past the 0.5 share and faces from its current position to the target.
            Fly(ref trans, ref sync, 0.1f);
            Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, trans.rotation));
            Fly(ref trans, ref sync, 0.5f);
            Near(Vector3.Normalize(End - trans.position), Vector3.Transform(Vector3.UnitZ, trans.rotation));
        }

        /// <summary>
        /// Comparing the whole structs shows that the clock stands still too, not just the position
        /// and rotation.
        /// </summary>
        [Fact]
        public void An_unknown_kind_is_left_untouched()
        {
            ProjSyncComponent sync = Leg((RemoteProjectileMoveType)7);
            TransComponent trans = At(new Vector3(1, 2, 3));
            ProjSyncComponent before = sync;
            TransComponent was = trans;
            Fly(ref trans, ref sync, 0.5f);
            Assert.Equal(was, trans);
            Assert.Equal(before, sync);
        }

        /// <summary>
        /// The right-hand factor of a quaternion product is applied first, so the product reads z,
        /// x, y from right to left. The angles are in radians.
        /// </summary>
        [Theory]
        [InlineData(0.3f, -1.2f, 2.5f)]
        [InlineData(0f, 0f, 0f)]
        [InlineData(3.1f, 0.2f, -0.7f)]
        public void The_euler_helper_composes_z_then_x_then_y(float x, float y, float z)
        {
            Quaternion composed = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z);
            Quaternion helper = EulerAngles.FromRadians(new Vector3(x, y, z));
            Assert.True(MathF.Abs(Quaternion.Dot(composed, helper)) > 0.999999f);
        }

        [Fact]
        public void The_system_flies_every_projectile_of_the_group_and_skips_an_empty_one()
        {
            GameWorld world = StartedWorld(w => w.AddSystem<ProjSyncSystem>());
            ProjSyncSystem system = world.GetSystem<ProjSyncSystem>()!;
            // Gives the system a dependency to receive. With no projectiles it must hand back this
            // same handle instead of scheduling work of its own.
            JobHandle input = JobScheduler.Schedule(new NoWork());
            Assert.Equal(input, system.Execute(input, 0.1f));

            EntitySet set = SetOf<ProjectileGroup>(world);
            var ids = new EID[300];
            for (int i = 0; i < ids.Length; i++)
            {
                ids[i] = set.CreateEntity();
                world.QV.VProjectile.ProjSync_Get(ids[i]) = Leg(RemoteProjectileMoveType.StraightLine);
                world.QV.VProjectile.Trans_Get(ids[i]) = At(Start);
            }
            // Complete has to run before the positions are read, because the movement is done by
            // the scheduled job.
            system.Execute(default, 0.5f).Complete();
            foreach (EID id in ids) Near(new Vector3(5, 0, 0), world.QV.VProjectile.Trans_Get(id).position);
        }

        private struct NoWork : ISingleJob
        {
            public void Execute()
            {
            }
        }
    }
}
