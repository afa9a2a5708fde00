/*
 * Tests the static map renderer from file to draw commands, with maps built in memory, written to
 * bytes, wrapped in a blob by BlobFor and loaded by enabling a scene object in Renderer. Cull then
 * runs the count and fill passes, whose ranges, commands and visible indices are compared with
 * hand-worked results or a brute-force oracle. Other tests drive the light pass and the pre-cull
 * job directly. They share static state such as the batch manager, capabilities, shader globals
 * and frame counter, so the order of setting it, enabling, culling and disabling matters within a
 * test.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using FsCheck;
using FsCheck.Xunit;
using Nimbo.Tools.DemoContent;
using static Nimbo.Tools.DemoContent.StaticMapBRGMutator;

namespace BRG.Tests
{
    /// <summary>The map loader's failures, the renderer's residency and commands, culling, lights and the pre-cull job.</summary>
    public sealed unsafe class StaticMapTests : BrgTest, IClassFixture<StaticMapTests.DemoMapFixture>
    {
        /// <summary>
        /// xUnit makes a new test class instance for each test but hands all of them this one
        /// fixture, so its map and bytes must be treated as read-only.
        /// </summary>
        private readonly DemoMapFixture m_DemoMap;

        public StaticMapTests(DemoMapFixture demoMap) => m_DemoMap = demoMap;

        /// <summary>
        /// The meshes and materials are static so that CheckGroups can compare references. Index 0
        /// is the tile and index 1 the pillar, in the order BlobFor adds them.
        /// </summary>
        private static readonly Mesh TileMesh = Mesh.CreateCube("Tile");
        private static readonly Mesh PillarMesh = Mesh.CreateCube("Pillar");
        private static readonly Material TileMaterial = new Material("Tiles", new Shader("S", "void main(){}", "void main(){}"));
        private static readonly Material PillarMaterial = new Material("Pillars", new Shader("S2", "void main(){}", "void main(){}"));

        /// <summary>
        /// Builds a blob whose totals are computed from the map, even when other bytes are passed
        /// in. A damaged header count therefore disagrees with the blob, which is what the "header
        /// count" row relies on. Without bytes the map is written afresh.
        /// </summary>
        private static StaticMapBRGBlob BlobFor(MapDescription map, byte[]? bytes = null)
        {
            var blob = new StaticMapBRGBlob { Name = "Test", SceneName = map.SceneName, UseRenderChunkCulling = map.UseRenderChunkCulling };
            blob.MeshRefs.AddRange(new[] { TileMesh, PillarMesh });
            blob.MaterialRefs.AddRange(new[] { TileMaterial, PillarMaterial });
            int instances = 0, float4 = 0, shadowInstances = 0, shadowFloat4 = 0;
            // The packed size is counted in Vector4 units: the stride of the group's payload mode
            // times its instances. Groups may mix modes, so the product is summed group by group.
            foreach (MapGroup g in map.RenderGroups) { instances += g.Instances.Count; float4 += StaticMapBRGLayout.GetInstanceStrideFloat4(g.PayloadMode) * g.Instances.Count; }
            foreach (MapGroup g in map.ShadowGroups) { shadowInstances += g.Instances.Count; shadowFloat4 += StaticMapBRGLayout.GetInstanceStrideFloat4(g.PayloadMode) * g.Instances.Count; }
            (blob.InstanceCount, blob.PackedFloat4Count, blob.ShadowInstanceCount, blob.ShadowPackedFloat4Count) = (instances, float4, shadowInstances, shadowFloat4);
            blob.BinaryData = new TextAsset(StaticMapBRGBlob.BinaryDataFileName, bytes ?? StaticMapBRGWriter.Write(map));
            return blob;
        }

        /// <summary>
        /// The object is switched off before the component is added, because enabling triggers the
        /// load and the blob must be in place by then. When this returns, the load has already
        /// succeeded or logged its error.
        /// </summary>
        private static StaticMapBRGRenderer Renderer(StaticMapBRGBlob blob)
        {
            var o = new SceneObject("Map");
            o.SetActive(false);
            StaticMapBRGRenderer r = o.AddComponent<StaticMapBRGRenderer>();
            r.Blob = blob;
            o.SetActive(true);
            return r;
        }

        /// <summary>
        /// The placeholder text lets a test that expected an error fail on a readable comparison
        /// instead of an index out of range.
        /// </summary>
        private string LastError => Errors.Count > 0 ? Errors[Errors.Count - 1] : "(none)";

        /// <summary>The demo map and its file, built once for the class: building them for every row at discovery made listing the tests slow.</summary>
        public sealed class DemoMapFixture
        {
            /// <summary>
            /// Property initialisers run before the constructor body, so Map is ready when the
            /// constructor writes Good from it.
            /// </summary>
            public MapDescription Map { get; } = DemoMaps.CreateMapDemo();

            public byte[] Good { get; }

            public DemoMapFixture() => Good = StaticMapBRGWriter.Write(Map);
        }

        // The damage each row does to the good file; "{n}" in a message is the good file's length.
        private static readonly Dictionary<string, Func<byte[], byte[]>> s_Damage = new Dictionary<string, Func<byte[], byte[]>>
        {
            ["59 bytes"] = good => Truncate(good, 59),
            ["bad magic"] = good => SetInt(good, 0, 7),
            ["negative count"] = good => SetInt(good, ShadowChunkSegmentRefCount, -1),
            ["mask count"] = good => SetInt(good, ShadowGroupChunkMaskCount, 2),
            ["header count"] = good => SetInt(good, InstanceCount, 5),
            ["trailing byte"] = good => Append(good, 1),
            ["material index = length"] = good => SetInt(good, RenderGroupField(0, 4), 2),
            ["cut in section 9"] = good => Truncate(good, Section9Start(good) + 5),
            ["2^31-1 groups"] = good => SetInt(good, RenderGroupCount, int.MaxValue),
        };

        /// <summary>
        /// A row holds just a key and the expected text; the test looks the key up in s_Damage, so
        /// each key here must exist there too. Texts are matched by containment, which lets a row
        /// give only the stable start of a message. In the material row, index 2 is the first one
        /// outside a list of two.
        /// </summary>
        public static TheoryData<string, string> BrokenFiles => new()
        {
            { "59 bytes", "二进制数据为空或文件头不完整: bytes=59。" },
            { "bad magic", "二进制头不匹配: magic=0x00000007 version=8" },
            { "negative count", "二进制段计数非法" },
            { "mask count", "阴影索引计数不一致: shadowGroups=1 masks=2 chunkBounds=64 chunkRanges=64。" },
            { "header count", "二进制计数不匹配: header render=(5," },
            { "trailing byte", "二进制长度不匹配: bytes={n+1} expected={n} " },
            { "material index = length", "二进制元数据解析失败，请重新保存地图生成 BRG 数据。\nStaticMapBRG 组资源索引越界: group=0 meshIndex=0/2 materialIndex=2/2" },
            { "cut in section 9", "二进制元数据解析失败" },
            { "2^31-1 groups", "二进制元数据解析失败" },
        };

        [Theory]
        [MemberData(nameof(BrokenFiles))]
        public void A_broken_file_fails_with_its_message_and_leaves_nothing_loaded(string what, string message)
        {
            // The damage functions get the shared fixture array, so they have to return a changed
            // copy and leave their input alone, or later rows would start from a broken file.
            byte[] good = m_DemoMap.Good;
            byte[] bytes = s_Damage[what](good);
            message = message.Replace("{n+1}", (good.Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{n}", good.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
            StaticMapBRGBlob blob = BlobFor(m_DemoMap.Map, bytes);
            // Both baselines are read after the bytes and the blob exist, so the differences cover
            // just the renderer's creation and its failed load.
            long managed = GC.GetAllocatedBytesForCurrentThread();
            long unmanaged = UnmanagedMemory.LiveBytes;
            StaticMapBRGRenderer r = Renderer(blob);
            // The limit is 4 << 20 = 4,194,304 bytes. In the row with 2^31-1 groups, an array
            // sized from the header before checking the file length would go far past it.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - managed < 4 << 20, what + ": small allocation");
            // Equal live bytes show that a load cut short, for instance inside section 9, gave
            // back the unmanaged memory it had taken.
            Assert.Equal(unmanaged, UnmanagedMemory.LiveBytes);
            Assert.Contains(message, LastError);
            // The refusal must also leave the renderer empty: not initialised, with empty data
            // arrays and not published as the active one.
            Assert.False(r.IsInitialized);
            Assert.Empty(r._dataGroups);
            Assert.Empty(r._dataShadowChunkSegmentRefs);
            Assert.Null(StaticMapBRGRenderer.Active);
        }

        [Fact]
        public void A_sixty_byte_zero_count_file_fails_on_the_instance_count()
        {
            // Sixty bytes is the smallest complete header; the 59-byte row fails as incomplete.
            // Magic and version are valid and the remaining fields are zero, so header and blob
            // totals agree at zero and the load gets as far as the check that rejects an empty
            // map.
            byte[] header = new byte[60];
            BitConverter.TryWriteBytes(header.AsSpan(0), StaticMapBRGLayout.BinaryMagic);
            BitConverter.TryWriteBytes(header.AsSpan(4), 8);
            var blob = new StaticMapBRGBlob { Name = "Empty", BinaryData = new TextAsset("b", header) };
            blob.MeshRefs.Add(TileMesh);
            blob.MaterialRefs.Add(TileMaterial);
            Renderer(blob);
            Assert.Contains("实例矩阵数量不合法: render=(0,0/0) shadow=(0,0/0)。", LastError);
        }

        [Fact]
        public void The_demo_map_loads_logs_and_suspends_resumes_and_shuts_down_cleanly()
        {
            // Taken before the renderer exists, so the last assertions can demand that buffers and
            // unmanaged memory return to exactly this level.
            long before = UnmanagedMemory.LiveBytes;
            int buffersBefore = Backend.LiveBuffers;
            StaticMapBRGRenderer r = Renderer(BlobFor(m_DemoMap.Map, m_DemoMap.Good));
            Assert.Same(r, StaticMapBRGRenderer.Active);
            Assert.Contains(Log.Messages(LogKind.Info), m => m.StartsWith("[StaticMapBRG] 初始化完成 Scene=map-demo Groups=5 ChunkSegments=72 Instances=4104 ShadowGroups=1", StringComparison.Ordinal)
                && m.EndsWith("RenderChunkCulling=True ShadowIndex=PrecomputedChunkRefs Excluded=0", StringComparison.Ordinal));
            Assert.True(ShaderGlobals.IsKeywordEnabled(StaticMapBRGRenderer.StaticMapBRGLightsKeyword));
            Assert.True(StaticMapBRGLightRendererFeature.RuntimeEnableOverride);
            int batches = Manager.Group!.BatchCount;
            Assert.Equal(2, Manager.Group.MeshCount);
            // Five render groups draw from two meshes, yet the tile mesh is referenced once:
            // registration is per renderer and mesh, not per group.
            Assert.Equal(1, Manager.GetMeshRefCount(TileMesh));
            // The unmanaged packed payload is gone once the renderer is initialised. Tests that
            // need to read it call the load by hand on an inactive object instead.
            Assert.True(r._runtimePackedFloat4Buffer == null);

            // With this static switch on, a disable only suspends: the batches stay in the group
            // while the renderer leaves the registered list and the light keyword goes off.
            StaticMapBRGRenderer.PreserveGpuAcrossDisable = true;
            r.SceneObject.SetActive(false);
            Assert.True(r.IsSuspended);
            Assert.Equal(batches, Manager.Group.BatchCount);
            Assert.DoesNotContain(r, Manager.RegisteredRenderers);
            Assert.False(ShaderGlobals.IsKeywordEnabled(StaticMapBRGRenderer.StaticMapBRGLightsKeyword));
            // Resuming registers the renderer again and reuses the kept batches. A higher batch
            // count here would mean they had been created a second time.
            r.SceneObject.SetActive(true);
            Assert.Contains(r, Manager.RegisteredRenderers);
            Assert.Equal(batches, Manager.Group.BatchCount);

            // Has to be off before the next disable, which then takes the full shutdown path and
            // releases batches, meshes, buffers and unmanaged memory.
            StaticMapBRGRenderer.PreserveGpuAcrossDisable = false;
            r.SceneObject.SetActive(false);
            Assert.Equal(0, Manager.Group.BatchCount);
            Assert.Equal(0, Manager.Group.MeshCount);
            Assert.Equal(buffersBefore, Backend.LiveBuffers);
            Assert.Equal(before, UnmanagedMemory.LiveBytes);
            Assert.Empty(r._dataGroups);
        }

        /// <summary>
        /// Makes a map of count instances one unit apart along +X, all in chunk 0 and so in one
        /// segment. Render chunk culling is off, so the tests that use it see how draws are split
        /// rather than what is culled.
        /// </summary>
        private static MapDescription Row(int count, StaticMapBRGInstancePayloadMode mode)
        {
            var map = new MapDescription { UseRenderChunkCulling = false };
            var g = new MapGroup { PayloadMode = mode };
            for (int i = 0; i < count; i++) g.Instances.Add(new MapInstance { Center = new Vector3(i, 0, 0), ObjectToWorld = Matrix4x4.CreateTranslation(i, 0, 0), Chunk = 0 });
            map.RenderGroups.Add(g);
            // The chunk box is centred on the row and reaches count units each way, wider than
            // needed: for 400 instances it spans x from -200 to 600.
            map.Chunks.Add((0, 0, new Vector3(count / 2f, 0, 0), new Vector3(count, 1, 1)));
            return map;
        }

        /// <summary>
        /// Runs the renderer's two passes as a caller must: the first gives the sizes, the second
        /// fills arrays of exactly those sizes through running offsets.
        /// </summary>
        private unsafe (DrawRange[] Ranges, DrawCommand[] Commands, int[] Visible) Cull(StaticMapBRGRenderer r, CullingContext context)
        {
            (int rc, int cc, int vc) = r.GetDrawCommandStats(context);
            var ranges = new DrawRange[rc];
            var commands = new DrawCommand[cc];
            var visible = new int[vc];
            int ro = 0, co = 0, vo = 0;
            r.FillDrawCommands(context, ranges, commands, visible, ref ro, ref co, ref vo);
            // The offsets must end on the counted sizes. If the passes disagreed, the fill would
            // leave default entries at the end or run past an array.
            Assert.Equal((rc, cc, vc), (ro, co, vo));
            return (ranges, commands, visible);
        }

        [Fact]
        public void Raw_buffers_draw_ten_thousand_instances_with_one_command_and_constant_windows_split_at_170()
        {
            // Under the default raw buffer target a group is not cut into windows, so 10,000
            // instances fit one command and the last visible index is 9,999.
            StaticMapBRGRenderer raw = Renderer(BlobFor(Row(10_000, StaticMapBRGInstancePayloadMode.MatrixOnly)));
            var (_, commands, visible) = Cull(raw, Manager.Group!.Context);
            Assert.Single(commands);
            Assert.Equal(10_000u, commands[0].visibleCount);
            Assert.Equal(9_999, visible[^1]);
            raw.SceneObject.Destroy();
            // Destroy only queues the object; processing the queue here removes the first renderer
            // before the buffer target changes under the shared manager.
            SceneWorld.ProcessDestroyQueue();

            // The capabilities must be set before the next renderer is enabled, since its windows
            // are laid out during initialisation. A window of 16,384 bytes holds 1,024 Vector4; at
            // six per matrix-only instance, 170 take 1,020 and a 171st does not fit.
            Caps.BatchBufferTarget = GpuBufferTarget.Constant;
            Caps.MaxConstantBufferWindowSize = 16_384;
            StaticMapBRGRenderer c = Renderer(BlobFor(Row(400, StaticMapBRGInstancePayloadMode.MatrixOnly)));
            var (_, constant, shared) = Cull(c, Manager.Group.Context);
            // 400 instances fill two windows of 170 and leave 60 for the third.
            Assert.Equal(new uint[] { 170, 170, 60 }, Array.ConvertAll(constant, x => x.visibleCount));
            // Indices are local to a window, so the three commands can read one shared list 0 to
            // 169 from offset 0. The 60-instance command uses its first 60 entries, and the list
            // stays at 170 entries instead of 400.
            Assert.All(constant, x => Assert.Equal(0u, x.visibleOffset));
            Assert.Equal(170, shared.Length);
            Assert.Equal(3, c._runtimeGroups[0].WindowCount);
        }

        [Fact]
        public void A_version_7_blob_is_refused_and_retried_on_the_next_enable()
        {
            StaticMapBRGBlob blob = BlobFor(Row(4, StaticMapBRGInstancePayloadMode.MatrixOnly));
            // The version is changed on the blob object, not in the binary, so the refusal comes
            // from the blob check and the bytes remain loadable.
            blob.Version = 7;
            StaticMapBRGRenderer r = Renderer(blob);
            Assert.Contains("[StaticMapBRG] Blob 版本不匹配: 7 != 8，请重新保存地图生成 BRG 数据。", LastError);
            Assert.False(r.IsInitialized);
            blob.Version = 8;
            // A failed initialisation is not remembered: switching the object off and on runs the
            // load again, now with the version corrected.
            r.SceneObject.SetActive(false);
            r.SceneObject.SetActive(true);
            Assert.True(r.IsInitialized);
        }

        [Fact]
        public void A_render_run_crossing_a_window_boundary_makes_two_runs()
        {
            // Built by hand without buffers or batches, since the splitting needs only the counts
            // and these scratch arrays. 300 instances at 170 a window need two windows.
            var group = new StaticMapBRGRenderer.RuntimeGroup
            {
                InstanceCount = 300, MaxInstancePerWindow = 170, WindowCount = 2, VisibleCounts = new int[2],
                VisibleSegmentWindows = new int[4], VisibleSegmentLocalStarts = new int[4], VisibleSegmentCounts = new int[4], VisibleSegmentMasks = new ushort[4],
            };
            // The range covers instances 150 to 199. Window 0 ends at 169, so it takes 150 to 169,
            // which is 20; the other 30 start at local index 0 of window 1. Each window needs its
            // own draw command, hence two.
            StaticMapBRGRenderer.AddVisibleStaticMapBRGSegmentRange(group, 150, 50, 1);
            Assert.Equal(2, group.VisibleSegmentCount);
            Assert.Equal((0, 150, 20), (group.VisibleSegmentWindows[0], group.VisibleSegmentLocalStarts[0], group.VisibleSegmentCounts[0]));
            Assert.Equal((1, 0, 30), (group.VisibleSegmentWindows[1], group.VisibleSegmentLocalStarts[1], group.VisibleSegmentCounts[1]));
            Assert.Equal(2, group.VisibleDrawCommandCount);
        }

        [Theory]
        [InlineData(0, 0, 0, 1, 1, 1, 0, -1, true)]      // inside all planes
        [InlineData(-5, 0, 0, 1, 1, 1, 0, -1, false)]    // wholly behind plane 0
        [InlineData(-5, 0, 0, 1, 1, 1, 1, 1, true)]      // plane 0 not tested
        [InlineData(0, 0, 0, 1, 1, 1, 2, 1, false)]      // offset past the array
        [InlineData(0, 0, 0, 1, 1, 1, -1, 1, false)]     // negative offset
        [InlineData(-5, 0, 0, 1, 1, 1, 0, 0, true)]      // no planes counted
        [InlineData(-2.5, 0, 0, 1, 1, 1, 0, -1, true)]   // touching through its extent
        public void The_plane_test_follows_its_rules(float cx, float cy, float cz, float ex, float ey, float ez, int offset, int count, bool expected)
        {
            // Plane 0 keeps x >= -1.5 and plane 1 keeps x <= 10. A box at -5 with extent 1 lies
            // 3.5 behind plane 0, more than its extent, and is rejected; at -2.5 it lies 1 behind,
            // equal to its extent, and still counts as touching. A count of -1 tests from the
            // offset to the end of the array.
            Plane[] planes = { new Plane(Vector3.UnitX, 1.5f), new Plane(-Vector3.UnitX, 10f) };
            Assert.Equal(expected, StaticMapBRGCullingUtility.TestPlanesAABB(planes, cx, cy, cz, ex, ey, ez, offset, count));
            // With no planes the answer is true whatever the offset, even for the rows where the
            // same offset is rejected against a real array.
            Assert.True(StaticMapBRGCullingUtility.TestPlanesAABB(ReadOnlySpan<Plane>.Empty, cx, cy, cz, ex, ey, ez, offset, count));
        }

        [Fact]
        public void Only_the_first_16_of_20_splits_are_tested()
        {
            var planes = new Plane[20];
            var splits = new CullingSplitPlanes[20];
            // Split i owns plane i, and each plane keeps y >= -10, so the small box at the origin
            // passes all twenty. A missing bit could then come only from the limit on splits.
            for (int i = 0; i < 20; i++) { planes[i] = new Plane(Vector3.UnitY, 10f); splits[i] = new CullingSplitPlanes(i, 1); }
            Assert.Equal(16, StaticMapBRGCullingUtility.GetActiveCullingSplitCount(CullingViewType.Light, splits));
            // Twenty splits are asked for, but the mask has 16 bits, one for each tested split, so
            // the result is 0xFFFF.
            Assert.Equal(0xFFFF, StaticMapBRGCullingUtility.TestCullingSplitsAABB(planes, splits, new Bounds(Vector3.Zero, Vector3.One), 20));
        }

        [Fact]
        public void Segment_culling_matches_a_brute_force_per_segment_oracle_over_random_views()
        {
            StaticMapBRGRenderer r = Renderer(BlobFor(m_DemoMap.Map, m_DemoMap.Good));
            // The fixed seed makes the 40 views the same on each run, so the view number in a
            // failure message can be replayed.
            var rng = new Random(5);
            Camera camera = new SceneObject("Cam").AddComponent<Camera>();
            for (int v = 0; v < 40; v++)
            {
                // The camera stays within 30 units of the origin in x and z, 5 to 35 high, pitched
                // by 0.3 to 1.3 radians with a far plane of 20 to 80. That mixes views that cut
                // through groups with views that miss some.
                camera.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, 5 + rng.NextSingle() * 30, rng.NextSingle() * 60 - 30);
                camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.28f, 0.3f + rng.NextSingle(), 0);
                camera.FarClipPlane = 20 + rng.NextSingle() * 60;
                camera.UpdateMatrices(1.5f);
                // Fills the group's shared context with this camera's planes; the renderer and the
                // oracle below then read the same planes.
                Manager.Group!.Cull(CullingViewType.Camera, camera, uint.MaxValue, v);
                CullingContext context = Manager.Group.Context;
                var (ranges, commands, visible) = Cull(r, context);
                // The oracle collects pairs of group and local instance by testing the group box,
                // then each segment box, with no chunk masks or shortcuts. Whatever fast path the
                // renderer takes has to give this same set.
                var expected = new HashSet<(int, int)>();
                for (int g = 0; g < r._dataGroups.Length; g++)
                {
                    StaticMapBRGGroup group = r._dataGroups[g];
                    if (!StaticMapBRGCullingUtility.TestPlanesAABB(context.cullingPlanes, group.BaseBounds)) continue;
                    for (int s = group.ChunkSegmentStart; s < group.ChunkSegmentStart + group.ChunkSegmentCount; s++)
                    {
                        StaticMapBRGChunkSegment seg = r._dataChunkSegments[s];
                        if (!StaticMapBRGCullingUtility.TestPlanesAABB(context.cullingPlanes, seg.BaseBounds)) continue;
                        for (int i = 0; i < seg.InstanceCount; i++) expected.Add((g, seg.LocalInstanceStart + i));
                    }
                }
                var actual = new HashSet<(int, int)>();
                for (int ri = 0; ri < ranges.Length; ri++)
                {
                    for (uint c = ranges[ri].drawCommandsBegin; c < ranges[ri].drawCommandsBegin + ranges[ri].drawCommandsCount; c++)
                    {
                        // Commands carry a batch id, not a group index, so the group is found by
                        // its first batch. That suffices because raw buffers give a group one
                        // window, which also makes the visible indices local to the group. Groups
                        // without batches are skipped.
                        int g = Array.FindIndex(r._runtimeGroups, x => x.BatchIds != null && x.BatchIds[0] == commands[c].batchID);
                        for (uint k = 0; k < commands[c].visibleCount; k++) actual.Add((g, visible[commands[c].visibleOffset + k]));
                    }
                }
                // Comparing the sizes first gives a failure with two numbers; the set comparison
                // after it can only say that the sets differ.
                Assert.Equal(expected.Count, actual.Count);
                Assert.True(expected.SetEquals(actual), "view " + v);
            }
        }

        /// <summary>
        /// A point light with equal colour channels, so a test sets its strength with one number
        /// and its place by the translation of the matrix.
        /// </summary>
        private static VisibleLight Point(Vector3 p, float c, float range) => new VisibleLight { lightType = LightType.Point, finalColor = new Vector4(c, c, c, 1), range = range, localToWorldMatrix = Matrix4x4.CreateTranslation(p) };

        [Fact]
        public void Light_selection_keeps_list_order_on_ties_ranks_directional_first_and_warns_once_per_scene()
        {
            var settings = new StaticMapBRGLightRendererFeature.SettingsData { MaxLights = 2 };
            var pass = new StaticMapBRGLightPass(settings);
            // All three lights are 5 units from the origin with the same colour and range, so they
            // score alike. Two slots must then go to indices 0 and 1, which keeps the choice from
            // flickering between frames.
            var ties = new List<VisibleLight> { Point(new Vector3(5, 0, 0), 1, 2), Point(new Vector3(0, 5, 0), 1, 2), Point(new Vector3(0, 0, 5), 1, 2) };
            Assert.Equal(2, pass.SelectAdditionalLights(ties, -1, Vector3.Zero, 2));
            Assert.Equal(new[] { 0, 1 }, pass.SelectedIndices(2).ToArray());
            // The directional light is dimmer, 0.1 against 1, and later in the list, while the
            // point light is only half a unit away. It still comes first, so the light type
            // outranks strength and distance.
            var mixed = new List<VisibleLight> { Point(new Vector3(0.5f, 0, 0), 1, 10), new VisibleLight { lightType = LightType.Directional, finalColor = new Vector4(0.1f, 0.1f, 0.1f, 1), localToWorldMatrix = Matrix4x4.Identity } };
            Assert.Equal(2, pass.SelectAdditionalLights(mixed, -1, Vector3.Zero, 2));
            Assert.Equal(new[] { 1, 0 }, pass.SelectedIndices(2).ToArray());
            // Read after the first overflowing selection, whose warning is therefore included; the
            // three repeats below must add nothing.
            int warnings = Warnings.Count;
            for (int f = 0; f < 3; f++) pass.SelectAdditionalLights(ties, -1, Vector3.Zero, 2);
            // The first selection of three for two slots warned; the same scene never again.
            Assert.Equal(warnings, Warnings.Count);
            Assert.Single(Warnings, w => w.Contains("visible additional lights=3 超过 BRG 灯光槽位 2", StringComparison.Ordinal));
        }

        [Fact]
        public void The_pre_cull_dry_run_returns_the_input_when_off_publishes_once_per_frame_and_a_disable_completes_a_held_job()
        {
            StaticMapBRGRenderer r = Renderer(BlobFor(m_DemoMap.Map, m_DemoMap.Good));
            Camera camera = new SceneObject("Cam").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 30, 0);
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            camera.UpdateMatrices(1f);
            // A real job gives the input handle a node of its own, so the comparison can tell the
            // same handle from a new one. While the option is off, the call must pass the
            // dependency through unchanged.
            JobHandle input = JobScheduler.Schedule(new NoJob());
            Assert.Equal(input.m_Node, r.ScheduleMainCameraPreCullDryRun(camera, input).m_Node);

            r.EnableMainCameraPreCullDryRun = true;
            // The frame number is fixed so that the three schedules fall in one frame. Each handle
            // is completed, yet only one log line for frame 5 may appear.
            FrameTime.SetFrameCountForTests(5);
            r.ScheduleMainCameraPreCullDryRun(camera, default).Complete();
            r.ScheduleMainCameraPreCullDryRun(camera, default).Complete();
            r.ScheduleMainCameraPreCullDryRun(camera, default).Complete();
            Assert.Single(Log.Messages(LogKind.Info), m => m.StartsWith("[StaticMapBRG][PreCullJob] frame=5 visibleChunks=", StringComparison.Ordinal)
                && m.EndsWith("mode=DryRunOnly(full-group-fast-path,no-render-change)", StringComparison.Ordinal));

            // Holds the job open so that the disable meets it while it is still unfinished.
            using var gate = new System.Threading.ManualResetEventSlim(false);
            bool finished = false;
            // The job blocks in this hook until the gate opens and sets the flag after that, so a
            // true flag shows that the job got past the gate.
            StaticMapBRGMainCameraPreCullDryRunJob.GateForTests = () => { gate.Wait(); finished = true; };
            try
            {
                // A new frame number is needed because frame 5 has already had its run.
                FrameTime.SetFrameCountForTests(6);
                JobHandle held = r.ScheduleMainCameraPreCullDryRun(camera, default);
                // The gate must be opened from another thread, as the disable on the next line
                // blocks this one until the job ends. The 50 ms delay makes it likely that the
                // disable is already waiting by then.
                System.Threading.ThreadPool.QueueUserWorkItem(_ => { System.Threading.Thread.Sleep(50); gate.Set(); });
                r.SceneObject.SetActive(false);
                Assert.True(finished);
                Assert.True(held.IsCompleted);
                // The statistics are unmanaged memory that the job writes to, so the disable has
                // to complete the job before it frees them and clears the pointer.
                Assert.True(r._mainCameraPreCullStats == null);
            }
            finally
            {
                // The hook is static. Left in place, later pre-cull jobs would wait on an event
                // that is disposed when this method ends.
                StaticMapBRGMainCameraPreCullDryRunJob.GateForTests = null;
            }
        }

        /// <summary>
        /// FsCheck picks the seed and the byte array, 40 times. The seed settles the field values
        /// and the bytes settle how many groups there are and how large, so a failing pair rebuilds
        /// the same map.
        /// </summary>
        [Property(MaxTest = 40)]
        public void Written_maps_load_back_field_for_field(PositiveInt seed, byte[] sizes)
        {
            var rng = new Random(seed.Get);
            var map = new MapDescription { SceneName = "rt" };
            for (int c = 0; c < 8; c++)
            {
                var center = new Vector3(c * 10, rng.Next(-3, 3), rng.Next(-3, 3));
                map.Chunks.Add((c, -c, center, new Vector3(4, 1 + rng.Next(3), 4)));
                // About one shadow chunk in four has no bounds, so the flag is seen in both
                // states.
                map.ShadowChunks.Add((center, new Vector3(4, 2, 4), rng.Next(4) > 0));
            }
            // Makes a group with random settings. Only shadow groups pass allowLarge, which
            // permits chunk -1, the mark of a segment that belongs to no chunk.
            MapGroup RandomGroup(int count, bool allowLarge)
            {
                // Layers run from 0 to 40, past the 32 that a layer mask can hold, because the
                // file has to carry such values unchanged.
                var g = new MapGroup
                {
                    MeshIndex = rng.Next(2), MaterialIndex = rng.Next(2), SubMeshIndex = rng.Next(3), Layer = rng.Next(41), RenderingLayerMask = (uint)rng.Next(),
                    ShadowCastingMode = rng.Next(4), ReceiveShadows = rng.Next(2) == 0, MotionVectorMode = rng.Next(3), FlipWinding = rng.Next(2) == 0,
                    PayloadMode = rng.Next(2) == 0 ? StaticMapBRGInstancePayloadMode.MatrixOnly : StaticMapBRGInstancePayloadMode.StaticMap2DUvColor,
                };
                var chunks = new int[count];
                for (int i = 0; i < count; i++) chunks[i] = rng.Next(allowLarge ? -1 : 0, 8);
                // Segments are runs of equal chunk indices, so sorting gathers the instances of a
                // chunk into one run. Large instances, with chunk -1, come first.
                Array.Sort(chunks);
                foreach (int chunk in chunks)
                {
                    var c = new Vector3(rng.NextSingle() * 80, rng.NextSingle(), rng.NextSingle() * 5);
                    g.Instances.Add(new MapInstance
                    {
                        ObjectToWorld = Matrix4x4.CreateScale(0.5f + rng.NextSingle()) * Matrix4x4.CreateRotationY(rng.NextSingle()) * Matrix4x4.CreateTranslation(c),
                        Center = c, Extents = new Vector3(rng.NextSingle() + 0.1f), Chunk = chunk,
                        UvRect = new Vector4(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), rng.NextSingle()),
                        Color = new Vector4(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1),
                    });
                }
                return g;
            }
            // The first group has 1 to 40 instances, since a map with none is refused; the others
            // may be empty. Bytes 1 to 4 add render groups and bytes 5 to 7 shadow groups: seven
            // bytes give five render groups and two shadow groups.
            map.RenderGroups.Add(RandomGroup(1 + (sizes.Length > 0 ? sizes[0] % 40 : 0), false));
            for (int i = 1; i < Math.Min(sizes.Length, 5); i++) map.RenderGroups.Add(RandomGroup(sizes[i] % 40, false));
            for (int i = 5; i < Math.Min(sizes.Length, 8); i++) map.ShadowGroups.Add(RandomGroup(sizes[i] % 30, true));

            var o = new SceneObject("RoundTrip");
            // The object stays inactive for the whole test. Enabling it would initialise the
            // renderer, which drops the packed payload that CheckGroups reads.
            o.SetActive(false);
            StaticMapBRGRenderer r = o.AddComponent<StaticMapBRGRenderer>();
            r.Blob = BlobFor(map);
            // Read after the map and blob are built, so the final comparison covers what the load
            // allocates and Shutdown releases.
            long before = UnmanagedMemory.LiveBytes;
            try
            {
                Assert.True(r.LoadStaticMapBRGBinaryData(), LastError);
                Assert.Equal(map.Chunks.Count, r._dataChunks.Length);
                for (int c = 0; c < map.Chunks.Count; c++)
                {
                    // Centres and extents are compared exactly, without a tolerance: floats are
                    // stored and read back bit for bit, not recomputed.
                    Assert.Equal(map.Chunks[c].Center, r._dataChunks[c].BaseBounds.Center);
                    Assert.Equal(map.Chunks[c].Extents, r._dataChunks[c].BaseBounds.Extents);
                    Assert.Equal(map.ShadowChunks[c].HasBounds, r._dataShadowChunkCullingBounds[c].HasBounds);
                }
                // Render and shadow groups have separate instance and payload buffers, both
                // counted from zero, so the same check serves for each side.
                CheckGroups(map.RenderGroups, r._dataGroups, r._dataChunkSegments, r._runtimeInstanceBounds, r._runtimePackedFloat4Buffer);
                CheckGroups(map.ShadowGroups, r._dataShadowGroups, r._dataShadowChunkSegments, r._runtimeShadowInstanceBounds, r._runtimeShadowPackedFloat4Buffer);

                // Every shadow segment in a chunk is referenced from that chunk, and only from it.
                var expected = new HashSet<(int, int, int, int)>();
                // Rebuilds the lookup from the loaded segments. A group with segments in chunks 1
                // and 3 must have mask 2 + 8 = 10 and two references, one under each chunk.
                for (int g = 0; g < r._dataShadowGroups.Length; g++)
                {
                    StaticMapBRGGroup group = r._dataShadowGroups[g];
                    ulong mask = 0;
                    bool large = false, overflow = false;
                    for (int s = group.ChunkSegmentStart; s < group.ChunkSegmentStart + group.ChunkSegmentCount; s++)
                    {
                        StaticMapBRGChunkSegment seg = r._dataShadowChunkSegments[s];
                        // A large segment has no chunk to be listed under, so it sets the group's
                        // flag and gets no reference. With eight chunks the bits 0 to 7 fit the
                        // 64-bit mask, so overflow stays false.
                        if (seg.ChunkIndex < 0) large = true;
                        else { mask |= 1UL << seg.ChunkIndex; expected.Add((seg.ChunkIndex, g, seg.LocalInstanceStart, seg.InstanceCount)); }
                    }
                    Assert.Equal((mask, large, overflow), (r._dataShadowGroupChunkMasks[g].ChunkMask, r._dataShadowGroupChunkMasks[g].HasLargeSegments, r._dataShadowGroupChunkMasks[g].ChunkMaskOverflow));
                }
                // Walks the stored references chunk by chunk through their ranges. The chunk comes
                // from the range, not from the reference, so a reference filed under the wrong
                // chunk shows up as a different tuple.
                var actual = new HashSet<(int, int, int, int)>();
                for (int c = 0; c < r._dataShadowChunkSegmentRanges.Length; c++)
                {
                    StaticMapBRGChunkSegmentRange range = r._dataShadowChunkSegmentRanges[c];
                    for (int k = range.Start; k < range.Start + range.Count; k++)
                    {
                        StaticMapBRGShadowChunkSegmentRef reference = r._dataShadowChunkSegmentRefs[k];
                        actual.Add((c, reference.GroupIndex, reference.LocalInstanceStart, reference.InstanceCount));
                    }
                }
                // Set equality catches both a missing reference, which would lose a shadow, and
                // one that has no segment behind it.
                Assert.True(expected.SetEquals(actual));
            }
            finally
            {
                // Loaded by hand, never initialised: destroying it would not free what the load allocated.
                r.Shutdown();
                o.Destroy();
                SceneWorld.ProcessDestroyQueue();
            }
            Assert.Equal(before, UnmanagedMemory.LiveBytes);
        }

        /// <summary>
        /// Walks the source groups beside the loaded arrays, keeping running totals of instances
        /// and Vector4s. The bounds and payload pointers must be live unmanaged buffers from a load
        /// that has not been shut down.
        /// </summary>
        private static void CheckGroups(List<MapGroup> groups, StaticMapBRGGroup[] loaded, StaticMapBRGChunkSegment[] segments, StaticMapBRGCullingBounds* bounds, Vector4* payload)
        {
            Assert.Equal(groups.Count, loaded.Length);
            int instance = 0, float4 = 0;
            for (int g = 0; g < groups.Count; g++)
            {
                MapGroup src = groups[g];
                StaticMapBRGGroup got = loaded[g];
                Assert.Equal((src.MeshIndex, src.MaterialIndex, src.SubMeshIndex, src.Layer, src.RenderingLayerMask, src.ShadowCastingMode, src.ReceiveShadows, src.MotionVectorMode, src.FlipWinding, src.PayloadMode),
                    (got.MeshIndex, got.MaterialIndex, got.SubMeshIndex, got.Layer, got.RenderingLayerMask, got.ShadowCastingMode, got.ReceiveShadows, got.MotionVectorMode, got.FlipWinding, got.PayloadMode));
                // The loader must resolve the stored index to the very object in the blob's list,
                // so this compares references rather than names.
                Assert.Same(src.MeshIndex == 0 ? TileMesh : PillarMesh, got.Mesh);
                Assert.Same(src.MaterialIndex == 0 ? TileMaterial : PillarMaterial, got.Material);
                // Starts are sums over the earlier groups. After a group of 3 with stride 8, the
                // next begins at instance 3 and Vector4 24; an empty group leaves both unchanged.
                Assert.Equal((instance, src.Instances.Count, float4), (got.InstanceStart, got.InstanceCount, got.PackedFloat4Start));
                // Segments: the runs of one chunk, in order, covering the group.
                int local = 0;
                // Each segment must begin where the one before ended and hold instances of a
                // single chunk. With the total checked after the loop, this proves that there are
                // no gaps or overlaps.
                for (int s = got.ChunkSegmentStart; s < got.ChunkSegmentStart + got.ChunkSegmentCount; s++)
                {
                    StaticMapBRGChunkSegment seg = segments[s];
                    Assert.Equal(local, seg.LocalInstanceStart);
                    for (int i = 0; i < seg.InstanceCount; i++) Assert.Equal(src.Instances[local + i].Chunk, seg.ChunkIndex);
                    local += seg.InstanceCount;
                }
                Assert.Equal(src.Instances.Count, local);
                int stride = StaticMapBRGLayout.GetInstanceStrideFloat4(src.PayloadMode);
                for (int i = 0; i < src.Instances.Count; i++)
                {
                    MapInstance m = src.Instances[i];
                    Assert.Equal((m.Center, m.Extents), (bounds[instance + i].Center, bounds[instance + i].Extents));
                    // Pointer arithmetic on Vector4* counts in whole vectors: the group's start,
                    // plus the stride for each earlier instance in the group.
                    Vector4* p = payload + float4 + stride * i;
                    Matrix4x4 t = m.ObjectToWorld;
                    // The matrix is packed without its fourth column. The first vector therefore
                    // holds row 1 and M21, and the third ends with the translation row M41 to M43.
                    Assert.Equal(new Vector4(t.M11, t.M12, t.M13, t.M21), p[0]);
                    Assert.Equal(new Vector4(t.M33, t.M41, t.M42, t.M43), p[2]);
                    // Only the eight-vector payload has the two extras, the UV rectangle at index
                    // 6 and the colour at 7. In a shorter stride those positions belong to the
                    // next instance.
                    if (stride == 8) Assert.Equal((m.UvRect, m.Color), (p[6], p[7]));
                }
                // Must come after the checks, as both totals are the start of the current group
                // until its last instance has been compared.
                instance += src.Instances.Count;
                float4 += stride * src.Instances.Count;
            }
        }

        [Fact]
        public void A_payload_range_past_the_buffer_uploads_zeros_and_a_group_too_large_for_one_buffer_gets_none()
        {
            StaticMapBRGRenderer r = Renderer(BlobFor(Row(4, StaticMapBRGInstancePayloadMode.MatrixOnly)));
            var backend = new ContentBackend();
            // Swapped in after the renderer has been initialised, so the new backend sees only the
            // buffers made by the two direct calls below.
            Graphics.SetBackend(backend);
            // Four matrix-only instances at six vectors each need exactly these 24. They are
            // filled with ones so that a payload value copied by mistake would differ from the
            // expected zeros.
            Vector4* payload = stackalloc Vector4[24];
            for (int i = 0; i < 24; i++) payload[i] = Vector4.One;

            // The group is a value copy: changing its start leaves the loaded entry alone, and the
            // second case begins again from start 0.
            StaticMapBRGGroup shifted = r._dataGroups[0];
            // From 20, four instances of six vectors would end at 44, beyond the 24 available.
            shifted.PackedFloat4Start = 20;
            StaticMapBRGRenderer.RuntimeGroup group = r.CreateRuntimeGroup(0, shifted, payload, 24, "Render");
            Assert.Equal("[StaticMapBRG] Render组 0 packed 范围越界: start=20 count=4 buffer=24。", LastError);
            // The group still gets a buffer and batches, so it takes part in drawing as usual;
            // only its contents are zeros instead of memory read past the payload.
            Assert.NotNull(group.Buffer);
            Assert.NotNull(group.BatchIds);
            Vector4[] uploaded = backend.Contents[group.Buffer!.Handle];
            Assert.Equal(group.Buffer.Float4Count, uploaded.Length);
            Assert.All(uploaded, v => Assert.Equal(Vector4.Zero, v));

            // 30 million matrices do not fit a 2 GB buffer: logged the same way, no buffer, no batch, never drawn.
            StaticMapBRGGroup huge = r._dataGroups[0];
            // At six vectors of 16 bytes, 30 million instances need 2,880,000,000 bytes, more than
            // 2^31 = 2,147,483,648. The byte size does not fit a signed 32-bit integer either.
            huge.InstanceCount = 30_000_000;
            int buffers = backend.Created;
            StaticMapBRGRenderer.RuntimeGroup none = r.CreateRuntimeGroup(0, huge, payload, 24, "Render");
            Assert.Equal("[StaticMapBRG] Render组 0 packed 范围越界: start=0 count=30000000 buffer=24。", LastError);
            Assert.Null(none.Buffer);
            Assert.Null(none.BatchIds);
            // Code that fills draw commands can tell from Ready that this group has nothing to
            // bind.
            Assert.False(none.Ready);
            Assert.Equal(buffers, backend.Created);
        }

        /// <summary>Keeps what was uploaded to each buffer.</summary>
        private sealed class ContentBackend : IGraphicsBackend
        {
            /// <summary>
            /// Keyed by buffer handle. An entry lives from the buffer's creation to its release, so
            /// contents must be read before the buffer is released.
            /// </summary>
            public Dictionary<uint, Vector4[]> Contents { get; } = new Dictionary<uint, Vector4[]>();

            /// <summary>
            /// Counts creations and does not fall on release, so an unchanged number proves that no
            /// buffer was made, not even briefly.
            /// </summary>
            public int Created { get; private set; }

            public bool Draws => false;

            public void CreateBuffer(GpuBuffer buffer)
            {
                Created++;
                Contents[buffer.Handle] = new Vector4[buffer.Float4Count];
            }

            public void ReleaseBuffer(GpuBuffer buffer) => Contents.Remove(buffer.Handle);

            /// <summary>
            /// Copies at once, because the source pointer may refer to memory that is freed or
            /// reused after the call. A range that does not fit the stored array makes CopyTo
            /// throw, which fails the test.
            /// </summary>
            public void UploadBuffer(GpuBuffer buffer, int start, int count, Vector4* source) => new ReadOnlySpan<Vector4>(source, count).CopyTo(Contents[buffer.Handle].AsSpan(start));

            public void BeginView(CullingContext context, in Matrix4x4 viewProjection, int* visibleInstances, int visibleCount) { }

            public void DrawInstanced(in InstancedDraw draw) { }

            public void EndView() { }
        }

        // Shadow chunks 0..7 along x, 10 apart; split 0 sees x 0..60, split 1 x 25..41 (chunk 3 only).
        private static Vector3 ShadowChunkCenter(int chunk) => new Vector3(chunk * 10 + 4, 0, 0);

        /// <summary>
        /// Runs are written as first index, plus sign, count, colon, split mask, where bit 0 is
        /// split 0 and bit 1 is split 1. In the first row the segments in chunks 0 and 1 share mask
        /// 1 and merge into 0+4:1, while chunk 7 spans x 70 to 78, beyond both splits.
        /// </summary>
        public static IEnumerable<object[]> ShadowCases()
        {
            // name, chunks of the group's two-instance segments (-1: a large segment near chunk 3), layer, layer mask, chunk without bounds, strategy, initialisation frame, runs
            yield return new object[] { "adjacent runs of one mask merge", new[] { 0, 1, 7 }, 0, uint.MaxValue, -1, true, false, "0+4:1" };
            // Chunk 3 spans x 30 to 38 and lies in both splits, giving mask 1 + 2 = 3. Chunk 5
            // spans 50 to 58, in split 0 alone. Neighbouring runs with different masks must stay
            // apart.
            yield return new object[] { "chunks 3 and 5: masks 3 and 1, not whole", new[] { 3, 5 }, 0, uint.MaxValue, -1, true, false, "0+2:3 2+2:1" };
            // Chunk 0 is inside split 0 by position, but its flag says that it has no bounds, so
            // its two instances are dropped and only chunk 1 is left.
            yield return new object[] { "a chunk without bounds hides its references", new[] { 0, 1 }, 0, uint.MaxValue, 0, true, false, "2+2:1" };
            yield return new object[] { "a large segment is tested with its own box (references)", new[] { 1, -1 }, 0, uint.MaxValue, -1, true, false, "0+2:1 2+2:3" };
            // Same segments and same result as the row before, this time without the references,
            // so both paths must agree.
            yield return new object[] { "a large segment is tested with its own box (group scan)", new[] { 1, -1 }, 0, uint.MaxValue, -1, false, false, "0+2:1 2+2:3" };
            // A 32-bit mask has no bit for layer 40, so the layer test cannot reject it, even with
            // the top bit cleared.
            yield return new object[] { "layer 40 is never rejected", new[] { 0 }, 40, ~0u >> 1, -1, true, false, "0+2:1" };
            yield return new object[] { "layer 3 is rejected without bit 3", new[] { 0 }, 3, ~(1u << 3), -1, true, false, "" };
            yield return new object[] { "layer 3 is rejected without bit 3 (group scan)", new[] { 0 }, 3, ~(1u << 3), -1, false, false, "" };
            // Without the frame advance these two segments come out as one run of four with mask
            // 255, not split into masks 3 and 1 as in the second row: culling is skipped in the
            // frame of initialisation.
            yield return new object[] { "the initialisation frame draws everything with 0xFF", new[] { 3, 5 }, 0, uint.MaxValue, -1, true, true, "0+4:255" };
        }

        [Theory]
        [MemberData(nameof(ShadowCases))]
        public void Shadow_chunk_culling_gives_each_run_its_split_mask(string what, int[] chunks, int layer, uint layerMask, int noBounds, bool references, bool initialisationFrame, string runs)
        {
            // The map also gets one render instance and its chunk, so the render side is not
            // empty. It does not show in the results, which come from a light view.
            var map = new MapDescription();
            map.RenderGroups.Add(Row(1, StaticMapBRGInstancePayloadMode.MatrixOnly).RenderGroups[0]);
            map.Chunks.Add((0, 0, Vector3.Zero, Vector3.One));
            // Each box reaches 4 either side of its centre, so chunk c spans x 10c to 10c + 8. A
            // noBounds of -1 matches no chunk and leaves all eight with bounds.
            for (int c = 0; c < 8; c++) map.ShadowChunks.Add((ShadowChunkCenter(c), new Vector3(4, 1, 4), c != noBounds));
            var group = new MapGroup { Layer = layer };
            foreach (int chunk in chunks)
            {
                for (int k = 0; k < 2; k++)
                {
                    // The two instances of a chunk sit one unit either side of its centre. Those
                    // of a large segment sit at x 32 and 33, inside both splits.
                    Vector3 c = chunk >= 0 ? ShadowChunkCenter(chunk) + new Vector3(2 * k - 1, 0, 0) : new Vector3(32 + k, 0, 0);
                    group.Instances.Add(new MapInstance { ObjectToWorld = Matrix4x4.CreateTranslation(c), Center = c, Chunk = chunk });
                }
            }
            map.ShadowGroups.Add(group);
            StaticMapBRGRenderer r = Renderer(BlobFor(map));
            // Emptying the references after the load makes the renderer fall back to scanning the
            // groups' segments.
            if (!references) r._dataShadowChunkSegmentRefs = Array.Empty<StaticMapBRGShadowChunkSegmentRef>();
            // Enabling has just recorded the current frame as that of initialisation; moving on by
            // one frame brings normal culling into effect.
            if (!initialisationFrame) FrameTime.SetFrameCountForTests(FrameTime.FrameCount + 1);

            CullingContext context = Manager.Group!.Context;
            context.viewType = CullingViewType.Light;
            context.cullingLayerMask = layerMask;
            // Two boxes of six planes each, stored one after the other. The split entries below
            // point at them by offset and count: 0 and 6, then 6 and 6.
            context.SetPlaneCount(12);
            Box(context.WritablePlanes, 0, new Vector3(0, -10, -10), new Vector3(60, 10, 10));
            Box(context.WritablePlanes, 6, new Vector3(25, -10, -10), new Vector3(41, 10, 10));
            context.SetSplits(new[] { new CullingSplitPlanes(0, 6), new CullingSplitPlanes(6, 6) });

            var (_, commands, visible) = Cull(r, context);
            var actual = new List<string>();
            // Reading the first index through visibleOffset checks the index list as well as the
            // command. The count and mask follow in the notation of the expected string.
            foreach (DrawCommand c in commands) actual.Add(visible[c.visibleOffset] + "+" + c.visibleCount + ":" + c.splitVisibilityMask);
            // The joined runs go into the message, so a failing case shows what was drawn.
            Assert.True(runs == string.Join(" ", actual), what + ": " + string.Join(" ", actual));
        }

        /// <summary>
        /// Writes six planes facing inwards, so a point is inside when normal · point + D is not
        /// negative on all of them. For min.X = 25 the first plane has D = -25: x = 30 gives 5,
        /// inside, and x = 20 gives -5, outside.
        /// </summary>
        private static void Box(Span<Plane> planes, int offset, Vector3 min, Vector3 max)
        {
            planes[offset + 0] = new Plane(Vector3.UnitX, -min.X);
            planes[offset + 1] = new Plane(-Vector3.UnitX, max.X);
            planes[offset + 2] = new Plane(Vector3.UnitY, -min.Y);
            planes[offset + 3] = new Plane(-Vector3.UnitY, max.Y);
            planes[offset + 4] = new Plane(Vector3.UnitZ, -min.Z);
            planes[offset + 5] = new Plane(-Vector3.UnitZ, max.Z);
        }

        /// <summary>
        /// Makes a camera and one light for each tuple, all 5 units along +Z and 0.1 apart in x, so
        /// light 0 is nearest. Lights are collected last, when they exist and the camera has its
        /// matrices.
        /// </summary>
        private static Camera LitCamera(params (LightType Type, float Range, float Spot)[] lights)
        {
            Camera camera = new SceneObject("LitCam").AddComponent<Camera>();
            camera.UpdateMatrices(1f);
            for (int i = 0; i < lights.Length; i++)
            {
                Light light = new SceneObject("L" + i).AddComponent<Light>();
                light.m_Type = lights[i].Type;
                light.m_Range = lights[i].Range;
                light.m_SpotAngle = lights[i].Spot;
                light.Transform.Position = new Vector3(i * 0.1f, 0, 5);
            }
            camera.CollectVisibleLights();
            return camera;
        }

        /// <summary>
        /// The expected numbers are those of slot 0. Point lights have no cone and publish -1 as
        /// the direction's w, a cosine that no direction falls below.
        /// </summary>
        public static IEnumerable<object[]> LightCases()
        {
            // name, MaxLights, light count, type, range, spot angle, published count, slot 0 range (posRange.w), slot 0 direction w
            yield return new object[] { "range 0 is published as 0.001", 8, 1, LightType.Point, 0f, 30f, 1, 0.001f, -1f };
            // The spot angle is the full cone, so the published value is the cosine of half of it:
            // 90° gives cos 45° = 0.7071.
            yield return new object[] { "a 90° spot gets cos 45°", 8, 1, LightType.Spot, 4f, 90f, 1, 4f, 0.70710677f };
            // The slot count is clamped to the range 1 to 8: a setting of 0 still publishes one of
            // the three lights, and in the next row 20 publishes eight of twelve.
            yield return new object[] { "MaxLights 0 is one slot", 0, 3, LightType.Point, 4f, 30f, 1, 4f, -1f };
            yield return new object[] { "MaxLights 20 is eight slots", 20, 12, LightType.Point, 4f, 30f, 8, 4f, -1f };
        }

        [Theory]
        [MemberData(nameof(LightCases))]
        public void The_lights_pass_publishes_clamped_slots(string what, int maxLights, int count, LightType type, float range, float spot, int published, float slotRange, float slotSpot)
        {
            var lights = new (LightType, float, float)[count];
            for (int i = 0; i < count; i++) lights[i] = (type, range, spot);
            Camera camera = LitCamera(lights);
            // Makes sure first that all the lights were collected. Otherwise a low published count
            // could come from visibility and not from the clamp.
            Assert.Equal(count, camera.VisibleLights.Count);
            var pass = new StaticMapBRGLightPass(new StaticMapBRGLightRendererFeature.SettingsData { MaxLights = maxLights, WarnWhenOverflow = false });
            pass.Execute(new RenderContext { Camera = camera });
            Assert.Equal(published, ShaderGlobals.GetInt(StaticMapBRGLightPass.LightCountId));
            ReadOnlySpan<Vector4> posRange = ShaderGlobals.GetVectorArray(StaticMapBRGLightPass.LightPosRangeId);
            ReadOnlySpan<Vector4> dirSpot = ShaderGlobals.GetVectorArray(StaticMapBRGLightPass.LightDirSpotId);
            // The array keeps its full length of eight whatever the published count is, so the
            // shader can declare a fixed size.
            Assert.Equal(8, posRange.Length);
            Assert.True(Math.Abs(slotRange - posRange[0].W) < 1e-6f, what);
            Assert.True(Math.Abs(slotSpot - dirSpot[0].W) < 1e-5f, what);
            // Slots past the count are cleared, so lights from an earlier frame do not linger in
            // them.
            for (int i = published; i < 8; i++) Assert.Equal(Vector4.Zero, posRange[i]);
            Assert.True(ShaderGlobals.IsKeywordEnabled(StaticMapBRGLightPass.StaticMapBRGLightsKeyword));
        }

        [Fact]
        public void The_overflow_warning_comes_again_after_a_scene_change()
        {
            var lights = new (LightType, float, float)[12];
            for (int i = 0; i < 12; i++) lights[i] = (LightType.Point, 4f, 30f);
            Camera camera = LitCamera(lights);
            var pass = new StaticMapBRGLightPass(new StaticMapBRGLightRendererFeature.SettingsData());
            // Counts the warnings so far, over the whole test. The text also pins the default
            // settings at eight slots for these twelve lights.
            int Overflows() => Warnings.Count(w => w.Contains("visible additional lights=12 超过 BRG 灯光槽位 8", StringComparison.Ordinal));
            void Frames()
            {
                // Three frames for each scene show that repeats within one scene stay silent.
                for (int f = 0; f < 3; f++) pass.Execute(new RenderContext { Camera = camera });
            }
            var first = new Scene("first", 0, "first");
            var second = new Scene("second", 1, "second");
            Scenes.AddLoaded(first);
            Scenes.AddLoaded(second);
            Scenes.Active = first;
            Frames();
            Assert.Equal(1, Overflows());
            Scenes.Active = second;
            Frames();
            Assert.Equal(2, Overflows());
            // Going back to the first scene warns again, so the pass remembers only the last scene
            // it warned for and not a list of them.
            Scenes.Active = first;
            Frames();
            Assert.Equal(3, Overflows());
        }

        [Fact]
        public void A_group_in_chunks_2_and_70_is_counted_segment_by_segment()
        {
            var map = new MapDescription();
            // Eighty chunks are more than the 64 bits of a chunk mask, so chunk 70 has no bit of
            // its own. The chunks are 2 apart in x, which puts chunk 2 at x = 4 and chunk 70 at x
            // = 140.
            for (int c = 0; c < 80; c++) map.Chunks.Add((c, 0, new Vector3(c * 2, 0, 0), new Vector3(1, 0.5f, 1)));
            var group = new MapGroup();
            foreach (int chunk in new[] { 2, 2, 2, 70 })
            {
                var c = new Vector3(chunk * 2, 0, 0);
                group.Instances.Add(new MapInstance { ObjectToWorld = Matrix4x4.CreateTranslation(c), Center = c, Extents = new Vector3(0.2f), Chunk = chunk });
            }
            map.RenderGroups.Add(group);
            StaticMapBRGRenderer r = Renderer(BlobFor(map));
            // The overflow flag marks the mask as incomplete. Only bit 2 is set, value 4, and
            // chunk 70 must not wrap round to bit 70 - 64 = 6.
            Assert.Equal(1, r._mainCameraPreCullGroups[0].ChunkMaskOverflow);
            Assert.Equal(1UL << 2, r._mainCameraPreCullGroups[0].ChunkMask);

            Camera camera = new SceneObject("Cam").AddComponent<Camera>();
            // Looks straight down from 10 units above chunk 2, with a far plane of 20, so chunk
            // 70, 136 units away in x, is outside the view.
            camera.Transform.Position = new Vector3(4, 10, 0);
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            camera.FarClipPlane = 20;
            camera.UpdateMatrices(1f);
            r.EnableMainCameraPreCullDryRun = true;
            FrameTime.SetFrameCountForTests(3);
            r.ScheduleMainCameraPreCullDryRun(camera, default).Complete();
            // The statistics are read through a pointer that the job writes to, so the handle has
            // to be completed first, as on the line before.
            StaticMapBRGPreCullStats stats = *r._mainCameraPreCullStats;
            // Chunk 2 is in view, chunk 70 is not: the chunk mask alone would count the whole group.
            Assert.Equal((0, 1, 0), (stats.FullVisibleGroups, stats.PartialGroups, stats.CulledGroups));
            // One segment with the three instances of chunk 2; the single instance in chunk 70 is
            // not counted.
            Assert.Equal((1, 3), (stats.VisibleSegments, stats.VisibleInstances));
        }

        private struct NoJob : ISingleJob
        {
            public readonly void Execute() { }
        }
    }
}
