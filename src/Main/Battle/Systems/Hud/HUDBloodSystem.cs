using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Eases the trailing part of every blood bar down towards the current health, so recent damage stays visible for a moment.</summary>
    public sealed unsafe class HUDBloodSystem : GameSystemBase, IUpdateJob, IStart
    {
        private const int BatchSize = 64;

        public void Start()
        {
        }

        public JobHandle Execute(JobHandle inputDeps)
        {
            QueryHudBlood bars = QV.HudBlood;
            int count = bars.Count;
            if (count == 0 || ECSConst.BattlePowerSaveActive) return inputDeps;
            var job = new HUDBloodSystemJob { Hud = bars.Hud, rate = time.deltaTime * 10f };
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize));
        }
    }

    /// <summary>One blood bar per index: data.c1.y is the health, data.c1.z the trailing value.</summary>
    public unsafe struct HUDBloodSystemJob : IParallelForJob
    {
        public HudComponent* Hud;

        /// <summary>Ten times the frame delta: the share of the gap closed this frame.</summary>
        public float rate;

        public void Execute(int index)
        {
            ref System.Numerics.Vector4 c1 = ref Hud[index].data.c1;
            float y = c1.Y;
            float z = c1.Z;
            if (z - y > 1e-4f)
            {
                // Capped at the whole gap: a long frame must not carry the trailing value past the health.
                float r = rate < 1f ? rate : 1f;
                c1.Z = z + (y - z) * r;
            }
            else
            {
                c1.Z = y;
            }
        }
    }
}
