using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Runtime.InteropServices;
using Benchmarks.Reporting;
using BenchmarkDotNet.Attributes;
using BRG;
using Game.Demo;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.Tools.DemoContent;
using Rlgl = Raylib_cs.Rlgl;
using Raylib = Raylib_cs.Raylib;
using Runtime.Optimize.GPUAnimation;

namespace Benchmarks.BRG
{
    /// <summary>
    /// A whole window frame of 10,000 GPU-animated units of one kind (the reduced-detail figure, a ticker each) in a
    /// hidden 320 × 180 window: one instanced draw per kind against one draw per unit through the same shader on
    /// ordinary renderers with their own property blocks. Each frame ticks every unit, writes its data, renders and
    /// reads one pixel back so the GPU work is inside the frame. The benchmark also times the main thread's submission
    /// per frame: from the first unit written to the moment the frame's last draw call is issued (the driver's work on
    /// that call and the read-back left out), where batching wins; on a software driver the whole frame is mostly the
    /// driver's vertex and pixel work, which both forms pay. Targets: instanced submission ≥ 10× faster ("Submit ratio" ≤ 0.1), the whole-frame "Ratio" as context,
    /// 0 B managed per frame. Needs a display (run under a virtual one); upload bytes per frame are printed from setup.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    [Config(typeof(Columns))]
    public unsafe class UnitFrameBenchmarks
    {
        private const int Units = 10_000;
        private const int Side = 100;
        private const int ModelId = 90001;
        private const int GL_RGBA = 0x1908;
        private const int GL_UNSIGNED_BYTE = 0x1401;

        private sealed class Columns : BenchmarkDotNet.Configs.ManualConfig
        {
            public Columns() => AddColumn(new MetricColumn("submit", "Submit/frame [us]", ratio: false), new MetricColumn("submit", "Submit ratio", ratio: true));
        }

        private bool Instanced;
        private long m_SubmitStart;
        private long m_SubmitTicks;
        private long m_SubmitFrames;
        private bool m_Timing;

        private WindowRunner? m_Window;
        private Camera m_Camera = null!;
        private CountingBackend m_Backend = null!;
        private GPUAnimationData m_Figure = null!;
        private readonly AnimationTicker[] m_Tickers = new AnimationTicker[Units];
        private readonly MaterialOverrides[] m_Blocks = new MaterialOverrides[Units];
        private BRG_Anim_Render? m_Units;
        private int m_Kind = -1;
        private delegate* unmanaged<int, int, int, int, int, int, void*, void> m_ReadPixels;
        private uint m_Pixel;

        /// <summary>Counts uploaded bytes and notes when each draw call is issued, on the way to the GL backend.</summary>
        private sealed class CountingBackend : IGraphicsBackend
        {
            private readonly GlGraphicsBackend m_Gl = new GlGraphicsBackend();

            public long UploadedBytes;

            public bool Draws => m_Gl.Draws;

            public void CreateBuffer(GpuBuffer buffer) => m_Gl.CreateBuffer(buffer);

            public void ReleaseBuffer(GpuBuffer buffer) => m_Gl.ReleaseBuffer(buffer);

            public void UploadBuffer(GpuBuffer buffer, int start, int count, Vector4* source)
            {
                UploadedBytes += (long)count * 16;
                m_Gl.UploadBuffer(buffer, start, count, source);
            }

            public void BeginView(CullingContext context, in Matrix4x4 viewProjection, int* visibleInstances, int visibleCount) => m_Gl.BeginView(context, viewProjection, visibleInstances, visibleCount);

            /// <summary>When the frame's latest draw call was issued, before the driver works on it.</summary>
            public long LastDrawIssued;

            public void DrawInstanced(in InstancedDraw draw)
            {
                LastDrawIssued = System.Diagnostics.Stopwatch.GetTimestamp();
                m_Gl.DrawInstanced(draw);
            }

            public void EndView() => m_Gl.EndView();
        }

        /// <summary>Ticks the units and writes their frames every update, before the families upload.</summary>
        private sealed class Driver : Component
        {
            public UnitFrameBenchmarks? Owner;

            protected override void OnUpdate() => Owner?.Tick();
        }

        private static Vector3 Place(int i) => new Vector3((i % Side - Side / 2 + 0.5f) * 1.6f, 0f, (i / Side - Side / 2 + 0.5f) * 0.9f);

        [GlobalSetup(Target = nameof(UnitFrame_per_unit))]
        public void SetupPerUnit() => Setup(instanced: false);

        [GlobalSetup(Target = nameof(UnitFrame_instanced))]
        public void SetupInstanced() => Setup(instanced: true);

        private void Setup(bool instanced)
        {
            Instanced = instanced;
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            Application.RunInBackground = true;
            m_Window = new WindowRunner(320, 180, "Units frame") { Hidden = true };
            m_Window.Start();
            m_Backend = new CountingBackend();
            Graphics.SetBackend(m_Backend);
            // One pixel read straight from GL: the target's whole read-back would dwarf the frame.
            IntPtr gl = NativeLibrary.Load("libGL.so.1");
            m_ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)NativeLibrary.GetExport(gl, "glReadPixels");

            Dictionary<string, byte[]> files = DemoContentBuilder.BuildAll().ToDictionary(f => f.Name, f => f.Bytes);
            m_Figure = GPUAnimationBake.Load("box", files[DemoContentBuilder.FigureManifest], n => files.GetValueOrDefault(n));
            Mesh reduced = m_Figure.m_BakedMeshs![0];
            var material = new Material("Unit", FamilyShaders.CreateUnit());
            UGPUAnimation.ApplyMaterial(m_Figure, material);
            material.SetColor("_BaseColor", new Nimbo.Engine.Color(0.2f, 0.8f, 0.3f, 1f));

            new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
            m_Camera = new SceneObject("Camera").AddComponent<Camera>();
            m_Camera.IsMain = true;
            m_Camera.Orthographic = true;
            m_Camera.OrthographicSize = 46f;
            m_Camera.FarClipPlane = 200f;
            m_Camera.Transform.Position = new Vector3(0f, 100f, 0f);
            m_Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

            var random = new Random(7);
            for (int i = 0; i < Units; i++)
            {
                m_Tickers[i] = new AnimationTicker();
                m_Tickers[i].Setup(m_Figure.m_AnimationClips);
                m_Tickers[i].SetAnimation(i % 3);
                m_Tickers[i].SetNormalizedTime((float)random.NextDouble());
            }
            if (Instanced)
            {
                m_Units = new SceneObject("Units").AddComponent<BRG_Anim_Render>();
                // The kind after the main one draws the reduced-detail mesh.
                m_Kind = m_Units.Regis(material, m_Figure, ModelId, true) + 1;
            }
            else
            {
                for (int i = 0; i < Units; i++)
                {
                    var unit = new SceneObject("Unit" + i);
                    unit.Transform.Position = Place(i);
                    unit.AddComponent<MeshFilter>().sharedMesh = reduced;
                    MeshRenderer renderer = unit.AddComponent<MeshRenderer>();
                    renderer.sharedMaterial = material;
                    renderer.castShadows = false;
                    m_Blocks[i] = new MaterialOverrides();
                    renderer.SetPropertyBlock(m_Blocks[i]);
                }
            }
            new SceneObject("Driver").AddComponent<Driver>().Owner = this;
            // Both forms draw through the backend (ordinary renderers as one-instance batches); by the end of the render
            // phase the frame's last draw call has been issued.
            PlayerLoop.Append(typeof(PlayerLoopPhase.Render), new PlayerLoopSystem(typeof(UnitFrameBenchmarks), "Benchmarks.SubmissionEnd", EndSubmission));
            Frame();
            Raylib.SetTargetFPS(0);
            for (int i = 0; i < 5; i++) Frame();
            long before = m_Backend.UploadedBytes;
            Frame();
            Console.WriteLine("// " + (Instanced ? "instanced" : "one draw per unit") + ": upload bytes per frame " + (m_Backend.UploadedBytes - before).ToString(CultureInfo.InvariantCulture)
                + ", centre pixel 0x" + m_Pixel.ToString("X8", CultureInfo.InvariantCulture));
            m_Timing = true;
        }

        private void EndSubmission()
        {
            if (!m_Timing || m_SubmitStart == 0 || m_Backend.LastDrawIssued < m_SubmitStart) return;
            m_SubmitTicks += m_Backend.LastDrawIssued - m_SubmitStart;
            m_SubmitFrames++;
            m_SubmitStart = 0;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            if (m_SubmitFrames > 0)
            {
                string method = Instanced ? nameof(UnitFrame_instanced) : nameof(UnitFrame_per_unit);
                Metrics.Write(typeof(UnitFrameBenchmarks), method, "submit", m_SubmitTicks * 1e9 / System.Diagnostics.Stopwatch.Frequency / m_SubmitFrames);
            }
            m_Window?.Stop();
            Graphics.SetBackend(null);
            m_Figure.Destroy();
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
            BRGRetireList.FreeAll();
        }

        private void Tick()
        {
            const float dt = 1f / 60f;
            m_SubmitStart = System.Diagnostics.Stopwatch.GetTimestamp();
            if (m_Units != null)
            {
                m_Units.SetinstanceCountByVisibleCount(m_Kind, Units);
                BRGBufferView view = m_Units.GetUnitsBuffer()[m_Kind];
                for (int i = 0; i < Units; i++)
                {
                    m_Tickers[i].Tick(dt, out AnimationTickerOutput output);
                    StandInWriter.Trs(view, i, BRG_Anim.ObjectToWorldBlock, Place(i), Quaternion.Identity, Vector3.One);
                    StandInWriter.Vector(view, i, BRG_Anim.BaseColorBlock, new Vector4(0.2f, 0.8f, 0.3f, 1f));
                    StandInWriter.Vector(view, i, BRG_Anim.AnimFrameBlock, new Vector4(output.cur, output.next, output.interpolate, 0f));
                    StandInWriter.Vector(view, i, BRG_Anim.DataBlock, Vector4.Zero);
                }
            }
            else
            {
                for (int i = 0; i < Units; i++)
                {
                    m_Tickers[i].Tick(dt, out AnimationTickerOutput output);
                    UGPUAnimation.ApplyPropertyBlock(output, m_Blocks[i]);
                }
            }
        }

        private void Frame()
        {
            m_Window!.Step();
            RenderTarget target = CameraRendering.GetPipeline(m_Camera).Target;
            Rlgl.EnableFramebuffer(target.Framebuffer);
            uint pixel;
            m_ReadPixels(target.Width / 2, target.Height / 2, 1, 1, GL_RGBA, GL_UNSIGNED_BYTE, &pixel);
            Rlgl.DisableFramebuffer();
            m_Pixel = pixel;
        }

        [Benchmark(Baseline = true)]
        public void UnitFrame_per_unit() => Frame();

        [Benchmark]
        public void UnitFrame_instanced() => Frame();
    }
}
