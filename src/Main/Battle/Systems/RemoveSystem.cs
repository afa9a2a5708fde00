using System;
using System.Runtime.CompilerServices;

namespace FECS.Game
{
    /// <summary>
    /// Decides on the main thread which view entities have finished, from the end markers the effect systems write,
    /// and appends them to their groups' destroy queues; the world drains the queues after the frame's jobs. Place it
    /// where no running job writes the columns it reads. Comparisons are written so that a value that is not a number
    /// ends a lightning bolt, a death particle and a region by life, but keeps a rope, a damage number and a region by uv.
    /// </summary>
    public sealed unsafe class RemoveSystem : GameSystemBase, IUpdate
    {
        public void Update()
        {
            // The change map itself is emptied at the frame end, after the link jobs that read it completed.
            if (QV.S_LinkUpdate == null) throw new InvalidOperationException(BattleErrors.MissingSystem(nameof(LinkUpdateSystem)));

            LinkData_V[] links = QV.G_Link;
            for (int v = 0; v < links.Length; v++)
            {
                LinkData_V view = links[v];
                EntitySet set = view.set;
                int count = view.Count;
                EID* ids = view.EIDs;
                LinkComponent* link = view.Link;
                for (int i = 0; i < count; i++)
                {
                    if (link[i].state == 1) set.DestroyEntityInQueue(ids[i]);
                }
            }

            QueryAnimSub animSub = QV.AnimSub;
            for (int i = 0, n = animSub.Count; i < n; i++)
            {
                if (animSub.AnimSub[i].state == 1) animSub.set.DestroyEntityInQueue(animSub.EIDs[i]);
            }

            QueryBoneAnim boneAnim = QV.BoneAnim;
            for (int i = 0, n = boneAnim.Count; i < n; i++)
            {
                if (boneAnim.BoneAnim[i].state == 1) boneAnim.set.DestroyEntityInQueue(boneAnim.EIDs[i]);
            }

            UpdateMovements();

            QueryLightning lightning = QV.Lightning;
            for (int i = 0, n = lightning.Count; i < n; i++)
            {
                if (!(lightning.Mesh[i].time >= 0f)) lightning.set.DestroyEntityInQueue(lightning.EIDs[i]);
            }

            if (!FWorld.InBattle) return;

            QueryRope rope = QV.Rope;
            for (int i = 0, n = rope.Count; i < n; i++)
            {
                if (rope.Rope[i].time >= 10f) rope.set.DestroyEntityInQueue(rope.EIDs[i]);
            }

            QueryHudNumber number = QV.HudNumber;
            for (int i = 0, n = number.Count; i < n; i++)
            {
                if (number.Hud[i].liftData.Z <= 0f) number.set.DestroyEntityInQueue(number.EIDs[i]);
            }

            QueryCircleRegion region = QV.CircleRegion;
            for (int i = 0, n = region.Count; i < n; i++)
            {
                if (!(region.CircleRegion[i].lifeTime > 0f) && region.Mesh[i].uv.X >= 1f) region.set.DestroyEntityInQueue(region.EIDs[i]);
            }

            QueryEnemyDeathParticle particle = QV.EnemyDeathParticle;
            for (int i = 0, n = particle.Count; i < n; i++)
            {
                if (!(particle.Mesh[i].time >= 0f)) particle.set.DestroyEntityInQueue(particle.EIDs[i]);
            }

            QueryShadow shadow = QV.Shadow;
            for (int i = 0, n = shadow.Count; i < n; i++)
            {
                // The logic may store any byte in the flag; every non-zero one counts.
                if (Unsafe.As<bool, byte>(ref shadow.Shadow[i].shouldRemove) != 0) shadow.set.DestroyEntityInQueue(shadow.EIDs[i]);
            }
        }

        // Ending and re-resolving run in one pass: each depends only on the movement's own record and the sword set,
        // which queuing does not change, so the result equals two passes while each record is read once.
        private void UpdateMovements()
        {
            QueryMovement movement = QV.Movement;
            QuerySword sword = QV.Sword;
            EntitySet movementSet = movement.set;
            EntitySet swordSet = sword.set;
            int count = movement.Count;
            EID* ids = movement.EIDs;
            MovementComponent* records = movement.Movement;
            int swordCapacity = swordSet.Capacity;
            int swordCount = Math.Min(swordSet.Count, sword.Count);
            int* sparse = swordSet.GetSparsePtr();
            EID* swordIds = sword.EIDs;
            TransComponent* swordTrans = sword.Trans;
            for (int i = 0; i < count; i++)
            {
                MovementComponent* m = records + i;
                if (m->state > 1 || m->targetTrans == null)
                {
                    if (m->destroyOnComplete == 1 && m->target != EID.None)
                    {
                        swordSet.DestroyEntityInQueue(m->target);
                        m->target = EID.None;
                        m->targetTrans = null;
                    }
                    movementSet.DestroyEntityInQueue(ids[i]);
                }
                if (m->state != 1) continue;

                // A running motion whose sword is gone loses its transform here and ends in the next frame.
                EID target = m->target;
                TransComponent* resolved = null;
                if (target != EID.None && target.EntityID < swordCapacity)
                {
                    int row = sparse[target.EntityID];
                    if (row >= 0 && row < swordCount && swordIds[row] == target) resolved = swordTrans + row;
                }
                m->targetTrans = resolved;
            }
        }
    }
}
