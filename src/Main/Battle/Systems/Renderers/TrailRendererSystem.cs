using System.Numerics;
using BRG;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Writes every trail and rope into the trail family's mirror (colour, parameters, 16 points); trails owned by a
    /// sword are drawn with zero width while sword trails are hidden.
    /// </summary>
    public sealed unsafe partial class TrailRendererSystem : GameSystemBase, IParallelUpdateJob
    {
        private readonly WriterSlotLimits _slotLimits = new WriterSlotLimits();

        private const int BatchSize = 64;

        public JobHandle Execute(JobHandle inputDeps)
        {
            if (ECSConst.BattlePowerSaveActive) return inputDeps;
            BRG_Trail_Render? family = BRG_Trail_Render.Instance;
            if (family == null) return inputDeps;
            BRGBufferViews views = family.GetUnitsBuffer();
            _slotLimits.Fill(family);
            if (views.Length == 0) return inputDeps;
            var job = new TrailRendererEngineJob
            {
                _dt = time.deltaTime,
                BufferViews = views,
                _slotLimits = _slotLimits.Pointer,
                _hideSwordTrail = ECSConst.HideSword || ECSConst.HideSwordTrail,
                _swordGroup = SwordGroup.ID,
            };
            JobHandle handle = inputDeps;
            LineData_V[] queries = QV.G_Line;
            for (int i = 0; i < queries.Length; i++)
            {
                LineData_V query = queries[i];
                int count = query.Count;
                if (count == 0 || query.Trail == null || query.Link == null) continue;
                job.BRG = query.BRG;
                job.Link = query.Link;
                job.Trail = query.Trail;
                handle = JobHandle.Combine(handle, JobScheduler.ScheduleParallelFor(job, count, BatchSize, inputDeps));
            }
            return handle;
        }
    }

    /// <summary>Writes one trail or rope per index; there is no visibility test, trails are never culled.</summary>
    public unsafe struct TrailRendererEngineJob : IParallelForJob
    {
        /// <summary>Points of a trail.</summary>
        public const int PointCount = 16;

        public float _dt;
        public BRGBufferViews BufferViews;

        /// <summary>Slots each batch's windows hold (debug builds only; null otherwise).</summary>
        public int* _slotLimits;
        public bool _hideSwordTrail;

        /// <summary>Group id of the swords, whose trails hide.</summary>
        public int _swordGroup;
        public BRGComponent* BRG;
        public LinkComponent* Link;
        public TrailComponent* Trail;

        public void Execute(int index)
        {
            ref BRGComponent rend = ref BRG[index];
            uint slot = rend.unitIndex;
            if (!WriterSlotLimits.TryWriter(BufferViews, _slotLimits, rend.batchIndex, slot, out BRGInstanceDataWriter writer)) return;
            TrailComponent* trail = Trail + index;
            writer.WriteNext(trail->color);
            Vector4 param = trail->trailParam;
            if (_hideSwordTrail && Link[index].eid.GroupID == _swordGroup) param.Y = 0f;
            writer.WriteNext(param);
            Vector4* points = (Vector4*)trail->offsetsData;
            for (int i = 0; i < PointCount; i++) writer.WriteNext(points[i]);
        }
    }
}
