using System;
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbo.Engine;
using NimboGameFramework.Runtime;
using Raylib_cs;

namespace Benchmarks.Debugger
{
    /// <summary>
    /// 100,000 log lines written in one frame with the console listening (it keeps 50 and drops the rest behind its
    /// flood breaker) against the same lines with nobody listening: the ratio is what the console costs a flood, and a
    /// dropped line should allocate nothing.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class DebuggerLogFloodBenchmarks
    {
        private const int Lines = 100_000;
        private readonly DebuggerComponent.ConsoleWindow m_Console = new DebuggerComponent.ConsoleWindow();
        private readonly MainThreadLogHandler m_Handler;
        private readonly string m_Message = "a flood of identical lines";

        public DebuggerLogFloodBenchmarks() => m_Handler = m_Console.OnLogMessageReceived;

        [Params(false, true)]
        public bool ConsoleListening { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            EngineState.ResetForTests();
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            if (ConsoleListening) EngineLog.MainThreadLogReceived += m_Handler;
        }

        [Benchmark(OperationsPerInvoke = Lines)]
        public void OneFrameOfLines()
        {
            m_Console.Clear();
            for (int i = 0; i < Lines; i++) EngineLog.Info(m_Message);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            EngineLog.MainThreadLogReceived -= m_Handler;
            m_Console.Clear();
            EngineState.ResetForTests();
        }
    }

    /// <summary>
    /// One drawn frame of the console holding 999 lines, in a window, against drawing the lines it shows (and their
    /// rows) straight through the window library; after warm-up the console frame should allocate nothing. Needs a
    /// display (run it under a virtual display on a machine without one).
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class DebuggerConsoleDrawBenchmarks
    {
        private readonly DebuggerComponent.ConsoleWindow m_Console = new DebuggerComponent.ConsoleWindow();
        private string[] m_Visible = Array.Empty<string>();
        private WindowRunner? m_Window;
        private Nimbo.Engine.Font? m_Font;
        private Raylib_cs.Font m_RaylibFont;
        private Action? m_Drawer;

        [GlobalSetup]
        public unsafe void Setup()
        {
            EngineState.ResetForTests();
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            string folder = Directory.CreateTempSubdirectory("nimbo-bench-console-").FullName;
            Paths.SetContentPath(folder);
            Paths.SetPersistentDataPath(Path.Combine(folder, "data"));
            File.WriteAllText(Path.Combine(folder, "empty.json"), "{ \"objects\": [] }");
            Scenes.SetBuildList("empty.json");
            m_Window = new WindowRunner(1280, 720, "Console frame");
            m_Window.Start();
            m_Window.Step();
            Raylib.SetTargetFPS(0);
            byte[] fontBytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansCJKsc-Subset.otf"));
            m_Font = new Nimbo.Engine.Font("cjk", fontBytes);
            Nimbo.Engine.Font.Default = m_Font;
            fixed (byte* data = fontBytes)
            fixed (byte* type = ".otf\0"u8)
            {
                m_RaylibFont = Raylib.LoadFontFromMemory((sbyte*)type, data, fontBytes.Length, 19, null, 95);
            }
            for (int i = 0; i < 999; i++)
            {
                // The console keeps 50 lines a frame; a new frame per batch fills it.
                if (i % 50 == 0) m_Window.Step();
                m_Console.OnLogMessageReceived("log line number " + i + " with some text after it", null, (LogKind)(i % 3));
            }
            m_Drawer = () =>
            {
                OverlayGui.Scale = 1.3333334f;
                OverlayGui.BeginWindow(new Rect(5f, 40f, 950f, 495f), "<b>DEBUGGER</b>");
                m_Console.OnDraw();
                OverlayGui.EndWindow();
            };
            OverlayGui.AddDrawer(m_Drawer);
            var all = new System.Collections.Generic.List<DebuggerComponent.LogNode>();
            m_Console.GetRecentLogs(all);
            int visible = (int)((720f / 1.3333334f - 160f) * 0.6f / (OverlayGui.LineHeight + 4f)) + 1;
            m_Visible = all.GetRange(all.Count - visible, visible).ConvertAll(n => n.LogMessage).ToArray();
        }

        [Benchmark(Baseline = true)]
        public void Straight()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            var row = new Raylib_cs.Color(56, 60, 72, 255);
            var white = new Raylib_cs.Color(235, 235, 240, 255);
            for (int i = 0; i < m_Visible.Length; i++)
            {
                float y = 120f + i * 34f;
                Raylib.DrawRectangleRec(new Rectangle(20f, y, 20f, 20f), row);
                Raylib.DrawTextEx(m_RaylibFont, m_Visible[i], new Vector2(50f, y), 19f, 0f, white);
            }
            Raylib.EndDrawing();
        }

        [Benchmark]
        public void ConsoleFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            OverlayGui.RunFrame();
            Raylib.EndDrawing();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            if (m_Drawer != null) OverlayGui.RemoveDrawer(m_Drawer);
            Raylib.UnloadFont(m_RaylibFont);
            Nimbo.Engine.Font.Default = null;
            m_Font?.Destroy();
            m_Window?.Stop();
            EngineState.ResetForTests();
        }
    }
}
