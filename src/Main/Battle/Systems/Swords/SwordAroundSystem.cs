using System;
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Keeps every idle sword (state 0) in a layered, slowly breathing ring around its owner and flies a sword coming
    /// back from an attack into its slot along a curved path. Only the sword's transform and mesh record are written.
    /// </summary>
    public sealed unsafe partial class SwordAroundSystem : GameSystemBase, IUpdateJob
    {
        /// <summary>Length of a return flight whose sword sets no duration of its own.</summary>
        public const float DefaultTransitionDuration = 0.5f;

        private const int BatchSize = 64;

        public JobHandle Execute(JobHandle inputDeps) => Execute(inputDeps, time.deltaTime);

        /// <summary>The frame with the given delta.</summary>
        internal JobHandle Execute(JobHandle inputDeps, float deltaTime)
        {
            QuerySword swords = QV.Sword;
            int count = swords.Count;
            if (count == 0) return inputDeps;
            QueryVPlayerAlive players = QV.VPlayerAlive;
            var job = new SwordAroundSystemJob
            {
                _transPlayer = players.Trans,
                _transSyncPlayer = players.TransSync,
                _trans = swords.Trans,
                _swordAround = swords.Mesh,
                _sword = swords.Sword,
                _dt = deltaTime,
                _playerCount = players.Count,
            };
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize));
        }

        /// <summary>
        /// The ring slot of a sword relative to its player at formation time <paramref name="time"/> on
        /// <paramref name="layer"/>, and the heading along the ring there. Outer layers are wider, higher and slower.
        /// </summary>
        public static void CalculateFormation(float time, int index, float layer, out Vector3 position, out Vector3 direction)
        {
            int m = Math.Max(index, 1);
            // The slot term comes to a whole turn for every index; the swords are spread by their clocks instead.
            float angle = (0.8f - 0.15f * layer) * time + 2f * MathF.PI / m * m;
            float radius = (12f + 7f * layer) * (1f + 0.2f * MathF.Sin(0.3f * time));
            float height = 2f + 3.6f * layer;
            position = RingPoint(angle, radius, height);
            Vector3 next = RingPoint(angle + 0.5f, radius, height);
            Vector3 delta = next - position;
            float lengthSq = delta.LengthSquared();
            direction = lengthSq > 1.17549435e-38f ? delta / MathF.Sqrt(lengthSq) : Vector3.UnitZ;
        }

        private static Vector3 RingPoint(float angle, float radius, float height) =>
            new Vector3(radius * MathF.Cos(angle), height + MathF.Sin(0.3f * angle), radius * MathF.Sin(angle));
    }
}
