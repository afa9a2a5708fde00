/*
 * Sends pointer, button and key events through the X server to a real window and checks that Input
 * reports each once, with press before release. XTestFactAttribute decides at discovery whether
 * the test can run. The test opens its own X connection beside the window's, moves the pointer
 * inside, sends a click and a key tap in one batch, then steps the WindowRunner and records the
 * frame of each report.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Nimbo.Engine.Tests
{
    /// <summary>A fact that sends real X events through the display's test extension; skipped without a display or the extension's library.</summary>
    public sealed class XTestFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit skips a test whose Skip is set, so leaving it null lets the test run. The platform
        /// is checked before the load, so other systems never try to load the library.
        /// </summary>
        public XTestFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Skip = "Needs a display: DISPLAY is unset. Run the tests under 'xvfb-run -a' (as .ci/run does) to include window tests.";
            }
            else if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libXtst.so.6", out _))
            {
                Skip = "Needs the X test extension's library (libXtst.so.6) to send input events.";
            }
        }
    }

    /// <summary>Clicks and keys made by the display server between two frames reach the game through the window's event hooks.</summary>
    [Trait("Category", "Slow")]
    public sealed class WindowInputTests : EngineTest
    {
        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        /// <summary>
        /// Xlib buffers requests on the client side; without a flush the faked events could stay
        /// there while the test waits for them.
        /// </summary>
        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern byte XKeysymToKeycode(IntPtr display, IntPtr keysym);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, IntPtr delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, IntPtr delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, IntPtr delay);

        [XTestFact]
        public void A_click_and_a_key_tap_made_between_two_frames_are_each_seen_once_press_before_release()
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            Assert.True(display != IntPtr.Zero, "The display could not be opened.");
            var runner = new WindowRunner(320, 240, "Input");
            try
            {
                Application.RunInBackground = true;
                runner.Start();
                Assert.True(WindowInputHooks.Installed, "The window's event hooks were not installed.");
                Vector2 at = Raylib_cs.Raylib.GetWindowPosition();
                // Screen -1 means the screen the pointer is on. Adding 160 and 120 to the window's
                // position aims at the middle of the 320 by 240 window.
                XTestFakeMotionEvent(display, -1, (int)at.X + 160, (int)at.Y + 120, IntPtr.Zero);
                XFlush(display);
                // The pointer has arrived once the window reports it inside.
                for (int i = 0; i < 1_000 && !(Input.MousePosition.X > 100f && Input.MousePosition.X < 220f); i++) Assert.True(runner.Step());

                // Press and release at once: both reach the window within one poll of its events.
                XTestFakeButtonEvent(display, 1, true, IntPtr.Zero);
                XTestFakeButtonEvent(display, 1, false, IntPtr.Zero);
                // 0x61 is the keysym of "a"; its keycode depends on the keyboard layout, so the
                // server's mapping is asked.
                uint keycode = XKeysymToKeycode(display, 0x61);
                XTestFakeKeyEvent(display, keycode, true, IntPtr.Zero);
                XTestFakeKeyEvent(display, keycode, false, IntPtr.Zero);
                XFlush(display);

                var seen = new List<string>();
                // Stops at four reports; the bound of 1000 steps keeps a lost event from looping
                // forever.
                for (int frame = 0; frame < 1_000 && seen.Count < 4; frame++)
                {
                    Assert.True(runner.Step());
                    if (Input.GetMouseButtonDown(MouseButton.Left)) seen.Add(frame + ": L down");
                    if (Input.GetMouseButtonUp(MouseButton.Left)) seen.Add(frame + ": L up");
                    if (Input.GetKeyDown(Key.A)) seen.Add(frame + ": A down");
                    if (Input.GetKeyUp(Key.A)) seen.Add(frame + ": A up");
                }
                // A few more steps let the state settle before checking that neither button nor
                // key is left held.
                for (int i = 0; i < 3; i++) Assert.True(runner.Step());
                Assert.False(Input.GetMouseButton(MouseButton.Left) || Input.GetKey(Key.A));

                Assert.Equal(4, seen.Count);
                // Reads the frame number back from an entry: "12: L down" gives 12.
                int Frame(string what) => int.Parse(seen.Find(s => s.EndsWith(what, StringComparison.Ordinal))!.Split(':')[0], System.Globalization.CultureInfo.InvariantCulture);
                // Strictly less: a press and its release in the same frame would fail.
                Assert.True(Frame("L down") < Frame("L up"), string.Join(" | ", seen));
                Assert.True(Frame("A down") < Frame("A up"), string.Join(" | ", seen));
            }
            finally
            {
                // Runs after a failed assertion too, so neither the window nor the X connection
                // outlives the test.
                runner.Stop();
                XCloseDisplay(display);
            }
        }
    }
}
