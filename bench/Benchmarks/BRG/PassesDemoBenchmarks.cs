/*
 * Runs the passes demo in a hidden GL window and times complete frames under one of three pass
 * settings. Setup starts the window, loads the animated figure, builds the scene and sets the
 * passes for the chosen mode; the benchmark then repeats Frame, which steps the window and reads
 * back one pixel. The pass switches are static state, so Cleanup resets them along with the
 * engine.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.InteropServices;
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
    /// A whole window frame of the passes demo at 1280 × 720 (hidden window, GL backend): with every pass off, with
    /// the two outline passes on, and with the planar reflection on. Each frame reads one pixel back so the GPU work
    /// is inside it. Targets: the ratios of outlines on and reflection on against all off, and 0 B managed per frame.
    /// Needs a display (run under a virtual one).
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public unsafe class PassesDemoBenchmarks
    {
        /// <summary>
        /// BenchmarkDotNet runs setup and cleanup separately for each value, so a mode is fixed for
        /// the whole run and is never switched between timed frames.
        /// </summary>
        public enum Passes
        {
            Off,
            Outlines,
            Reflection,
        }

        private const int GL_RGBA = 0x1908;
        private const int GL_UNSIGNED_BYTE = 0x1401;

        [Params(Passes.Off, Passes.Outlines, Passes.Reflection)]
        public Passes Mode;

        private WindowRunner? m_Window;
        private Camera m_Camera = null!;
        private PassesDemo m_Demo = null!;
        private GPUAnimationData m_Figure = null!;
        /// <summary>
        /// Native glReadPixels, called through a raw pointer so that reading the pixel allocates
        /// nothing managed.
        /// </summary>
        private delegate* unmanaged<int, int, int, int, int, int, void*, void> m_ReadPixels;
        private uint m_Pixel;

        [GlobalSetup]
        public void Setup()
        {
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            Application.RunInBackground = true;
            m_Window = new WindowRunner(1280, 720, "Passes frame") { Hidden = true };
            m_Window.Start();
            // Loaded by its Linux library name, so setup throws where that library cannot be
            // found.
            IntPtr gl = NativeLibrary.Load("libGL.so.1");
            m_ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)NativeLibrary.GetExport(gl, "glReadPixels");
            Dictionary<string, byte[]> files = DemoContentBuilder.BuildAll().ToDictionary(f => f.Name, f => f.Bytes);
            m_Figure = GPUAnimationBake.Load("box", files[DemoContentBuilder.FigureManifest], n => files.GetValueOrDefault(n));

            new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
            m_Camera = new SceneObject("Main Camera").AddComponent<Camera>();
            m_Camera.IsMain = true;
            m_Camera.Tag = "MainCamera";
            m_Demo = new SceneObject("Passes Demo").AddComponent<PassesDemo>();
            m_Demo.Figure = m_Figure;
            // One frame runs before the switches are set, because m_Demo.Reflection is
            // dereferenced below and must exist by then.
            Frame();
            // Both overrides are assigned in every mode, so Off and Reflection turn the outlines
            // off explicitly instead of relying on a default.
            CharacterOutlineRendererFeature.RuntimeEnableOverride = Mode == Passes.Outlines;
            ScreenSpaceOutlineRendererFeature.RuntimeEnableOverride = Mode == Passes.Outlines;
            m_Demo.Reflection!.SetActive(Mode == Passes.Reflection);
            // Zero removes raylib's frame cap; with a cap, the benchmark would time the wait. Ten
            // untimed frames follow to let first-use work finish.
            Raylib.SetTargetFPS(0);
            for (int i = 0; i < 10; i++) Frame();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_Window?.Stop();
            m_Figure.Destroy();
            EngineState.ResetForTests();
            BRG_GlobalManager.ResetForTests();
            BRGRetireList.FreeAll();
            CharacterOutlineRendererFeature.ResetForTests();
            ScreenSpaceOutlineRendererFeature.ResetForTests();
            PlanarReflectionRendererFeature.ResetForTests();
        }

        private void Frame()
        {
            m_Window!.Step();
            RenderTarget target = CameraRendering.GetPipeline(m_Camera).Target;
            Rlgl.EnableFramebuffer(target.Framebuffer);
            uint pixel;
            // Reads the centre pixel, (640, 360) for a 1280 × 720 target. RGBA at one byte per
            // channel is 4 bytes, which fills the uint exactly. The call cannot return its value
            // before the GPU has rendered the target, so the frame time includes that work.
            m_ReadPixels(target.Width / 2, target.Height / 2, 1, 1, GL_RGBA, GL_UNSIGNED_BYTE, &pixel);
            Rlgl.DisableFramebuffer();
            m_Pixel = pixel;
        }

        [Benchmark]
        public uint PassesFrame()
        {
            Frame();
            return m_Pixel;
        }
    }
}
