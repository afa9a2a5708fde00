using System;
using System.Collections.Generic;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.DemoContent;
using static Nimbo.Tools.DemoContent.StaticMapBRGMutator;

namespace BRG.Tests
{
    /// <summary>The map loader's failures, the renderer's residency and commands, culling, lights and the pre-cull job.</summary>
    public sealed unsafe class StaticMapTests : BrgTest
    {
        private static readonly Mesh TileMesh = Mesh.CreateCube("Tile");
        private static readonly Mesh PillarMesh = Mesh.CreateCube("Pillar");
        private static readonly Material TileMaterial = new Material("Tiles", new Shader("S", "void main(){}", "void main(){}"));
        private static readonly Material PillarMaterial = new Material("Pillars", new Shader("S2", "void main(){}", "void main(){}"));

        private static StaticMapBRGBlob BlobFor(MapDescription map, byte[]? bytes = null)
        {
            var blob = new StaticMapBRGBlob { Name = "Test", SceneName = map.SceneName, UseRenderChunkCulling = map.UseRenderChunkCulling };
            blob.MeshRefs.AddRange(new[] { TileMesh, PillarMesh });
            blob.MaterialRefs.AddRange(new[] { TileMaterial, PillarMaterial });
            int instances = 0, float4 = 0, shadowInstances = 0, shadowFloat4 = 0;
            foreach (MapGroup g in map.RenderGroups) { instances += g.Instances.Count; float4 += StaticMapBRGLayout.GetInstanceStrideFloat4(g.PayloadMode) * g.Instances.Count; }
            foreach (MapGroup g in map.ShadowGroups) { shadowInstances += g.Instances.Count; shadowFloat4 += StaticMapBRGLayout.GetInstanceStrideFloat4(g.PayloadMode) * g.Instances.Count; }
            (blob.InstanceCount, blob.PackedFloat4Count, blob.ShadowInstanceCount, blob.ShadowPackedFloat4Count) = (instances, float4, shadowInstances, shadowFloat4);
            blob.BinaryData = new TextAsset(StaticMapBRGBlob.BinaryDataFileName, bytes ?? StaticMapBRGWriter.Write(map));
            return blob;
        }

        private static StaticMapBRGRenderer Renderer(StaticMapBRGBlob blob)
        {
            var o = new SceneObject("Map");
            o.SetActive(false);
            StaticMapBRGRenderer r = o.AddComponent<StaticMapBRGRenderer>();
            r.Blob = blob;
            o.SetActive(true);
            return r;
        }

        private string LastError => Errors.Count > 0 ? Errors[Errors.Count - 1] : "(none)";

        public static IEnumerable<object[]> BrokenFiles()
        {
            byte[] good = StaticMapBRGWriter.Write(DemoMaps.CreateMapDemo());
            yield return new object[] { "59 bytes", Truncate(good, 59), "二进制数据为空或文件头不完整: bytes=59。" };
            yield return new object[] { "bad magic", SetInt(good, 0, 7), "二进制头不匹配: magic=0x00000007 version=8" };
            yield return new object[] { "negative count", SetInt(good, ShadowChunkSegmentRefCount, -1), "二进制段计数非法" };
            yield return new object[] { "mask count", SetInt(good, ShadowGroupChunkMaskCount, 2), "阴影索引计数不一致: shadowGroups=1 masks=2 chunkBounds=64 chunkRanges=64。" };
            yield return new object[] { "header count", SetInt(good, InstanceCount, 5), "二进制计数不匹配: header render=(5," };
            yield return new object[] { "trailing byte", Append(good, 1), "二进制长度不匹配: bytes=" + (good.Length + 1) + " expected=" + good.Length + " " };
            yield return new object[] { "material index = length", SetInt(good, RenderGroupField(0, 4), 2), "二进制元数据解析失败，请重新保存地图生成 BRG 数据。\nStaticMapBRG 组资源索引越界: group=0 meshIndex=0/2 materialIndex=2/2" };
            yield return new object[] { "cut in section 9", Truncate(good, Section9Start(good) + 5), "二进制元数据解析失败" };
            yield return new object[] { "2^31-1 groups", SetInt(good, RenderGroupCount, int.MaxValue), "二进制元数据解析失败" };
        }

        [Theory]
        [MemberData(nameof(BrokenFiles))]
        public void A_broken_file_fails_with_its_message_and_leaves_nothing_loaded(string what, byte[] bytes, string message)
        {
            StaticMapBRGBlob blob = BlobFor(DemoMaps.CreateMapDemo(), bytes);
            long managed = GC.GetAllocatedBytesForCurrentThread();
            long unmanaged = UnmanagedMemory.LiveBytes;
            StaticMapBRGRenderer r = Renderer(blob);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - managed < 4 << 20, what + ": small allocation");
            Assert.Equal(unmanaged, UnmanagedMemory.LiveBytes);
            Assert.Contains(message, LastError);
            Assert.False(r.IsInitialized);
            Assert.Empty(r._dataGroups);
            Assert.Empty(r._dataShadowChunkSegmentRefs);
            Assert.Null(StaticMapBRGRenderer.Active);
        }

        [Fact]
        public void A_sixty_byte_zero_count_file_fails_on_the_instance_count()
        {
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
            long before = UnmanagedMemory.LiveBytes;
            int buffersBefore = Backend.LiveBuffers;
            StaticMapBRGRenderer r = Renderer(BlobFor(DemoMaps.CreateMapDemo()));
            Assert.Same(r, StaticMapBRGRenderer.Active);
            Assert.Contains(Log.Messages(LogKind.Info), m => m.StartsWith("[StaticMapBRG] 初始化完成 Scene=map-demo Groups=5 ChunkSegments=72 Instances=4104 ShadowGroups=1", StringComparison.Ordinal)
                && m.EndsWith("RenderChunkCulling=True ShadowIndex=PrecomputedChunkRefs Excluded=0", StringComparison.Ordinal));
            Assert.True(ShaderGlobals.IsKeywordEnabled(StaticMapBRGRenderer.StaticMapBRGLightsKeyword));
            Assert.True(StaticMapBRGLightRendererFeature.RuntimeEnableOverride);
            int batches = Manager.Group!.BatchCount;
            Assert.Equal(2, Manager.Group.MeshCount);
            Assert.Equal(1, Manager.GetMeshRefCount(TileMesh));
            Assert.True(r._runtimePackedFloat4Buffer == null);

            StaticMapBRGRenderer.PreserveGpuAcrossDisable = true;
            r.SceneObject.SetActive(false);
            Assert.True(r.IsSuspended);
            Assert.Equal(batches, Manager.Group.BatchCount);
            Assert.DoesNotContain(r, Manager.RegisteredRenderers);
            Assert.False(ShaderGlobals.IsKeywordEnabled(StaticMapBRGRenderer.StaticMapBRGLightsKeyword));
            r.SceneObject.SetActive(true);
            Assert.Contains(r, Manager.RegisteredRenderers);
            Assert.Equal(batches, Manager.Group.BatchCount);

            StaticMapBRGRenderer.PreserveGpuAcrossDisable = false;
            r.SceneObject.SetActive(false);
            Assert.Equal(0, Manager.Group.BatchCount);
            Assert.Equal(0, Manager.Group.MeshCount);
            Assert.Equal(buffersBefore, Backend.LiveBuffers);
            Assert.Equal(before, UnmanagedMemory.LiveBytes);
            Assert.Empty(r._dataGroups);
        }

        private static MapDescription Row(int count, StaticMapBRGInstancePayloadMode mode)
        {
            var map = new MapDescription { UseRenderChunkCulling = false };
            var g = new MapGroup { PayloadMode = mode };
            for (int i = 0; i < count; i++) g.Instances.Add(new MapInstance { Center = new Vector3(i, 0, 0), ObjectToWorld = Matrix4x4.CreateTranslation(i, 0, 0), Chunk = 0 });
            map.RenderGroups.Add(g);
            map.Chunks.Add((0, 0, new Vector3(count / 2f, 0, 0), new Vector3(count, 1, 1)));
            return map;
        }

        private unsafe (DrawRange[] Ranges, DrawCommand[] Commands, int[] Visible) Cull(StaticMapBRGRenderer r, CullingContext context)
        {
            (int rc, int cc, int vc) = r.GetDrawCommandStats(context);
            var ranges = new DrawRange[rc];
            var commands = new DrawCommand[cc];
            var visible = new int[vc];
            int ro = 0, co = 0, vo = 0;
            r.FillDrawCommands(context, ranges, commands, visible, ref ro, ref co, ref vo);
            Assert.Equal((rc, cc, vc), (ro, co, vo));
            return (ranges, commands, visible);
        }

        [Fact]
        public void Raw_buffers_draw_ten_thousand_instances_with_one_command_and_constant_windows_split_at_170()
        {
            StaticMapBRGRenderer raw = Renderer(BlobFor(Row(10_000, StaticMapBRGInstancePayloadMode.MatrixOnly)));
            var (_, commands, visible) = Cull(raw, Manager.Group!.Context);
            Assert.Single(commands);
            Assert.Equal(10_000u, commands[0].visibleCount);
            Assert.Equal(9_999, visible[^1]);
            raw.SceneObject.Destroy();
            SceneWorld.ProcessDestroyQueue();

            Caps.BatchBufferTarget = GpuBufferTarget.Constant;
            Caps.MaxConstantBufferWindowSize = 16_384;
            StaticMapBRGRenderer c = Renderer(BlobFor(Row(400, StaticMapBRGInstancePayloadMode.MatrixOnly)));
            var (_, constant, shared) = Cull(c, Manager.Group.Context);
            Assert.Equal(new uint[] { 170, 170, 60 }, Array.ConvertAll(constant, x => x.visibleCount));
            Assert.All(constant, x => Assert.Equal(0u, x.visibleOffset));
            Assert.Equal(170, shared.Length);
            Assert.Equal(3, c._runtimeGroups[0].WindowCount);
        }

        [Fact]
        public void A_version_7_blob_is_refused_and_retried_on_the_next_enable()
        {
            StaticMapBRGBlob blob = BlobFor(Row(4, StaticMapBRGInstancePayloadMode.MatrixOnly));
            blob.Version = 7;
            StaticMapBRGRenderer r = Renderer(blob);
            Assert.Contains("[StaticMapBRG] Blob 版本不匹配: 7 != 8，请重新保存地图生成 BRG 数据。", LastError);
            Assert.False(r.IsInitialized);
            blob.Version = 8;
            r.SceneObject.SetActive(false);
            r.SceneObject.SetActive(true);
            Assert.True(r.IsInitialized);
        }

        [Fact]
        public void A_render_run_crossing_a_window_boundary_makes_two_runs()
        {
            var group = new StaticMapBRGRenderer.RuntimeGroup
            {
                InstanceCount = 300, MaxInstancePerWindow = 170, WindowCount = 2, VisibleCounts = new int[2],
                VisibleSegmentWindows = new int[4], VisibleSegmentLocalStarts = new int[4], VisibleSegmentCounts = new int[4], VisibleSegmentMasks = new ushort[4],
            };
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
            Plane[] planes = { new Plane(Vector3.UnitX, 1.5f), new Plane(-Vector3.UnitX, 10f) };
            Assert.Equal(expected, StaticMapBRGCullingUtility.TestPlanesAABB(planes, cx, cy, cz, ex, ey, ez, offset, count));
            Assert.True(StaticMapBRGCullingUtility.TestPlanesAABB(ReadOnlySpan<Plane>.Empty, cx, cy, cz, ex, ey, ez, offset, count));
        }

        [Fact]
        public void Only_the_first_16_of_20_splits_are_tested()
        {
            var planes = new Plane[20];
            var splits = new CullingSplitPlanes[20];
            for (int i = 0; i < 20; i++) { planes[i] = new Plane(Vector3.UnitY, 10f); splits[i] = new CullingSplitPlanes(i, 1); }
            Assert.Equal(16, StaticMapBRGCullingUtility.GetActiveCullingSplitCount(CullingViewType.Light, splits));
            Assert.Equal(0xFFFF, StaticMapBRGCullingUtility.TestCullingSplitsAABB(planes, splits, new Bounds(Vector3.Zero, Vector3.One), 20));
        }

        [Fact]
        public void Segment_culling_matches_a_brute_force_per_segment_oracle_over_random_views()
        {
            StaticMapBRGRenderer r = Renderer(BlobFor(DemoMaps.CreateMapDemo()));
            var rng = new Random(5);
            Camera camera = new SceneObject("Cam").AddComponent<Camera>();
            for (int v = 0; v < 40; v++)
            {
                camera.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, 5 + rng.NextSingle() * 30, rng.NextSingle() * 60 - 30);
                camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.28f, 0.3f + rng.NextSingle(), 0);
                camera.FarClipPlane = 20 + rng.NextSingle() * 60;
                camera.UpdateMatrices(1.5f);
                Manager.Group!.Cull(CullingViewType.Camera, camera, uint.MaxValue, v);
                CullingContext context = Manager.Group.Context;
                var (ranges, commands, visible) = Cull(r, context);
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
                        int g = Array.FindIndex(r._runtimeGroups, x => x.BatchIds != null && x.BatchIds[0] == commands[c].batchID);
                        for (uint k = 0; k < commands[c].visibleCount; k++) actual.Add((g, visible[commands[c].visibleOffset + k]));
                    }
                }
                Assert.Equal(expected.Count, actual.Count);
                Assert.True(expected.SetEquals(actual), "view " + v);
            }
        }

        private static VisibleLight Point(Vector3 p, float c, float range) => new VisibleLight { lightType = LightType.Point, finalColor = new Vector4(c, c, c, 1), range = range, localToWorldMatrix = Matrix4x4.CreateTranslation(p) };

        [Fact]
        public void Light_selection_keeps_list_order_on_ties_ranks_directional_first_and_warns_once_per_scene()
        {
            var settings = new StaticMapBRGLightRendererFeature.SettingsData { MaxLights = 2 };
            var pass = new StaticMapBRGLightPass(settings);
            var ties = new List<VisibleLight> { Point(new Vector3(5, 0, 0), 1, 2), Point(new Vector3(0, 5, 0), 1, 2), Point(new Vector3(0, 0, 5), 1, 2) };
            Assert.Equal(2, pass.SelectAdditionalLights(ties, -1, Vector3.Zero, 2));
            Assert.Equal(new[] { 0, 1 }, pass.SelectedIndices(2).ToArray());
            var mixed = new List<VisibleLight> { Point(new Vector3(0.5f, 0, 0), 1, 10), new VisibleLight { lightType = LightType.Directional, finalColor = new Vector4(0.1f, 0.1f, 0.1f, 1), localToWorldMatrix = Matrix4x4.Identity } };
            Assert.Equal(2, pass.SelectAdditionalLights(mixed, -1, Vector3.Zero, 2));
            Assert.Equal(new[] { 1, 0 }, pass.SelectedIndices(2).ToArray());
            int warnings = Warnings.Count;
            for (int f = 0; f < 3; f++) pass.SelectAdditionalLights(ties, -1, Vector3.Zero, 2);
            // The first selection of three for two slots warned; the same scene never again.
            Assert.Equal(warnings, Warnings.Count);
            Assert.Single(Warnings, w => w.Contains("visible additional lights=3 超过 BRG 灯光槽位 2", StringComparison.Ordinal));
        }

        [Fact]
        public void The_pre_cull_dry_run_returns_the_input_when_off_publishes_once_per_frame_and_a_disable_completes_a_held_job()
        {
            StaticMapBRGRenderer r = Renderer(BlobFor(DemoMaps.CreateMapDemo()));
            Camera camera = new SceneObject("Cam").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 30, 0);
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            camera.UpdateMatrices(1f);
            JobHandle input = JobScheduler.Schedule(new NoJob());
            Assert.Equal(input.m_Node, r.ScheduleMainCameraPreCullDryRun(camera, input).m_Node);

            r.EnableMainCameraPreCullDryRun = true;
            FrameTime.SetFrameCountForTests(5);
            r.ScheduleMainCameraPreCullDryRun(camera, default).Complete();
            r.ScheduleMainCameraPreCullDryRun(camera, default).Complete();
            r.ScheduleMainCameraPreCullDryRun(camera, default).Complete();
            Assert.Single(Log.Messages(LogKind.Info), m => m.StartsWith("[StaticMapBRG][PreCullJob] frame=5 visibleChunks=", StringComparison.Ordinal)
                && m.EndsWith("mode=DryRunOnly(full-group-fast-path,no-render-change)", StringComparison.Ordinal));

            using var gate = new System.Threading.ManualResetEventSlim(false);
            bool finished = false;
            StaticMapBRGMainCameraPreCullDryRunJob.GateForTests = () => { gate.Wait(); finished = true; };
            try
            {
                FrameTime.SetFrameCountForTests(6);
                JobHandle held = r.ScheduleMainCameraPreCullDryRun(camera, default);
                System.Threading.ThreadPool.QueueUserWorkItem(_ => { System.Threading.Thread.Sleep(50); gate.Set(); });
                r.SceneObject.SetActive(false);
                Assert.True(finished);
                Assert.True(held.IsCompleted);
                Assert.True(r._mainCameraPreCullStats == null);
            }
            finally
            {
                StaticMapBRGMainCameraPreCullDryRunJob.GateForTests = null;
            }
        }

        private struct NoJob : ISingleJob
        {
            public readonly void Execute() { }
        }
    }
}
