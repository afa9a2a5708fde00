/*
 * Checks two effects that share a fixture: circle regions, which turn elapsed time into a fill
 * progress, and death particles, which are launched, fall and end. The region arithmetic is tested
 * both alone and through its system. Particle tests create rows, step the system and follow speed,
 * mass and clock in the mesh component. The launch is random, so they either assert ranges or set
 * the system's random state before the step to make it repeatable.
 */
using System;
using System.Numerics;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    /// <summary>Circle regions filling up and death particles thrown, falling and landing.</summary>
    public sealed unsafe class BattleEffectsRegionTests : BattleEffectsTest
    {
        /// <summary>
        /// The mesh time is the fill duration and a life of 0 means no limit. After 1 s of 4 the
        /// progress is 0.25, with or without a life of 2. At 2 s that life is over and the progress
        /// jumps to 1 instead of 0.5. After 9 s it stays at 1, and a fill duration of 0 gives 1
        /// without a division by zero.
        /// </summary>
        [Theory]
        [InlineData(0f, 0f, 0.1f, 1f)]
        [InlineData(4f, 0f, 1f, 0.25f)]
        [InlineData(4f, 2f, 1f, 0.25f)]
        [InlineData(4f, 2f, 2f, 1f)]
        [InlineData(4f, 0f, 9f, 1f)]
        public void A_circle_fills_over_its_time_and_at_once_when_its_life_runs_out(float fill, float life, float elapsed, float progress)
        {
            var mesh = new MeshComponent { time = fill };
            var region = new CircleRegionComponent { lifeTime = life };
            // Steps of 0.125 add up exactly in a float, and the last one is cut to what remains.
            // The small tolerance prevents an extra, nearly empty step.
            for (float t = 0f; t < elapsed - 1e-4f; t += 0.125f) CircleRegionProgress.Advance(ref mesh, ref region, MathF.Min(0.125f, elapsed - t));
            Assert.Equal(progress, mesh.uv.X, 4);
        }

        [Fact]
        public void The_region_system_advances_every_row()
        {
            EID id = SetOf<CircleRegionGroup>(World).CreateEntity();
            Q.CircleRegion.Mesh_Get(id) = new MeshComponent { time = 2f };
            Q.CircleRegion.CircleRegion_Get(id) = default;
            System<CircleRegionSystem>().Execute(default, 0.5f).Complete();
            // The progress is 0.5 / 2 = 0.25; the second value carries the elapsed time itself.
            Assert.Equal(new Vector2(0.25f, 0.5f), new Vector2(Q.CircleRegion.Mesh_Get(id).uv.X, Q.CircleRegion.Mesh_Get(id).uv.Y));
        }

        private EnemyDeathParticleUpdateSystem Particles => System<EnemyDeathParticleUpdateSystem>();

        private void Frame(float dt) => Particles.Execute(default, dt).Complete();

        private EID Particle(Vector3 position, float time = 0f, Vector4 data = default)
        {
            EID id = SetOf<EnemyDeathParticleGroup>(World).CreateEntity();
            Q.EnemyDeathParticle.Trans_Get(id) = new TransComponent { position = position, rotation = Quaternion.Identity, scale = Vector3.One };
            Q.EnemyDeathParticle.Mesh_Get(id) = new MeshComponent { time = time, data = data };
            return id;
        }

        private ref MeshComponent PMesh(EID id) => ref Q.EnemyDeathParticle.Mesh_Get(id);

        private ref TransComponent PTrans(EID id) => ref Q.EnemyDeathParticle.Trans_Get(id);

        /// <summary>
        /// Zero is a state that a plain xorshift can't leave, so the second case shows that a
        /// launch from it still gives an upward throw.
        /// </summary>
        [Theory]
        [InlineData(12345u)]
        [InlineData(0u)]
        public void A_launched_particle_flies_up_falls_by_its_mass_and_lands(uint state)
        {
            Particles.RandomState = state;
            EID id = Particle(new Vector3(0, 10, 0));
            Frame(0.01f);
            float s = PTrans(id).scale.X;
            Assert.InRange(s, 0.1f, 0.45f);
            Assert.Equal(new Vector3(s), PTrans(id).scale);
            // The first three values are the velocity and the fourth is the mass, drawn once at
            // launch.
            Vector4 launched = PMesh(id).data;
            Assert.InRange(launched.W, 0.1f, 0.15f);
            Assert.True(launched.Y > 0f, "thrown upwards");
            Assert.Equal(0.01f, PMesh(id).time);
            Frame(0.01f);
            // The change of the vertical speed over one step gives the acceleration. Gravity is
            // divided by the mass, so 0.15 gives 65.4 and 0.1 gives 98.1, which are the two limits
            // below.
            float accel = (PMesh(id).data.Y - launched.Y) / 0.01f;
            Assert.Equal(-9.81f / launched.W, accel, 1);
            Assert.InRange(-accel, 65.39f, 98.11f);
            for (int i = 0; i < 2000 && PMesh(id).time >= 0f; i++) Frame(0.01f);
            Assert.Equal(-1f, PMesh(id).time);
            // The clock also becomes -1 through age, so the height of 0.02 is what shows that the
            // particle landed.
            Assert.Equal(0.02f, PTrans(id).position.Y);
        }

        [Fact]
        public void Rows_of_one_frame_get_their_own_seeds_and_a_seed_repeats_exactly()
        {
            Particles.RandomState = 99u;
            EID a = Particle(Vector3.One * 5);
            // Both rows have the same position and clock, so only their seeds can make their
            // launches differ.
            EID b = Particle(Vector3.One * 5);
            Frame(0.01f);
            Assert.NotEqual(PMesh(a).data, PMesh(b).data);
            Vector4 first = PMesh(a).data;
            // An empty mesh component sets the clock back to 0, which launches the row again. It
            // keeps its place in the group, and with the state set back too it must draw the same
            // values.
            PMesh(a) = new MeshComponent();
            PTrans(a) = new TransComponent { position = Vector3.One * 5, rotation = Quaternion.Identity, scale = Vector3.One };
            Particles.RandomState = 99u;
            Frame(0.01f);
            Assert.Equal(first, PMesh(a).data);
        }

        [Fact]
        public void A_longer_second_frame_does_not_relaunch()
        {
            EID id = Particle(new Vector3(0, 50, 0));
            Frame(0.01f);
            Vector4 launched = PMesh(id).data;
            Vector3 scale = PTrans(id).scale;
            // The clock is 0.01 here and the step 0.05, so a launch test that compared the clock
            // with the current step would throw the particle a second time.
            Frame(0.05f);
            Assert.Equal(scale, PTrans(id).scale);
            Assert.Equal(launched.Y - 9.81f / launched.W * 0.05f, PMesh(id).data.Y, 3);
            Assert.Equal(launched.X, PMesh(id).data.X);
        }

        /// <summary>
        /// A clock of -1 launches just as 0 does: the mass changes from 1 to a drawn one and the
        /// clock counts on to -0.99. An ended row therefore has to be removed before the next step,
        /// or the particle flies again.
        /// </summary>
        [Fact]
        public void An_ended_row_left_in_place_is_launched_again()
        {
            EID id = Particle(new Vector3(0, 50, 0), time: -1f, data: new Vector4(0, 0, 0, 1f));
            Frame(0.01f);
            Assert.Equal(-0.99f, PMesh(id).time, 5);
            Assert.InRange(PMesh(id).data.W, 0.1f, 0.15f);
        }

        [Fact]
        public void A_particle_older_than_eight_seconds_ends()
        {
            // At a height of 1000 the particle can't land within this step, so only its age can
            // end it.
            EID id = Particle(new Vector3(0, 1000, 0), time: 8.05f, data: new Vector4(0, 0, 0, 0.1f));
            Frame(0.01f);
            Assert.Equal(-1f, PMesh(id).time);
        }

        [Fact]
        public void Power_save_stops_particles_and_the_random_state()
        {
            EID id = Particle(new Vector3(0, 5, 0));
            Particles.RandomState = 7u;
            ECSConst.BattlePowerSaveActive = true;
            Frame(0.1f);
            Assert.Equal(7u, Particles.RandomState);
            Assert.Equal(0f, PMesh(id).time);
            Assert.Equal(Vector3.One, PTrans(id).scale);
        }

        [Fact]
        public void A_random_direction_is_a_unit_vector_of_the_upper_half_and_takes_two_draws()
        {
            var random = new XorShift32(5u);
            for (int i = 0; i < 1000; i++)
            {
                // The copy is taken before the call, so two draws from it must bring it to the
                // same state. Another number of draws would shift the values that a launch takes
                // afterwards.
                XorShift32 copy = random;
                Vector3 d = ParticleUpdateJob.GetRandomDirection(ref random);
                Assert.Equal(1f, d.Length(), 4);
                Assert.True(d.Y >= 0f);
                copy.NextUInt();
                copy.NextUInt();
                Assert.Equal(copy.state, random.state);
            }
        }
    }
}
