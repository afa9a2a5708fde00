using System;
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Makes scene transforms follow battle entities: position (optionally at the visual origin), scale, rotation and an
    /// orbit offset, as the binding's flags say. Each binding is an entity of the bind group with its transform bound
    /// to the entity's row; a binding whose target is gone is marked and left for the logic to destroy.
    /// </summary>
    public sealed unsafe class BindSystem : GameSystemBase, IUpdateJob, IStart
    {
        private int _transId;
        private int _animId;

        public void Start()
        {
            _transId = ComponentCache<TransComponent>.ID;
            _animId = ComponentCache<AnimComponent>.ID;
        }

        /// <summary>
        /// Binds <paramref name="transform"/> to follow <paramref name="bindEid"/> and returns the binding's id. The orbit
        /// values start at 0 (a reused row would otherwise keep the last binding's); the logic may set them in the record.
        /// </summary>
        public EID RegisterTransform(EID bindEid, Transform transform, int bindType, Vector3 offset)
        {
            if (transform == null) throw new ArgumentNullException(nameof(transform), BindErrors.NullTransform);
            EntitySet set = db.GetBucket(BindGroup.ID);
            EID id = set.CreateEntity();
            ref BindComponent bind = ref QV.Bind.Bind_Get(id);
            bind.target = bindEid;
            bind.bindType = (BindType)bindType;
            bind.offset = offset;
            bind.rotationZOffset = 0f;
            bind.rotateRadius = 0f;
            bind.state = 0;
            set.BindTransform(id, transform);
            return id;
        }

        /// <summary>Stops moving the binding's transform; the binding entity stays for the logic to destroy.</summary>
        public void UnregisterTransform(EID entityEID)
        {
            EntitySet set = db.GetBucket(BindGroup.ID);
            if (entityEID.GroupID != set.GroupID || !set.Contains(entityEID)) return;
            set.UnbindTransform(entityEID);
        }

        public JobHandle Execute(JobHandle inputDeps)
        {
            QueryBind query = QV.Bind;
            int count = query.Count;
            if (count == 0) return inputDeps;
            TransformAccessArray? transforms = query.set.GetTransformAccessArray();
            if (transforms == null) return inputDeps;
            var job = new BindSystemJob
            {
                count = count,
                Bind = query.Bind,
                db = db.GetJobData(),
                groupCount = db.BucketCount,
                transId = _transId,
                animId = _animId,
            };
            return JobScheduler.ScheduleTransforms(job, transforms, inputDeps);
        }
    }
}
