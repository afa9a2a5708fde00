using System;
using System.Globalization;
using Nimbo.Engine;
using Runtime.Optimize.GPUAnimation;

namespace FECS.Game
{
    /// <summary>
    /// Makes scene transforms follow an exposed bone of an alive enemy's baked animation, computed on the CPU from the
    /// same bone rows the GPU draws with. A binding whose enemy, animation or bone data is gone is marked broken.
    /// </summary>
    public sealed unsafe class BoneBindSystem : GameSystemBase, IUpdateJob, IStart
    {
        private int _transId;
        private int _animId;

        public void Start()
        {
            _transId = ComponentCache<TransComponent>.ID;
            _animId = ComponentCache<AnimComponent>.ID;
        }

        /// <summary>
        /// Binds <paramref name="transform"/> to exposed bone <paramref name="exposeBoneIndex"/> of <paramref name="gpuData"/>
        /// as played by <paramref name="bindEid"/>, facing <paramref name="lookTarget"/> when one is given. Refused
        /// registrations create no entity.
        /// </summary>
        public EID RegisterTransform(EID bindEid, Transform transform, int exposeBoneIndex, GPUAnimationData gpuData, EID lookTarget)
        {
            if (transform == null) throw new ArgumentNullException(nameof(transform), BindErrors.NullTransform);
            if (gpuData == null) throw new ArgumentNullException(nameof(gpuData), BindErrors.NullGpuData);
            GPUAnimationExposeBone[] bones = gpuData.m_ExposeTransforms ?? Array.Empty<GPUAnimationExposeBone>();
            if (exposeBoneIndex < 0 || exposeBoneIndex >= bones.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(exposeBoneIndex), exposeBoneIndex, string.Format(CultureInfo.InvariantCulture, BindErrors.InvalidExposeBoneFormat, exposeBoneIndex));
            }
            gpuData.InitializeTextureData();
            if (gpuData.m_TextureDataPtr == null) throw new InvalidOperationException(BindErrors.NoTextureData);

            EntitySet set = db.GetBucket(BoneBindGroup.ID);
            EID id = set.CreateEntity();
            GPUAnimationExposeBone bone = bones[exposeBoneIndex];
            ref BoneBindComponent bind = ref QV.BoneBind.BoneBind_Get(id);
            bind.target = bindEid;
            bind.lookTarget = lookTarget;
            bind.boneIdx = exposeBoneIndex;
            QueryVEnemyAlive enemies = QV.VEnemyAlive;
            int row = bindEid.GroupID == enemies.GroupID ? enemies.GetEntityIndex(bindEid) : -1;
            bind.anim = row >= 0 ? enemies.Anim + row : null;
            bind.texture = gpuData.m_TextureDataPtr;
            bind.textureHeight = gpuData.FrameRows;
            bind.position = bone.position;
            bind.rotate = bone.direction;
            bind.scale = bone.scale;
            bind.pivotOS = bone.pivotOS;
            bind.state = 0;
            set.BindTransform(id, transform);
            return id;
        }

        /// <summary>Unbinds the transform and removes the binding at once.</summary>
        public void UnregisterTransform(EID entityEID)
        {
            EntitySet set = db.GetBucket(BoneBindGroup.ID);
            if (entityEID.GroupID != set.GroupID || !set.Contains(entityEID)) return;
            set.UnbindTransform(entityEID);
            set.Remove(entityEID);
        }

        public JobHandle Execute(JobHandle inputDeps)
        {
            QueryBoneBind query = QV.BoneBind;
            int count = query.Count;
            if (count == 0) return inputDeps;
            TransformAccessArray? transforms = query.set.GetTransformAccessArray();
            if (transforms == null) return inputDeps;
            var job = new BoneBindSystemJob
            {
                count = count,
                BoneBind = query.BoneBind,
                db = db.GetJobData(),
                groupCount = db.BucketCount,
                transId = _transId,
                animId = _animId,
            };
            return JobScheduler.ScheduleTransforms(job, transforms, inputDeps);
        }
    }
}
