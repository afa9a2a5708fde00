/*
 * Compares drawing 250 panels and 250 labels through the UI system with drawing the same shapes
 * and texts by direct Raylib calls. Setup opens a window with an empty scene, loads one font file
 * for both sides and builds a canvas whose layout is also kept in plain arrays. Both benchmarks
 * clear and present a full frame, so they differ only in how the elements are drawn. Setup must
 * create the window before it loads fonts, and Cleanup releases the fonts before it stops the
 * window.
 */
using System;
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbo.Engine;
using Raylib_cs;

namespace Benchmarks.UI
{
    /// <summary>
    /// One drawn frame of a 500-element form (250 panels, 250 one-line labels) in a window, against drawing the same
    /// rectangles and texts straight through the window library; the UI frame should stay within 1.5× of it and
    /// allocate nothing. Needs a display (run it under a virtual display on a machine without one).
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class UiFrameBenchmarks
    {
        private const int Pairs = 250;
        private readonly Rectangle[] m_Rects = new Rectangle[Pairs];
        private readonly string[] m_Texts = new string[Pairs];
        private WindowRunner? m_Window;
        private Nimbo.Engine.Font? m_Font;
        private Raylib_cs.Font m_RaylibFont;

        [GlobalSetup]
        public unsafe void Setup()
        {
            EngineState.ResetForTests();
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            string folder = Directory.CreateTempSubdirectory("nimbo-bench-uiframe-").FullName;
            Paths.SetContentPath(folder);
            Paths.SetPersistentDataPath(Path.Combine(folder, "data"));
            // An empty start scene, so the canvas built below is the only content to draw.
            File.WriteAllText(Path.Combine(folder, "empty.json"), "{ \"objects\": [] }");
            Scenes.SetBuildList("empty.json");
            m_Window = new WindowRunner(1280, 720, "UI frame");
            m_Window.Start();
            m_Window.Step();
            // Zero removes the frame rate cap; otherwise EndDrawing would wait and hide the
            // drawing cost.
            Raylib.SetTargetFPS(0);
            byte[] fontBytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansCJKsc-Subset.otf"));
            m_Font = new Nimbo.Engine.Font("cjk", fontBytes);
            // Both arrays are pinned for the native call, and the file type is passed as
            // zero-terminated text.
            fixed (byte* data = fontBytes)
            fixed (byte* type = ".otf\0"u8)
            {
                // Without a code point list, 95 glyphs means printable ASCII, which covers texts
                // such as "Item 249". Size 16 matches the size drawn, so glyphs are not scaled.
                m_RaylibFont = Raylib.LoadFontFromMemory((sbyte*)type, data, fontBytes.Length, 16, null, 95);
            }

            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            for (int i = 0; i < Pairs; i++)
            {
                // Lays out 25 columns by 10 rows; i / 25 is an integer division. Item 27 lands at
                // (100, 70), and the last, 249, at (1200, 630), so its label ends at 692, inside
                // the 720 high window.
                float x = i % 25 * 50f, y = i / 25 * 70f;
                m_Rects[i] = new Rectangle(x, y, 48f, 30f);
                m_Texts[i] = "Item " + i;
                var panel = new SceneObject("Panel" + i);
                panel.Transform.SetParent(canvas.Transform, false);
                UiRect rect = panel.AddComponent<UiRect>();
                // With anchors and pivot all zero, the anchored position is a plain offset from
                // one corner of the canvas and can use the same x and y as the rectangle array.
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
                rect.AnchoredPosition = new Vector2(x, y);
                rect.SizeDelta = new Vector2(48f, 30f);
                panel.AddComponent<UiImage>().Color = new Color32(40, 60, 90, 255);
                var text = new SceneObject("Text" + i);
                text.Transform.SetParent(canvas.Transform, false);
                UiRect textRect = text.AddComponent<UiRect>();
                textRect.AnchorMin = textRect.AnchorMax = textRect.Pivot = Vector2.Zero;
                // The offset of 32 is the panel height of 30 plus a gap of 2, and must match the
                // one in Straight.
                textRect.AnchoredPosition = new Vector2(x, y + 32f);
                textRect.SizeDelta = new Vector2(48f, 30f);
                UiLabel label = text.AddComponent<UiLabel>();
                label.Font = m_Font;
                label.FontSize = 16;
                // Keeps each label on one line, as the direct text call draws it.
                label.WordWrap = false;
                label.Text = m_Texts[i];
            }
        }

        [Benchmark(Baseline = true)]
        public void Straight()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            // Same colour as the UiImage panels, so both frames fill alike.
            var panel = new Raylib_cs.Color(40, 60, 90, 255);
            var white = new Raylib_cs.Color(255, 255, 255, 255);
            for (int i = 0; i < Pairs; i++)
            {
                Raylib.DrawRectangleRec(m_Rects[i], panel);
                Raylib.DrawTextEx(m_RaylibFont, m_Texts[i], new Vector2(m_Rects[i].X, m_Rects[i].Y + 32f), 16f, 0f, white);
            }
            Raylib.EndDrawing();
        }

        [Benchmark]
        public void UiFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            // Called directly between begin and end, without stepping the window runner, so scene
            // updates stay out of the time.
            UiSystem.Render();
            Raylib.EndDrawing();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // A Raylib font owns a GPU texture, so it is unloaded while the window still exists.
            Raylib.UnloadFont(m_RaylibFont);
            m_Font?.Destroy();
            m_Window?.Stop();
            EngineState.ResetForTests();
        }
    }
}
