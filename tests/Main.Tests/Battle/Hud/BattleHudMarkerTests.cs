/*
 * Runs the marker system on hand-placed heads and compares the resulting pixel position, rotation,
 * scale and bind type with values worked out by hand. MarkerWorld supplies the camera and the
 * system, Marker creates a marker together with the bind entity it points to, and Hud, Trans and
 * BindOf read the results after world.Update. The screen size, the power-save flag and the parent
 * binding are static; the expected numbers hold only while no parent is bound, so that the
 * fallback rectangle applies.
 */
using System;
using System.Numerics;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Main.Tests.Battle
{
    /// <summary>
    /// Markers under a 1024 × 512 screen. The orthographic camera looks along +Z from z = -10 over a 16 × 8 view, so
    /// a head at world (x, y) lands on screen pixel (64x + 512, 64y + 256) exactly; the fallback parent rectangle is
    /// the screen itself, edge inset 10.
    /// </summary>
    public sealed unsafe class BattleHudMarkerTests : BattleHudTest
    {
        /// <summary>
        /// In pixels, which is exactly one world unit under the orthographic camera. It widens the
        /// view to the left and right only.
        /// </summary>
        private const float Margin = 64f;

        public BattleHudMarkerTests()
        {
            Screen.Set(1024, 512, 96f);
        }

        private static Camera NewCamera(bool orthographic)
        {
            Camera camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            camera.Orthographic = orthographic;
            camera.OrthographicSize = 4f;
            camera.FieldOfView = 90f;
            // Comes last because the matrices are built from the values set above; 2 is the aspect
            // ratio, 1024 / 512.
            camera.UpdateMatrices(2f);
            return camera;
        }

        private GameWorld MarkerWorld(bool orthographic = true)
        {
            Camera camera = NewCamera(orthographic);
            return StartedWorld(w =>
            {
                w.Camera = camera;
                w.AddSystem<NPCHudSystem>();
            });
        }

        /// <summary>
        /// The bind entity is created first because the marker stores its id. The rectangle's
        /// minimum stays 0, so with the inset of 10 the edge rectangle spans 10 to 1014 across and,
        /// by default, 10 to 502 up.
        /// </summary>
        private static EID Marker(GameWorld world, Vector3 npc, byte reddot = 0, float blend = 0f, float rectMaxY = 512f)
        {
            EID bind = SetOf<BindGroup>(world).CreateEntity();
            world.QV.Bind.Bind_Get(bind) = default;
            EID id = SetOf<NPCHudGroup>(world).CreateEntity();
            ref NPCHudComponent c = ref world.QV.NPCHud.NPCHud_Get(id);
            c = default;
            c.npcWorldPos = npc;
            c.npcUp = Vector3.UnitY;
            c.hudBindEid = bind;
            c.rectMaxX = 1024f;
            c.rectMaxY = rectMaxY;
            c.rectCenterX = 512f;
            c.rectCenterY = rectMaxY * 0.5f;
            c.edgeOffset = 10f;
            c.edgeBlendRange = blend;
            c.viewMarginX = Margin;
            c.overlapMinSpacing = 30f;
            c.overlapEdgeThreshold = 5f;
            c.hasReddot = reddot;
            world.QV.NPCHud.Trans_Get(id) = default;
            return id;
        }

        private static ref NPCHudComponent Hud(GameWorld world, EID id) => ref world.QV.NPCHud.NPCHud_Get(id);

        private static ref TransComponent Trans(GameWorld world, EID id) => ref world.QV.NPCHud.Trans_Get(id);

        /// <summary>
        /// Follows the marker's link to its bind entity, so it can only be used while that entity
        /// exists.
        /// </summary>
        private static BindType BindOf(GameWorld world, EID id) => world.QV.Bind.Bind_Get(Hud(world, id).hudBindEid).bindType;

        [Theory]
        [InlineData(-9f, 0f, true)]
        [InlineData(-9.015625f, 0f, false)]
        [InlineData(9f, 0f, true)]
        [InlineData(9.015625f, 0f, false)]
        [InlineData(0f, 4f, true)]
        [InlineData(0f, 4.015625f, false)]
        [InlineData(0f, -4f, true)]
        [InlineData(0f, -4.015625f, false)]
        public void The_screen_bounds_with_the_margin_count_as_on_screen(float x, float y, bool onScreen)
        {
            GameWorld world = MarkerWorld();
            EID id = Marker(world, new Vector3(x, y, 0f));
            world.Update();
            // The bounds are inclusive, and 0.015625 is one pixel (1/64). x = -9 lands on pixel
            // -64, exactly the margin, and still counts; one pixel further does not. Vertically
            // there is no margin: y = 4 is pixel 512 and still in, 513 is out.
            Assert.Equal(onScreen ? 1 : 0, Hud(world, id).isInView);
        }

        [Fact]
        public void A_plain_marker_hides_off_screen_and_binds_its_scale_only_on_the_first_frame_back()
        {
            GameWorld world = MarkerWorld();
            EID id = Marker(world, new Vector3(-20f, 0f, 0f));
            world.Update();
            // x = -20 is pixel -768, far outside, and without a dot the marker is hidden by a zero
            // scale.
            Assert.Equal((Vector3.Zero, (BindType)40), (Trans(world, id).scale, BindOf(world, id)));
            Hud(world, id).npcWorldPos = new Vector3(1f, 1f, 0f);
            world.Update();
            Assert.Equal((Vector3.One, (BindType)40), (Trans(world, id).scale, BindOf(world, id)));
            Assert.Equal(new Vector3(576f, 320f, 0f), Trans(world, id).position);
            // A turn of 270 degrees about Z, so a marker in view points straight down. The
            // components are compared one by one, so the sign matters although the negated
            // quaternion is the same rotation.
            Assert.Equal(new Quaternion(0f, 0f, 0.70710677f, -0.70710677f), Trans(world, id).rotation);
            world.Update();
            // 40 is 32 + 8; the 8 drops out on the second frame in view, while the scale itself
            // stays at one.
            Assert.Equal((Vector3.One, (BindType)32), (Trans(world, id).scale, BindOf(world, id)));
        }

        /// <summary>
        /// The first head is at pixel 64 × 9.40625 + 512 = 1114, so 100 of 200 gives the midpoint
        /// of 1114 and 1014, which is 1064. The second is exactly 200 beyond and reaches the edge;
        /// the third shows that the blend stops there.
        /// </summary>
        [Theory]
        // 100 beyond the edge rectangle with a blend range of 200: half-way from the projected point to the edge.
        [InlineData(9.40625f, 200f, 1064f)]
        [InlineData(10.96875f, 200f, 1014f)]
        [InlineData(30f, 200f, 1014f)]
        // Range 0: straight onto the edge point.
        [InlineData(20f, 0f, 1014f)]
        public void A_marker_with_a_dot_stays_visible_and_slides_onto_the_edge(float x, float blend, float expectedX)
        {
            GameWorld world = MarkerWorld();
            EID id = Marker(world, new Vector3(x, 0f, 0f), reddot: 1, blend: blend);
            world.Update();
            Assert.Equal(0, Hud(world, id).isInView);
            Assert.Equal((Vector3.One, (BindType)40), (Trans(world, id).scale, BindOf(world, id)));
            Near(new Vector3(expectedX, 256f, 0f), Trans(world, id).position);
            // The head lies directly to the right of the centre, which is angle 0 and so no
            // rotation.
            Assert.Equal(new Quaternion(0f, 0f, 0f, 1f), Trans(world, id).rotation);
        }

        [Fact]
        public void An_off_screen_marker_points_from_the_centre_towards_the_head()
        {
            GameWorld world = MarkerWorld();
            EID id = Marker(world, new Vector3(20f, 10f, 0f), reddot: 1);
            world.Update();
            // The head is at pixel (1792, 896), which is (1280, 640) from the centre. The angle is
            // about 26.6 degrees, and a rotation about Z stores the sine and cosine of half of it.
            double angle = System.Math.Atan2(640.0, 1280.0);
            Quaternion r = Trans(world, id).rotation;
            Near(MathF.Sin((float)angle * 0.5f), r.Z, 1e-6f);
            // At the top edge x is only 1004, still short of 1014, which is why the ray leaves
            // through the top and not the side.
            Near(MathF.Cos((float)angle * 0.5f), r.W, 1e-6f);
            // The ray from (512, 256) along (2, 1) leaves the edge rectangle through its top at y = 502.
            Near(new Vector3(512f + 246f * 2f, 502f, 0f), Trans(world, id).position);
        }

        [Fact]
        public void Behind_the_camera_a_point_inside_the_edge_rectangle_stays_put_and_the_centre_points_up()
        {
            GameWorld world = MarkerWorld(orthographic: false);
            EID inside = Marker(world, new Vector3(1f, 0f, -20f), reddot: 1);
            EID centre = Marker(world, new Vector3(0f, 0f, -20f), reddot: 1);
            world.Update();
            // Mirrored: x 1 behind the camera shows right of the centre, at ndc 0.05.
            Assert.Equal(0, Hud(world, inside).isInView);
            // The field of view of 90 degrees at aspect 2 makes the view 20 units wide to each
            // side at distance 10, so x = 1 is 0.05 and lands at 0.5 + 0.05 / 2 = 0.525 of the
            // width. The two markers are less than 30 apart, but neither is on an edge and they
            // are not spaced.
            Near(new Vector3(1024f * 0.525f, 256f, 0f), Trans(world, inside).position, 1e-3f);
            Near(new Vector3(512f, 256f, 0f), Trans(world, centre).position, 1e-3f);
            // At the exact centre there is no direction to point in, so a quarter turn, straight
            // up, is used.
            Assert.Equal(new Quaternion(0f, 0f, MathF.Sin(MathF.PI / 4f), MathF.Cos(MathF.PI / 4f)), Trans(world, centre).rotation);
        }

        [Fact]
        public void A_head_on_the_camera_plane_is_off_screen_and_lands_on_the_edge()
        {
            GameWorld world = MarkerWorld(orthographic: false);
            // The head has the camera's own z, so its depth is 0 and a plain perspective divide
            // has no finite result. The test therefore asks only for a point on the border, not
            // for a certain one.
            EID id = Marker(world, new Vector3(3f, 1f, -10f), reddot: 1);
            world.Update();
            Assert.Equal(0, Hud(world, id).isInView);
            Vector3 p = Trans(world, id).position;
            Assert.InRange(p.X, 10f, 1014f);
            Assert.InRange(p.Y, 10f, 502f);
            Assert.True(p.X == 1014f || p.Y == 502f || p.X == 10f || p.Y == 10f, p.ToString());
        }

        [Fact]
        public void Two_markers_at_one_height_on_the_left_edge_are_spaced()
        {
            GameWorld world = MarkerWorld();
            EID first = Marker(world, new Vector3(-20f, 0f, 0f), reddot: 1);
            EID second = Marker(world, new Vector3(-20f, 0f, 0f), reddot: 1);
            world.Update();
            Assert.Equal(new Vector3(10f, 256f, 0f), Trans(world, first).position);
            // Both heads land on (10, 256). The first keeps its place and the second moves along
            // the edge by the minimum spacing, 256 + 30 = 286.
            Assert.Equal(new Vector3(10f, 286f, 0f), Trans(world, second).position);
        }

        [Theory]
        [InlineData(-2f, 0f, 1f)]
        [InlineData(3f, 3f, 3f)]
        [InlineData(-4f, -4f, -4f)]
        public void Three_markers_that_cannot_keep_their_spacing_are_spread_evenly(float y0, float y1, float y2)
        {
            GameWorld world = MarkerWorld();
            EID[] ids = new EID[3];
            float[] ys = { y0, y1, y2 };
            for (int i = 0; i < 3; i++)
            {
                // A height of 170 leaves 10 to 160 for the edge, 150 in all, while three markers
                // 100 apart need 200. They are spread evenly instead, 75 apart: 10, 85 and 160.
                ids[i] = Marker(world, new Vector3(-20f, ys[i], 0f), reddot: 1, rectMaxY: 170f);
                Hud(world, ids[i]).overlapMinSpacing = 100f;
            }
            world.Update();
            float[] got = new float[3];
            for (int i = 0; i < 3; i++) got[i] = Trans(world, ids[i]).position.Y;
            // Sorted because the test does not settle which marker gets which place.
            Array.Sort(got);
            Assert.Equal(new[] { 10f, 85f, 160f }, got);
        }

        [Fact]
        public void A_parent_narrower_than_one_unit_gives_way_to_the_fallback_rectangle()
        {
            UiRect parent = new SceneObject("Parent").AddComponent<UiRect>();
            // Six different values, so a mixed-up field in the fallback would show.
            var hud = new NPCHudComponent { rectMinX = 1f, rectMaxX = 2f, rectMinY = 3f, rectMaxY = 4f, rectCenterX = 5f, rectCenterY = 6f };
            NPCHudLayoutBinding.Bind(parent);
            parent.ScreenRect = new Rect(0f, 0f, 200f, 100f);
            NPCHudSystem.ResolveParentLayout(in hud, out float minX, out float maxX, out float minY, out float maxY, out float cx, out float cy);
            // A live parent gives bounds around its own centre: 200 × 100 becomes -100 to 100 and
            // -50 to 50, with the centre at 0.
            Assert.Equal((-100f, 100f, -50f, 50f, 0f, 0f), (minX, maxX, minY, maxY, cx, cy));

            parent.ScreenRect = new Rect(0f, 0f, 0.5f, 100f);
            Assert.False(NPCHudLayoutBinding.TryGetLiveRect(out _));
            NPCHudSystem.ResolveParentLayout(in hud, out minX, out maxX, out minY, out maxY, out cx, out cy);
            Assert.Equal((1f, 2f, 3f, 4f, 5f, 6f), (minX, maxX, minY, maxY, cx, cy));

            // Unbinding a rectangle that is not the bound one is ignored, so a late call cannot
            // cut off the current parent. The second call clears the static binding, which the
            // other tests need to be empty.
            NPCHudLayoutBinding.Unbind(new SceneObject("Other").AddComponent<UiRect>());
            Assert.Same(parent, NPCHudLayoutBinding.Parent);
            NPCHudLayoutBinding.Unbind(parent);
            Assert.Null(NPCHudLayoutBinding.Parent);
        }

        [Fact]
        public void A_marker_whose_bind_entity_is_gone_keeps_its_visibility_and_still_moves()
        {
            GameWorld world = MarkerWorld();
            EID id = Marker(world, new Vector3(0f, 0f, 0f));
            world.Update();
            Assert.Equal(Vector3.One, Trans(world, id).scale);
            SetOf<BindGroup>(world).Remove(Hud(world, id).hudBindEid);
            // Off screen without a dot this marker would normally be hidden. With its bind entity
            // removed the scale stays at one, but the position is still moved onto the left edge.
            Hud(world, id).npcWorldPos = new Vector3(-20f, 0f, 0f);
            world.Update();
            Assert.Equal(Vector3.One, Trans(world, id).scale);
            Assert.Equal(new Vector3(10f, 256f, 0f), Trans(world, id).position);
        }

        [Fact]
        public void In_power_save_or_without_a_camera_markers_are_left_alone()
        {
            GameWorld world = MarkerWorld();
            EID id = Marker(world, new Vector3(0f, 0f, 0f));
            ECSConst.BattlePowerSaveActive = true;
            world.Update();
            // The head is in the middle of the screen, so a normal update would show it; zero
            // scale and zero isInView mean the system did not touch the row.
            Assert.Equal((Vector3.Zero, (byte)0), (Trans(world, id).scale, Hud(world, id).isInView));
            // Power save goes off again, so that in the second half the missing camera is the only
            // reason left for doing nothing.
            ECSConst.BattlePowerSaveActive = false;
            world.Camera = null;
            world.Update();
            Assert.Equal(Vector3.Zero, Trans(world, id).scale);
        }
    }
}
