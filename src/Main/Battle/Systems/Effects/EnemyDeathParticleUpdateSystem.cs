using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Throws the debris particles of a killed enemy and lets them fall until they touch the ground or grow old.
    /// Every frame gets a fresh seed from the system's own xorshift state, so the launches of one frame differ from
    /// those of the next.
    /// </summary>
    public sealed unsafe class EnemyDeathParticleUpdateSystem : GameSystemBase, IUpdateJob, IStart
    {
        public const float MinExplosionForce = 2f;
        public const float MaxExplosionForce = 5f;
        public const float MinSpeed = 6f;
        public const float MaxSpeed = 20f;
        public const float MinMass = 0.1f;
        public const float MaxMass = 0.15f;

        private const int BatchSize = 64;

        private uint _random;

        /// <summary>The current random state (the seed of the last scheduled frame).</summary>
        internal uint RandomState
        {
            get => _random;
            set => _random = value;
        }

        public void Start() => _random = XorShift32.Step((uint)EngineRandom.Range(1, 1000000));

        public JobHandle Execute(JobHandle inputDeps) => Execute(inputDeps, time.deltaTime);

        /// <summary>The frame with the given delta.</summary>
        internal JobHandle Execute(JobHandle inputDeps, float deltaTime)
        {
            if (ECSConst.BattlePowerSaveActive) return inputDeps;
            QueryEnemyDeathParticle query = QV.EnemyDeathParticle;
            int count = query.Count;
            if (count == 0) return inputDeps;
            _random = XorShift32.Step(_random);
            var job = new ParticleUpdateJob
            {
                _trans = query.Trans,
                _mesh = query.Mesh,
                _eids = query.EIDs,
                _dt = deltaTime,
                _minExplosionForce = MinExplosionForce,
                _maxExplosionForce = MaxExplosionForce,
                _minSpeed = MinSpeed,
                _maxSpeed = MaxSpeed,
                _minMass = MinMass,
                _maxMass = MaxMass,
                _randomSeed = _random,
            };
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize));
        }
    }
}
