/*
 * Tests trails that follow an owner entity and ropes that hang, reel in an item or tie two
 * entities together. TrailHelper creates the ribbons, the update systems move their 16 points each
 * frame, and the tests read the components back through world.QV. A rope's clock is also its
 * state: it counts up from its start value, and 11 marks a rope that has ended. RemoveSystem takes
 * ended ropes away only in battle, so tests that inspect a dead rope run outside battle or step
 * the systems by hand. The last two tests also build a render family, to check slot reuse and the
 * late flush of new kinds.
 */
using System;
using System.Numerics;
using BRG;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleHudRibbonTests : BattleHudTest
    {
        /// <summary>
        /// The alpha is 0.8 and not 1, so a fade that ignored the base colour's own alpha would
        /// show up in the gather test.
        /// </summary>
        private static readonly Vector4 Red = new Vector4(1f, 0f, 0f, 0.8f);

        /// <summary>
        /// Pass false for inBattle to keep ended ropes in the group, so their clock can still be
        /// read after the update that ended them.
        /// </summary>
        private GameWorld RibbonWorld(bool inBattle = true)
        {
            GameWorld world = StartedWorld(w =>
            {
                w.AddSystem<LinkUpdateSystem>();
                w.AddSystem<TrailUpdateSystem>();
                w.AddSystem<RopeUpdateSystem>();
                w.AddSystem<RemoveSystem>();
            });
            world.InBattle = inBattle;
            return world;
        }

        /// <summary>
        /// Makes a plain entity to hang ribbons on. Identity rotation, unit scale and zero
        /// renderOffset make its attachment point simply its position plus the link offset. Each
        /// field is written here, so nothing from an earlier entity in that slot can shift the
        /// result.
        /// </summary>
        private static EID Owner(GameWorld world, Vector3 position)
        {
            EID id = SetOf<EnemyDeathGroup>(world).CreateEntity();
            ref TransComponent t = ref world.QV.EnemyDeath.Trans_Get(id);
            t.position = position;
            t.rotation = Quaternion.Identity;
            t.scale = Vector3.One;
            world.QV.EnemyDeath.Anim_Get(id).renderOffset = Vector3.Zero;
            return id;
        }

        /// <summary>
        /// Returns by ref so that an assignment such as Rope(world, rope).time = clock reaches the
        /// stored component.
        /// </summary>
        private static ref RopeComponent Rope(GameWorld world, EID id) => ref world.QV.Rope.Rope_Get(id);

        /// <summary>
        /// Point 0 is the start of the rope and point 15 its end; the 14 between them are
        /// simulated.
        /// </summary>
        private static Vector4 Point(GameWorld world, EID rope, int i) => world.QV.Rope.Trail_Get(rope).GetOffset(i);

        private static Vector3 Xyz(Vector4 v) => new Vector3(v.X, v.Y, v.Z);

        /// <summary>
        /// An end 0.1 away moves to 0.5 and one at -0.3 moves to -0.5, so the sign of the direction
        /// is kept. A rope of zero length has no direction to push along and stays where it is.
        /// </summary>
        [Theory]
        [InlineData(0.1f, 0.5f)]
        [InlineData(-0.3f, -0.5f)]
        [InlineData(0f, 0f)]
        public void A_rope_shorter_than_half_a_unit_is_pushed_out_along_its_direction(float endX, float expectedX)
        {
            GameWorld world = RibbonWorld();
            EID rope = TrailHelper.CreateRopeStatic(world, Vector3.Zero, new Vector3(endX, 0f, 0f), Red, 0.2f, 0f, 0);
            world.Update();
            Near(new Vector3(expectedX, 0f, 0f), Xyz(Point(world, rope, 15)));
            Assert.Equal(1, world.QV.Rope.Count);
        }

        [Theory]
        [InlineData(1f)]
        [InlineData(0f)]
        public void A_static_rope_settles_into_its_sag_lowest_in_the_middle(float sag)
        {
            GameWorld world = RibbonWorld();
            // With 16 points over 15 units the spacing is 1, so point i should settle at x = i.
            EID rope = TrailHelper.CreateRopeStatic(world, Vector3.Zero, new Vector3(15f, 0f, 0f), Red, 0.2f, sag, 0);
            Frame(1f / 60f);
            // 600 steps of 1/60 s give the rope ten seconds to come to rest.
            for (int i = 0; i < 600; i++) world.Update();
            RopeComponent r = Rope(world, rope);
            for (int i = 1; i < 15; i++)
            {
                Vector4 p = Point(world, rope, i);
                Near(i, p.X, 2e-3f);
                // Settled: at rest, symmetric, and below the straight line exactly when the rope sags.
                float speed = new Vector3(r.velocities[3 * i - 3], r.velocities[3 * i - 2], r.velocities[3 * i - 1]).Length();
                Assert.True(speed < 1e-2f, $"point {i} moves at {speed}, y {p.Y}");
                Near(p.Y, Point(world, rope, 15 - i).Y, 1e-3f);
                if (sag > 0f) Assert.True(p.Y < -0.01f, p.ToString());
                else Near(0f, p.Y, 1e-5f);
                // The check stops at i = 6, comparing points 7 and 6. Points 7 and 8 mirror each
                // other around the middle and have the same height, so going on would fail.
                if (sag > 0f && i < 7) Assert.True(Point(world, rope, i + 1).Y < p.Y, $"point {i + 1} at {Point(world, rope, i + 1).Y} not below {p.Y}");
            }
        }

        /// <summary>
        /// The rows sit on both sides of the 50 unit limit. Below it the points lag behind as
        /// usual; above it they all jump to the head, so no ribbon is stretched across the gap.
        /// </summary>
        [Theory]
        [InlineData(50.5f, true)]
        [InlineData(49.5f, false)]
        public void A_head_that_jumps_more_than_50_units_collapses_the_trail(float jump, bool collapsed)
        {
            GameWorld world = RibbonWorld();
            EID owner = Owner(world, Vector3.Zero);
            EID trail = TrailHelper.CreateTrail(world, owner, Vector3.Zero, Vector3.Zero, 10f, Red, 0.3f, null);
            // The owner moves after the trail was laid out at the origin, so the first update sees
            // the whole jump at once.
            world.QV.EnemyDeath.Trans_Get(owner).position = new Vector3(0f, jump, 0f);
            Frame(0.016f);
            world.Update();
            TrailComponent t = world.QV.Trail.Trail_Get(trail);
            Assert.Equal(new Vector4(0f, jump, 0f, 1f), t.GetOffset(0));
            // Without a collapse point 15 has barely moved, as each point covers only 10 * 0.016 =
            // 0.16 of the way to the one before, so an exact match with the jump can only come
            // from the collapse.
            Assert.Equal(collapsed, t.GetOffset(15).Y == jump);
        }

        /// <summary>
        /// The factor is rate times frame time, clamped to 0.01 to 0.99: 200 * 0.016 = 3.2 becomes
        /// 0.99, 0 becomes 0.01, and 10 * 0.016 = 0.16 is used as it is.
        /// </summary>
        [Theory]
        [InlineData(200f, 0.99f)]
        [InlineData(0f, 0.01f)]
        [InlineData(10f, 0.16f)]
        public void Each_point_chases_the_one_before_by_the_clamped_factor(float rate, float k)
        {
            GameWorld world = RibbonWorld();
            EID owner = Owner(world, Vector3.Zero);
            EID trail = TrailHelper.CreateTrail(world, owner, Vector3.Zero, Vector3.Zero, rate, Red, 0.3f, null);
            world.QV.EnemyDeath.Trans_Get(owner).position = new Vector3(10f, 0f, 0f);
            Frame(0.016f);
            world.Update();
            TrailComponent t = world.QV.Trail.Trail_Get(trail);
            float expected = 10f;
            for (int i = 1; i < 16; i++)
            {
                // All points start at 0 and each chases the already moved point before it, so the
                // factors multiply: with 0.16 the points lie at 1.6, 0.256 and so on.
                expected *= k;
                Near(expected, t.GetOffset(i).X, 1e-4f);
            }
        }

        [Fact]
        public void Power_save_refuses_trails_of_other_owners_and_sword_trails_are_scaled()
        {
            GameWorld world = RibbonWorld();
            EID owner = Owner(world, Vector3.Zero);
            EID sword = SetOf<SwordGroup>(world).CreateEntity();
            ECSConst.SwordScale = 2f;
            try
            {
                EID swordTrail = TrailHelper.CreateTrail(world, sword, Vector3.Zero, Vector3.Zero, 1f, Red, 0.3f, null);
                EID unitTrail = TrailHelper.CreateTrail(world, owner, Vector3.Zero, Vector3.Zero, 1f, Red, 0.3f, null);
                // The width 0.3 is doubled by SwordScale for the sword's trail, while the other
                // owner's trail keeps 0.3.
                Near(0.6f, world.QV.Trail.Trail_Get(swordTrail).trailParam.Y);
                Assert.Equal(new Vector4(1f, 0.3f, 0.1f, 0f), world.QV.Trail.Trail_Get(unitTrail).trailParam);

                ECSConst.BattlePowerSaveActive = true;
                ECSConst.PowerSaveKeepTrailOwnerGroupId = SwordGroup.ID;
                Assert.Equal(EID.None, TrailHelper.CreateTrail(world, owner, Vector3.Zero, Vector3.Zero, 1f, Red, 0.3f, null));
                Assert.NotEqual(EID.None, TrailHelper.CreateTrail(world, sword, Vector3.Zero, Vector3.Zero, 1f, Red, 0.3f, null));
                // Two trails from before power save plus the sword's new one; the refused call
                // must leave no entity behind.
                Assert.Equal(3, world.QV.Trail.Count);
            }
            finally
            {
                // These values are static, so they are put back even when an assertion throws;
                // otherwise they would carry over into later tests.
                ECSConst.SwordScale = 1f;
                ECSConst.PowerSaveKeepTrailOwnerGroupId = -1;
            }
        }

        /// <summary>
        /// The group is capped at 1024 ropes. Past that the creator returns EID.None and adds
        /// nothing, so callers have to expect that result.
        /// </summary>
        [Fact]
        public void The_1025th_rope_is_not_created()
        {
            GameWorld world = RibbonWorld();
            for (int i = 0; i < 1024; i++) Assert.NotEqual(EID.None, TrailHelper.CreateRopeStatic(world, Vector3.Zero, Vector3.One, Red, 0.1f, 0f, 0));
            Assert.Equal(EID.None, TrailHelper.CreateRopeStatic(world, Vector3.Zero, Vector3.One, Red, 0.1f, 0f, 0));
            Assert.Equal(1024, world.QV.Rope.Count);
        }

        /// <summary>
        /// One rope loses its item and the other its end entity, which covers both ways a target
        /// can vanish.
        /// </summary>
        [Fact]
        public void A_rope_whose_item_or_end_is_gone_dies_on_the_next_frame_and_is_removed_in_battle()
        {
            GameWorld world = RibbonWorld(inBattle: false);
            EID start = Owner(world, Vector3.Zero);
            EID item = Owner(world, new Vector3(5f, 0f, 0f));
            EID end = Owner(world, new Vector3(0f, 0f, 5f));
            TrailHelper.CreateRopePickup(world, start, Vector3.Zero, item, Red, 0.1f, 0);
            EID between = TrailHelper.CreateRopeBetweenEID(world, start, Vector3.Zero, end, Vector3.Zero, Red, 0.1f, 0.5f, 0);
            world.Update();
            // CreateRopePickup returns no id, so the rope is looked up by position: it was made
            // first and is therefore at index 0.
            EID pickup = world.QV.Rope.EIDs[0];
            SetOf<EnemyDeathGroup>(world).Remove(item);
            SetOf<EnemyDeathGroup>(world).Remove(end);
            world.Update();
            Assert.Equal((11f, 11f), (Rope(world, pickup).time, Rope(world, between).time));
            world.Update();
            // Outside battle a dead rope stays until the logic destroys it.
            Assert.Equal(2, world.QV.Rope.Count);
            // An explicit destroy works outside battle too: the next update removes the pickup,
            // and the other dead rope stays until the battle flag is set.
            TrailHelper.DestroyRope(world, pickup);
            world.Update();
            Assert.Equal(1, world.QV.Rope.Count);
            world.InBattle = true;
            world.Update();
            Assert.Equal(0, world.QV.Rope.Count);
        }

        /// <summary>
        /// The rope lasts 2 s and fades over the last 0.5 s, so alpha is 0.8 times the remaining
        /// time over 0.5, at most 0.8. At 1.75 that is 0.8 * 0.5 = 0.4, and at 1.99 it is 0.8 *
        /// 0.02 = 0.016. A clock below zero still shows the full colour.
        /// </summary>
        [Theory]
        [InlineData(-0.05f, 0.8f, false)]
        [InlineData(1.4f, 0.8f, false)]
        [InlineData(1.5f, 0.8f, false)]
        [InlineData(1.75f, 0.4f, false)]
        [InlineData(1.99f, 0.016f, false)]
        [InlineData(2f, 0f, true)]
        public void A_gather_rope_holds_its_colour_then_fades_over_its_last_half_second(float clock, float alpha, bool dies)
        {
            GameWorld world = RibbonWorld();
            EID start = Owner(world, Vector3.Zero);
            EID target = Owner(world, new Vector3(4f, 0f, 0f));
            EID rope = TrailHelper.CreateRopeGatherEnemy(world, start, Vector3.Zero, target, Vector3.Zero, 2f, 0.5f, Red, 0.1f, 0);
            Rope(world, rope).time = clock;
            Frame(0.01f);
            // Links are resolved first because the rope step uses their result. Running just these
            // two systems keeps RemoveSystem out, so the rope that ends at 2 s can still be read.
            world.GetSystem<LinkUpdateSystem>()!.Execute(default).Complete();
            world.GetSystem<RopeUpdateSystem>()!.Execute(default).Complete();
            Near(alpha, world.QV.Rope.Trail_Get(rope).color.W, 1e-5f);
            Assert.Equal(dies, Rope(world, rope).time == 11f);
        }

        /// <summary>
        /// The clock starts at -0.15 and advances 0.01 per update, so about 163 updates reach 1.48
        /// and the limit of 300 leaves room. The loop ends when the clock jumps to 11.
        /// </summary>
        [Fact]
        public void A_pickup_reels_its_item_in_and_ends_near_1_48_s_with_the_item_below_the_map()
        {
            GameWorld world = RibbonWorld(inBattle: false);
            EID start = Owner(world, Vector3.Zero);
            EID item = Owner(world, new Vector3(6f, 0f, 0f));
            TrailHelper.CreateRopePickup(world, start, Vector3.Zero, item, Red, 0.1f, 0);
            EID rope = world.QV.Rope.EIDs[0];
            Frame(0.01f);
            // Holds the clock as it was before the latest update, since the update that ends the
            // rope overwrites it with 11. NaN fails the range check if the loop never runs.
            float last = float.NaN;
            for (int i = 0; i < 300 && Rope(world, rope).time < 10f; i++)
            {
                last = Rope(world, rope).time;
                world.Update();
                if (last > 1f && Rope(world, rope).time < 10f) Assert.True(world.QV.EnemyDeath.Trans_Get(item).position.X < 6f);
            }
            Assert.InRange(last, 1.47f, 1.49f);
            Assert.Equal(-101f, world.QV.EnemyDeath.Trans_Get(item).position.Y);
        }

        [Fact]
        public void A_long_frame_that_steps_past_the_reel_window_still_picks_the_item_up()
        {
            GameWorld world = RibbonWorld(inBattle: false);
            EID start = Owner(world, Vector3.Zero);
            EID item = Owner(world, new Vector3(6f, 0f, 0f));
            TrailHelper.CreateRopePickup(world, start, Vector3.Zero, item, Red, 0.1f, 0);
            EID rope = world.QV.Rope.EIDs[0];
            // 1.45 s is inside the reel window with the item not yet in; the next 0.6 s frame lands past 2 s.
            Rope(world, rope).time = 0.85f;
            Frame(0.6f);
            world.Update();
            // The clock goes from 0.85 to 1.45 and then to 2.05. Each update acts on the clock
            // from before its step, so only the third one sees a time past the window and must
            // still finish the pickup.
            world.Update();
            Near(2.05f, Rope(world, rope).time);
            world.Update();
            Assert.Equal(11f, Rope(world, rope).time);
            Assert.Equal(-101f, world.QV.EnemyDeath.Trans_Get(item).position.Y);
        }

        /// <summary>
        /// Covers a long and a short frame step, 300 and 1440 frames, because a spring-like
        /// simulation can blow up at one step size and not at another.
        /// </summary>
        [Theory]
        [InlineData(1f / 30f)]
        [InlineData(1f / 144f)]
        public void A_rope_with_a_moving_end_stays_bounded_for_ten_seconds(float dt)
        {
            GameWorld world = RibbonWorld();
            EID start = Owner(world, Vector3.Zero);
            EID end = Owner(world, new Vector3(10f, 0f, 0f));
            EID rope = TrailHelper.CreateRopeBetweenEID(world, start, Vector3.Zero, end, Vector3.Zero, Red, 0.1f, 2f, 0);
            Frame(dt);
            int frames = (int)MathF.Round(10f / dt);
            for (int f = 0; f < frames; f++)
            {
                float t = f * dt;
                // The end circles at 10 * 7 = 70 units per second and bobs up and down as well, so
                // it can outrun the speed limit of 70 that the rope's points must keep.
                world.QV.EnemyDeath.Trans_Get(end).position = new Vector3(10f * MathF.Cos(7f * t), 3f * MathF.Sin(11f * t), 10f * MathF.Sin(7f * t));
                world.Update();
                RopeComponent r = Rope(world, rope);
                for (int i = 0; i < 14; i++)
                {
                    // Index i counts inner points from 0, so it belongs to point i + 1 of the
                    // rope.
                    var v = new Vector3(r.velocities[3 * i], r.velocities[3 * i + 1], r.velocities[3 * i + 2]);
                    Assert.True(v.Length() <= 70.001f, $"speed {v.Length()} at frame {f}");
                    Assert.True(Xyz(Point(world, rope, i + 1)).Length() < 100f, $"point {i + 1} at frame {f}");
                }
            }
        }

        /// <summary>
        /// A removed entity's slot is handed out again with its old contents, so a creator that
        /// skips a field would leak the previous rope's value. The test fills a slot with unusual
        /// values, frees it and checks what the next rope finds there.
        /// </summary>
        [Fact]
        public void Creators_write_every_field_of_a_reused_slot()
        {
            new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
            BRG_Trail_Render family = new SceneObject("Trails").AddComponent<BRG_Trail_Render>();
            family.defaultMaterial = new Material("T", new Shader("S", "void main(){}", "void main(){}"));
            family.ropeMaterial = new Material("R", new Shader("S", "void main(){}", "void main(){}"));
            // The materials are set before the family starts; ropes then get batch 1 and trails
            // batch 0, as checked below.
            family.StartFamily();
            GameWorld world = RibbonWorld();
            EID start = Owner(world, Vector3.Zero);
            EID target = Owner(world, Vector3.One);
            EID old = TrailHelper.CreateRopeGatherEnemy(world, start, Vector3.One, target, Vector3.One, 3f, 1f, Red, 0.4f, 5);
            world.Update();
            // The last velocity float, the visibility flag and the unit index are dirtied by hand,
            // because creating the gather rope does not set them to telling values.
            Rope(world, old).velocities[44] = 9f;
            world.QV.Rope.BRG_Get(old).visible = true;
            world.QV.Rope.BRG_Get(old).unitIndex = 77;
            SetOf<RopeGroup>(world).Remove(old);

            var blue = new Vector4(0f, 0f, 1f, 1f);
            EID rope = TrailHelper.CreateRopeStatic(world, new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f), blue, 0.2f, 0.5f, 9);
            RopeComponent r = Rope(world, rope);
            Assert.Equal((RopeType.Static, 0f, false, EID.None, EID.None), (r.type, r.time, r.isInit, r.startEID, r.target));
            Assert.Equal((new Vector3(1f, 2f, 3f), Vector3.Zero, Vector3.Zero), (r.startPoint, r.startOffset, r.endOffset));
            Assert.Equal(new Vector4(4f, 5f, 6f, 0f), r.endPoint);
            Assert.Equal((0.5f, 0f, 0f, blue), (r.sag, r.duration, r.fadeOutTime, r.baseColor));
            for (int i = 0; i < 45; i++) Assert.Equal(0f, r.velocities[i]);
            BRGComponent brg = world.QV.Rope.BRG_Get(rope);
            Assert.Equal((1, 1, false, (byte)1, false, 0f, 0u, false), (brg.batchIndex, brg.baseBatchIndex, brg.hasLOD, brg.altOffset, brg.skipCull, brg.cullingRadius, brg.unitIndex, brg.visible));
            LinkComponent link = world.QV.Rope.Link_Get(rope);
            Assert.Equal((Vector3.Zero, EID.None, 0), (link.localPosition, link.eid, link.state));
            TrailComponent trail = world.QV.Rope.Trail_Get(rope);
            Assert.Equal((blue, new Vector4(1f, 0.2f, 0.1f, 0f)), (trail.color, trail.trailParam));
            // All 16 points and anchors start on the start point with w = 1, so no point keeps a
            // place from the earlier rope.
            for (int i = 0; i < 16; i++) Assert.Equal((new Vector4(1f, 2f, 3f, 1f), new Vector4(1f, 2f, 3f, 1f)), (trail.GetOffset(i), trail.GetTargetAnchor(i)));
            Assert.Equal((new Vector3(1f, 2f, 3f), Vector3.One), (world.QV.Rope.Trans_Get(rope).position, world.QV.Rope.Trans_Get(rope).scale));

            TrailHelper.CreateRopePickup(world, start, new Vector3(2f, 0f, 0f), target, blue, 0.2f, 0);
            // The static rope holds index 0, so the pickup made after it is at index 1.
            EID pickup = world.QV.Rope.EIDs[1];
            r = Rope(world, pickup);
            Assert.Equal((RopeType.ItemPickup, -0.15f, start, target, new Vector4(2f, 0f, 0f, 0.7f), 0f), (r.type, r.time, r.startEID, r.target, r.endPoint, r.sag));
            Assert.Equal(0, world.QV.Trail.Count);
            // The two vectors differ so that the link check shows which one is stored:
            // localPosition takes the second, (0, 1, 0).
            EID trailId = TrailHelper.CreateTrail(world, start, Vector3.One, new Vector3(0f, 1f, 0f), 5f, blue, 0.3f, null);
            Assert.Equal((0, 0), (world.QV.Trail.BRG_Get(trailId).batchIndex, world.QV.Trail.BRG_Get(trailId).baseBatchIndex));
            Assert.Equal((new Vector3(0f, 1f, 0f), start, 0), (world.QV.Trail.Link_Get(trailId).localPosition, world.QV.Trail.Link_Get(trailId).eid, world.QV.Trail.Link_Get(trailId).state));
        }

        [Fact]
        public void Frame_begin_flushes_kinds_made_while_view_jobs_ran()
        {
            new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
            BRG_Trail_Render family = new SceneObject("Trails").AddComponent<BRG_Trail_Render>();
            family.defaultMaterial = new Material("T", new Shader("S", "void main(){}", "void main(){}"));
            family.StartFamily();
            GameWorld world = StartedWorld(w => w.AddSystem<TrailRegisFlushSystem>());
            // From here on the family counts view jobs as running, so the kind for the new
            // material is only marked as pending in NeedCheckBuff.
            family.OnViewJobsStarting();
            EID owner = Owner(world, Vector3.Zero);
            TrailHelper.CreateTrail(world, owner, Vector3.Zero, Vector3.Zero, 1f, Red, 0.1f, new Material("X", new Shader("S", "void main(){}", "void main(){}")));
            Assert.True(family.NeedCheckBuff);
            // The flush system is the only one added to this world, so this update clears both the
            // pending mark and the running state.
            world.Update();
            Assert.False(family.NeedCheckBuff || family.ViewJobsStarted);
        }
    }
}
