/*
 * Advances the live damage numbers once per frame, spread over parallel batches of 64. Execute
 * hands its input handle back untouched when the query is empty or power saving is on; otherwise
 * it schedules one job index per number. The animation state sits in liftData, which the job
 * reads, steps by dt and writes back to the same record.
 */
using System;
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Animates the damage numbers: a pop from three times their scale in the first 0.1 s, then a rise under gravity while they fade.</summary>
    public sealed unsafe class HUDNumberSystem : GameSystemBase, IUpdateJob, IStart
    {
        public const float GRAVITY_FORCE = 30.0f;

        private const int BatchSize = 64;

        private XorShift32 _random;

        public void Start() => _random = new XorShift32((uint)Environment.TickCount);

        public JobHandle Execute(JobHandle inputDeps)
        {
            QueryHudNumber q = QV.HudNumber;
            int count = q.Count;
            if (count == 0 || ECSConst.BattlePowerSaveActive) return inputDeps;
            _random.NextUInt();
            var job = new SimpleGravityJob { Trans = q.Trans, Hud = q.Hud, dt = time.deltaTime };
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize));
        }
    }

    /// <summary>One damage number per index: liftData is (vx, vy, remaining life, base scale).</summary>
    public unsafe struct SimpleGravityJob : IParallelForJob
    {
        public TransComponent* Trans;
        public HudComponent* Hud;
        public float dt;

        public void Execute(int index)
        {
            ref HudComponent hud = ref Hud[index];
            ref TransComponent trans = ref Trans[index];
            Vector4 lift = hud.liftData;
            float life = lift.Z;
            float s = lift.W;
            if (life <= 0f) return;
            float scale;
            if (life > 0.5f)
            {
                // Life starts at 0.6, where the factor is 3; it is 2 at 0.55 and 1 at 0.5, where
                // the other branch takes over.
                scale = s * (3f - 20f * (0.6f - life));
                life -= dt;
            }
            else
            {
                life -= dt;
                scale = s;
                // Life has already dropped here, so alpha starts just under 0.5 / 0.6, about 0.83,
                // and the last step can take it slightly below 0.
                hud.color.W = life / 0.6f;
                lift.Y -= HUDNumberSystem.GRAVITY_FORCE * dt;
                trans.position.X += lift.X * dt;
                trans.position.Y += lift.Y * dt;
            }
            lift.Z = life;
            hud.liftData = lift;
            trans.scale = new Vector3(scale);
        }
    }
}
