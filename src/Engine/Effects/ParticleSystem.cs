using System;
using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine
{
    /// <summary>
    /// A small particle system: it emits at <see cref="emissionRate"/> particles a second from its object's position,
    /// each flying out in a 25° cone around the object's up at <see cref="startSpeed"/> for <see cref="startLifetime"/>
    /// seconds, and draws them as camera-facing quads of <see cref="startSize"/> in <see cref="startColor"/>, all in one
    /// instanced draw. The simulation runs on the CPU in world space over a buffer of <see cref="maxParticles"/> made
    /// once (no allocation per frame), advanced every frame by the frame delta × <see cref="simulationSpeed"/>.
    /// <see cref="Stop"/> ends the emission and lets the living particles fly out; <see cref="Clear"/> removes them.
    /// Main thread only.
    /// </summary>
    public sealed class ParticleSystem : Component
    {
        /// <summary>Half-angle of the emission cone, in radians.</summary>
        private const float ConeAngle = 25f * MathF.PI / 180f;

        /// <summary>Factor on the system's playback speed (scene field "m_SimulationSpeed").</summary>
        public float m_SimulationSpeed = 1f;

        /// <summary>Most particles alive at once; read when the first particle is made.</summary>
        public int maxParticles = 1000;

        /// <summary>Particles emitted per second while playing.</summary>
        public float emissionRate = 10f;

        /// <summary>Seconds a particle lives.</summary>
        public float startLifetime = 1f;

        /// <summary>Speed of a new particle, units per second.</summary>
        public float startSpeed = 2f;

        /// <summary>Width of a particle's quad, in world units.</summary>
        public float startSize = 0.3f;

        public Color startColor = Color.White;

        /// <summary>The material of the quads (not owned); null draws with the engine's own soft round particle.</summary>
        public Material? material;

        /// <summary>Seed of the emission directions; the same seed gives the same particles.</summary>
        public uint randomSeed = 1;

        private Particle[] m_Particles = Array.Empty<Particle>();
        private int m_Count;
        private float m_EmitDebt;
        private XorShift32 m_Random;
        private bool m_Seeded;

        /// <summary>One living particle, in world space.</summary>
        public struct Particle
        {
            public Vector3 position;
            public Vector3 velocity;

            /// <summary>Seconds since it was emitted.</summary>
            public float age;

            public float lifetime;
        }

        public float simulationSpeed
        {
            get => m_SimulationSpeed;
            set => m_SimulationSpeed = value;
        }

        public bool isPlaying { get; private set; } = true;

        /// <summary>Particles alive now.</summary>
        public int particleCount => m_Count;

        /// <summary>The living particles (valid until the next simulation step, emission or clear).</summary>
        public ReadOnlySpan<Particle> particles => m_Particles.AsSpan(0, m_Count);

        /// <summary>Raised after every change of the particles; the renderers upload them then.</summary>
        internal int Version { get; private set; }

        public void Play() => isPlaying = true;

        /// <summary>Ends the emission; the living particles fly on until their life ends.</summary>
        public void Stop() => isPlaying = false;

        /// <summary>Removes every living particle at once.</summary>
        public void Clear()
        {
            m_Count = 0;
            m_EmitDebt = 0f;
            Version++;
        }

        /// <summary>Emits <paramref name="count"/> particles now (fewer when the buffer is full).</summary>
        public void Emit(int count)
        {
            EnsureBuffer();
            Vector3 origin = Transform.Position;
            Quaternion rotation = Transform.Rotation;
            for (int i = 0; i < count && m_Count < m_Particles.Length; i++)
            {
                // Uniform over the cone's cap: cos θ uniform in [cos α, 1].
                float cos = 1f - m_Random.NextFloat() * (1f - MathF.Cos(ConeAngle));
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float phi = m_Random.NextFloat() * MathF.Tau;
                Vector3 direction = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi)), rotation);
                m_Particles[m_Count++] = new Particle { position = origin, velocity = direction * startSpeed, age = 0f, lifetime = startLifetime };
            }
            Version++;
        }

        /// <summary>
        /// Advances the particles by <paramref name="seconds"/> (the simulation speed is not applied): they move and
        /// age, those past their life go, and a playing system emits what its rate owes for the time.
        /// </summary>
        public void Simulate(float seconds)
        {
            if (!(seconds > 0f)) return;
            for (int i = 0; i < m_Count; i++)
            {
                ref Particle p = ref m_Particles[i];
                p.age += seconds;
                if (p.age >= p.lifetime)
                {
                    // The last one takes the dead one's place, so the living stay packed at the front.
                    m_Particles[i--] = m_Particles[--m_Count];
                    continue;
                }
                p.position += p.velocity * seconds;
            }
            if (isPlaying && emissionRate > 0f)
            {
                m_EmitDebt += emissionRate * seconds;
                int due = (int)m_EmitDebt;
                m_EmitDebt -= due;
                if (due > 0) Emit(due);
            }
            Version++;
        }

        private void EnsureBuffer()
        {
            if (!m_Seeded)
            {
                m_Random = new XorShift32(randomSeed == 0 ? 1u : randomSeed);
                m_Seeded = true;
            }
            if (m_Particles.Length == 0) m_Particles = new Particle[Math.Max(1, maxParticles)];
        }

        protected override void OnUpdate() => Simulate(FrameTime.DeltaTime * m_SimulationSpeed);

        protected override void OnEnabled() => ParticleRenderers.Add(this);

        protected override void OnDisabled() => ParticleRenderers.Remove(this);

        protected override void OnDestroyed() => ParticleRenderers.Remove(this);

        internal int Capacity => m_Particles.Length;
    }
}
