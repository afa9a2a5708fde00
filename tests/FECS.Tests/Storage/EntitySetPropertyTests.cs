/*
 * Drives an EntitySet with random bytes and mirrors each operation in plain collections that act
 * as the model. Each byte is decoded into an action and a pick, applied to the set and then to the
 * model, and Check compares the two before the next byte. Forget is the one place where an entity
 * leaves the model.
 */
using System.Collections.Generic;
using FECS.Tests.Fixtures.HotFix;
using FsCheck.Xunit;

namespace FECS.Tests.Ecs
{
    [Collection(EcsCollection.Name)]
    public sealed unsafe class EntitySetPropertyTests
    {
        /// <summary>
        /// Random creation, immediate removal (of live and stale ids), queueing and draining against a model of the live
        /// entities: after every step the dense rows hold exactly the live ids, each id's sparse entry names its row, every
        /// live entity keeps its value, and no removed id matches.
        /// </summary>
        [Property(MaxTest = 300)]
        public void Random_create_remove_and_drain_keep_the_sparse_set_invariants(byte[] ops)
        {
            // Capacity 1 makes the second live entity force a growth, so short inputs reach that
            // path too. The table gives component id 1 (Health) column 0.
            using var set = new EntitySet(new IComponentBuilder[] { new ComponentBuilder<Health>() }, 7, new[] { -1, 0 }, 1, 65535, false);
            var live = new Dictionary<EID, int>();
            var order = new List<EID>();
            var dead = new List<EID>();
            var queued = new List<EID>();
            int next = 0;
            foreach (byte op in ops)
            {
                // The low three bits choose the action and the high five the entity. For 43, 43 &
                // 7 = 3 removes and 43 >> 3 = 5 picks order[5 % count].
                int pick = op >> 3;
                switch (op & 7)
                {
                    case 0:
                    case 1:
                    case 2:
                        EID id = set.CreateEntity();
                        Assert.False(live.ContainsKey(id));
                        // Values start at 1 and do not repeat within a run, so a zeroed or wrongly
                        // moved row is noticed.
                        set.GetComponent<Health>(id, 0).Value = ++next;
                        live[id] = next;
                        order.Add(id);
                        break;
                    case 3:
                    case 4:
                        if (order.Count == 0) break;
                        EID victim = order[pick % order.Count];
                        set.Remove(victim);
                        Forget(victim);
                        break;
                    case 5:
                        // The model is left alone on purpose: removing a stale id must change
                        // nothing.
                        if (dead.Count > 0) set.Remove(dead[pick % dead.Count]);
                        break;
                    case 6:
                        // A pick divisible by 4 queues a removed id, or EID.None when there is
                        // none yet; other picks queue a live one if possible.
                        EID target = order.Count > 0 && pick % 4 != 0 ? order[pick % order.Count] : (dead.Count > 0 ? dead[pick % dead.Count] : EID.None);
                        set.DestroyEntityInQueue(target);
                        queued.Add(target);
                        break;
                    default:
                        set.ExecuteDestroyQueue();
                        // Queued entities stay live in the model until this drain. An id that was
                        // queued twice or removed meanwhile is ignored by Forget.
                        foreach (EID q in queued) Forget(q);
                        queued.Clear();
                        break;
                }
                Check(set, live, dead);
            }

            void Forget(EID id)
            {
                if (!live.Remove(id)) return;
                order.Remove(id);
                dead.Add(id);
            }
        }

        private static void Check(EntitySet set, Dictionary<EID, int> live, List<EID> dead)
        {
            Assert.Equal(live.Count, set.Count);
            Assert.True(set.Count <= set.Capacity);
            // The pointers are fetched anew on each call because growth can move the arrays.
            EID* dense = set.GetDensePtr();
            int* sparse = set.GetSparsePtr();
            for (int row = 0; row < set.Count; row++)
            {
                EID id = dense[row];
                Assert.True(live.ContainsKey(id));
                // Two rows cannot both match one sparse entry, so the rows are distinct; with
                // equal counts they are exactly the live ids.
                Assert.Equal(row, sparse[id.EntityID]);
                Assert.NotEqual(0, id.Version);
                Assert.Equal(7, id.GroupID);
                Assert.Equal(live[id], set.GetComponentForIdx<Health>(row, 0).Value);
            }
            foreach (EID id in dead)
            {
                // Versions wrap, so an id in dead can be issued again and then rightly matches.
                if (!live.ContainsKey(id)) Assert.False(set.Contains(id));
            }
        }
    }
}
