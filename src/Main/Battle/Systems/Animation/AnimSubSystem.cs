/*
 * Schedules one parallel job per frame that mirrors main entities onto their sub entities. Start
 * caches the component ids and has to run before Execute, because the job uses them to find the
 * columns in whichever group the main entity lives in. For each index the job resolves the main
 * entity to a row, then either sets the sub's state to 1 or overwrites its render flags, transform
 * and animation.
 */
using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Makes attached sub-models copy their main entity every frame: transform with offsets, visibility, outline and
    /// the whole animation record, with the sub's own base colour. A sub whose main entity is gone is marked finished.
    /// </summary>
    public sealed unsafe partial class AnimSubSystem : GameSystemBase, IUpdateJob, IStart
    {
        private const int BatchSize = 64;

        private int _transId;
        private int _animId;
        private int _brgId;

        public void Start()
        {
            _transId = ComponentCache<TransComponent>.ID;
            _animId = ComponentCache<AnimComponent>.ID;
            _brgId = ComponentCache<BRGComponent>.ID;
        }

        public JobHandle Execute(JobHandle inputDeps)
        {
            QueryAnimSub query = QV.AnimSub;
            int count = query.Count;
            if (count == 0) return inputDeps;
            ref EntityDBJob jobData = ref db.GetJobData();
            var job = new AnimSubSyncJob
            {
                _count = count,
                _db = jobData,
                _groupCount = db.BucketCount,
                _transId = _transId,
                _animId = _animId,
                _brgId = _brgId,
                Trans = query.Trans,
                Anim = query.Anim,
                BRG = query.BRG,
                AnimSub = query.AnimSub,
            };
            return JobScheduler.ScheduleParallelFor(job, count, BatchSize, inputDeps);
        }
    }

    /// <summary>Copies one sub entity's main entity per index, found through the job view; writes only the sub.</summary>
    public unsafe struct AnimSubSyncJob : IParallelForJob
    {
        public int _count;
        public EntityDBJob _db;
        public int _groupCount;
        public int _transId;
        public int _animId;
        public int _brgId;
        public TransComponent* Trans;
        public AnimComponent* Anim;
        public BRGComponent* BRG;
        public AnimSubComponent* AnimSub;

        public void Execute(int index)
        {
            ref AnimSubComponent sub = ref AnimSub[index];
            EID main = sub.mainEntityID;
            // The validity and group range tests come first, so the lookup is asked only about
            // existing groups; -1 stands for no usable main entity.
            int row = main.IsInvalid || main.GroupID >= _groupCount ? -1 : _db.GetEntityIndex(main);
            if (row >= 0)
            {
                // A main entity without the three records cannot be copied; it counts as gone.
                int* columns = _db.GetSparseSetPointers(main.GroupID)->ComponentIndexToEntityIndex;
                if (columns[_transId] == -1 || columns[_animId] == -1 || columns[_brgId] == -1) row = -1;
            }
            if (row < 0)
            {
                // Returning before any copy leaves the sub with the values of its last successful
                // frame.
                sub.state = 1;
                return;
            }
            ref BRGComponent mainRend = ref _db.GetComponent<BRGComponent>(main, row, _brgId);
            ref TransComponent mainTrans = ref _db.GetComponent<TransComponent>(main, row, _transId);
            ref AnimComponent mainAnim = ref _db.GetComponent<AnimComponent>(main, row, _animId);

            ref BRGComponent rend = ref BRG[index];
            rend.visible = mainRend.visible;
            rend.outline = mainRend.outline;
            ref TransComponent trans = ref Trans[index];
            // The position offset is added as it stands, neither turned nor scaled by the main
            // entity; the rotation offset, multiplied on the right, acts in the main entity's own
            // axes.
            trans.position = mainTrans.position + sub.positionOffset;
            trans.rotation = mainTrans.rotation * sub.rotationOffset;
            trans.scale = mainTrans.scale * sub.scaleOffset;

            ref AnimComponent anim = ref Anim[index];
            // This overwrites both colours too, so they are set again afterwards; the sub's base
            // colour survives because it is kept in its own AnimSubComponent.
            anim = mainAnim;
            // A base colour shorter than 0.001 counts as unset and falls back to the main
            // entity's.
            Vector4 colorInit = sub.colorInit.LengthSquared() >= 1e-6f ? sub.colorInit : mainAnim.colorInit;
            anim.colorInit = colorInit;
            // Carries over the main entity's current tint as a per-channel ratio to its base: base
            // (1,1,1,1) now at (1,0.5,0.5,1) turns a sub base of (0.5,0.5,1,1) into
            // (0.5,0.25,0.5,1). An almost zero main base gives no ratio, so the sub's base is
            // used.
            anim.color = mainAnim.colorInit.LengthSquared() > 1e-6f ? colorInit * (mainAnim.color / mainAnim.colorInit) : colorInit;
        }
    }
}
