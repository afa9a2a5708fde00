/*
 * Runs circle regions, death particles, bolts and item drops together in one world until the last
 * of them is gone. The test creates the rows by hand, then plays the part of the battle logic
 * between updates: it renews the bolts' pointers, sends landed items to their players and destroys
 * picked ones. The loop ends when the row counts equal those taken after the start. Disposing the
 * world must then bring the number of live unmanaged blocks back to its value before the world was
 * made.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    /// <summary>A short skirmish of every effect on a battle world whose effects all end.</summary>
    public sealed unsafe class BattleEffectsSkirmishTests : BattleUnitViewsTest
    {
        /// <summary>
        /// The four counts are compared as one tuple, so a single effect left over keeps the loop
        /// running and appears in the failure message.
        /// </summary>
        private static (int Regions, int Particles, int Bolts, int Items) Counts(__QV q) =>
            (q.CircleRegion.Count, q.EnemyDeathParticle.Count, q.Lightning.Count, q.ItemPickedView.Count);

        [Fact]
        public void Every_effect_ends_and_leaves_its_group_as_it_started_and_the_disposed_world_frees_every_block()
        {
            // Read before the world exists, so that its own blocks are part of what has to be
            // freed.
            long blocks = UnmanagedMemory.LiveBlocks;
            var world = new GameWorld { InBattle = true };
            world.AddSystem<RemoveSystem>();
            world.AddSystem<CircleRegionSystem>();
            world.AddSystem<EnemyDeathParticleUpdateSystem>();
            world.AddSystem<ItemDropSystem>();
            world.AddSystem<LightningSystem>();
            world.AddSystem<HUDSpawnerSystem>();
            world.AddSystemLogic<LinkUpdateSystem>();
            world.Start();
            __QV q = world.QV;
            // Taken after the start and used as the base for later comparisons, so the test
            // doesn't depend on the groups being empty.
            var start = Counts(q);

            EID[] players = new EID[2];
            for (int i = 0; i < players.Length; i++)
            {
                players[i] = world.EntityDB.GetBucket(GroupCache<PlayerAliveGroup>.ID).CreateEntity();
                q.VPlayerAlive.Trans_Get(players[i]) = new TransComponent { position = new Vector3(8f * i, 0f, 0f), rotation = Quaternion.Identity, scale = Vector3.One };
                q.VPlayerAlive.TransSync_Get(players[i]) = default;
                q.VPlayerAlive.Anim_Get(players[i]) = default;
            }

            // Regions: filled at once, over a second, and one whose life runs out before its long fill.
            foreach ((float fill, float life) in new[] { (0f, 0f), (1f, 0f), (30f, 1.5f) })
            {
                EID c = world.EntityDB.GetBucket(GroupCache<CircleRegionGroup>.ID).CreateEntity();
                q.CircleRegion.Mesh_Get(c) = new MeshComponent { time = fill };
                q.CircleRegion.CircleRegion_Get(c) = new CircleRegionComponent { lifeTime = life };
            }
            for (int i = 0; i < 6; i++)
            {
                EID p = world.EntityDB.GetBucket(GroupCache<EnemyDeathParticleGroup>.ID).CreateEntity();
                q.EnemyDeathParticle.Trans_Get(p) = new TransComponent { position = new Vector3(i, 2f, 0f), rotation = Quaternion.Identity, scale = Vector3.One };
                q.EnemyDeathParticle.Mesh_Get(p) = default;
            }
            for (int i = 0; i < 2; i++)
            {
                EID b = world.EntityDB.GetBucket(GroupCache<LightningGroup>.ID).CreateEntity();
                q.Lightning.Trans_Get(b) = new TransComponent { rotation = Quaternion.Identity, scale = Vector3.One };
                // A life of 0.5 s ends the bolts after about 15 frames. They have no ends yet; the
                // loop sets them before the first update.
                q.Lightning.Mesh_Get(b) = new MeshComponent { data = new Vector4(0.5f, 0f, 0f, 0f) };
                q.Lightning.Lightning_Get(b) = new LightningComponent { startYOffset = 1f, endYOffset = 1f };
            }
            EID[] items = new EID[3];
            for (int i = 0; i < items.Length; i++)
            {
                items[i] = world.EntityDB.GetBucket(GroupCache<ItemPickedViewGroup>.ID).CreateEntity();
                q.ItemPickedView.Trans_Get(items[i]) = new TransComponent { position = new Vector3(i, 0f, 3f), rotation = Quaternion.Identity, scale = Vector3.One };
                // Start clocks of 0, -0.1 and -0.2 make the items drop one after another, and 0.3
                // is the flight time used once they are sent to a player.
                q.ItemPickedView.Mesh_Get(items[i]) = new MeshComponent { time = -0.1f * i, data = new Vector4(i + 2f, 0f, 5f, 0.3f) };
                q.ItemPickedView.ItemDrop_Get(items[i]) = new ItemDropComponent { playerTarget = players[i % 2] };
            }
            var created = Counts(q);
            // A check before the first update: without it, rows that were never created would let
            // the loop end at once with equal counts.
            Assert.Equal((start.Regions + 3, start.Particles + 6, start.Bolts + 2, start.Items + 3), created);

            int frames = 0;
            for (; frames < 600 && Counts(q) != start; frames++)
            {
                // The logic's part: the bolts follow the players' rows, a landed item flies to its player, a picked one goes.
                for (int i = 0; i < q.Lightning.Count; i++)
                {
                    // The addresses are taken anew in each frame because a bolt holds raw
                    // pointers, which don't follow a row that moves.
                    q.Lightning.Lightning[i].startTrans = (TransComponent*)Unsafe.AsPointer(ref q.VPlayerAlive.Trans_Get(players[0]));
                    q.Lightning.Lightning[i].endTrans = (TransComponent*)Unsafe.AsPointer(ref q.VPlayerAlive.Trans_Get(players[1]));
                }
                foreach (EID item in items)
                {
                    // A destroyed item has no index any more, and its components must not be read.
                    if (q.ItemPickedView.GetEntityIndex(item) < 0) continue;
                    ref MeshComponent mesh = ref q.ItemPickedView.Mesh_Get(item);
                    // A picked item lies at -101 and a waiting one at -100, so the limit between
                    // them removes the first and spares the second. The check below accepts clocks
                    // from 1 up to 10 only: a running flight, at 11 or more, would otherwise be
                    // set back in each frame and never arrive.
                    if (q.ItemPickedView.Trans_Get(item).position.Y < -100.5f) q.ItemPickedView.set.__DestroyEntity(item);
                    else if (mesh.time >= 1f && mesh.time < 10f) mesh.time = 11f;
                }
                // The step has to be pending before the frame begins, and the frame has to begin
                // before the update that uses it. The fixed 1/30 s makes the frame count
                // independent of the machine.
                FrameTime.SetPendingDelta(1f / 30f);
                FrameTime.BeginFrame();
                world.Update();
            }

            Assert.True(Counts(q) == start, $"after {frames} frames: {Counts(q)}");
            // Eight seconds at most for a particle, about 1.3 s for an item: the skirmish ends well before the limit.
            Assert.InRange(frames, 30, 300);
            world.Dispose();
            // Compared only after the disposal, since a living world still holds its blocks.
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }
    }
}
