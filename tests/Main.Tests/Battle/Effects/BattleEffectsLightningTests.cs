/*
 * Checks how the lightning system stretches a bolt between two units, turns its face to the camera
 * and ends it when its life is over. A bolt row holds raw pointers to the transforms of its ends,
 * so the tests create the units first and hand their addresses to the bolt. After one completed
 * step they compare the middle, the length and the rotated axes with values worked out by hand.
 * The last test calls the rotation function directly, without a world.
 */
using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Main.Tests.Battle
{
    /// <summary>Lightning bolts: spanning their two ends, the axial billboard, the life clock and the power-save freeze.</summary>
    public sealed unsafe class BattleEffectsLightningTests : BattleEffectsTest
    {
        private void Frame(float dt = 0.1f) => System<LightningSystem>().Execute(default, dt).Complete();

        /// <summary>
        /// The life goes into the first mesh data value and the length into the X scale, the axis
        /// along which a bolt runs. The start is raised by 1 and the end by 2, so a test that
        /// swapped the two offsets would get another middle.
        /// </summary>
        private EID Bolt(TransComponent* start, TransComponent* end, float life = 5f, Vector3 position = default, float length = 1f)
        {
            EID id = SetOf<LightningGroup>(World).CreateEntity();
            Q.Lightning.Trans_Get(id) = new TransComponent { position = position, rotation = Quaternion.Identity, scale = new Vector3(length, 0.5f, 0.5f) };
            Q.Lightning.Mesh_Get(id) = new MeshComponent { data = new Vector4(life, 0, 0, 0) };
            Q.Lightning.Lightning_Get(id) = new LightningComponent { startTrans = start, endTrans = end, startYOffset = 1f, endYOffset = 2f };
            return id;
        }

        /// <summary>
        /// The pointer is neither pinned nor tied to the entity: it is valid only while the
        /// player's row stays where it is, so it must not be kept after the row is removed or
        /// moved.
        /// </summary>
        private TransComponent* UnitAt(Vector3 position)
        {
            EID id = Player(position);
            return (TransComponent*)Unsafe.AsPointer(ref Q.VPlayerAlive.Trans_Get(id));
        }

        private ref TransComponent T(EID id) => ref Q.Lightning.Trans_Get(id);

        [Fact]
        public void A_bolt_spans_its_two_units_and_faces_the_fallback_camera_without_a_main_one()
        {
            TransComponent* a = UnitAt(new Vector3(-4, 0, 5));
            TransComponent* b = UnitAt(new Vector3(4, -1, 5));
            EID id = Bolt(a, b);
            Frame();
            // With the offsets the ends are (-4, 0 + 1, 5) and (4, -1 + 2, 5), so the bolt is
            // level at height 1, its middle is (0, 1, 5) and its length 8. Only the X scale may
            // change.
            Near(new Vector3(0, 1, 5), T(id).position);
            Assert.Equal(8f, T(id).scale.X, 4);
            Assert.Equal(new Vector2(0.5f, 0.5f), new Vector2(T(id).scale.Y, T(id).scale.Z));
            Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, T(id).rotation));
            Vector3 toCamera = Vector3.Normalize(LightningSystem.FallbackCameraPosition - T(id).position);
            Vector3 up = Vector3.Transform(Vector3.UnitY, T(id).rotation);
            // The bolt may turn only about its own axis, here X. Dropping X from the direction to
            // the camera leaves the part that such a turn can reach.
            Near(Vector3.Normalize(toCamera with { X = 0 }), up);
        }

        [Fact]
        public void A_main_camera_takes_the_place_of_the_fallback()
        {
            Camera camera = new SceneObject("Main").AddComponent<Camera>();
            camera.IsMain = true;
            // The camera is straight below the bolt's middle, so the local Y axis, which faces the
            // camera, must point down.
            camera.Transform.Position = new Vector3(0, -20, 5);
            EID id = Bolt(UnitAt(new Vector3(-4, 0, 5)), UnitAt(new Vector3(4, -1, 5)));
            Frame();
            Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, T(id).rotation));
        }

        /// <summary>
        /// The missing end is rebuilt from the old transform and gets no height offset. The start
        /// becomes (0, 1, 10), so the new middle with (4, 0, 0) is (2, 0.5, 5), and the difference
        /// (4, -1, -10) gives the length.
        /// </summary>
        [Fact]
        public void A_free_end_stays_where_the_mesh_ended()
        {
            EID id = Bolt(UnitAt(new Vector3(0, 0, 10)), null, position: new Vector3(2, 0, 0), length: 4f);
            Frame();
            // The old end was (4, 0, 0): x axis identity, half length 2.
            Near(new Vector3(2, 0.5f, 5), T(id).position);
            Assert.Equal(MathF.Sqrt(16f + 1f + 100f), T(id).scale.X, 3);
        }

        /// <summary>
        /// The offsets bring both ends to height 1, which leaves a gap of 0.0005. No usable
        /// direction comes from that, so the transform stays as it was, while the life still has to
        /// run.
        /// </summary>
        [Fact]
        public void Ends_closer_than_a_thousandth_leave_the_transform_and_run_the_clock()
        {
            TransComponent* a = UnitAt(new Vector3(1, 0, 1));
            TransComponent* b = UnitAt(new Vector3(1.0005f, -1, 1));
            EID id = Bolt(a, b, position: new Vector3(7, 7, 7));
            TransComponent before = T(id);
            Frame(0.25f);
            Assert.Equal(before, T(id));
            Assert.Equal(0.25f, Q.Lightning.Mesh_Get(id).time);
        }

        [Fact]
        public void Without_references_only_the_clock_runs_and_the_end_of_life_is_minus_one()
        {
            EID id = Bolt(null, null, life: 0.5f, position: new Vector3(3, 3, 3));
            Frame(0.25f);
            Assert.Equal(0.25f, Q.Lightning.Mesh_Get(id).time);
            // Two quarter seconds reach the life of 0.5 exactly; reaching it is enough to end the
            // bolt.
            Frame(0.25f);
            Assert.Equal(-1f, Q.Lightning.Mesh_Get(id).time);
            Assert.Equal(new Vector3(3, 3, 3), T(id).position);
        }

        [Fact]
        public void Power_save_freezes_bolts_and_clocks()
        {
            EID id = Bolt(UnitAt(new Vector3(-4, 0, 5)), UnitAt(new Vector3(4, 0, 5)));
            // Without the flag, one step would centre this bolt at (0, 1.5, 5) and bring its clock
            // to 0.1.
            ECSConst.BattlePowerSaveActive = true;
            Frame();
            Assert.Equal(Vector3.Zero, T(id).position);
            Assert.Equal(0f, Q.Lightning.Mesh_Get(id).time);
        }

        /// <summary>
        /// Each row gives the axis, the camera seen from the origin and the expected up. In the
        /// first two rows the camera lies on the axis itself, where no side faces it, so a
        /// substitute up is expected: Y for a bolt along X, and X for a bolt along Y.
        /// </summary>
        [Theory]
        [InlineData(1f, 0f, 0f, 10f, 0f, 0f, 0f, 1f, 0f)]
        [InlineData(0f, 1f, 0f, 0f, 10f, 0f, 1f, 0f, 0f)]
        [InlineData(0f, 0f, 1f, 0f, 5f, 0f, 0f, 1f, 0f)]
        [InlineData(1f, 0f, 0f, 0f, 0f, -3f, 0f, 0f, -1f)]
        public void The_face_turns_to_the_camera_about_the_axis(float dx, float dy, float dz, float cx, float cy, float cz, float ux, float uy, float uz)
        {
            var dir = new Vector3(dx, dy, dz);
            Quaternion q = LightningUpdateJob.ComputeAxialBillboardRotation(dir, Vector3.Zero, new Vector3(cx, cy, cz));
            Near(dir, Vector3.Transform(Vector3.UnitX, q));
            Near(new Vector3(ux, uy, uz), Vector3.Transform(Vector3.UnitY, q));
            Near(Vector3.Cross(dir, new Vector3(ux, uy, uz)), Vector3.Transform(Vector3.UnitZ, q));
        }
    }
}
