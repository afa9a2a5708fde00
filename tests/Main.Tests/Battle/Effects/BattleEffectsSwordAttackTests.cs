/*
 * Checks how a sword in the attacking state holds, dashes, arrives and ends in each of four modes,
 * and that unusual directions never give an invalid rotation. Tests place a sword with a chosen
 * state, mode, aim and clock, run the system for one or more completed steps and read the
 * transform and the clock, where -2 marks the end. The sideways noise of the dash comes from
 * static tuning values, which some tests set before stepping, and its function is also called
 * directly. Expected positions rest on the arrival distance, held here as a constant.
 */
using System;
using System.Numerics;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    /// <summary>Attacking swords: the four modes, the arrival, the hold, the dash noise and the degenerate turns.</summary>
    public sealed class BattleEffectsSwordAttackTests : BattleEffectsTest
    {
        /// <summary>
        /// The distance to the aim at which a sword counts as arrived. It is the square root of 6,
        /// and the tests use it both as a limit and as the gap left at the end.
        /// </summary>
        private const float R = 2.4494898f;
        private const float Dt = 1f / 60f;

        private void Frame(float dt = Dt) => System<SwordAttackSystem>().Execute(default, dt).Complete();

        /// <summary>
        /// The offset (1, 1, 1) has a length of about 1.73, which is below the arrival distance of
        /// 2.45. The sword must then end where it is, since moving to the stop point would push it
        /// backwards.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        [InlineData(2)]
        public void An_aim_within_the_arrival_distance_ends_at_once(int mode)
        {
            EID id = Sword(new Vector3(1, 2, 3), 1, mode, new Vector3(2, 3, 4));
            Frame();
            Assert.Equal(-2f, SwordMesh(id).time);
            Assert.Equal(new Vector3(1, 2, 3), SwordTrans(id).position);
        }

        /// <summary>
        /// The speed is 200 + 300 × clock, taken before the clock advances: 200, 237.5 and 275 at
        /// 0, 0.125 and 0.25 s. The fourth call starts at 0.375 s, past the limit, and adds
        /// nothing. The target is only 1 away, which would end the other modes at once.
        /// </summary>
        [Fact]
        public void Scatter_ignores_its_target_and_ends_after_three_tenths_of_a_second()
        {
            EID id = Sword(Vector3.Zero, 1, 3, new Vector3(0, 0, 1));
            var z = new float[4];
            for (int i = 0; i < 4; i++)
            {
                Frame(0.125f);
                z[i] = SwordTrans(id).position.Z;
            }
            float expected = (200f + 237.5f + 275f) * 0.125f;
            Assert.Equal(expected, z[2], 3);
            Assert.Equal(expected, z[3], 3);
            Assert.Equal(-2f, SwordMesh(id).time);
        }

        /// <summary>
        /// Only state 1 with a mode from 0 to 3 is worked on. The first two rows have a wrong
        /// state, the others a mode just outside the range, and neither the clock nor the transform
        /// may change.
        /// </summary>
        [Theory]
        [InlineData(0, 0)]
        [InlineData(2, 1)]
        [InlineData(1, 4)]
        [InlineData(1, -1)]
        public void Other_states_and_modes_are_left_untouched(int state, int mode)
        {
            EID id = Sword(new Vector3(0, 0, 0), state, mode, new Vector3(0, 0, 1), clock: 0.7f);
            Frame();
            Assert.Equal(0.7f, SwordMesh(id).time);
            Assert.Equal(Vector3.Zero, SwordTrans(id).position);
            Assert.Equal(Quaternion.Identity, SwordTrans(id).rotation);
        }

        /// <summary>
        /// The clock starts at 0.3, so ids 4 and 5 still wait, while -1 with its hold of 0.2 dashes
        /// in the first step.
        /// </summary>
        [Theory]
        [InlineData(4, 0.4f)]
        [InlineData(5, 0.5f)]
        [InlineData(3, 0.3f)]
        [InlineData(-1, 0.2f)]
        public void The_first_mode_holds_for_a_time_set_by_the_sword_id(int swordID, float hold)
        {
            // Without noise the dash step is (80 + 200 (clock - hold)) dt straight ahead, which gives the hold back.
            SwordAttackSystem.XuanTianNoiseAmp2 = 0f;
            const float dt = 0.01f;
            // The aim is 500 away, so the arrival can't cut a step short and spoil the
            // calculation.
            EID id = Sword(Vector3.Zero, 1, 0, new Vector3(0, 0, 500), swordID, clock: 0.3f);
            for (int i = 0; i < 40; i++)
            {
                float before = SwordMesh(id).time;
                float z = SwordTrans(id).position.Z;
                Frame(dt);
                float step = SwordTrans(id).position.Z - z;
                if (step == 0f) continue;
                // The dash formula solved for the hold. For id -1 the first step starts at 0.3 and
                // covers (80 + 200 × 0.1) × 0.01 = 1, which gives 0.3 - (100 - 80) / 200 = 0.2.
                Assert.Equal(hold, before - (step / dt - 80f) / 200f, 3);
                // The dash has to start in the first step whose clock has reached the hold, or in
                // the very first step if the hold was already over.
                Assert.True(before >= hold - 1e-5f && before < MathF.Max(hold, 0.3f) + dt);
                return;
            }
            Assert.Fail("never dashed");
        }

        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        [InlineData(2)]
        public void An_arriving_sword_stops_the_arrival_distance_short_of_its_aim(int mode)
        {
            // The aim is 5 away, so about 2.55 remain to the stop point. At a clock of 2.5 a step
            // of 0.1 s would carry the sword far beyond it, which makes this a test of the
            // cut-off.
            var aim = new Vector3(3, 1, 4);
            var from = new Vector3(0, 1, 0);
            EID id = Sword(from, 1, mode, aim, clock: 2.5f, rotation: MathHelpers.LookRotation(Vector3.Normalize(aim - from)));
            Frame(0.1f);
            Vector3 dir = Vector3.Normalize(aim - from);
            Near(aim - dir * R, SwordTrans(id).position);
            Assert.Equal(-2f, SwordMesh(id).time);
            // Mode 1 builds its rotation with -Z as up, so the whole rotation is compared; for the
            // others the forward direction is enough.
            if (mode == 1) SameRotation(MathHelpers.LookRotation(dir, -Vector3.UnitZ), SwordTrans(id).rotation);
            else Near(dir, Forward(SwordTrans(id).rotation));
        }

        /// <summary>
        /// The first amplitude is 0 by default, so its term drops out. The distance of 100 is far
        /// outside the fade of 12.2, which leaves the second term at full strength: amplitude 8,
        /// with the sine to the side and the cosine upwards.
        /// </summary>
        [Fact]
        public void The_default_XuanTian_noise_is_only_its_second_term()
        {
            const int id = 7;
            const float t = 0.4f, dt = 0.02f;
            Vector3 move = Vector3.UnitZ;
            Vector3 noise = SwordAttackSystemJob.ComputeDashLateralNoise(t, id, move, 100f, R, dt,
                SwordAttackSystem.XuanTianNoiseAmp1, SwordAttackSystem.XuanTianNoiseAmp2, SwordAttackSystem.XuanTianNoiseFreq1,
                SwordAttackSystem.XuanTianNoiseFreq2, SwordAttackSystem.XuanTianNoiseFadeDistance);
            float phi2 = id * 2.3999631f * 1.6180339f + t * 6f;
            // Side of +Z is +X, its up +Y.
            Near(dt * new Vector3(8f * MathF.Sin(phi2), 8f * MathF.Cos(phi2), 0f), noise, 1e-5f);
        }

        /// <summary>
        /// The strength is the distance beyond the stop point divided by the fade distance of 10,
        /// limited to 1: 5 gives 0.5 and 40 gives 1. At the stop point it is 0, so the noise can't
        /// push a sword off the place where it has to arrive.
        /// </summary>
        [Theory]
        [InlineData(0f, 0f)]
        [InlineData(5f, 0.5f)]
        [InlineData(10f, 1f)]
        [InlineData(40f, 1f)]
        public void The_dash_noise_fades_over_the_last_stretch_before_the_stop(float beyondStop, float strength)
        {
            // The reference lies 50 beyond the stop point, where nothing has faded. The other
            // arguments are the same in both calls, so only the fade can make them differ.
            Vector3 full = SwordAttackSystemJob.ComputeDashLateralNoise(0.3f, 2, Vector3.UnitX, R + 50f, R, 0.1f, 1f, 2f, 3f, 4f, 10f);
            Vector3 noise = SwordAttackSystemJob.ComputeDashLateralNoise(0.3f, 2, Vector3.UnitX, R + beyondStop, R, 0.1f, 1f, 2f, 3f, 4f, 10f);
            Near(full * strength, noise, 1e-5f);
        }

        [Fact]
        public void ResetNoiseDefaults_restores_the_ten_tuning_values()
        {
            // Four values are changed, but the comparison covers all ten, so a default altered by
            // mistake is noticed as well. The order of the two lists must match.
            SwordAttackSystem.PoXiaoNoiseAmp1 = 1f;
            SwordAttackSystem.PoXiaoNoiseFadeDistance = 1f;
            SwordAttackSystem.XuanTianNoiseAmp2 = 1f;
            SwordAttackSystem.XuanTianNoiseFreq2 = 1f;
            SwordAttackSystem.ResetNoiseDefaults();
            Assert.Equal(
                new[] { 10.3f, 20f, 5.1f, 13.9f, 11.1f, 0f, 8f, 0f, 6f, 12.2f },
                new[]
                {
                    SwordAttackSystem.PoXiaoNoiseAmp1, SwordAttackSystem.PoXiaoNoiseAmp2, SwordAttackSystem.PoXiaoNoiseFreq1,
                    SwordAttackSystem.PoXiaoNoiseFreq2, SwordAttackSystem.PoXiaoNoiseFadeDistance, SwordAttackSystem.XuanTianNoiseAmp1,
                    SwordAttackSystem.XuanTianNoiseAmp2, SwordAttackSystem.XuanTianNoiseFreq1, SwordAttackSystem.XuanTianNoiseFreq2,
                    SwordAttackSystem.XuanTianNoiseFadeDistance,
                });
        }

        [Fact]
        public void Tuning_values_are_copied_when_the_job_is_scheduled()
        {
            // Mode 2 takes its noise from the PoXiao values. With both amplitudes at 0 before the
            // step, the sword must stay on the Z axis, which shows that the job received the
            // values set here.
            SwordAttackSystem.PoXiaoNoiseAmp1 = 0f;
            SwordAttackSystem.PoXiaoNoiseAmp2 = 0f;
            EID id = Sword(Vector3.Zero, 1, 2, new Vector3(0, 0, 100), clock: 1f);
            Frame(0.01f);
            Vector3 p = SwordTrans(id).position;
            Assert.Equal(0f, p.X, 5);
            Assert.Equal(0f, p.Y, 5);
            Assert.True(p.Z > 0f);
        }

        [Fact]
        public void A_target_straight_above_winds_up_and_dashes_along_the_line_itself()
        {
            Quaternion start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            EID id = Sword(Vector3.Zero, 1, 2, new Vector3(0, 50, 0), rotation: start);
            // The delay outlasts the first step of 0.02 s, so that step shows the wind-up alone,
            // and the ten that follow contain the dash.
            Q.Sword.Sword_Get(id).spawnDelay = 0.05f;
            Frame(0.02f);
            // Looking straight up leaves the turn about the line undefined, so the wind-up keeps
            // the rotation it found.
            Assert.Equal(start, SwordTrans(id).rotation);
            for (int i = 0; i < 10; i++) Frame(0.02f);
            TransComponent trans = SwordTrans(id);
            Assert.True(IsFinite(trans.rotation));
            Assert.True(trans.position.Y > 1f, "flies up");
            // The noise still moves the sword sideways, so the path is only required to be more
            // upward than sideways.
            Assert.True(MathF.Abs(trans.position.X) + MathF.Abs(trans.position.Z) < trans.position.Y, "mostly straight up");
        }

        /// <summary>
        /// Mode 0 doesn't treat -2 as final: the value is below its hold time, so the clock counts
        /// on to -1.9 without a move or a turn. A sword left in this state would attack again once
        /// the hold is over.
        /// </summary>
        [Fact]
        public void The_end_marker_read_again_in_the_first_mode_only_counts_up()
        {
            Quaternion start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            EID id = Sword(new Vector3(1, 1, 1), 1, 0, new Vector3(0, 0, 40), clock: -2f, rotation: start);
            Frame(0.1f);
            Assert.Equal(-1.9f, SwordMesh(id).time, 5);
            Assert.Equal(new Vector3(1, 1, 1), SwordTrans(id).position);
            Assert.Equal(start, SwordTrans(id).rotation);
        }

        /// <summary>
        /// Each aim lies along the up axis of its mode, which is Y for mode 0 and Z for mode 1. The
        /// cross product of forward and up is then zero, and normalising it would give NaN that
        /// spreads from the rotation into later steps.
        /// </summary>
        [Theory]
        [InlineData(0, 0f, 30f, 0f)]
        [InlineData(0, 0f, -30f, 0f)]
        [InlineData(1, 0f, 0f, -30f)]
        [InlineData(1, 0f, 0f, 30f)]
        public void A_forward_parallel_to_the_up_keeps_the_rotation_instead_of_NaN(int mode, float x, float y, float z)
        {
            Quaternion start = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            EID id = Sword(Vector3.Zero, 1, mode, new Vector3(x, y, z), clock: 0.1f, rotation: start);
            // Thirty steps of 0.02 s cover 0.6 s, and the check runs after each of them so that a
            // NaN in a single phase is caught.
            for (int i = 0; i < 30; i++)
            {
                Frame(0.02f);
                Assert.True(IsFinite(SwordTrans(id).rotation));
                Vector3 p = SwordTrans(id).position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
            }
            if (mode == 1) Assert.Equal(start, SwordTrans(id).rotation);
        }
    }
}
