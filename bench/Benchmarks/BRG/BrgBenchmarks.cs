/*
 * Measures what batched instance kinds cost per frame, in uploads and in culling, against a
 * backend that draws nothing. BrgBench.Setup resets the engine, installs the backend, then creates
 * a manager and a family whose kinds share one cube and one material; the upload and culling
 * classes both start from it. Benchmarks then change instance counts and either upload through the
 * family or run one culling view on the manager. Each class keeps a frame counter whose lowest bit
 * switches between two counts, so the state left by one call decides what the next one has to do.
 */
using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BRG;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Benchmarks.BRG
{
    /// <summary>A family whose kinds the benchmarks add directly.</summary>
    public sealed class BenchFamily : BRG_ManagerBase
    {
        /// <summary>
        /// Makes AddUnit callable from outside; the kinds are later addressed by index, in the
        /// order they were added.
        /// </summary>
        public int Add(BRG_Batch kind) => AddUnit(kind);
    }

    internal static class BrgBench
    {
        /// <summary>
        /// Three properties of three Vector4s at 16 bytes each give 3 × 3 × 16 = 144 bytes per
        /// instance.
        /// </summary>
        internal static BRG_Renderer.MatPropertyData[] Layout144() => new[]
        {
            new BRG_Renderer.MatPropertyData("_ObjectToWorld", 3, true),
            new BRG_Renderer.MatPropertyData("_WorldToObject", 3, true),
            new BRG_Renderer.MatPropertyData("_Extra", 3, false),
        };

        /// <summary>
        /// Every kind is added before any count is set, because counts are addressed by kind index.
        /// The closing UploadAll pushes the first full upload out of the way, so callers start with
        /// the data already on the backend.
        /// </summary>
        internal static (BRG_GlobalManager, BenchFamily, NullGraphicsBackend) Setup(int kinds, int capacity, int count)
        {
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
            var backend = new NullGraphicsBackend { Record = false };
            Graphics.SetBackend(backend);
            BRG_GlobalManager manager = new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
            BenchFamily family = new SceneObject("Family").AddComponent<BenchFamily>();
            var mesh = Mesh.CreateCube();
            var material = new Material("M", new Shader("S", "v", "f"));
            for (int k = 0; k < kinds; k++) family.Add(new BRG_Batch("K" + k, mesh, material, false, capacity) { m_matPropertyData = Layout144() });
            for (int k = 0; k < kinds; k++) family.SetinstanceCountByVisibleCount(k, count);
            family.UploadAll();
            return (manager, family, backend);
        }
    }

    /// <summary>
    /// Per-frame uploads of 64 kinds × 1,000 instances of 144 bytes: counts unchanged, counts changing every frame,
    /// and a baseline re-uploading every whole mirror. Targets: bytes per frame ≤ the baseline's, 0 B managed.
    /// The growth storm raises one kind from 0 to 10,000 instances in steps.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public unsafe class BrgUploadBenchmarks
    {
        private const int Kinds = 64;
        private const int Instances = 1000;
        private BenchFamily m_Family = null!;
        private NullGraphicsBackend m_Backend = null!;
        private int m_Frame;

        [GlobalSetup]
        public void Setup()
        {
            (_, m_Family, m_Backend) = BrgBench.Setup(Kinds, 1024, Instances);
            // Bytes per frame of each form, reported once.
            long Measure(Action frame)
            {
                // The first run settles the state and only the second is measured. For
                // Changing_counts the first call sets 1,000, which is already the count, and the
                // second drops to 999, so the number printed belongs to a real change.
                frame();
                long before = m_Backend.UploadedBytes;
                frame();
                return m_Backend.UploadedBytes - before;
            }
            long baseline = Measure(Baseline_reupload_every_mirror);
            long unchanged = Measure(Unchanged_counts);
            long changing = Measure(Changing_counts);
            Console.WriteLine("// upload bytes per frame: baseline " + baseline + ", unchanged " + unchanged + ", changing " + changing
                + " (ratios " + (unchanged / (double)baseline).ToString("F3", System.Globalization.CultureInfo.InvariantCulture)
                + ", " + (changing / (double)baseline).ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + ")");
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            SceneWorld.DestroyAll();
            EngineState.ResetForTests();
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Upload")]
        public void Baseline_reupload_every_mirror()
        {
            // Sends each kind's whole CPU mirror whatever its count, which gives the upper figure
            // the other two forms are divided by.
            for (int k = 0; k < Kinds; k++)
            {
                BRG_Renderer renderer = m_Family.Units[k].Renderer!;
                Vector4Span(renderer, out ReadOnlySpan<System.Numerics.Vector4> mirror);
                renderer.GpuBuffer!.SetData(mirror, 0, 0, mirror.Length);
            }
        }

        [Benchmark]
        [BenchmarkCategory("Upload")]
        public void Unchanged_counts()
        {
            for (int k = 0; k < Kinds; k++) m_Family.SetinstanceCountByVisibleCount(k, Instances);
            m_Family.UploadAll();
        }

        [Benchmark]
        [BenchmarkCategory("Upload")]
        public void Changing_counts()
        {
            // Even frames set 1,000 and odd frames 999, so consecutive calls differ by one
            // instance in each kind.
            int count = (m_Frame++ & 1) == 0 ? Instances : Instances - 1;
            for (int k = 0; k < Kinds; k++) m_Family.SetinstanceCountByVisibleCount(k, count);
            m_Family.UploadAll();
        }

        [Benchmark]
        [BenchmarkCategory("Growth")]
        public void Growth_storm_0_to_10000()
        {
            // Capacity starts at 1, so the rise to 10,000 has to grow the storage along the way.
            // The loop makes 81 uploads, from 0 to 10,000 in steps of 125.
            var kind = new BRG_Batch("Storm", null, null, false, 1) { m_matPropertyData = BrgBench.Layout144() };
            kind.Start();
            for (int n = 0; n <= 10_000; n += 125)
            {
                kind.SetInstanceCountByVisibleCount(n);
                kind.Upload();
            }
            // Teardown is part of the timed work, so that buffers from one run do not pile up into
            // the next.
            kind.Destroy();
            BRGRetireList.FreeAll();
        }

        private static void Vector4Span(BRG_Renderer renderer, out ReadOnlySpan<System.Numerics.Vector4> mirror)
        {
            // SysmemLength is used as a count of Vector4s, not bytes. The span points at unmanaged
            // memory, so it is rebuilt from the renderer on each call and must not be kept.
            mirror = new ReadOnlySpan<System.Numerics.Vector4>(renderer.GetSysmemBuffer(out _), renderer.SysmemLength);
        }
    }

    /// <summary>
    /// One culling view over 60 kinds: stats cached (counts unchanged) against stats recomputed (every count
    /// changes). Targets: a few µs per view, 0 B.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class BrgCullingBenchmarks
    {
        private const int Kinds = 60;
        private BRG_GlobalManager m_Manager = null!;
        private BenchFamily m_Family = null!;
        private readonly CullingContext m_Context = new CullingContext();
        private int m_Frame;

        [GlobalSetup]
        public void Setup() => (m_Manager, m_Family, _) = BrgBench.Setup(Kinds, 512, 300);

        [GlobalCleanup]
        public void Cleanup()
        {
            SceneWorld.DestroyAll();
            EngineState.ResetForTests();
        }

        private void Cull()
        {
            // The output lives on the stack and is handed over by address. FreeAll then releases
            // the temporary allocations after each view, so they do not accumulate over many
            // iterations.
            DrawCommandsOutput output;
            m_Manager.OnPerformCulling(m_Manager.Group!, m_Context, new CullingOutput(&output), IntPtr.Zero);
            TempJobAllocator.FreeAll();
        }

        [Benchmark(Baseline = true)]
        public void Cached_stats() => Cull();

        [Benchmark]
        public void Changing_stats()
        {
            // The count is written straight to the renderer, without an upload, so only the
            // culling side sees the change. Setup leaves 300, hence the first call changes nothing
            // and every later one does.
            int count = (m_Frame++ & 1) == 0 ? 300 : 299;
            for (int k = 0; k < Kinds; k++) m_Family.Units[k].Renderer!.m_instanceCount = count;
            Cull();
        }
    }
}
