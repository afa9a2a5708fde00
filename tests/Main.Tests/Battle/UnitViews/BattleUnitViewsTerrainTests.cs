/*
 * Checks TerrainHeightGrid, a static height map loaded from a binary asset, and
 * TerrainHeightSyncSystem, which writes its heights into unit positions. Grid builds valid assets
 * and Patched damages single header fields for the rejection cases. The sampling tests query the
 * grid directly, while the sync tests load a grid, place units and run the system once. The grid
 * is shared static state, so each Set replaces what came before it. The last test covers the
 * static map pre-cull that the same system starts.
 */
using System;
using System.Linq;
using System.Numerics;
using BRG;
using Battle.Fixtures.HotFix;
using FECS;
using FECS.Game;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.DemoContent;

namespace Main.Tests.Battle
{
    /// <summary>The height grid's file checks and queries, and the sync that stands units on it.</summary>
    public sealed unsafe class BattleUnitViewsTerrainTests : BattleUnitViewsTest
    {
        /// <summary>
        /// Heights are listed column by column, with z running fastest: for a 2 x 2 grid, 0, 0, 10,
        /// 10 means height 0 at x = 0 and 10 at x = 1. The offsets give the centre of cell (0, 0),
        /// not its corner.
        /// </summary>
        private static TextAsset Grid(int width, int height, float offsetX, float offsetZ, float gridSize, params float[] heights) =>
            new TextAsset("grid", TerrainHeightGridWriter.Write(width, height, offsetX, offsetZ, gridSize, (x, z) => heights[x * height + z]));

        /// <summary>
        /// Overwrites four bytes in a copy, so the rows that share the same good file do not affect
        /// each other.
        /// </summary>
        private static byte[] Patched(byte[] bytes, int offset, int value)
        {
            byte[] copy = (byte[])bytes.Clone();
            BitConverter.TryWriteBytes(copy.AsSpan(offset), value);
            return copy;
        }

        /// <summary>
        /// The good file is a 32-byte header plus four 4-byte cells, 48 bytes. The patched offsets
        /// are 0 for the magic, 4 for the version, 8 and 12 for width and height, and 24 for the
        /// cell size. Each row should fail at one check, and the message names the values that
        /// check saw.
        /// </summary>
        public static TheoryData<string, byte[], string> Rejected()
        {
            byte[] good = TerrainHeightGridWriter.Write(2, 2, 0, 0, 1, (_, _) => 1f);
            return new TheoryData<string, byte[], string>
            {
                { "header only", good[..10], "[TerrainHeightGrid] 高度二进制为空或文件头不完整: asset=bad bytes=10" },
                { "version 3", Patched(good, 4, 3), "[TerrainHeightGrid] 高度二进制头不匹配: asset=bad magic=0x31474854 version=3 format=1" },
                { "bad magic", Patched(good, 0, -2), "[TerrainHeightGrid] 高度二进制头不匹配: asset=bad magic=0xFFFFFFFE version=2 format=1" },
                { "grid size 0", Patched(good, 24, 0), "[TerrainHeightGrid] 高度二进制尺寸非法: asset=bad width=2 height=2 gridSize=0" },
                { "1 x 1 without its cell", Patched(Patched(good, 8, 1), 12, 1)[..32], "[TerrainHeightGrid] 高度二进制长度不匹配: asset=bad bytes=32 expected=36 cells=1" },
                { "one byte more", [.. good, 0], "[TerrainHeightGrid] 高度二进制长度不匹配: asset=bad bytes=49 expected=48 cells=4" },
                { "cells past the 32-bit range", Patched(Patched(good, 8, 65536), 12, 65536), "[TerrainHeightGrid] 高度二进制长度不匹配: asset=bad bytes=48 expected=17179869216 cells=4294967296" },
            };
        }

        [Theory]
        [MemberData(nameof(Rejected))]
        public void A_rejected_file_warns_once_and_leaves_the_grid_empty(string what, byte[] bytes, string warning)
        {
            // A valid grid and an offset are loaded first, so the test can see that a rejected
            // file also discards the old data instead of leaving it in use.
            TerrainHeightGrid.Set(Grid(1, 1, 0, 0, 1, 7f));
            TerrainHeightGrid.SetVisualOffset(2f);
            long live = UnmanagedMemory.LiveBytes;

            TerrainHeightGrid.Set(new TextAsset("bad", bytes));

            Assert.Equal(new[] { warning }, Warnings.ToArray());
            Assert.False(TerrainHeightGrid.Enabled, what);
            Assert.True(TerrainHeightGrid.Heights == null);
            Assert.Equal((0, 0, 0f, 0f, 0f, 0f), (TerrainHeightGrid.Width, TerrainHeightGrid.Height, TerrainHeightGrid.OffsetX, TerrainHeightGrid.OffsetZ, TerrainHeightGrid.GridSize, TerrainHeightGrid.VisualOffsetY));
            // The byte count was taken with the valid grid loaded, so a drop shows that its native
            // memory was released.
            Assert.True(UnmanagedMemory.LiveBytes < live);
            Assert.False(TerrainHeightGrid.TrySample(0, 0, out float nearest));
            Assert.False(TerrainHeightGrid.TrySampleBilinear(0, 0, out float blended));
            // A failed sample also sets its out value to 0, so a caller that ignores the result
            // does not get a leftover height.
            Assert.Equal((0f, 0f), (nearest, blended));
        }

        [Fact]
        public void A_null_asset_only_clears_and_set_clears_the_visual_offset()
        {
            TerrainHeightGrid.Set(Grid(1, 1, 0, 0, 1, 7f));
            TerrainHeightGrid.SetVisualOffset(2f);
            // Loading a grid resets the visual offset even when the load succeeds, so
            // SetVisualOffset has to be called after Set.
            TerrainHeightGrid.Set(Grid(1, 1, 0, 0, 1, 7f));
            Assert.Equal(0f, TerrainHeightGrid.VisualOffsetY);
            Assert.True(TerrainHeightGrid.Enabled);
            TerrainHeightGrid.Set(null);
            Assert.False(TerrainHeightGrid.Enabled);
            Assert.Empty(Warnings);
        }

        [Fact]
        public void The_grid_is_cleared_by_a_static_reset_before_the_first_scene_load()
        {
            // The test does not run the engine's startup, so the hook is checked by reflection and
            // then called directly. GetMethod without flags finds public methods only, so the hook
            // has to stay public.
            var mark = (StartupHookAttribute?)Attribute.GetCustomAttribute(typeof(TerrainHeightGrid).GetMethod(nameof(TerrainHeightGrid.ResetOnSubsystemRegistration))!, typeof(StartupHookAttribute));
            Assert.Equal(StartupPhase.BeforeFirstSceneLoad, mark?.Phase);
            TerrainHeightGrid.Set(Grid(1, 1, 0, 0, 1, 7f));
            TerrainHeightGrid.ResetOnSubsystemRegistration();
            Assert.False(TerrainHeightGrid.Enabled);
        }

        /// <summary>
        /// The cells are 2 units wide with centres at x = 0 and 2, so they cover -1 up to 1 and 1
        /// up to 3. The lower edge belongs to a cell and the upper one does not: 1.0 already reads
        /// the second cell and 3.0 is outside. NaN and 1e30 must be refused rather than turned into
        /// an index.
        /// </summary>
        [Theory]
        [InlineData(0.9f, 0f, true, 1f)]
        [InlineData(1.0f, 0f, true, 2f)]
        [InlineData(-1.0f, 0f, true, 1f)]
        [InlineData(-1.01f, 0f, false, 0f)]
        [InlineData(2.99f, 0f, true, 2f)]
        [InlineData(3.0f, 0f, false, 0f)]
        [InlineData(0f, 1.0f, false, 0f)]
        [InlineData(float.NaN, 0f, false, 0f)]
        [InlineData(1e30f, 0f, false, 0f)]
        public void Nearest_reads_the_cell_whose_centre_is_closest(float x, float z, bool found, float expected)
        {
            TerrainHeightGrid.Set(Grid(2, 1, 0, 0, 2, 1f, 2f));
            Assert.Equal(found, TerrainHeightGrid.TrySample(x, z, out float h));
            Assert.Equal(expected, h);
        }

        /// <summary>
        /// The height is 10 times x between the centres, so x = 0.25 gives 2.5, and z has no effect
        /// because both rows are equal. In the outer half cell the edge height is held: 1.49 gives
        /// 10, not 14.9. The range includes -0.5 and excludes 1.5.
        /// </summary>
        [Theory]
        [InlineData(-0.5f, 0f, true, 0f)]
        [InlineData(-0.6f, 0f, false, 0f)]
        [InlineData(0.5f, 0.5f, true, 5f)]
        [InlineData(0.5f, 0f, true, 5f)]
        [InlineData(0.25f, 0.9f, true, 2.5f)]
        [InlineData(1.49f, 1.49f, true, 10f)]
        [InlineData(1.5f, 0f, false, 0f)]
        [InlineData(0f, -0.6f, false, 0f)]
        public void Bilinear_blends_between_cell_centres_with_half_a_cell_of_margin(float x, float z, bool found, float expected)
        {
            TerrainHeightGrid.Set(Grid(2, 2, 0, 0, 1, 0f, 0f, 10f, 10f));
            Assert.Equal(found, TerrainHeightGrid.TrySampleBilinear(x, z, out float h));
            Assert.Equal(expected, h, 5);
        }

        [Fact]
        public void The_demo_grid_matches_the_demo_map()
        {
            TerrainHeightGrid.Set(new TextAsset(DemoMaps.HeightGridFileName, DemoMaps.CreateMapDemoHeightGrid()));
            Assert.True(TerrainHeightGrid.Enabled);
            Assert.Equal((DemoMaps.Side, DemoMaps.Side, 1f), (TerrainHeightGrid.Width, TerrainHeightGrid.Height, TerrainHeightGrid.GridSize));
            // Three corners and one inner tile: a swapped axis or a shifted offset would push some
            // of these centres onto the wrong cell or off the grid.
            foreach ((int x, int z) in new[] { (0, 0), (63, 0), (17, 40), (63, 63) })
            {
                Vector3 tile = DemoMaps.TileCenter(x, z);
                Assert.True(TerrainHeightGrid.TrySample(tile.X, tile.Z, out float h));
                Assert.Equal(DemoMaps.TileTop, h);
            }
            Vector3 corner = DemoMaps.TileCenter(0, 0);
            // Half a cell outside the corner tile's centre is the last point with a blended
            // height; 0.6 is already off the grid.
            Assert.True(TerrainHeightGrid.TrySampleBilinear(corner.X - 0.5f, corner.Z - 0.5f, out _));
            Assert.False(TerrainHeightGrid.TrySampleBilinear(corner.X - 0.6f, corner.Z, out _));
        }

        private GameWorld TerrainWorld() => StartedWorld(w => w.AddSystem<TerrainHeightSyncSystem>());

        /// <summary>
        /// The tests use y = 9 as a height the grid does not produce, so a changed value shows that
        /// the system wrote it. The ground offset of 0.25 is added on top of the sampled height.
        /// </summary>
        private static EID Enemy(GameWorld world, Vector3 position, Vector3 target, Vector3 last, bool useTerrain = true, float targetY = 0f)
        {
            EID id = SetOf<EnemyAliveGroup>(world).CreateEntity();
            world.QV.VEnemyAlive.Trans_Get(id).position = position;
            ref TransSyncComponent sync = ref world.QV.VEnemyAlive.TransSync_Get(id);
            sync.targetPosition = target;
            sync.lastPosition = last;
            sync.useTerrainHeight = useTerrain;
            sync.targetY = new Vector4(targetY, 0, 0, 0);
            sync.groundOffsetY = 0.25f;
            return id;
        }

        [Fact]
        public void Units_stand_on_the_grid_where_their_points_lie_on_it()
        {
            GameWorld world = TerrainWorld();
            TerrainHeightGrid.Set(Grid(2, 2, 0, 0, 1, 0f, 0f, 10f, 10f));
            TerrainHeightGrid.SetVisualOffset(0.5f);
            // The position lies halfway between heights 0 and 10 and the target on a cell of
            // height 10, while the last position (5, 5) is off the grid. The three points are
            // handled one by one, so the last one keeps its 9.
            EID walker = Enemy(world, new Vector3(0.5f, 9, 0), new Vector3(1, 9, 1), new Vector3(5, 9, 5));
            // All points of this enemy and the next lie on the grid, so what keeps their heights
            // is the non-zero targetY.X here and the cleared terrain flag there.
            EID placed = Enemy(world, new Vector3(0.5f, 9, 0), new Vector3(1, 9, 1), new Vector3(0, 9, 0), targetY: 1f);
            EID floating = Enemy(world, new Vector3(0.5f, 9, 0), new Vector3(1, 9, 1), new Vector3(0, 9, 0), useTerrain: false);
            EID player = SetOf<PlayerAliveGroup>(world).CreateEntity();
            world.QV.VPlayerAlive.TransSync_Get(player).useTerrainHeight = true;

            world.GetSystem<TerrainHeightSyncSystem>()!.Execute(default).Complete();

            // The sum is visual offset, blended height and ground offset: 0.5 + 5 + 0.25 = 5.75.
            Assert.Equal(0.5f + 5f + 0.25f, world.QV.VEnemyAlive.Trans_Get(walker).position.Y);
            Assert.Equal(0.5f + 10f + 0.25f, world.QV.VEnemyAlive.TransSync_Get(walker).targetPosition.Y);
            Assert.Equal(9f, world.QV.VEnemyAlive.TransSync_Get(walker).lastPosition.Y);
            foreach (EID kept in new[] { placed, floating })
            {
                Assert.Equal(9f, world.QV.VEnemyAlive.Trans_Get(kept).position.Y);
                Assert.Equal(9f, world.QV.VEnemyAlive.TransSync_Get(kept).targetPosition.Y);
            }
            // The player set no ground offset and stands where the grid is 0, so just the visual
            // offset remains.
            Assert.Equal(0.5f + 0f + 0f, world.QV.VPlayerAlive.Trans_Get(player).position.Y);
        }

        [Fact]
        public void Without_a_grid_nothing_moves_and_dying_enemies_are_left_alone()
        {
            // The first half needs the static grid to be empty when the test starts.
            GameWorld world = TerrainWorld();
            EID enemy = Enemy(world, new Vector3(0.2f, 9, 0), new Vector3(1, 9, 1), new Vector3(0, 9, 0));
            world.GetSystem<TerrainHeightSyncSystem>()!.Execute(default).Complete();
            Assert.Equal(9f, world.QV.VEnemyAlive.Trans_Get(enemy).position.Y);

            // A single cell of height 3 covers half a unit around the origin, so the enemy at x =
            // 0.2 is on it and rises to 3 + 0.25. The dying enemy stands on the same cell but
            // belongs to a group the system does not write.
            TerrainHeightGrid.Set(Grid(1, 1, 0, 0, 1, 3f));
            EID dying = SetOf<EnemyDeathGroup>(world).CreateEntity();
            world.QV.EnemyDeath.Trans_Get(dying).position = new Vector3(0, 9, 0);
            world.GetSystem<TerrainHeightSyncSystem>()!.Execute(default).Complete();
            Assert.Equal(9f, world.QV.EnemyDeath.Trans_Get(dying).position.Y);
            Assert.Equal(3.25f, world.QV.VEnemyAlive.Trans_Get(enemy).position.Y);
        }

        [Fact]
        public void The_static_map_pre_cull_runs_only_while_a_map_is_active()
        {
            Graphics.SetBackend(new NullGraphicsBackend());
            Graphics.SetCaps(new GraphicsCaps());
            new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
            Camera camera = new SceneObject("Cam").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 30, 0);
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            camera.UpdateMatrices(1f);
            // NewWorld returns a world that has not started yet, so the systems and the camera are
            // in place before Start runs.
            GameWorld world = NewWorld();
            world.AddSystem<TerrainHeightSyncSystem>();
            world.AddSystem<HUDSpawnerSystem>();
            world.Camera = camera;
            world.Start();
            TerrainHeightSyncSystem terrain = world.GetSystem<TerrainHeightSyncSystem>()!;
            // The space after the frame number keeps frame 5 from also matching 50 and the like.
            int PreCullLines(int frame) => Log.Messages(LogKind.Info).Count(m => m.StartsWith("[StaticMapBRG][PreCullJob] frame=" + frame + " ", StringComparison.Ordinal));

            FrameTime.SetFrameCountForTests(4);
            terrain.Execute(default).Complete();
            terrain.Execute(default).Complete();
            Assert.Null(StaticMapBRGRenderer.Active);

            StaticMapBRGRenderer map = MapRenderer();
            map.EnableMainCameraPreCullDryRun = true;
            // Two runs with the same frame number must give one log line, so the pre-cull is
            // limited to once per frame, not once per call.
            FrameTime.SetFrameCountForTests(5);
            terrain.Execute(default).Complete();
            terrain.Execute(default).Complete();
            Assert.Equal(1, PreCullLines(5));

            map.SceneObject.SetActive(false);
            Assert.Null(StaticMapBRGRenderer.Active);
            // The first run has no active map, yet it uses up frame 6. Switching the map back on
            // within that frame gives no pre-cull, and it has to wait for a new frame number.
            FrameTime.SetFrameCountForTests(6);
            terrain.Execute(default).Complete();
            map.SceneObject.SetActive(true);
            terrain.Execute(default).Complete();
            Assert.Equal(0, PreCullLines(6));
        }

        /// <summary>
        /// Builds the smallest usable map: one chunk, one group and one instance. The blob repeats
        /// the mesh and material names, the scene name and the instance count of the description,
        /// and its packed size is the stride of that single instance.
        /// </summary>
        private static StaticMapBRGRenderer MapRenderer()
        {
            var description = new MapDescription { SceneName = "terrain" };
            description.MeshRefs.Add("Tile");
            description.MaterialRefs.Add("Tiles");
            description.Chunks.Add((0, 0, Vector3.Zero, new Vector3(1)));
            var group = new MapGroup { PayloadMode = StaticMapBRGInstancePayloadMode.MatrixOnly };
            group.Instances.Add(new MapInstance { Center = Vector3.Zero, Chunk = 0 });
            description.RenderGroups.Add(group);
            var blob = new StaticMapBRGBlob { Name = "Terrain", SceneName = "terrain", InstanceCount = 1, PackedFloat4Count = StaticMapBRGLayout.GetInstanceStrideFloat4(group.PayloadMode) };
            blob.MeshRefs.Add(Mesh.CreateCube("Tile"));
            blob.MaterialRefs.Add(new Material("Tiles", new Shader("S", "void main(){}", "void main(){}")));
            blob.BinaryData = new TextAsset(StaticMapBRGBlob.BinaryDataFileName, StaticMapBRGWriter.Write(description));
            var o = new SceneObject("Map");
            // The object is switched off before the component is added, so the renderer becomes
            // active only after its Blob is set. The assertion below checks that it then
            // registered itself as the active map.
            o.SetActive(false);
            StaticMapBRGRenderer renderer = o.AddComponent<StaticMapBRGRenderer>();
            renderer.Blob = blob;
            o.SetActive(true);
            Assert.Same(renderer, StaticMapBRGRenderer.Active);
            return renderer;
        }
    }
}
