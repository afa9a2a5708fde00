using System.Numerics;
using BRG;
using Nimbo.Engine;
using Runtime.Optimize.GPUAnimation;

namespace FECS.Game
{
    /// <summary>
    /// Animated attachments (a weapon, a mount) drawn as units of their own that copy their owner's transform every
    /// frame in battle; one whose owner is gone is marked and left for the logic to remove.
    /// </summary>
    public sealed unsafe class BoneAnimSystem : GameSystemBase, IUpdateJob, IStart
    {
        private const int BatchSize = 64;
        private const float BlackSquared = 1e-10f;

        private int _transId;

        public void Start() => _transId = ComponentCache<TransComponent>.ID;

        /// <summary>
        /// Creates an attachment of model batch <paramref name="meshIndex"/> that plays <paramref name="animIndex"/>, returns
        /// to <paramref name="idleAnimIndex"/>, draws with alternate material <paramref name="materialIndex"/> (counted from
        /// 1; 0 for the model's own) and follows <paramref name="target"/> when <paramref name="type"/> is 1. A colour of
        /// (almost) zero length draws white.
        /// </summary>
        public EID CreateBindBoneAnim(EID target, int meshIndex, int animIndex, int idleAnimIndex, int materialIndex, byte type, Vector4 color)
        {
            if (color.LengthSquared() < BlackSquared) color = Vector4.One;
            EntitySet set = db.GetBucket(BoneAnimGroup.ID);
            EID id = set.CreateEntity();
            try
            {
                QueryBoneAnim query = QV.BoneAnim;
                ref AnimComponent anim = ref query.Anim_Get(id);
                anim.CreateComponent(meshIndex, Vector4.Zero, color, false, 0f);
                anim.idleIndex = (byte)idleAnimIndex;
                anim.SetAnimIndex((AnimIndex)animIndex, false, 1f, 0f, false);
            }
            catch
            {
                // A clip the model does not have must not leave a half-made attachment behind.
                set.Remove(id);
                throw;
            }
            ref BRGComponent brg = ref QV.BoneAnim.BRG_Get(id);
            bool hasLod = BRG_Anim_Render.Instance?.HasLODForBaseIndex(meshIndex) ?? false;
            brg.batchIndex = meshIndex;
            brg.baseBatchIndex = meshIndex;
            brg.hasLOD = hasLod;
            brg.visible = true;
            brg.altOffset = hasLod ? (byte)2 : (byte)1;
            brg.skipCull = false;
            brg.cullingRadius = 0f;
            if (materialIndex > 0) brg.batchIndex = meshIndex + materialIndex + (hasLod ? 1 : 0);
            ref BoneAnimComponent bone = ref QV.BoneAnim.BoneAnim_Get(id);
            bone.type = type;
            bone.target = target;
            bone.state = 0;
            return id;
        }

        public JobHandle Execute(JobHandle inputDeps) => Execute(inputDeps, time.deltaTime);

        /// <summary>The frame with the given delta.</summary>
        internal JobHandle Execute(JobHandle inputDeps, float deltaTime)
        {
            if (!FWorld.InBattle) return inputDeps;
            QueryBoneAnim query = QV.BoneAnim;
            int count = query.Count;
            if (count == 0) return inputDeps;
            var job = new BoneAnimUpdateJob
            {
                db = db.GetJobData(),
                groupCount = db.BucketCount,
                transId = _transId,
                BoneAnim = query.BoneAnim,
                Trans = query.Trans,
                Anim = query.Anim,
                dt = deltaTime,
            };
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize));
        }
    }
}
