/*
 * Copies the position, colour and layout data of HUD quads into the buffer views of
 * BRG_HUD_Render. On each run the system fetches the views, refills the slot limits and schedules
 * one parallel job per non-empty query of QV.G_Hud. The job then writes each visible quad into the
 * slot named by its batchIndex and unitIndex, so those fields must be settled before inputDeps
 * completes.
 */
using System.Numerics;
using BRG;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Writes every visible HUD quad (damage numbers, blood and status bars) into the HUD family's mirror.</summary>
    public sealed unsafe partial class HUDRendererSystem : GameSystemBase, IParallelUpdateJob
    {
        private readonly WriterSlotLimits _slotLimits = new WriterSlotLimits();

        private const int BatchSize = 64;

        public JobHandle Execute(JobHandle inputDeps)
        {
            if (ECSConst.BattlePowerSaveActive) return inputDeps;
            BRG_HUD_Render? family = BRG_HUD_Render.Instance;
            if (family == null) return inputDeps;
            BRGBufferViews views = family.GetUnitsBuffer();
            _slotLimits.Fill(family);
            if (views.Length == 0) return inputDeps;
            var job = new HudRendererEngineJob { _dt = time.deltaTime, BufferViews = views, _slotLimits = _slotLimits.Pointer };
            JobHandle handle = inputDeps;
            HudData_V[] queries = QV.G_Hud;
            for (int i = 0; i < queries.Length; i++)
            {
                HudData_V query = queries[i];
                int count = query.Count;
                if (count == 0 || query.Hud == null) continue;
                job.Trans = query.Trans;
                job.BRG = query.BRG;
                job.Hud = query.Hud;
                // Each job waits for inputDeps only, not for the jobs scheduled before it, so the
                // queries can run side by side; this needs visible quads of different queries to
                // hold different slots. The combined handle covers them all.
                handle = JobHandle.Combine(handle, JobScheduler.ScheduleParallelFor(job, count, BatchSize, inputDeps));
            }
            return handle;
        }
    }

    /// <summary>Writes one HUD quad per index: world position with size, colour, group info and offsets.</summary>
    public unsafe struct HudRendererEngineJob : IParallelForJob
    {
        public float _dt;
        public BRGBufferViews BufferViews;

        /// <summary>Slots each batch's windows hold (debug builds only; null otherwise).</summary>
        public int* _slotLimits;
        public TransComponent* Trans;
        public BRGComponent* BRG;
        public HudComponent* Hud;

        public void Execute(int index)
        {
            ref BRGComponent rend = ref BRG[index];
            if (!rend.visible) return;
            uint slot = rend.unitIndex;
            if (!WriterSlotLimits.TryWriter(BufferViews, _slotLimits, rend.batchIndex, slot, out BRGInstanceDataWriter writer)) return;
            ref TransComponent trans = ref Trans[index];
            ref HudComponent hud = ref Hud[index];
            // The writer moves on with each call, so the order of these six writes is the layout
            // of a slot. The scale's X fills the fourth component: position (3, 1, 5) with scale X
            // 2 is written as (3, 1, 5, 2).
            writer.WriteNext(new Vector4(trans.position, trans.scale.X));
            writer.WriteNext(hud.color);
            writer.WriteNext(hud.data.c0);
            writer.WriteNext(hud.data.c1);
            writer.WriteNext(hud.offset.c0);
            writer.WriteNext(hud.offset.c1);
        }
    }
}
