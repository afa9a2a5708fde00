/*
 * Checks the idle-sword and login-sword systems by running them one frame at a time and reading
 * back the rows they write. Orbit steps swords made by Idle; Login steps swords made by
 * LoginSword, after Settings has described the path. The clock is the time in the mesh row: below
 * zero it means a return flight for an idle sword and a wait for a login sword. Expected positions
 * come from the systems' own static functions, so these tests mostly pin down which clock, slot,
 * layer and seed go in, not the shape of the curves.
 */
using System;
using System.Numerics;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    /// <summary>Idle swords around their player (ring, return flight, moving player) and the sword-login formation.</summary>
    public sealed unsafe class BattleEffectsSwordOrbitTests : BattleEffectsTest
    {
        /// <summary>
        /// Off the origin on all three axes, so a ring centred on the world instead of on the
        /// player would fail.
        /// </summary>
        private static readonly Vector3 Home = new Vector3(5, 1, -3);

        /// <summary>
        /// Completes the job before returning, so the rows can be read on the very next line.
        /// </summary>
        private void Orbit(float dt) => System<SwordAroundSystem>().Execute(default, dt).Complete();

        private void Login(float dt) => System<SwordLoginSystem>().Execute(default, dt).Complete();

        /// <summary>
        /// State, mode and aim are all zero here; playerIndex is set afterwards because Sword has
        /// no parameter for it.
        /// </summary>
        private EID Idle(int swordID, float clock, Vector3 position, int playerIndex = 0)
        {
            EID id = Sword(position, 0, 0, Vector3.Zero, swordID, clock);
            Q.Sword.Sword_Get(id).playerIndex = playerIndex;
            return id;
        }

        /// <summary>
        /// The result is an offset from the player, so callers add Home to get a world position.
        /// </summary>
        private static Vector3 Slot(float time, int index, int layer)
        {
            SwordAroundSystem.CalculateFormation(time, index, layer, out Vector3 position, out _);
            return position;
        }

        [Theory]
        [InlineData(-1)]
        [InlineData(1)]
        public void A_sword_of_no_alive_player_stays_put(int playerIndex)
        {
            // The single player has index 0, so 1 is just past the end and -1 just before the
            // start. The clock must stand still too, not only the position.
            Player(Home);
            EID id = Idle(2, 0.5f, new Vector3(9, 9, 9), playerIndex);
            Orbit(0.1f);
            Assert.Equal(new Vector3(9, 9, 9), SwordTrans(id).position);
            Assert.Equal(0.5f, SwordMesh(id).time);
        }

        [Fact]
        public void Sword_ids_0_and_1_share_slot_1_of_layer_1()
        {
            Player(Home);
            EID zero = Idle(0, 0.7f, Vector3.Zero);
            EID one = Idle(1, 0.7f, Vector3.Zero);
            Orbit(0.1f);
            Assert.Equal(SwordTrans(one).position, SwordTrans(zero).position);
            // Formation time is the clock plus the slot number: 0.7 + 1 = 1.7. The clock is read
            // before the frame's 0.1 is added, otherwise this would be 1.8.
            Near(Home + Slot(1.7f, 1, 1), SwordTrans(one).position);
        }

        [Theory]
        [InlineData(4)]
        [InlineData(8)]
        [InlineData(12)]
        public void Multiples_of_four_orbit_on_the_inner_layer(int swordID)
        {
            Player(Home);
            EID id = Idle(swordID, 0f, Vector3.Zero);
            for (int i = 0; i < 50; i++)
            {
                Orbit(0.1f);
                Vector3 offset = SwordTrans(id).position - Home;
                // Horizontal distance only; height is checked separately. The allowed band is 12
                // plus or minus a fifth, with a small margin for rounding.
                float radius = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
                Assert.InRange(radius, 9.6f - 1e-3f, 14.4f + 1e-3f);
                Assert.InRange(offset.Y, 1f - 1e-4f, 3f + 1e-4f);
                Assert.Equal(20f, SwordMesh(id).data.Y);
            }
        }

        [Fact]
        public void A_return_flight_lasts_half_a_second_and_ends_on_the_ring_without_a_jump()
        {
            Player(Home);
            var from = new Vector3(-20, 6, 30);
            // Steps of 0.125 are exact in binary, so four of them bring the clock from -0.5 to
            // exactly 0, which the equality below relies on.
            EID id = Idle(6, -0.5f, from);
            Vector3 target = Home + Slot(6f, 6, 2);
            Orbit(0.125f);
            Near(from, SwordTrans(id).position);
            // The take-off point is kept in Y, Z and W, since the position itself is overwritten
            // during the flight. X is masked out of the comparison.
            Assert.Equal(new Vector4(0, from.X, from.Y, from.Z), SwordMesh(id).data with { X = 0 });
            for (int i = 0; i < 3; i++) Orbit(0.125f);
            Assert.Equal(0f, SwordMesh(id).time);
            Vector3 last = SwordTrans(id).position;
            // The clock is now 0, so this fifth step places the sword on its slot; the fourth was
            // still drawn at -0.125.
            Orbit(0.125f);
            Near(target, SwordTrans(id).position, 1e-3f);
            // The last return step is a quarter of the curve, not a leap.
            Assert.True(Vector3.Distance(last, target) < Vector3.Distance(from, target) * 0.5f);
            Orbit(0.125f);
            Assert.True(Vector3.Distance(target, SwordTrans(id).position) < 3f, "the ring continues from the slot");
        }

        [Fact]
        public void A_return_from_straight_above_its_slot_flies_straight_down()
        {
            Player(Home);
            Vector3 target = Home + Slot(5f, 5, 1);
            // Flight and up axis are parallel here, the degenerate case for a look rotation, hence
            // the check for finite values in each step.
            EID id = Idle(5, -1f, target + new Vector3(0, 12, 0));
            // Matches the clock of -1, so the flight starts at its beginning. The seven steps draw
            // clocks -1 to -0.25, all of them still in flight.
            Q.Sword.Sword_Get(id).transitionDuration = 1f;
            for (int i = 0; i < 7; i++)
            {
                Orbit(0.125f);
                Vector3 p = SwordTrans(id).position;
                Assert.Equal(target.X, p.X, 4);
                Assert.Equal(target.Z, p.Z, 4);
                Assert.True(IsFinite(SwordTrans(id).rotation));
            }
        }

        [Fact]
        public void A_moving_player_speeds_the_ring_up_and_bends_the_heading()
        {
            Player(Home);
            EID moving = Player(Home);
            ref TransSyncComponent sync = ref Q.VPlayerAlive.TransSync_Get(moving);
            sync.isUpdateTargetPosition = true;
            sync.lastPosition = Vector3.Zero;
            sync.targetPosition = new Vector3(0, 0, 4);
            // Both swords share id and clock and differ only in their player: a follows the one at
            // rest, b the one moving 4 units along +Z.
            EID a = Idle(2, 1f, Vector3.Zero, 0);
            EID b = Idle(2, 1f, Vector3.Zero, 1);
            Orbit(0.1f);
            // Comparing the two clock advances as a ratio keeps the ring's base speed out of the
            // test.
            Assert.Equal(1.75f, (SwordMesh(b).time - 1f) / (SwordMesh(a).time - 1f), 4);
            SwordAroundSystem.CalculateFormation(3f, 2, 2, out _, out Vector3 heading);
            // The heading gets 0.3 of the unit direction of motion added before it is normalised.
            // The turn from identity then covers 0.6 of the way for the moving player and 0.1 for
            // the one at rest.
            Quaternion bent = MathHelpers.LookRotationSafe(Vector3.Normalize(heading + 0.3f * Vector3.UnitZ), Vector3.UnitY);
            SameRotation(MathHelpers.SlerpUnclamped(Quaternion.Identity, bent, 0.6f), SwordTrans(b).rotation);
            SameRotation(MathHelpers.SlerpUnclamped(Quaternion.Identity, MathHelpers.LookRotationSafe(heading, Vector3.UnitY), 0.1f), SwordTrans(a).rotation);
        }

        [Fact]
        public void A_rotation_that_is_not_finite_is_replaced_by_the_target()
        {
            var trans = new TransComponent { rotation = new Quaternion(float.NaN, 0, 0, 1) };
            Quaternion target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            // Interpolating from NaN would give NaN again in every later frame, so the target must
            // be taken whole, not 0.3 of the way.
            SwordAroundSystem.SwordAroundSystemJob.ApplyRotationSlerp(ref trans, target, 0.3f);
            Assert.Equal(target, trans.rotation);
        }

        /// <summary>
        /// Changes the system inside the test's world, so it has to run before Login. With maxTime
        /// 5 the circle begins at 0.4 × 5 = 2 seconds.
        /// </summary>
        private SwordLoginSystem Settings()
        {
            SwordLoginSystem login = System<SwordLoginSystem>();
            login.startPos = new Vector3(0, 0, -50);
            login.endPos = new Vector3(0, 10, 0);
            login.aroundRadius = 8f;
            login.maxTime = 5f;
            login.startWidth = 6f;
            login.aroundXAngle = 30f;
            return login;
        }

        private EID LoginSword(float clock)
        {
            EID id = SetOf<SwordLoginGroup>(World).CreateEntity();
            Q.SwordLogin.Trans_Get(id) = new TransComponent { position = new Vector3(1, 2, 3), rotation = Quaternion.Identity, scale = Vector3.One };
            Q.SwordLogin.Mesh_Get(id) = new MeshComponent { time = clock };
            return id;
        }

        [Fact]
        public void A_login_clock_of_minus_one_waits_a_second()
        {
            Settings();
            EID id = LoginSword(-1f);
            for (int i = 0; i < 3; i++) Login(0.25f);
            // Three steps take the clock from -1 to -0.25 and leave the sword where it was
            // created. The fourth reaches 0 and moves it in the same frame: this system advances
            // the clock before it places the sword, unlike the orbit.
            Assert.Equal(-0.25f, Q.SwordLogin.Mesh_Get(id).time);
            Assert.Equal(new Vector3(1, 2, 3), Q.SwordLogin.Trans_Get(id).position);
            Login(0.25f);
            Assert.NotEqual(new Vector3(1, 2, 3), Q.SwordLogin.Trans_Get(id).position);
        }

        [Theory]
        [InlineData(0u)]
        [InlineData(1u)]
        [InlineData(77u)]
        public void The_login_path_is_continuous_where_the_circle_begins(uint seed)
        {
            SwordLoginSystem s = Settings();
            float c = 0.4f * s.maxTime;
            SwordLoginSystem.SwordAroundSystemJob.CalculateSwordPositionAndDirectionStatic(c, seed, s.startPos, s.endPos, s.aroundRadius, s.maxTime, s.startWidth, s.aroundXAngle, 0f, out Vector3 end, out _);
            // Samples just after the join, with a different last input (7 instead of 0), so the
            // two pieces must meet despite that difference. The tolerance of 0.01 leaves room for
            // the distance flown in 0.0001 seconds.
            SwordLoginSystem.SwordAroundSystemJob.CalculateSwordPositionAndDirectionStatic(c + 1e-4f, seed, s.startPos, s.endPos, s.aroundRadius, s.maxTime, s.startWidth, s.aroundXAngle, 7f, out Vector3 circle, out Vector3 dir);
            Near(end, circle, 1e-2f);
            Assert.Equal(1f, dir.Length(), 4);
        }

        [Theory]
        [InlineData(2.5f, 2u)]
        [InlineData(3.5f, 4u)]
        [InlineData(-3f, 0u)]
        public void A_float_seed_is_rounded_half_to_even_and_never_negative(float seed, uint used)
        {
            SwordLoginSystem s = Settings();
            // Rounding half up would turn 2.5 into 3, so the first case tells the two rules apart;
            // -3 is raised to 0 before it becomes unsigned. Exact equality works because both
            // calls should do the same arithmetic.
            s.CalculateSwordPositionAndDirection(1.3f, seed, out Vector3 position, out Vector3 direction);
            SwordLoginSystem.SwordAroundSystemJob.CalculateSwordPositionAndDirectionStatic(1.3f, used, s.startPos, s.endPos, s.aroundRadius, s.maxTime, s.startWidth, s.aroundXAngle, 0f, out Vector3 p, out Vector3 d);
            Assert.Equal(p, position);
            Assert.Equal(d, direction);
        }

        [Fact]
        public void Every_seed_paces_within_half_to_one_and_a_half()
        {
            float min = float.MaxValue, max = float.MinValue;
            for (uint i = 0; i < 20000; i++)
            {
                float pace = SwordLoginSystem.SwordAroundSystemJob.Pace(i);
                min = MathF.Min(min, pace);
                max = MathF.Max(max, pace);
            }
            // Each extreme is bounded on both sides: the paces must stay inside the range and also
            // come close to both of its ends.
            Assert.InRange(min, 0.5f, 0.51f);
            Assert.InRange(max, 1.49f, 1.4999f);
        }

        [Fact]
        public void A_login_sword_loops_and_fades_its_colour()
        {
            SwordLoginSystem s = Settings();
            s.colorFadeTime = 1f;
            s.initialColor = new Vector4(1, 1, 1, 1);
            s.endColor = new Vector4(0, 0, 0, 1);
            EID id = LoginSword(0f);
            Login(0.5f);
            // Half a second into a one-second fade gives the midpoint between the two colours;
            // alpha is 1 at both ends and so stays 1.
            Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1), Q.SwordLogin.Mesh_Get(id).color);
            // Dividing by the pace turns path time into clock time: at pace 0.5 a loop of 5 takes
            // 10 seconds. The only sword in the world uses seed 0.
            float loop = s.maxTime / SwordLoginSystem.SwordAroundSystemJob.Pace(0);
            Q.SwordLogin.Mesh_Get(id).time = loop - 0.1f;
            Login(0.2f);
            // The step overshoots the end by about 0.1, yet the clock restarts at exactly 0; the
            // excess is dropped, not carried over.
            Assert.Equal(0f, Q.SwordLogin.Mesh_Get(id).time);
            SwordLoginSystem.SwordAroundSystemJob.CalculateSwordPositionAndDirectionStatic(0f, 0u, s.startPos, s.endPos, s.aroundRadius, s.maxTime, s.startWidth, s.aroundXAngle, 0f, out Vector3 start, out _);
            Assert.Equal(start, Q.SwordLogin.Trans_Get(id).position);
        }
    }
}
