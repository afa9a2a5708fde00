using System;
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>One debris particle per index: launched on its first frame, then thrown under gravity; only its own row is written.</summary>
    public unsafe struct ParticleUpdateJob : IParallelForJob
    {
        private const float Gravity = -9.81f;
        private const float GroundY = 0.02f;
        private const float MaxAge = 8f;

        public TransComponent* _trans;
        public MeshComponent* _mesh;

        /// <summary>The rows' entity ids; the job does not read them.</summary>
        public EID* _eids;
        public float _dt;
        public float _minExplosionForce;
        public float _maxExplosionForce;
        public float _minSpeed;
        public float _maxSpeed;
        public float _minMass;
        public float _maxMass;
        public uint _randomSeed;

        public void Execute(int index)
        {
            ref TransComponent trans = ref _trans[index];
            ref MeshComponent mesh = ref _mesh[index];
            var velocity = new Vector3(mesh.data.X, mesh.data.Y, mesh.data.Z);
            float mass = mesh.data.W;
            // A new particle has clock 0 and an ended one −1. Testing against the frame delta instead would relaunch
            // a particle one frame old whenever the next frame is longer than the first.
            if (mesh.time <= 0f) Launch(index, ref trans, out velocity, out mass);
            velocity.Y += Gravity / mass * _dt;
            trans.position += velocity * _dt;
            trans.rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, velocity.X * _dt);
            mesh.data = new Vector4(velocity, mass);
            if (trans.position.Y < GroundY)
            {
                trans.position.Y = GroundY;
                mesh.time = -1f;
            }
            else if (mesh.time > MaxAge)
            {
                mesh.time = -1f;
            }
            else
            {
                mesh.time += _dt;
            }
        }

        private void Launch(int index, ref TransComponent trans, out Vector3 velocity, out float mass)
        {
            // Neighbouring rows of one frame get seeds 65535 apart; the generator scrambles them further.
            var random = new XorShift32(unchecked(_randomSeed + (uint)index * 65535u));
            float s = 0.1f + 0.35f * random.NextFloat();
            trans.scale = new Vector3(s);
            trans.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 3f * s);
            Vector3 direction = GetRandomDirection(ref random);
            float force = Lerp(_minExplosionForce, _maxExplosionForce, random.NextFloat());
            float speed = Lerp(_minSpeed, _maxSpeed, random.NextFloat());
            velocity = direction * force * speed;
            velocity.Z *= 0.3f;
            mass = Lerp(_minMass, _maxMass, random.NextFloat());
            float x = 3f * random.NextFloat() - 1.5f;
            float y = 3f * random.NextFloat() - 1.5f;
            float z = 3f * random.NextFloat() - 1.5f;
            trans.position += new Vector3(x, y, z);
        }

        /// <summary>A unit vector of the upper hemisphere; advances <paramref name="random"/> by two draws.</summary>
        public static Vector3 GetRandomDirection(ref XorShift32 random)
        {
            float theta = 2f * MathF.PI * random.NextFloat();
            float y = MathF.Sqrt(random.NextFloat());
            float r = MathF.Sqrt(1f - y * y);
            return new Vector3(r * MathF.Cos(theta), y, r * MathF.Sin(theta));
        }

        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }
}
