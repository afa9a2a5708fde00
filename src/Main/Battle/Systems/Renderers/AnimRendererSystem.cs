using System;
using System.Numerics;
using BRG;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Writes every visible animated unit into the animated-unit family's mirror (matrices, tinted colour, frame pair
    /// with the outline value, and data) and advances its hit flash. Runs side by side with the other writers.
    /// </summary>
    public sealed unsafe partial class AnimRendererSystem : GameSystemBase, IParallelUpdateJob
    {
        private readonly WriterSlotLimits _slotLimits = new WriterSlotLimits();

        private const int BatchSize = 256;

        /// <summary>Colour multipliers: 1, 3 and 5 the hit flash of tint classes 0, 1 and 2; 2 and 4 the steady tint of classes 1 and 2; 0 unused.</summary>
        public static readonly Vector4[] colorsDefault = CreateColors();

        public JobHandle Execute(JobHandle inputDeps)
        {
            if (ECSConst.BattlePowerSaveActive) return inputDeps;
            BRG_Anim_Render? family = BRG_Anim_Render.Instance;
            if (family == null) return inputDeps;
            BRGBufferViews views = family.GetUnitsBuffer();
            _slotLimits.Fill(family);
            var job = new AnimRendererEngineJob
            {
                _dt = time.deltaTime,
                BufferViews = views,
                _slotLimits = _slotLimits.Pointer,
                colorsDefault = (Vector4*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref colorsDefault[0]),
            };
            JobHandle handle = inputDeps;
            AnimData_V[] queries = QV.G_Anim;
            for (int i = 0; i < queries.Length; i++)
            {
                AnimData_V query = queries[i];
                int count = query.Count;
                if (count == 0 || query.Anim == null) continue;
                job.Trans = query.Trans;
                job.BRG = query.BRG;
                job.Anim = query.Anim;
                handle = JobHandle.Combine(handle, JobScheduler.ScheduleParallelFor(job, count, BatchSize, inputDeps));
            }
            return handle;
        }

        private static Vector4[] CreateColors()
        {
            // Pinned: the jobs read the table through its address.
            Vector4[] colors = GC.AllocateArray<Vector4>(6, pinned: true);
            colors[0] = new Vector4(1f, 1f, 1f, 1f);
            colors[1] = new Vector4(4f, 2f, 2f, 1f);
            colors[2] = new Vector4(0f, 1.24110115f, 0f, 1f);
            colors[3] = new Vector4(0.509433985f, 4f, 0.82552284f, 1f);
            colors[4] = new Vector4(0.722741008f, 1.98484099f, 2.14523292f, 1f);
            colors[5] = new Vector4(1.84268606f, 3.15856695f, 3.56513f, 1f);
            return colors;
        }
    }

    /// <summary>Writes one animated unit per index: matrices, colour after the tint step, frame pair with outline, data.</summary>
    public unsafe struct AnimRendererEngineJob : IParallelForJob
    {
        /// <summary>Outline category of bosses.</summary>
        public const float BossOutlineCategory = 2.0f;

        /// <summary>Hit state of a boss hit.</summary>
        public const float BossHitState = 2.0f;

        /// <summary>Added to a boss's outline value while it is hit.</summary>
        public const float BossHitOutlineBrightnessCode = 0.2f;

        private const float Epsilon = 1.1920929e-7f;

        public float _dt;
        public BRGBufferViews BufferViews;

        /// <summary>Slots each batch's windows hold (debug builds only; null otherwise).</summary>
        public int* _slotLimits;
        public Vector4* colorsDefault;
        public TransComponent* Trans;
        public BRGComponent* BRG;
        public AnimComponent* Anim;

        public void Execute(int index)
        {
            ref BRGComponent rend = ref BRG[index];
            if (!rend.visible) return;
            uint slot = rend.unitIndex;
            if (!WriterSlotLimits.TryWriter(BufferViews, _slotLimits, rend.batchIndex, slot, out BRGInstanceDataWriter writer)) return;

            ref TransComponent trans = ref Trans[index];
            ref AnimComponent anim = ref Anim[index];
            BRGPackedMatrix.CreateTRS(trans.position + anim.renderOffset, trans.rotation, trans.scale, out BRGPackedMatrix objectToWorld, out BRGPackedMatrix worldToObject);
            writer.WriteNext(ref objectToWorld);
            writer.WriteNext(ref worldToObject);

            if (anim.state.X > 0f)
            {
                anim.state.Y -= _dt;
                if (anim.state.Y <= 0f)
                {
                    anim.color = anim.colorInit;
                    anim.state.X = 0f;
                }
                else if (MathF.Abs(anim.state.X - 1f) < Epsilon)
                {
                    int entry = anim.stateByte == 1 ? 3 : anim.stateByte == 2 ? 5 : 1;
                    anim.color = anim.colorInit * colorsDefault[entry];
                }
                // A boss hit keeps its colour while it lasts.
            }
            else
            {
                switch (anim.stateByte)
                {
                    case 0: anim.color = anim.colorInit; break;
                    case 1: anim.color = anim.colorInit * colorsDefault[2]; break;
                    case 2: anim.color = anim.colorInit * colorsDefault[4]; break;
                }
            }
            writer.WriteNext(anim.color);

            float outline = rend.outline;
            if (MathF.Abs(outline - BossOutlineCategory) < 0.5f && MathF.Abs(anim.state.X - BossHitState) < Epsilon) outline += BossHitOutlineBrightnessCode;
            writer.WriteNext(new Vector4(anim.frame.X, anim.frame.Y, anim.frame.Z, outline));
            writer.WriteNext(anim.data);
        }
    }
}
