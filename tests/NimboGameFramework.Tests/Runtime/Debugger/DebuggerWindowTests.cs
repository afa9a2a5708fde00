/*
 * Drives the debugger overlay in a real 1280 by 720 window and judges it by the pixels it draws.
 * Scripted input replaces the engine's input source, so the test can click the small icon, open
 * the full window and log lines of each colour. Screenshots are taken after stepping frames,
 * because state changed between steps shows only once a later frame has drawn it.
 */
using System.IO;
using System.Linq;
using Nimbo.Engine;
using NimboGameFramework.Runtime;
using NimboGameFramework.Tests.Kernel;
using StbImageSharp;

namespace NimboGameFramework.Tests.Debugger
{
    [Trait("Category", "Slow")]
    public sealed class DebuggerWindowTests : FrameworkTest
    {
        [DisplayFact]
        public void The_icon_shows_the_frame_rate_and_a_click_opens_the_console_with_coloured_lines_and_Chinese_tabs()
        {
            var input = new ScriptedInput();
            var font = new Font("cjk", File.ReadAllBytes(WindowShots.FontPath));
            Font.Default = font;
            Input.Source = input;
            WriteScene(new[] { Component<BaseComponent>(), Component<SettingComponent>(), Component<DebuggerComponent>() });
            var window = new WindowRunner(1280, 720, "Debugger");
            try
            {
                window.Start();
                DebuggerComponent debugger = GameEntry.GetComponent<DebuggerComponent>()!;
                // Steps until the icon has text that no longer ends in a zero rate. The | binds
                // tighter than &&, so the 300-step cap bounds both conditions and a rate that
                // never arrives fails in the match below instead of hanging.
                for (int i = 0; i < 300 && debugger.IconText.EndsWith("0.0</b>", System.StringComparison.Ordinal) | debugger.IconText.Length == 0; i++) window.Step();
                Assert.Matches(@"^<b>FPS</b>\n<b>[1-9][0-9]*\.[0-9]</b>$", debugger.IconText);

                ImageResult iconShot = WindowShots.Take(window, "debugger-icon.png");
                float scale = debugger.EffectiveScale;
                Rect icon = debugger.IconRect;
                // IconRect is in unscaled GUI units, so it is multiplied by the effective scale to
                // match screenshot and click coordinates.
                var iconPixels = new Rect(icon.X * scale, icon.Y * scale, icon.Width * scale, icon.Height * scale);
                Assert.True(WindowShots.Count(iconShot, iconPixels, p => p.R > 180 && p.G > 180 && p.B > 180) > 40, "Expected the frame rate's glyphs in the icon.");

                input.Click(iconPixels.X + iconPixels.Width / 2f, iconPixels.Y + iconPixels.Height / 2f);
                window.Step();
                window.Step();
                Assert.True(debugger.ShowFullWindow);
                EngineLog.Info("an info line");
                EngineLog.Warning("a warning line");
                EngineLog.Error("an error line");
                // Sixty words, word0 to word59, make the line too long for one row.
                EngineLog.Info("a long line that wraps: " + string.Join(" ", Enumerable.Range(0, 60).Select(i => "word" + i)));
                window.Step();
                ImageResult consoleShot = WindowShots.Take(window, "debugger-console.png");

                var screen = new Rect(0f, 0f, 1280f, 720f);
                Assert.True(WindowShots.Count(consoleShot, screen, p => p.R > 200 && p.G < 60 && p.B < 60) > 20, "Expected red error text.");
                Assert.True(WindowShots.Count(consoleShot, screen, p => p.R > 200 && p.G > 200 && p.B < 60) > 20, "Expected yellow warning text.");
                // Each tab's label is also the key for its control rectangle, which is used here
                // without scaling.
                foreach (string tab in new[] { "控制台", "信息", "分析器", "其它" })
                {
                    Assert.True(OverlayGui.TryGetControlRect(tab, out Rect tabRect), "No tab " + tab + ".");
                    Assert.True(WindowShots.Count(consoleShot, tabRect, p => p.R > 180 && p.G > 180 && p.B > 180) > 30, "Expected the glyphs of tab " + tab + ".");
                }
            }
            finally
            {
                // The shared default is cleared before the font is destroyed, so nothing is left
                // pointing at a dead font.
                window.Stop();
                Font.Default = null;
                font.Destroy();
            }
        }
    }
}
