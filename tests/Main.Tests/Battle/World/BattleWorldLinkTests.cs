/*
 * Checks how children such as trails and bars follow the entity named in their LinkComponent. A
 * test creates parents and children, may remove a parent or record its replacement through
 * OnChangeEid, and then runs an update or the link job alone. The job resolves the replacement,
 * writes the child's transform from the parent's, and marks a child whose parent is gone with
 * state 1, which RemoveSystem acts on. Entity data is read and written by reference in the world's
 * QV views.
 */
using System;
using System.Numerics;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleWorldLinkTests : BattleWorldTest
    {
        /// <summary>
        /// Systems run in the order they are added, so the flag decides whether removal sees the
        /// marks of the previous frame or those of the current one.
        /// </summary>
        private GameWorld LinkWorld(bool removeFirst = false)
        {
            GameWorld world = NewWorld();
            if (removeFirst) world.AddSystem<RemoveSystem>();
            world.AddSystem<LinkUpdateSystem>();
            if (!removeFirst) world.AddSystem<RemoveSystem>();
            world.AddSystem<HUDSpawnerSystem>();
            world.Start();
            return world;
        }

        /// <summary>
        /// The reference points into the view's own storage, so these writes change the entity
        /// directly. Identity rotation means that a child's local offset is added unturned unless a
        /// test sets another rotation.
        /// </summary>
        private static EID Unit(GameWorld world, Vector3 position, Vector3 renderOffset = default)
        {
            EID id = SetOf<EnemyDeathGroup>(world).CreateEntity();
            ref TransComponent trans = ref world.QV.EnemyDeath.Trans_Get(id);
            trans.position = position;
            trans.rotation = Quaternion.Identity;
            world.QV.EnemyDeath.Anim_Get(id).renderOffset = renderOffset;
            return id;
        }

        private static EID Trail(GameWorld world, EID parent, Vector3 local)
        {
            EID id = SetOf<TrailGroup>(world).CreateEntity();
            ref LinkComponent link = ref world.QV.Trail.Link_Get(id);
            link.eid = parent;
            link.localPosition = local;
            return id;
        }

        [Fact]
        public void A_child_follows_its_recreated_parent_and_a_chain_resolves_in_one_update()
        {
            GameWorld world = LinkWorld();
            EntitySet units = SetOf<EnemyDeathGroup>(world);
            EID a = Unit(world, Vector3.Zero);
            EID b = Unit(world, new Vector3(3, 0, 0));
            EID x = Unit(world, Vector3.Zero);
            EID c = Unit(world, new Vector3(0, 0, 7));
            EID single = Trail(world, a, Vector3.UnitY);
            EID chained = Trail(world, x, Vector3.UnitY);
            // All three are removed before the changes are recorded, so no old parent can be
            // followed directly and the children depend on the map alone.
            units.Remove(a);
            units.Remove(x);
            units.Remove(b);
            EID b2 = Unit(world, new Vector3(5, 0, 0));
            LinkUpdateSystem links = world.GetSystem<LinkUpdateSystem>()!;
            links.OnChangeEid(a, b2);
            // The chain runs x to b to c, and b is itself gone. The chained child must end at c,
            // at (0, 0, 7) plus (0, 1, 0), which is (0, 1, 7), without waiting a frame for each
            // step.
            links.OnChangeEid(x, b);
            links.OnChangeEid(b, c);

            world.Update();
            Assert.Equal(b2, world.QV.Trail.Link_Get(single).eid);
            Assert.Equal(new Vector3(5, 1, 0), world.QV.Trail.Trans_Get(single).position);
            Assert.Equal(c, world.QV.Trail.Link_Get(chained).eid);
            Assert.Equal(new Vector3(0, 1, 7), world.QV.Trail.Trans_Get(chained).position);
            // Changes last for one frame: the map is empty once the update completes, so a
            // replacement has to be recorded before the update that should apply it.
            Assert.Equal(0, links._ChangeEidMap.Count);
        }

        [Fact]
        public void A_child_whose_parent_is_gone_is_marked_and_not_moved()
        {
            GameWorld world = LinkWorld();
            EID parent = Unit(world, Vector3.One);
            EID child = Trail(world, parent, Vector3.UnitY);
            // A position the link could not produce: following the parent would give (1, 2, 1), so
            // an unchanged (9, 9, 9) proves that the child was skipped.
            world.QV.Trail.Trans_Get(child).position = new Vector3(9, 9, 9);
            SetOf<EnemyDeathGroup>(world).Remove(parent);
            // Running the link job by itself and waiting for it lets the mark be seen before a
            // full update removes the child.
            world.GetSystem<LinkUpdateSystem>()!.Execute(default).Complete();
            Assert.Equal(1, world.QV.Trail.Link_Get(child).state);
            Assert.Equal(new Vector3(9, 9, 9), world.QV.Trail.Trans_Get(child).position);
            world.Update();
            Assert.False(SetOf<TrailGroup>(world).Contains(child));
        }

        [Fact]
        public void A_blood_bar_stands_at_the_visual_origin_plus_its_offset_turned_with_the_parent()
        {
            GameWorld world = LinkWorld();
            EID unit = Unit(world, new Vector3(1, 0, 0), new Vector3(0, 0.5f, 0));
            EID bar = SetOf<HudBloodGroup>(world).CreateEntity();
            ref LinkComponent link = ref world.QV.HudBlood.Link_Get(bar);
            link.eid = unit;
            link.localPosition = new Vector3(0, 2, 0);
            EID side = Trail(world, unit, new Vector3(1, 0, 0));
            world.Update();
            // The parent's position (1, 0, 0), its render offset (0, 0.5, 0) and the link's local
            // offset (0, 2, 0) add up to (1, 2.5, 0).
            Assert.Equal(new Vector3(1, 2.5f, 0), world.QV.HudBlood.Trans_Get(bar).position);

            Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            world.QV.EnemyDeath.Trans_Get(unit).rotation = turn;
            world.Update();
            // A quarter turn about Y takes the local offset (1, 0, 0) to (0, 0, -1). Added to the
            // visual origin (1, 0.5, 0) it gives (1, 0.5, -1); the render offset lies along the
            // turning axis, so the turn leaves it as it is.
            Vector3 turned = world.QV.Trail.Trans_Get(side).position;
            Assert.Equal(1f, turned.X, 5);
            Assert.Equal(0.5f, turned.Y, 5);
            Assert.Equal(-1f, turned.Z, 5);
            Assert.Equal(turn, world.QV.Trail.Trans_Get(side).rotation);
        }

        /// <summary>
        /// In attack mode 0, state 1 copies data.X, here 7, and the mesh colour. State 0 copies
        /// data.Y, here 8, at mesh time 0.5 but nothing at -1. In attack mode 1 the trail keeps its
        /// 3 even though the state is 1.
        /// </summary>
        [Theory]
        [InlineData(0, 1, 0f, 7f, true)]
        [InlineData(0, 0, 0.5f, 8f, false)]
        [InlineData(0, 0, -1f, 3f, false)]
        [InlineData(1, 1, 0f, 3f, false)]
        public void Sword_trails_take_the_fade_of_their_sword_unless_it_attacks(int attackMode, int swordState, float meshTime, float fade, bool colored)
        {
            GameWorld world = LinkWorld();
            EID sword = SetOf<SwordGroup>(world).CreateEntity();
            world.QV.Sword.Trans_Get(sword).rotation = Quaternion.Identity;
            ref SwordComponent s = ref world.QV.Sword.Sword_Get(sword);
            s.attackMode = attackMode;
            s.state = swordState;
            ref MeshComponent mesh = ref world.QV.Sword.Mesh_Get(sword);
            mesh.time = meshTime;
            mesh.data = new Vector4(7, 8, 0, 0);
            mesh.color = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
            EID trail = Trail(world, sword, Vector3.Zero);
            // A starting value that differs from both 7 and 8, so an untouched trail can be told
            // from one that was fed.
            world.QV.Trail.Trail_Get(trail).trailParam.X = 3;
            // A bar on a sword has no trail to feed and must not stop the job.
            EID bar = SetOf<HudStatusGroup>(world).CreateEntity();
            world.QV.HudStatus.Link_Get(bar).eid = sword;

            world.Update();
            ref TrailComponent t = ref world.QV.Trail.Trail_Get(trail);
            Assert.Equal(fade, t.trailParam.X);
            Assert.Equal(colored ? mesh.color : Vector4.Zero, t.color);
            Assert.Equal(0, world.QV.HudStatus.Link_Get(bar).state);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Children_relink_whether_removal_runs_before_or_after_the_links(bool removeFirst)
        {
            GameWorld world = LinkWorld(removeFirst);
            EID a = Unit(world, Vector3.Zero);
            EID child = Trail(world, a, Vector3.Zero);
            SetOf<EnemyDeathGroup>(world).Remove(a);
            EID b = Unit(world, new Vector3(2, 0, 0));
            world.GetSystem<LinkUpdateSystem>()!.OnChangeEid(a, b);
            // Two updates are needed: with removal first, a child wrongly marked in one frame
            // would only be destroyed in the next.
            world.Update();
            world.Update();
            Assert.True(SetOf<TrailGroup>(world).Contains(child));
            Assert.Equal(b, world.QV.Trail.Link_Get(child).eid);
            Assert.Equal(0, world.QV.Trail.Link_Get(child).state);
            Assert.Equal(new Vector3(2, 0, 0), world.QV.Trail.Trans_Get(child).position);
        }

        /// <summary>
        /// Each run has its own world with the same contents, and the results are compared exactly,
        /// without a tolerance. The two Contains checks make sure that the data held both followed
        /// and orphaned children.
        /// </summary>
        [Fact]
        public void Two_thousand_children_move_the_same_on_worker_threads_as_inline()
        {
            (LinkComponent[] inlineLinks, TransComponent[] inlineTrans) = RunChildren(inline: true);
            (LinkComponent[] threadedLinks, TransComponent[] threadedTrans) = RunChildren(inline: false);
            Assert.Equal(inlineLinks, threadedLinks);
            Assert.Equal(inlineTrans, threadedTrans);
            Assert.Contains(inlineLinks, l => l.state == 1);
            Assert.Contains(inlineLinks, l => l.state == 0);
        }

        private (LinkComponent[], TransComponent[]) RunChildren(bool inline)
        {
            // Set before the world is built so that the whole run uses one mode; the finally block
            // puts inline mode back even if the run throws.
            JobScheduler.InlineMode = inline;
            var world = new GameWorld();
            try
            {
                world.AddSystem<LinkUpdateSystem>();
                world.AddSystem<HUDSpawnerSystem>();
                world.Start();
                var parents = new EID[100];
                for (int i = 0; i < parents.Length; i++)
                {
                    parents[i] = Unit(world, new Vector3(i, 0, -i), new Vector3(0, i * 0.01f, 0));
                    world.QV.EnemyDeath.Trans_Get(parents[i]).rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f);
                }
                for (int i = 0; i < 2000; i++) Trail(world, parents[i % parents.Length], new Vector3(i % 7, 1, i % 3));
                LinkUpdateSystem links = world.GetSystem<LinkUpdateSystem>()!;
                EntitySet units = SetOf<EnemyDeathGroup>(world);
                // Every fifth parent goes, 20 of 100. Those at multiples of 10 are replaced by the
                // next one, as 10 by 11, which is never removed itself. The other ten, such as 5
                // and 15, leave their 20 children each orphaned, 200 in all.
                for (int i = 0; i < parents.Length; i += 5)
                {
                    units.Remove(parents[i]);
                    if (i % 10 == 0) links.OnChangeEid(parents[i], parents[i + 1]);
                }
                world.Update();
                int count = world.QV.Trail.Count;
                // Copied into managed arrays because the world is disposed before the caller
                // compares them. There is no RemoveSystem here, so marked children are still in
                // the set to be copied.
                var linkCopy = new LinkComponent[count];
                var transCopy = new TransComponent[count];
                for (int i = 0; i < count; i++)
                {
                    linkCopy[i] = world.QV.Trail.Link[i];
                    transCopy[i] = world.QV.Trail.Trans[i];
                }
                return (linkCopy, transCopy);
            }
            finally
            {
                world.Dispose();
                JobScheduler.InlineMode = true;
            }
        }
    }
}
