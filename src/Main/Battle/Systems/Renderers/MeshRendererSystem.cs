using System;
using System.Numerics;
using BRG;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Writes every visible static mesh into the mesh family's mirror (matrices, colour, uv) and advances timed
    /// fades. In battle it also sizes the death-particle batch, whose group is not culled and is written by position.
    /// </summary>
    public sealed unsafe partial class MeshRendererSystem : GameSystemBase, IParallelUpdateJob
    {
        private readonly WriterSlotLimits _slotLimits = new WriterSlotLimits();

        private const int BatchSize = 128;

        public JobHandle Execute(JobHandle inputDeps)
        {
            if (ECSConst.BattlePowerSaveActive) return inputDeps;
            BRG_Mesh_Render? family = BRG_Mesh_Render.Instance;
            if (family == null) return inputDeps;
            int particleGroup = EnemyDeathParticleGroup.ID;
            if (FWorld.InBattle)
            {
                int particleBatch = ECSConst.EnemyDeathParticleBRGIndex;
                // A switch naming a batch the family does not have sizes nothing.
                if ((uint)particleBatch < (uint)family.GetBatchCount())
                    family.SetinstanceCountByVisibleCount(particleBatch, db.GetBucket(particleGroup).Count);
            }
            BRGBufferViews views = family.GetUnitsBuffer();
            _slotLimits.Fill(family);
            if (views.Length == 0) return inputDeps;
            var job = new MeshRendererEngineJob
            {
                _dt = time.deltaTime,
                BufferViews = views,
                _slotLimits = _slotLimits.Pointer,
                _rotateInit = family.GetRotateInit(),
            };
            JobHandle handle = inputDeps;
            MeshaData_V[] queries = QV.G_Mesha;
            for (int i = 0; i < queries.Length; i++)
            {
                MeshaData_V query = queries[i];
                int count = query.Count;
                if (count == 0 || query.Mesh == null) continue;
                job.Trans = query.Trans;
                job.BRG = query.BRG;
                job.Mesh = query.Mesh;
                job._useUnitIndex = query.GroupID != particleGroup;
                handle = JobHandle.Combine(handle, JobScheduler.ScheduleParallelFor(job, count, BatchSize, inputDeps));
            }
            return handle;
        }
    }

    /// <summary>Writes one static mesh per index: matrices, colour and uv, after advancing its timed fade.</summary>
    public unsafe struct MeshRendererEngineJob : IParallelForJob
    {
        public float _dt;
        public BRGBufferViews BufferViews;

        /// <summary>Slots each batch's windows hold (debug builds only; null otherwise).</summary>
        public int* _slotLimits;

        /// <summary>The family's rotation table; only tested for presence.</summary>
        public Vector3* _rotateInit;

        /// <summary>Slot from culling; false for the death particles, which use their position in the group.</summary>
        public bool _useUnitIndex;
        public TransComponent* Trans;
        public BRGComponent* BRG;
        public MeshComponent* Mesh;

        public void Execute(int index)
        {
            ref BRGComponent rend = ref BRG[index];
            if (!rend.visible) return;
            uint slot = _useUnitIndex ? rend.unitIndex : (uint)index;
            if (!WriterSlotLimits.TryWriter(BufferViews, _slotLimits, rend.batchIndex, slot, out BRGInstanceDataWriter writer)) return;
            ref MeshComponent mesh = ref Mesh[index];
            if (mesh.data.W > 9999f) PrefabAnimation(ref mesh);
            if (_rotateInit == null) return;

            ref TransComponent trans = ref Trans[index];
            BRGPackedMatrix.CreateTRS(trans.position, trans.rotation, trans.scale, out BRGPackedMatrix objectToWorld, out BRGPackedMatrix worldToObject);
            writer.WriteNext(ref objectToWorld);
            writer.WriteNext(ref worldToObject);
            writer.WriteNext(mesh.color);
            writer.WriteNext(mesh.uv);
        }

        /// <summary>
        /// Timed fade of a mesh: uv.x is the elapsed time and data holds (duration, fade-in, fade-out); uv.y becomes
        /// the fade amount, 1 at both ends and 0 in between, and the clock advances by the frame's delta.
        /// </summary>
        public readonly void PrefabAnimation(ref MeshComponent mesh)
        {
            float t = mesh.uv.X;
            float duration = mesh.data.X, fadeIn = mesh.data.Y, fadeOut = mesh.data.Z;
            if (duration <= 0f) return;
            float a;
            if (t < fadeIn) a = 1f - t / fadeIn;
            else if (t >= duration - fadeOut) a = (t - (duration - fadeOut)) / fadeOut;
            else a = 0f;
            mesh.uv.Y = float.IsNaN(a) ? 1f : Math.Clamp(a, 0f, 1f);
            mesh.uv.X = t + _dt;
        }
    }
}
