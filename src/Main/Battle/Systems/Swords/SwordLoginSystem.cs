using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// The sword-login formation: each sword of the login group flies in from a start area, then circles a tilted
    /// ring around the end point, looping at its own pace while its colour fades. The settings are filled by the game
    /// logic and copied into the job each frame; until then they are all zero.
    /// </summary>
    public sealed unsafe partial class SwordLoginSystem : GameSystemBase, IUpdateJob
    {
        private const int BatchSize = 256;

        /// <summary>Centre of the start area (its x is spread by <see cref="startWidth"/>).</summary>
        public Vector3 startPos;

        /// <summary>Centre of the ring.</summary>
        public Vector3 endPos;

        public float aroundRadius;

        /// <summary>Length of one approach and circle at pace 1, in seconds.</summary>
        public float maxTime;

        public float startWidth;

        /// <summary>Tilt of the ring about x, in degrees.</summary>
        public float aroundXAngle;

        /// <summary>Time of the colour fade from <see cref="initialColor"/> to <see cref="endColor"/>; 0 or less leaves the colour alone.</summary>
        public float colorFadeTime;

        /// <summary>Carried into the job; nothing reads it.</summary>
        public float colorFadeMultiplier;

        public Vector4 endColor;

        public Vector4 initialColor;

        public JobHandle Execute(JobHandle inputDeps) => Execute(inputDeps, time.deltaTime);

        /// <summary>The frame with the given delta.</summary>
        internal JobHandle Execute(JobHandle inputDeps, float deltaTime)
        {
            QuerySwordLogin query = QV.SwordLogin;
            int count = query.Count;
            if (count == 0) return inputDeps;
            SwordAroundSystemJob job = CreateJob(deltaTime);
            job._trans = query.Trans;
            job._sword = query.Mesh;
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize));
        }

        /// <summary>
        /// The login path of a sword with <paramref name="seed"/> at <paramref name="time"/> under the current settings.
        /// The seed is rounded to the nearest whole number (halves to even); a negative one counts as 0.
        /// </summary>
        public void CalculateSwordPositionAndDirection(float time, float seed, out Vector3 position, out Vector3 direction)
        {
            SwordAroundSystemJob job = CreateJob(0f);
            job.CalculateSwordPositionAndDirection(time, SwordAroundSystemJob.RoundSeed(seed), out position, out direction);
        }

        private SwordAroundSystemJob CreateJob(float deltaTime) => new SwordAroundSystemJob
        {
            _dt = deltaTime,
            _startPos = startPos,
            _endPos = endPos,
            _aroundRadius = aroundRadius,
            _maxTime = maxTime,
            _startWidth = startWidth,
            _aroundXAngle = aroundXAngle,
            _colorFadeTime = colorFadeTime,
            _initialColor = initialColor,
            _colorFadeMultiplier = colorFadeMultiplier,
            _endColor = endColor,
        };
    }
}
