/*
 * Checks the particle system's emission, motion, lifetime, capacity and frame timing. The System
 * helper builds an emitter with known speed and lifetime, so that positions and counts can be
 * worked out by hand. Most tests advance it directly through Simulate; only the last lets a
 * headless runner drive it, to cover the link between frame time and simulation.
 */
using System;
using System.Numerics;

namespace Nimbo.Engine.Tests.Effects
{
    public sealed class ParticleSystemTests : EngineTest
    {
        /// <summary>
        /// With the default rate of 0 only Emit creates particles. Speed 2 and lifetime 1 mean a
        /// particle is 2 × t from its origin and dies at t = 1. The cone angle is left at the
        /// component's default.
        /// </summary>
        private static ParticleSystem System(Vector3 at, float rate = 0f, int max = 1000)
        {
            var host = new SceneObject("Particles");
            host.Transform.Position = at;
            ParticleSystem ps = host.AddComponent<ParticleSystem>();
            ps.emissionRate = rate;
            ps.maxParticles = max;
            ps.startSpeed = 2f;
            ps.startLifetime = 1f;
            return ps;
        }

        [Fact]
        public void Emitted_particles_fly_out_of_the_emitter_in_its_cone_and_die_at_the_end_of_their_life()
        {
            var at = new Vector3(1f, 2f, 3f);
            ParticleSystem ps = System(at);
            ps.Emit(100);
            // Half a second at speed 2 puts each particle exactly 1 unit from the emitter, so the
            // Y part of its path equals the cosine of its angle to up.
            ps.Simulate(0.5f);
            Assert.Equal(100, ps.particleCount);
            foreach (ParticleSystem.Particle p in ps.particles)
            {
                Vector3 flown = p.position - at;
                // Oracle: speed × time along a direction within 25° of up.
                Assert.Equal(1f, flown.Length(), 4);
                Assert.True(flown.Y >= MathF.Cos(25f * MathF.PI / 180f) - 1e-4f, flown.ToString());
                Assert.Equal(0.5f, p.age, 5);
            }
            // The cone is filled, not one line.
            Assert.True(Spread(ps) > 0.2f);
            // The age now reaches 1.0, equal to the lifetime, which already counts as dead.
            ps.Simulate(0.5f);
            Assert.Equal(0, ps.particleCount);
        }

        [Fact]
        public void A_turned_emitter_sends_its_particles_along_its_own_up()
        {
            ParticleSystem ps = System(Vector3.Zero);
            // A quarter turn about X carries the emitter's up from +Y to +Z. After 0.25 s a
            // particle has flown 0.5, and at the 25° edge of the cone its Z is still 0.5 × 0.906 =
            // 0.453, above the limit of 0.4.
            ps.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            ps.Emit(20);
            ps.Simulate(0.25f);
            foreach (ParticleSystem.Particle p in ps.particles) Assert.True(p.position.Z > 0.4f, p.position.ToString());
        }

        [Fact]
        public void The_rate_emits_what_each_step_owes_and_stop_and_clear_end_the_emission_and_the_particles()
        {
            ParticleSystem ps = System(Vector3.Zero, rate: 10f);
            // 2.5, 3, 2.5 and 3 particles owed: 2, 3, 2, 3 emitted, the halves carried over.
            int[] counts = new int[4];
            for (int i = 0; i < 4; i++)
            {
                ps.Simulate(0.25f);
                counts[i] = ps.particleCount;
            }
            Assert.Equal(new[] { 2, 5, 7, 10 }, counts);
            ps.Stop();
            Assert.False(ps.isPlaying);
            // Existing particles go on ageing after Stop; only emission ends. That leaves 10 - 2 =
            // 8.
            ps.Simulate(0.25f);
            // The first two reached their life; nothing new came.
            Assert.Equal(8, ps.particleCount);
            ps.Clear();
            Assert.Equal(0, ps.particleCount);
            ps.Play();
            // 10 per second × 0.1 s owes exactly one. Had the 0.25 s step while stopped built up a
            // debt of 2.5, more would appear here.
            ps.Simulate(0.1f);
            Assert.Equal(1, ps.particleCount);
        }

        [Fact]
        public void The_buffer_holds_at_most_max_particles_and_is_made_once()
        {
            ParticleSystem ps = System(Vector3.Zero, max: 5);
            ps.Emit(10);
            Assert.Equal(5, ps.particleCount);
            // Runs emission and simulation once before measuring, so that one-time allocations
            // stay out of the count. The loop then has to reuse the buffer without allocating a
            // single byte on this thread.
            ps.Simulate(0.1f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                ps.Clear();
                ps.Emit(5);
                ps.Simulate(0.1f);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        [Fact]
        public void Frames_advance_the_particles_by_the_delta_times_the_simulation_speed()
        {
            var runner = new HeadlessRunner(0.1f);
            runner.Start();
            ParticleSystem ps = System(Vector3.Zero);
            // One 0.1 s frame at double speed ages the particles by 0.2 s.
            ps.simulationSpeed = 2f;
            ps.Emit(3);
            runner.Step();
            foreach (ParticleSystem.Particle p in ps.particles) Assert.Equal(0.2f, p.age, 4);
        }

        /// <summary>
        /// Width of the cloud along world X. With no particles the result is negative infinity, so
        /// a check for a minimum spread fails instead of passing by accident.
        /// </summary>
        private static float Spread(ParticleSystem ps)
        {
            float minX = float.MaxValue, maxX = float.MinValue;
            foreach (ParticleSystem.Particle p in ps.particles)
            {
                minX = MathF.Min(minX, p.position.X);
                maxX = MathF.Max(maxX, p.position.X);
            }
            return maxX - minX;
        }
    }
}
