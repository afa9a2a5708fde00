/*
 * Checks which units CameraCullingSystem marks visible, which detail batch it gives them and how
 * it numbers them within a batch. Tests register models first, then build a world, place entities
 * and call Cull, which completes the job before anything is read. A pass writes visible, unitIndex
 * and batchIndex into each entity's BRG record and the instance counts into the family's units.
 * The last two theories call the culling job's radius and frustum functions directly, without a
 * world.
 */
using System;
using System.Linq;
using System.Numerics;
using FECS;
using FECS.Game;
using Nimbo.Engine;

namespace Main.Tests.Battle
{
    public sealed unsafe class BattleDrawingCullingTests : BattleDrawingTest
    {
        // Camera at the origin looking along +Z with far 200: depth distances are measured from z = 50 and the
        // cull distance is 155.
        private const float CullEdgeZ = 205f;

        private GameWorld CullingWorld() => DrawingWorld(With<CameraCullingSystem>());

        private static CameraCullingSystem Culling(GameWorld world) => world.GetSystem<CameraCullingSystem>()!;

        private static ref BRGComponent Rend(GameWorld world, EID id) => ref world.QV.VPlayerAlive.BRG_Get(id);

        private static void Cull(GameWorld world) => Culling(world).Execute(default).Complete();

        /// <summary>
        /// The distance is 205 - 50 = 155 for the edge unit, and BitIncrement gives the next float
        /// above 205. The unit at z = -105 is also 155 away and is drawn although it stands behind
        /// the camera, so this test looks at absolute depth and not at the view direction.
        /// </summary>
        [Fact]
        public void Depth_exactly_at_the_cull_distance_is_drawn_and_a_hair_beyond_is_not()
        {
            Model(1);
            GameWorld world = CullingWorld();
            EID edge = Player(world, new Vector3(0, 0, CullEdgeZ), 0);
            EID beyond = Player(world, new Vector3(0, 0, MathF.BitIncrement(CullEdgeZ)), 0);
            EID behind = Player(world, new Vector3(0, 0, 50f - 155f), 0);
            Cull(world);
            Assert.Equal(155f, Culling(world)._maxCullDistance);
            Assert.True(Rend(world, edge).visible);
            Assert.False(Rend(world, beyond).visible);
            Assert.True(Rend(world, behind).visible);
            Assert.Equal(2, Units.Units[0].m_instanceCount);
        }

        /// <summary>
        /// In power save the pass must do nothing, so values are planted that a normal pass would
        /// overwrite.
        /// </summary>
        [Fact]
        public void Power_save_leaves_records_and_counts_as_they_were()
        {
            Model(1);
            GameWorld world = CullingWorld();
            EID near = Player(world, new Vector3(0, 0, 10), 0);
            EID far = Player(world, new Vector3(0, 0, 1000), 0);
            Cull(world);
            // A pass would hide the unit at z = 1000 again and renumber the near one from 77 to a
            // real slot.
            Rend(world, far).visible = true;
            Rend(world, near).unitIndex = 77;
            ECSConst.BattlePowerSaveActive = true;
            // A third unit would raise the count to 2; it stays at 1.
            Player(world, new Vector3(0, 0, 5), 0);
            Cull(world);
            Assert.True(Rend(world, far).visible);
            Assert.Equal(77u, Rend(world, near).unitIndex);
            Assert.Equal(1, Units.Units[0].m_instanceCount);
        }

        /// <summary>
        /// With the switch off, a skipCull unit is drawn even at z = 10000. With it on, the unit
        /// must lie inside the frustum: 10000 is past the far plane, -10 is behind the camera and x
        /// = 300 is off to the side.
        /// </summary>
        [Theory]
        [InlineData(false, 0f, 0f, 10000f, true)]
        [InlineData(true, 0f, 0f, 10000f, false)]
        [InlineData(true, 0f, 0f, 100f, true)]
        [InlineData(true, 0f, 0f, -10f, false)]
        [InlineData(true, 300f, 0f, 100f, false)]
        public void Skip_cull_units_are_drawn_unless_the_frustum_switch_is_on(bool frustum, float x, float y, float z, bool visible)
        {
            Model(1);
            GameWorld world = CullingWorld();
            EID id = Player(world, new Vector3(x, y, z), 0);
            Rend(world, id).skipCull = true;
            ECSConst.CullSkipCullUnitsByCameraFrustum = frustum;
            try
            {
                Cull(world);
            }
            finally
            {
                // The switch is static and would otherwise carry over into later tests if the pass
                // throws.
                ECSConst.CullSkipCullUnitsByCameraFrustum = false;
            }
            Assert.Equal(visible, Rend(world, id).visible);
        }

        /// <summary>
        /// Scale 4 gives detail 0 and scale 3.5 gives detail 1 at both depths tried. At scale 1 the
        /// depth decides, measured from z = 50: 64.9 is 14.9 away and stays at 0, while 65 and 35
        /// are both 15 away and get 1.
        /// </summary>
        [Theory]
        [InlineData(3.5f, 50f, 1)]
        [InlineData(3.5f, 100f, 1)]
        [InlineData(4f, 50f, 0)]
        [InlineData(4f, 100f, 0)]
        [InlineData(1f, 50f, 0)]
        [InlineData(1f, 64.9f, 0)]
        [InlineData(1f, 65f, 1)]
        [InlineData(1f, 35f, 1)]
        public void Level_of_detail_follows_scale_and_depth(float scale, float z, int lod)
        {
            Model(1, lod: true, alternates: new[] { Material() });
            GameWorld world = CullingWorld();
            EID id = Player(world, new Vector3(0, 0, z), 0, hasLod: true, scale: scale);
            EID alternate = Player(world, new Vector3(0, 0, z), 0, hasLod: true, scale: scale);
            // Batch 2 belongs to the alternate material, after the two detail batches 0 and 1.
            // Units placed there must keep their batch.
            Rend(world, alternate).batchIndex = 2;
            Cull(world);
            Assert.Equal(lod, Rend(world, id).batchIndex);
            // Starting from the wrong batch proves that the pass picks the level in both
            // directions, whatever it was before.
            Rend(world, id).batchIndex = 1 - lod;
            Cull(world);
            Assert.Equal(lod, Rend(world, id).batchIndex);
            Assert.Equal(2, Rend(world, alternate).batchIndex);
            Assert.Equal(1, Units.Units[2].m_instanceCount);
        }

        /// <summary>
        /// The second pass must clear the flag and also bring the count back from 1 to 0, so counts
        /// start afresh in each pass.
        /// </summary>
        [Fact]
        public void Hidden_swords_are_never_drawn_whatever_their_family()
        {
            Meshes.Regis("m", Material(), Nimbo.Engine.Rendering.Mesh.CreateCube(), 8, Vector3.Zero, true, 1);
            GameWorld world = CullingWorld();
            EntitySet swords = SetOf<SwordGroup>(world);
            EID sword = swords.CreateEntity();
            world.QV.Sword.BRG_Get(sword) = new BRGComponent { batchIndex = 0, visible = true };
            Cull(world);
            Assert.True(world.QV.Sword.BRG_Get(sword).visible);
            Assert.Equal(1, Meshes.Units[0].m_instanceCount);
            ECSConst.HideSword = true;
            Cull(world);
            Assert.False(world.QV.Sword.BRG_Get(sword).visible);
            Assert.Equal(0, Meshes.Units[0].m_instanceCount);
        }

        /// <summary>
        /// One model without detail levels has a single batch, 0, so both -1 and 1 name none. The
        /// two records hold opposite visible flags and different slots, which shows that neither
        /// field is written.
        /// </summary>
        [Fact]
        public void Records_naming_no_batch_of_their_family_are_left_alone()
        {
            Model(1);
            GameWorld world = CullingWorld();
            EID negative = Player(world, new Vector3(0, 0, 10), 0);
            EID past = Player(world, new Vector3(0, 0, 10), 0);
            Rend(world, negative) = new BRGComponent { batchIndex = -1, visible = true, unitIndex = 9 };
            Rend(world, past) = new BRGComponent { batchIndex = 1, visible = false, unitIndex = 4 };
            Cull(world);
            Assert.Equal((true, 9u), (Rend(world, negative).visible, Rend(world, negative).unitIndex));
            Assert.Equal((false, 4u), (Rend(world, past).visible, Rend(world, past).unitIndex));
            Assert.Equal(0, Units.Units[0].m_instanceCount);
        }

        /// <summary>
        /// Workers take slots in no fixed order, so the slots are sorted before the comparison.
        /// Equality with 0 to n - 1 then rules out gaps and duplicates.
        /// </summary>
        [Fact]
        public void Threaded_culling_hands_out_dense_unique_slots()
        {
            Model(1);
            GameWorld world = CullingWorld();
            const int n = 5000;
            var ids = new EID[n];
            // Depths run from 0 to 99, within 155 of z = 50, so every unit is visible and the
            // count must equal n.
            for (int i = 0; i < n; i++) ids[i] = Player(world, new Vector3(i % 50, 0, i % 100), 0);
            JobScheduler.InlineMode = false;
            // Repeating the pass shows that the counters restart; otherwise the second frame would
            // begin at slot 5000.
            for (int frame = 0; frame < 3; frame++)
            {
                Cull(world);
                uint[] slots = ids.Select(id => Rend(world, id).unitIndex).OrderBy(s => s).ToArray();
                Assert.Equal(Enumerable.Range(0, n).Select(i => (uint)i), slots);
                Assert.Equal(n, Units.Units[0].m_instanceCount);
            }
        }

        /// <summary>
        /// The system caches the number of batches per family and resizes its counters when that
        /// number changes.
        /// </summary>
        [Fact]
        public void Counters_follow_a_change_in_the_number_of_batches()
        {
            Model(1);
            GameWorld world = CullingWorld();
            CameraCullingSystem culling = Culling(world);
            // The order is units, meshes, HUDs, trails, the same as the indices 0 to 3 in the
            // mapping below. Groups that belong to no family map to 0.
            Assert.Equal(new[] { 1, 0, 0, 0 }, culling._cachedBatchCounts);
            Assert.Equal(Enumerable.Range(0, Group.Count).Select(g => Unit.IDs.Contains(g) ? 0 : Mesha.IDs.Contains(g) ? 1 : Hud.IDs.Contains(g) ? 2 : Line.IDs.Contains(g) ? 3 : 0), culling.groupToBrgIndex);
            Assert.Equal(world.QV.G_View.Select(v => culling.groupToBrgIndex[v.GroupID]), culling._viewGroupToBrgIndex);
            int[] before = culling.m_batchVisibleCounts[0];
            Player(world, new Vector3(0, 0, 10), 0);
            Cull(world);
            // While the batch count is unchanged, the same counter array is reused.
            Assert.Same(before, culling.m_batchVisibleCounts[0]);

            // A model with a detail level adds two batches, which makes three.
            Model(2, lod: true);
            EID late = Player(world, new Vector3(0, 0, 10), 2);
            Cull(world);
            Assert.Equal(3, culling.m_batchVisibleCounts[0].Length);
            Assert.Equal(3, culling._cachedBatchCounts[0]);
            Assert.Equal(new[] { 1, 0, 1 }, culling.m_batchVisibleCounts[0]);
            // Slots are numbered per batch, so the first unit of batch 2 gets slot 0.
            Assert.Equal(0u, Rend(world, late).unitIndex);

            Trails.defaultMaterial = Material();
            Trails.StartFamily();
            // Clear reads the batch counts again, which is how the trail family started just above
            // becomes known.
            culling.Clear();
            Assert.Equal(new[] { 3, 0, 0, 1 }, culling._cachedBatchCounts);
            Assert.Single(culling.m_batchVisibleCounts[3]);
        }

        /// <summary>
        /// The world is built without DrawingWorld, so it has no camera. Both errors must name what
        /// is absent, so that a wrong setup can be found from the message.
        /// </summary>
        [Fact]
        public void Missing_camera_or_family_is_named()
        {
            Model(1);
            GameWorld world = NewWorld();
            world.AddSystem<CameraCullingSystem>();
            world.AddSystem<HUDSpawnerSystem>();
            world.Start();
            InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => Culling(world).Execute(default));
            Assert.Contains("GameWorld.Camera", error.Message);

            Huds.SceneObject.DestroyImmediate();
            error = Assert.Throws<InvalidOperationException>(() => Culling(world).Clear());
            Assert.Contains("BRG_HUD_Render", error.Message);
        }

        /// <summary>
        /// A configured radius above zero wins. Otherwise the largest absolute scale is taken, but
        /// at least 1: (-3, 2, 1) gives 3, (0.5, 0.2, 0.1) gives 1, and a NaN axis is passed over.
        /// </summary>
        [Theory]
        [InlineData(2.5f, 9f, 9f, 9f, 2.5f)]
        [InlineData(0f, 0.5f, 0.2f, 0.1f, 1f)]
        [InlineData(0f, -3f, 2f, 1f, 3f)]
        [InlineData(-1f, 1f, 7f, 1f, 7f)]
        [InlineData(0f, float.NaN, 1f, 1f, 1f)]
        public void Culling_radius_falls_back_to_the_largest_scale(float configured, float x, float y, float z, float expected) =>
            Assert.Equal(expected, CameraCullingJob.GetCullingRadius(configured, new Vector3(x, y, z)));

        /// <summary>
        /// With these tangents the view at z = 100 is 100 wide and about 57.7 high on each side of
        /// the axis. The radius widens every border: z = -0.5 with radius 1 still touches the near
        /// side, while -2 does not.
        /// </summary>
        [Theory]
        [InlineData(0f, 0f, 50f, 1f, true)]
        [InlineData(0f, 0f, -0.5f, 1f, true)]
        [InlineData(0f, 0f, -2f, 1f, false)]
        [InlineData(0f, 0f, 200.5f, 1f, true)]
        [InlineData(0f, 0f, 202f, 1f, false)]
        [InlineData(100f, 0f, 100f, 1f, true)]
        [InlineData(101f, 0f, 100f, 0.5f, false)]
        [InlineData(0f, 57f, 100f, 1f, true)]
        [InlineData(0f, 59f, 100f, 0.5f, false)]
        public void The_view_cone_test(float x, float y, float z, float radius, bool inside)
        {
            var job = new CameraCullingJob
            {
                _frustumCameraPosition = Vector3.Zero,
                _cameraForward = Vector3.UnitZ,
                _cameraRight = Vector3.UnitX,
                _cameraUp = Vector3.UnitY,
                _tanHalfVerticalFov = 0.57735026f,
                _tanHalfHorizontalFov = 1f,
                _cameraFarClipDistance = 200f,
            };
            Assert.Equal(inside, job.IsInsideCameraFrustum(new Vector3(x, y, z), radius));
        }
    }
}
