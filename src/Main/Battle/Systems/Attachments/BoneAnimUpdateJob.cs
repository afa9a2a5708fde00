/*
 * Resolves an attachment's target through the job view and overwrites the attachment's whole
 * transform with the target's, adding no offset; an unresolved target sets state to 1 and leaves
 * the last transform in place.
 */
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Copies one attachment's owner transform per index; only the attachment's own records are written.</summary>
    internal unsafe struct BoneAnimUpdateJob : IParallelForJob
    {
        private const byte CopyTransform = 1;

        public EntityDBJob db;
        public int groupCount;
        public int transId;
        public BoneAnimComponent* BoneAnim;
        public TransComponent* Trans;
        public AnimComponent* Anim;
        public float dt;

        public void Execute(int index)
        {
            ref BoneAnimComponent bone = ref BoneAnim[index];
            // Other types keep their own transform and are not marked here, even when their target
            // is gone.
            if (bone.type != CopyTransform) return;
            EID target = bone.target;
            int row = target.GroupID < groupCount ? db.GetEntityIndex(target) : -1;
            if (row < 0)
            {
                bone.state = 1;
                return;
            }
            Trans[index] = db.GetComponent<TransComponent>(target, row, transId);
        }
    }
}
