using System.Numerics;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Moves one linked child per index. Each index writes only its own child's records; parents are only read.
    /// The change map is a read-only copy of the system's map: nothing may insert into it while the job runs.
    /// </summary>
    internal unsafe struct LinkSystemJob : IParallelForJob
    {
        private const int MaxHops = 8;

        public TransComponent* Trans;
        public LinkComponent* Link;
        public EID* EIDs;
        public EntityDBJob db;
        public int groupCount;
        public FMap<EID, EID> changeEidMap;
        public int checkGroup0;
        public int checkGroup1;
        public LinkComponentIds compIdx;

        public void Execute(int index)
        {
            ref LinkComponent link = ref Link[index];
            EID parent = link.eid;
            // A free-standing child (a rope between two points) has no parent to lose: it stays where it was made.
            if (parent.IsInvalid) return;
            int parentRow = RowOf(parent);
            bool remapped = false;
            if (parentRow < 0)
            {
                for (int hop = 0; hop < MaxHops && parentRow < 0; hop++)
                {
                    int entry = changeEidMap.CheckKey(parent);
                    if (entry < 0) break;
                    parent = changeEidMap.GetValueByIndex(entry).Value;
                    link.eid = parent;
                    remapped = true;
                    parentRow = RowOf(parent);
                }
                if (parentRow < 0)
                {
                    link.state = 1;
                    return;
                }
            }

            EntitySet.SparseSetPointers* parentSet = db.GetSparseSetPointers(parent.GroupID);
            if (parent.GroupID == checkGroup0 || parent.GroupID == checkGroup1) FeedSwordTrail(index, parent, parentRow, remapped);

            ref TransComponent q = ref db.GetComponent<TransComponent>(parent, parentRow, compIdx.Trans);
            Vector3 origin = q.position;
            if (parentSet->ComponentIndexToEntityIndex[compIdx.Anim] != -1)
            {
                origin += db.GetComponent<AnimComponent>(parent, parentRow, compIdx.Anim).renderOffset;
            }
            ref TransComponent child = ref Trans[index];
            child.position = origin + Vector3.Transform(link.localPosition, q.rotation);
            child.rotation = q.rotation;
        }

        private void FeedSwordTrail(int index, EID parent, int parentRow, bool remapped)
        {
            ref SwordComponent sword = ref db.GetComponent<SwordComponent>(parent, parentRow, compIdx.Sword);
            if (!remapped && sword.attackMode != 0) return;
            // Only children with a trail column take the fade values; a bar linked to a sword has none.
            EID childId = EIDs[index];
            EntitySet.SparseSetPointers* childSet = db.GetSparseSetPointers(childId.GroupID);
            if (childSet->ComponentIndexToEntityIndex[compIdx.Trail] == -1) return;
            ref MeshComponent mesh = ref db.GetComponent<MeshComponent>(parent, parentRow, compIdx.Mesh);
            ref TrailComponent trail = ref db.GetComponent<TrailComponent>(childId, index, compIdx.Trail);
            if (sword.state == 1)
            {
                trail.trailParam.X = mesh.data.X;
                trail.color = mesh.color;
            }
            else if (mesh.time >= 0f)
            {
                trail.trailParam.X = mesh.data.Y;
            }
        }

        private readonly int RowOf(EID id) => id.GroupID < groupCount ? db.GetEntityIndex(id) : -1;
    }
}
