/*
 * Builds synthetic tile maps, serialises them and times the static map renderer on culling, shadow
 * chunks and loading. StaticMapBench holds the shared steps, which have an order: ResetEngine
 * creates the manager, Tiles or a hand-built description is written to bytes and wrapped by Blob,
 * and Renderer activates a scene object around that blob. The culling and shadow classes then put
 * planes into the manager's one culling context and ask the renderer for its draw commands or
 * counts. Each class compares the renderer's method with a simpler baseline over the same data.
 */
using System;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BRG;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.DemoContent;

namespace Benchmarks.BRG
{
    internal static class StaticMapBench
    {
        /// <summary>
        /// Every blob refers to this one mesh and material, so the benchmark maps differ only in
        /// their instances and payloads.
        /// </summary>
        internal static readonly Mesh Mesh = Mesh.CreateCube("BenchTile");
        internal static readonly Material Material = new Material("BenchTiles", new Shader("S", "v", "f"));

        /// <summary>
        /// Must run before Renderer and Context: the manager added at the end is the instance
        /// Context reads, and the backend has to be in place before anything creates buffers.
        /// </summary>
        internal static void ResetEngine()
        {
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
            Graphics.SetBackend(new NullGraphicsBackend { Record = false });
            Graphics.SetCaps(new GraphicsCaps());
            new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
        }

        /// <summary>A square of unit tiles in chunks of <paramref name="chunkSide"/>², spread over four groups that each hold whole chunk rows.</summary>
        internal static MapDescription Tiles(int instances, int chunkSide)
        {
            // Rounding up makes the square large enough: 10,000 instances give side 100 and 7
            // chunks of 16 per side; 100,000 give side 317 and 20 chunks.
            int side = (int)Math.Ceiling(Math.Sqrt(instances));
            int chunks = (side + chunkSide - 1) / chunkSide;
            var map = new MapDescription { SceneName = "bench", UseRenderChunkCulling = true };
            for (int cz = 0; cz < chunks; cz++)
            {
                for (int cx = 0; cx < chunks; cx++)
                {
                    // Tiles are centred on whole numbers, so the box starts half a unit earlier:
                    // with 16 tiles, chunk 0 spans −0.5 to 15.5. Chunks on the far edge keep the
                    // full size even where fewer tiles fill them.
                    var min = new Vector3(cx * chunkSide - 0.5f, -0.5f, cz * chunkSide - 0.5f);
                    var max = new Vector3(cx * chunkSide + chunkSide - 0.5f, 0.5f, cz * chunkSide + chunkSide - 0.5f);
                    map.Chunks.Add((cx, cz, (min + max) * 0.5f, (max - min) * 0.5f));
                }
            }
            var groups = new MapGroup[4];
            for (int g = 0; g < 4; g++) map.RenderGroups.Add(groups[g] = new MapGroup { PayloadMode = StaticMapBRGInstancePayloadMode.MatrixOnly });
            int placed = 0;
            for (int cz = 0; cz < chunks && placed < instances; cz++)
            {
                // Integer division hands out whole chunk rows in order. With 7 rows the groups
                // receive 2, 2, 2 and 1; with fewer than four rows some groups stay empty.
                MapGroup group = groups[cz * 4 / chunks];
                for (int cx = 0; cx < chunks && placed < instances; cx++)
                {
                    // Min clips the edge chunks to the square, and the placed test stops at the
                    // exact count. Since 317² is 100,489, the last 489 places of the 100,000 map
                    // stay empty, which leaves its last two chunks without tiles.
                    for (int z = cz * chunkSide; z < Math.Min(side, cz * chunkSide + chunkSide) && placed < instances; z++)
                    {
                        for (int x = cx * chunkSide; x < Math.Min(side, cx * chunkSide + chunkSide) && placed < instances; x++, placed++)
                        {
                            var c = new Vector3(x, 0, z);
                            // The chunk index relies on the chunks having been added row by row
                            // above, so the two loops must keep the same order.
                            group.Instances.Add(new MapInstance { ObjectToWorld = Matrix4x4.CreateTranslation(c), Center = c, Chunk = cz * chunks + cx });
                        }
                    }
                }
            }
            return map;
        }

        /// <summary>
        /// Counts are taken from the map while the payload comes from bytes, so both must describe
        /// the same map; every caller passes the writer's output for the map it hands in.
        /// </summary>
        internal static StaticMapBRGBlob Blob(MapDescription map, byte[] bytes)
        {
            var blob = new StaticMapBRGBlob { Name = "Bench", SceneName = map.SceneName, UseRenderChunkCulling = map.UseRenderChunkCulling };
            blob.MeshRefs.Add(Mesh);
            blob.MaterialRefs.Add(Material);
            // The packed size is counted in Vector4 units: stride of the group's payload mode
            // times its instances, summed over groups whose strides may differ.
            foreach (MapGroup g in map.RenderGroups) { blob.InstanceCount += g.Instances.Count; blob.PackedFloat4Count += StaticMapBRGLayout.GetInstanceStrideFloat4(g.PayloadMode) * g.Instances.Count; }
            foreach (MapGroup g in map.ShadowGroups) { blob.ShadowInstanceCount += g.Instances.Count; blob.ShadowPackedFloat4Count += StaticMapBRGLayout.GetInstanceStrideFloat4(g.PayloadMode) * g.Instances.Count; }
            blob.BinaryData = new TextAsset(StaticMapBRGBlob.BinaryDataFileName, bytes);
            return blob;
        }

        internal static StaticMapBRGRenderer Renderer(StaticMapBRGBlob blob)
        {
            var o = new SceneObject("Map");
            // The object is inactive while the component is added, so that Blob is already set
            // when activation initialises the renderer. The check afterwards stops a failed load
            // from being timed as an empty map.
            o.SetActive(false);
            StaticMapBRGRenderer r = o.AddComponent<StaticMapBRGRenderer>();
            r.Blob = blob;
            o.SetActive(true);
            if (!r.IsInitialized) throw new InvalidOperationException("the bench map did not initialise");
            return r;
        }

        internal static CullingContext Context() => BRG_GlobalManager.Instance!.Group!.Context;

        /// <summary>
        /// Replaces the view in the shared context. Zero splits means one plain plane set;
        /// otherwise split i owns the six planes from i × 6, so planes must hold at least six per
        /// split. The plane count is set first because it sizes the area the planes are copied
        /// into.
        /// </summary>
        internal static void SetPlanes(CullingContext context, CullingViewType type, Plane[] planes, int splits)
        {
            context.viewType = type;
            context.SetPlaneCount(planes.Length);
            planes.CopyTo(context.WritablePlanes);
            if (splits == 0)
            {
                context.SplitCount = 0;
                return;
            }
            // Kept on the stack so that setting a view adds no managed bytes to a timed call.
            Span<CullingSplitPlanes> ranges = stackalloc CullingSplitPlanes[splits];
            for (int i = 0; i < splits; i++) ranges[i] = new CullingSplitPlanes(i * 6, 6);
            context.SetSplits(ranges);
        }

        /// <summary>The six planes of an axis-aligned box (a point is inside when every n·p + d ≥ 0).</summary>
        internal static void Box(Plane[] planes, int offset, Vector3 min, Vector3 max)
        {
            // Example for min.X = 14: the plane is (1, 0, 0) with d = −14, so x = 20 gives 6 and
            // lies inside, while x = 10 gives −4 and lies outside.
            planes[offset + 0] = new Plane(Vector3.UnitX, -min.X);
            planes[offset + 1] = new Plane(-Vector3.UnitX, max.X);
            planes[offset + 2] = new Plane(Vector3.UnitY, -min.Y);
            planes[offset + 3] = new Plane(-Vector3.UnitY, max.Y);
            planes[offset + 4] = new Plane(Vector3.UnitZ, -min.Z);
            planes[offset + 5] = new Plane(-Vector3.UnitZ, max.Z);
        }
    }

    /// <summary>
    /// Main-camera culling of a map of 10,000 or 100,000 tiles: the segment pass plus command fill per view against
    /// the naive per-instance plane test of every box. Targets: ≥ 10× faster at 100,000, 0 B per view.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class StaticMapCullingBenchmarks
    {
        /// <summary>
        /// Must stay a power of two, because the benchmarks pick a view with &amp; (Views - 1).
        /// That mask gives 0 to 7 even after m_View wraps to a negative number.
        /// </summary>
        private const int Views = 8;
        private StaticMapBRGRenderer m_Renderer = null!;
        private CullingContext m_Context = null!;
        private readonly Plane[][] m_Views = new Plane[Views][];
        private DrawRange[] m_Ranges = null!;
        private DrawCommand[] m_Commands = null!;
        private int[] m_Visible = null!;
        /// <summary>
        /// Unmanaged, since the plane-test job takes raw pointers: one mask per instance and the
        /// six planes of the current view.
        /// </summary>
        private ushort* m_Masks;
        private Plane* m_Planes;
        private int m_View;

        [Params(10_000, 100_000)]
        public int Instances { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            StaticMapBench.ResetEngine();
            MapDescription map = StaticMapBench.Tiles(Instances, 16);
            m_Renderer = StaticMapBench.Renderer(StaticMapBench.Blob(map, StaticMapBRGWriter.Write(map)));
            m_Context = StaticMapBench.Context();
            int side = (int)Math.Ceiling(Math.Sqrt(Instances));
            Camera camera = new SceneObject("Cam").AddComponent<Camera>();
            camera.FarClipPlane = 60;
            // The fixed seed gives the same eight camera positions and headings in every run, so
            // results can be compared.
            var rng = new Random(3);
            // The three maxima are tracked separately and may come from different views, so the
            // arrays sized from them fit all eight.
            int maxRanges = 0, maxCommands = 0, maxVisible = 0;
            for (int v = 0; v < Views; v++)
            {
                camera.Transform.Position = new Vector3(rng.NextSingle() * side, 25, rng.NextSingle() * side);
                camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.28f, 0.9f, 0);
                // The matrices must be refreshed after the camera is moved, as the frustum planes
                // are calculated from them.
                camera.UpdateMatrices(16f / 9f);
                m_Views[v] = new Plane[6];
                camera.CalculateFrustumPlanes(m_Views[v]);
                StaticMapBench.SetPlanes(m_Context, CullingViewType.Camera, m_Views[v], 0);
                (int r, int c, int i) = m_Renderer.GetDrawCommandStats(m_Context);
                (maxRanges, maxCommands, maxVisible) = (Math.Max(maxRanges, r), Math.Max(maxCommands, c), Math.Max(maxVisible, i));
            }
            if (maxVisible == 0) throw new InvalidOperationException("no view sees the map");
            m_Ranges = new DrawRange[maxRanges];
            m_Commands = new DrawCommand[maxCommands];
            m_Visible = new int[maxVisible];
            // This memory starts uninitialised; the naive test writes each mask before it reads
            // it.
            m_Masks = (ushort*)NativeMemory.Alloc((nuint)Instances, sizeof(ushort));
            m_Planes = (Plane*)NativeMemory.Alloc(6, (nuint)sizeof(Plane));
            Console.WriteLine("// views: up to " + maxCommands + " commands, " + maxVisible + " visible of " + Instances);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            NativeMemory.Free(m_Masks);
            NativeMemory.Free(m_Planes);
            SceneWorld.DestroyAll();
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
        }

        [Benchmark(Description = "segment pass + fill per view")]
        public int Segment_pass_and_fill()
        {
            StaticMapBench.SetPlanes(m_Context, CullingViewType.Camera, m_Views[m_View++ & (Views - 1)], 0);
            // The returned counts are ignored because Setup already sized the arrays, but the call
            // stays in the timing as the segment pass that comes before the fill.
            m_Renderer.GetDrawCommandStats(m_Context);
            // The three positions start at zero on each call, so every view overwrites the arrays
            // from the beginning.
            int r = 0, c = 0, v = 0;
            m_Renderer.FillDrawCommands(m_Context, m_Ranges, m_Commands, m_Visible, ref r, ref c, ref v);
            return v;
        }

        [Benchmark(Baseline = true, Description = "naive per-instance test")]
        public int Naive_per_instance_test()
        {
            Plane[] view = m_Views[m_View++ & (Views - 1)];
            for (int i = 0; i < 6; i++) m_Planes[i] = view[i];
            // The job is executed directly in a loop on this thread, with no scheduling cost.
            // Adding up the masks gives the visible count as long as a visible instance's mask is
            // 1, which is why a single plane set is used.
            var job = new StaticMapBRGPlaneVisibilityMaskJob { Bounds = m_Renderer._runtimeInstanceBounds, Masks = m_Masks, Planes = m_Planes, PlaneCount = 6 };
            int visible = 0;
            for (int i = 0; i < Instances; i++)
            {
                job.Execute(i);
                visible += m_Masks[i];
            }
            return visible;
        }
    }

    /// <summary>
    /// Shadow chunks of a light view with four splits over 5,000 shadow segments (50 groups × 100 chunks): the
    /// precomputed per-chunk references against the scan of every group's segments. Target: 0 B per view.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class StaticMapShadowBenchmarks
    {
        private StaticMapBRGRenderer m_Renderer = null!;
        private CullingContext m_Context = null!;
        private StaticMapBRGShadowChunkSegmentRef[] m_Refs = null!;
        /// <summary>
        /// Four splits of six planes each.
        /// </summary>
        private readonly Plane[] m_Planes = new Plane[24];

        [GlobalSetup]
        public void Setup()
        {
            StaticMapBench.ResetEngine();
            var map = new MapDescription { SceneName = "bench-shadow" };
            // A single render chunk with one tile accompanies the shadow data; the light view
            // below is aimed at the shadow groups.
            map.Chunks.Add((0, 0, Vector3.Zero, new Vector3(1)));
            var tile = new MapGroup { PayloadMode = StaticMapBRGInstancePayloadMode.MatrixOnly };
            tile.Instances.Add(new MapInstance { Chunk = 0 });
            map.RenderGroups.Add(tile);
            // 50 groups × 100 chunks give the 5,000 segments. Each holds 4 instances, so a group
            // has 400 and the map 20,000.
            const int ChunkSide = 10, ChunkSize = 8, Groups = 50, PerSegment = 4;
            for (int cz = 0; cz < ChunkSide; cz++)
            {
                for (int cx = 0; cx < ChunkSide; cx++) map.ShadowChunks.Add((new Vector3(cx * ChunkSize + ChunkSize / 2f, 2, cz * ChunkSize + ChunkSize / 2f), new Vector3(ChunkSize / 2f, 2, ChunkSize / 2f), true));
            }
            for (int g = 0; g < Groups; g++)
            {
                var group = new MapGroup { PayloadMode = StaticMapBRGInstancePayloadMode.MatrixOnly };
                for (int chunk = 0; chunk < ChunkSide * ChunkSide; chunk++)
                {
                    for (int k = 0; k < PerSegment; k++)
                    {
                        // Offsets of 1 to 4 on x and 1 to 6 on z keep every instance inside its
                        // 8-unit chunk. For chunk 23, k = 2 and g = 7 the centre is (27, 1, 18),
                        // within x 24 to 32 and z 16 to 24. The chunk loop is the outer one, so a
                        // chunk's four instances sit next to each other in the group.
                        var c = new Vector3((chunk % ChunkSide) * ChunkSize + 1 + k, 1, (chunk / ChunkSide) * ChunkSize + 1 + g % 6);
                        group.Instances.Add(new MapInstance { ObjectToWorld = Matrix4x4.CreateTranslation(c), Center = c, Chunk = chunk });
                    }
                }
                map.ShadowGroups.Add(group);
            }
            m_Renderer = StaticMapBench.Renderer(StaticMapBench.Blob(map, StaticMapBRGWriter.Write(map)));
            // Kept aside because Group_scan replaces the renderer's array with an empty one, and
            // Chunk_references has to put it back.
            m_Refs = m_Renderer._dataShadowChunkSegmentRefs;
            // Chunk culling starts the frame after initialisation.
            FrameTime.SetFrameCountForTests(FrameTime.FrameCount + 1);
            m_Context = StaticMapBench.Context();
            // Four nested cascades around one corner of the map, the last covering about two thirds of it.
            for (int s = 0; s < 4; s++)
            {
                // r is 6, 16, 26 and 36, so on x and z the boxes run 14 to 26, 4 to 36, −6 to 46
                // and −16 to 56, on a map reaching from 0 to 80.
                float r = 6 + s * 10;
                StaticMapBench.Box(m_Planes, s * 6, new Vector3(20 - r, -50, 20 - r), new Vector3(20 + r, 50, 20 + r));
            }
            StaticMapBench.SetPlanes(m_Context, CullingViewType.Light, m_Planes, 4);
            // Runs both strategies once on the same view. Unequal counts would mean they do
            // different work, and zero would mean nothing is being culled in; either makes the
            // timing meaningless, so setup throws.
            int scanned = Group_scan(), referenced = Chunk_references();
            if (scanned != referenced || referenced == 0) throw new InvalidOperationException("the strategies disagree: " + scanned + " / " + referenced);
            Console.WriteLine("// shadow segments " + m_Renderer._dataShadowChunkSegments.Length + ", refs " + m_Refs.Length + ", visible " + referenced + " of " + m_Renderer._dataShadowGroups.Length * 400);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            SceneWorld.DestroyAll();
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
        }

        [Benchmark(Baseline = true, Description = "group scan")]
        public int Group_scan()
        {
            // With no references to follow, the renderer falls back to scanning the groups. Both
            // benchmarks set the field on each call, so neither depends on which ran last, and
            // Array.Empty allocates nothing.
            m_Renderer._dataShadowChunkSegmentRefs = Array.Empty<StaticMapBRGShadowChunkSegmentRef>();
            return m_Renderer.GetDrawCommandStats(m_Context).visibleInstanceCount;
        }

        [Benchmark(Description = "chunk references")]
        public int Chunk_references()
        {
            m_Renderer._dataShadowChunkSegmentRefs = m_Refs;
            return m_Renderer.GetDrawCommandStats(m_Context).visibleInstanceCount;
        }
    }

    /// <summary>
    /// Loading a 100,000-tile file (matrix and UV-colour payloads) against a plain copy of the same bytes into
    /// unmanaged memory: MB/s, and managed bytes (the payload is never copied into managed memory).
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class StaticMapLoadBenchmarks
    {
        private StaticMapBRGRenderer m_Renderer = null!;
        private byte[] m_Bytes = null!;
        private byte* m_Copy;

        [GlobalSetup]
        public void Setup()
        {
            StaticMapBench.ResetEngine();
            MapDescription map = StaticMapBench.Tiles(100_000, 16);
            // Must come before Write and Blob, because both take the stride from the payload mode.
            // Only the second group changes, so the file mixes two payload layouts.
            map.RenderGroups[1].PayloadMode = StaticMapBRGInstancePayloadMode.StaticMap2DUvColor;
            m_Bytes = StaticMapBRGWriter.Write(map);
            m_Renderer = StaticMapBench.Renderer(StaticMapBench.Blob(map, m_Bytes));
            // Sized to the whole file and reused by every copy, so the baseline times the copying
            // alone and not an allocation.
            m_Copy = (byte*)NativeMemory.Alloc((nuint)m_Bytes.Length);
            Console.WriteLine("// file bytes " + m_Bytes.Length);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            NativeMemory.Free(m_Copy);
            SceneWorld.DestroyAll();
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
        }

        /// <summary>
        /// Loads again on a renderer that activation has already initialised, so each call repeats
        /// the load from the same blob.
        /// </summary>
        [Benchmark(Description = "load and validate")]
        public bool Load() => m_Renderer.LoadStaticMapBRGBinaryData();

        [Benchmark(Baseline = true, Description = "plain copy of the bytes")]
        public byte Plain_copy()
        {
            // The array is pinned only for the duration of the copy. Returning the last byte gives
            // BenchmarkDotNet a result that depends on the copy having been made.
            fixed (byte* source = m_Bytes) Buffer.MemoryCopy(source, m_Copy, m_Bytes.Length, m_Bytes.Length);
            return m_Copy[m_Bytes.Length - 1];
        }
    }
}
