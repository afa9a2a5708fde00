using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// A small immediate-mode GUI for tool overlays such as the in-game debugger. Drawers registered with
    /// <see cref="AddDrawer"/> run once a frame in the render phase, after the UI canvases, and lay out, hit-test and
    /// draw each control as they call it. Positions are GUI units, <see cref="Scale"/> window pixels each. Layout and
    /// clicks work headless (so tests click through the real layout); drawing needs the window. Main thread only.
    /// </summary>
    public static partial class OverlayGui
    {
        private const float Spacing = 4f;
        private const float Padding = 6f;
        private static readonly List<Action> s_Drawers = new List<Action>();
        private static readonly List<Action> s_Running = new List<Action>();
        private static readonly List<Group> s_Groups = new List<Group>();
        private static readonly List<ScrollState> s_Scrolls = new List<ScrollState>();
        private static readonly List<float> s_ContentHeights = new List<float>();
        private static readonly List<ControlRecord> s_Controls = new List<ControlRecord>();
        private static float s_Scale = 1f;
        private static int s_FontSize = 14;
        private static bool s_Drawing;
        private static Vector2 s_Mouse;
        private static Vector2 s_PressPoint;
        private static bool s_Pressing;
        private static bool s_Released;
        private static bool s_ClickUsed;
        private static float s_Wheel;
        private static int s_ScrollIndex;

        private struct Group
        {
            public float X;
            public float Y;
            public float Width;
            public float Bottom;
            public bool Horizontal;
            public float CursorX;
            public float CursorY;
            public float RowHeight;
        }

        private struct ScrollState
        {
            public Rect View;
            public float Offset;
            public float ContentTop;
            public int Index;
        }

        private readonly record struct ControlRecord(string Text, Rect Rect);

        /// <summary>Window pixels per GUI unit; at least 0.1.</summary>
        public static float Scale { get => s_Scale; set => s_Scale = float.IsFinite(value) ? Math.Max(0.1f, value) : 1f; }

        /// <summary>Text size in GUI units.</summary>
        public static int FontSize { get => s_FontSize; set => s_FontSize = Math.Clamp(value, 4, 128); }

        /// <summary>Height of one line of text and of a control, in GUI units.</summary>
        public static float LineHeight => s_FontSize + 8f;

        /// <summary>The screen's size in GUI units.</summary>
        public static Vector2 ScreenSize => new Vector2(Screen.Width / s_Scale, Screen.Height / s_Scale);

        /// <summary>Runs <paramref name="drawer"/> every frame from the next one on; adding it twice runs it once.</summary>
        public static void AddDrawer(Action drawer)
        {
            ArgumentNullException.ThrowIfNull(drawer);
            if (!s_Drawers.Contains(drawer)) s_Drawers.Add(drawer);
        }

        public static bool RemoveDrawer(Action drawer) => s_Drawers.Remove(drawer);

        internal static void RunFrame()
        {
            if (s_Drawers.Count == 0) return;
            s_Drawing = WindowRunner.HasContext;
            s_Controls.Clear();
            s_ScrollIndex = 0;
            s_Running.Clear();
            s_Running.AddRange(s_Drawers);
            foreach (Action drawer in s_Running)
            {
                BeginInput();
                s_Groups.Clear();
                s_Scrolls.Clear();
                Vector2 screen = ScreenSize;
                s_Groups.Add(new Group { Width = screen.X, Bottom = screen.Y });
                try
                {
                    drawer();
                }
                catch (Exception exception)
                {
                    EngineLog.Exception("An overlay drawer failed:", exception);
                }
                if (s_Scrolls.Count > 0 && s_Drawing) Raylib_cs.Raylib.EndScissorMode();
            }
        }

        private static void BeginInput()
        {
            s_Mouse = Input.MousePosition / s_Scale;
            s_Wheel = Input.MouseWheel;
            if (Input.GetMouseButtonDown(MouseButton.Left))
            {
                s_PressPoint = s_Mouse;
                s_Pressing = true;
            }
            s_Released = s_Pressing && Input.GetMouseButtonUp(MouseButton.Left);
            if (s_Released) s_Pressing = false;
            s_ClickUsed = false;
        }

        /// <summary>Lays the following controls out top to bottom inside <paramref name="rect"/>.</summary>
        public static void BeginArea(Rect rect)
        {
            s_Groups.Add(new Group { X = rect.X, Y = rect.Y, Width = rect.Width, Bottom = rect.Y + rect.Height, CursorX = rect.X, CursorY = rect.Y });
        }

        public static void EndArea() => Pop();

        /// <summary>A panel with a title bar; the following controls go inside it until <see cref="EndWindow"/>.</summary>
        public static void BeginWindow(Rect rect, string title)
        {
            DrawRect(rect, new Color32(20, 22, 28, 235));
            DrawRect(new Rect(rect.X, rect.Y, rect.Width, LineHeight), new Color32(48, 56, 72, 255));
            DrawText(title ?? string.Empty, new Rect(rect.X + Padding, rect.Y, rect.Width - 2 * Padding, LineHeight), White, center: true);
            BeginArea(new Rect(rect.X + Padding, rect.Y + LineHeight + Padding, rect.Width - 2 * Padding, rect.Height - LineHeight - 2 * Padding));
        }

        public static void EndWindow() => Pop();

        /// <summary>Lays the following controls out left to right in one row until <see cref="EndHorizontal"/>.</summary>
        public static void BeginHorizontal()
        {
            Group parent = s_Groups[^1];
            float x = parent.Horizontal ? parent.CursorX : parent.X;
            float y = parent.Horizontal ? parent.Y : parent.CursorY;
            s_Groups.Add(new Group { X = x, Y = y, Width = parent.Width - (x - parent.X), Bottom = parent.Bottom, Horizontal = true, CursorX = x, CursorY = y });
        }

        public static void EndHorizontal() => Pop();

        /// <summary>Empty space along the current direction.</summary>
        public static void Space(float amount) => NextRect(amount, amount);

        /// <summary>Text (with colour and bold tags) over the full width, as many lines high as it has lines.</summary>
        public static void Label(string text)
        {
            text ??= string.Empty;
            Rect rect = NextRect(0f, LineHeight * LineCount(text));
            if (IsVisible(rect)) DrawText(text, rect, White, center: false);
        }

        /// <summary>Text on one line, <paramref name="width"/> wide (0: as in <see cref="Label(string)"/>).</summary>
        public static void Label(string text, float width)
        {
            text ??= string.Empty;
            Rect rect = NextRect(width, LineHeight * LineCount(text));
            if (IsVisible(rect)) DrawText(text, rect, White, center: false);
        }

        /// <summary>A button as wide as <paramref name="width"/> (0: its text in a row, the full width in a column); true on the frame it is clicked.</summary>
        public static bool Button(string text, float width = 0f)
        {
            text ??= string.Empty;
            return Button(NextRect(AutoWidth(text, width, 0f), LineHeight), text);
        }

        /// <summary>A button at a fixed place; true on the frame it is clicked.</summary>
        public static bool Button(Rect rect, string text) => Button(rect, text, selected: false);

        /// <summary>Text over the full width, broken onto further lines where it would pass the right edge.</summary>
        public static void WrappedLabel(string text)
        {
            text ??= string.Empty;
            Rect rect = NextRect(0f, LineHeight * WrappedLineCount(text, s_Groups[^1].Width));
            if (IsVisible(rect)) DrawText(text, rect, White, center: false, wrap: true);
        }

        /// <summary>A check box with its text; returns the value after this frame's click.</summary>
        public static bool Toggle(bool value, string text, float width = 0f) => Toggle(value, text, width, wrap: false);

        /// <summary>
        /// A check box with its text; with <paramref name="wrap"/> a text too long for the width goes on over further
        /// lines and the toggle grows to hold them. Returns the value after this frame's click.
        /// </summary>
        public static bool Toggle(bool value, string text, float width, bool wrap)
        {
            text ??= string.Empty;
            float box = s_FontSize;
            float height = LineHeight;
            if (wrap)
            {
                Group g = s_Groups[^1];
                float full = width > 0f ? width : g.Horizontal ? Math.Max(0f, g.X + g.Width - g.CursorX) : g.Width;
                height = LineHeight * WrappedLineCount(text, full - box - Spacing - 2f);
            }
            Rect rect = NextRect(wrap && width <= 0f ? 0f : AutoWidth(text, width, box + Spacing), height);
            Record(text, rect);
            if (!IsVisible(rect)) return value;
            bool clicked = Clicked(rect);
            if (clicked) value = !value;
            if (s_Drawing)
            {
                if (Hovered(rect)) DrawRect(rect, new Color32(60, 66, 80, 160));
                var boxRect = new Rect(rect.X + 2f, rect.Y + (LineHeight - box) / 2f, box, box);
                DrawRect(boxRect, new Color32(70, 76, 90, 255));
                if (value) DrawRect(new Rect(boxRect.X + 3f, boxRect.Y + 3f, box - 6f, box - 6f), new Color32(120, 190, 255, 255));
                DrawText(text, new Rect(rect.X + box + Spacing + 2f, rect.Y, rect.Width - box - Spacing - 2f, rect.Height), White, center: false, wrap);
            }
            return value;
        }

        /// <summary>A row of buttons sharing the width, the selected one highlighted; returns the selection after this frame's click.</summary>
        public static int Toolbar(int selected, IReadOnlyList<string> labels)
        {
            ArgumentNullException.ThrowIfNull(labels);
            if (labels.Count == 0) return selected;
            Rect row = NextRect(0f, LineHeight);
            float width = (row.Width - Spacing * (labels.Count - 1)) / labels.Count;
            for (int i = 0; i < labels.Count; i++)
            {
                var rect = new Rect(row.X + i * (width + Spacing), row.Y, width, row.Height);
                if (Button(rect, labels[i] ?? string.Empty, i == selected)) selected = i;
            }
            return selected;
        }

        /// <summary>
        /// A scrolling region over the rest of the current area; returns <paramref name="position"/> kept within the
        /// content of the previous frame (so a huge value sticks to the bottom). The wheel scrolls it while the mouse is over it.
        /// </summary>
        public static Vector2 BeginScrollView(Vector2 position) => BeginScrollView(position, 0f);

        /// <summary>A scrolling region <paramref name="height"/> high (0 or less: the rest of the current area); as <see cref="BeginScrollView(Vector2)"/>.</summary>
        public static Vector2 BeginScrollView(Vector2 position, float height)
        {
            Group parent = s_Groups[^1];
            float top = parent.Horizontal ? parent.Y : parent.CursorY;
            Rect view = NextRect(0f, height > 0f ? height : Math.Max(LineHeight, parent.Bottom - top));
            int index = s_ScrollIndex++;
            while (s_ContentHeights.Count <= index) s_ContentHeights.Add(0f);
            float max = Math.Max(0f, s_ContentHeights[index] - view.Height);
            if (s_Wheel != 0f && UiSystem.Contains(view, s_Mouse)) position.Y -= s_Wheel * LineHeight * 3f;
            position.Y = float.IsNaN(position.Y) ? 0f : Math.Clamp(position.Y, 0f, max);
            DrawRect(view, new Color32(12, 14, 18, 200));
            if (s_Drawing && s_Scrolls.Count == 0)
            {
                Raylib_cs.Raylib.BeginScissorMode((int)(view.X * s_Scale), (int)(view.Y * s_Scale), (int)Math.Ceiling(view.Width * s_Scale), (int)Math.Ceiling(view.Height * s_Scale));
            }
            s_Scrolls.Add(new ScrollState { View = view, Offset = position.Y, ContentTop = view.Y - position.Y, Index = index });
            s_Groups.Add(new Group { X = view.X, Y = view.Y - position.Y, Width = view.Width - 8f, Bottom = float.MaxValue, CursorX = view.X, CursorY = view.Y - position.Y });
            return position;
        }

        public static void EndScrollView()
        {
            if (s_Scrolls.Count == 0) ThrowHelper.ThrowInvalidOperation(ThrowHelper.EndScrollWithoutBegin);
            Group content = s_Groups[^1];
            s_Groups.RemoveAt(s_Groups.Count - 1);
            ScrollState scroll = s_Scrolls[^1];
            s_Scrolls.RemoveAt(s_Scrolls.Count - 1);
            float height = content.CursorY - scroll.ContentTop;
            s_ContentHeights[scroll.Index] = height;
            if (s_Drawing && s_Scrolls.Count == 0) Raylib_cs.Raylib.EndScissorMode();
            if (height > scroll.View.Height)
            {
                float thumb = Math.Max(LineHeight, scroll.View.Height * scroll.View.Height / height);
                float y = scroll.View.Y + (scroll.View.Height - thumb) * (scroll.Offset / (height - scroll.View.Height));
                DrawRect(new Rect(scroll.View.X + scroll.View.Width - 6f, y, 6f, thumb), new Color32(110, 118, 135, 255));
            }
        }

        /// <summary>The rectangle, in window pixels, that a button, toggle or toolbar entry with this text had in the last frame drawn.</summary>
        internal static bool TryGetControlRect(string text, out Rect rect)
        {
            foreach (ControlRecord control in s_Controls)
            {
                if (control.Text == text)
                {
                    rect = new Rect(control.Rect.X * s_Scale, control.Rect.Y * s_Scale, control.Rect.Width * s_Scale, control.Rect.Height * s_Scale);
                    return true;
                }
            }
            rect = default;
            return false;
        }

        private static bool Button(Rect rect, string text, bool selected)
        {
            Record(text, rect);
            if (!IsVisible(rect)) return false;
            bool clicked = Clicked(rect);
            if (s_Drawing)
            {
                Color32 back = selected ? new Color32(70, 110, 170, 255) : Hovered(rect) ? new Color32(78, 84, 100, 255) : new Color32(56, 60, 72, 255);
                DrawRect(rect, back);
                DrawText(text, new Rect(rect.X + Padding, rect.Y, rect.Width - 2 * Padding, rect.Height), White, center: true);
            }
            return clicked;
        }

        private static void Record(string text, Rect rect)
        {
            if (s_Scrolls.Count == 0 || IsVisible(rect)) s_Controls.Add(new ControlRecord(text, rect));
        }

        private static bool Clicked(Rect rect)
        {
            if (!s_Released || s_ClickUsed || !UiSystem.Contains(rect, s_PressPoint) || !UiSystem.Contains(rect, s_Mouse)) return false;
            if (s_Scrolls.Count > 0 && !UiSystem.Contains(s_Scrolls[^1].View, s_Mouse)) return false;
            s_ClickUsed = true;
            return true;
        }

        private static bool Hovered(Rect rect) => UiSystem.Contains(rect, s_Mouse);

        private static bool IsVisible(Rect rect)
        {
            if (s_Scrolls.Count == 0) return true;
            Rect view = s_Scrolls[^1].View;
            return rect.Y + rect.Height > view.Y && rect.Y < view.Y + view.Height;
        }

        private static float AutoWidth(string text, float width, float extra)
        {
            if (width > 0f) return width;
            return s_Groups[^1].Horizontal ? MeasureText(text) + extra + 2 * Padding : 0f;
        }

        /// <summary>The next control's rectangle: <paramref name="width"/> 0 takes the full width of a column (a row needs a width).</summary>
        private static Rect NextRect(float width, float height)
        {
            Group g = s_Groups[^1];
            Rect rect;
            if (g.Horizontal)
            {
                rect = new Rect(g.CursorX, g.Y, width > 0f ? width : Math.Max(0f, g.X + g.Width - g.CursorX), height);
                g.CursorX += rect.Width + Spacing;
                g.RowHeight = Math.Max(g.RowHeight, height);
            }
            else
            {
                rect = new Rect(g.X, g.CursorY, width > 0f ? Math.Min(width, g.Width) : g.Width, height);
                g.CursorY += height + Spacing;
            }
            s_Groups[^1] = g;
            return rect;
        }

        private static void Pop()
        {
            if (s_Groups.Count <= 1) ThrowHelper.ThrowInvalidOperation(ThrowHelper.MoreGroupsEnded);
            Group ended = s_Groups[^1];
            s_Groups.RemoveAt(s_Groups.Count - 1);
            Group parent = s_Groups[^1];
            if (!ended.Horizontal) return;
            if (parent.Horizontal)
            {
                parent.CursorX = ended.CursorX;
                parent.RowHeight = Math.Max(parent.RowHeight, ended.RowHeight);
            }
            else
            {
                parent.CursorY = ended.Y + ended.RowHeight + Spacing;
            }
            s_Groups[^1] = parent;
        }

        private static int LineCount(string text)
        {
            int lines = 1;
            foreach (char c in text)
            {
                if (c == '\n') lines++;
            }
            return lines;
        }

        internal static void ResetForTests()
        {
            s_Drawers.Clear();
            s_Running.Clear();
            s_Groups.Clear();
            s_Scrolls.Clear();
            s_ContentHeights.Clear();
            s_Controls.Clear();
            s_WrapCache.Clear();
            s_Scale = 1f;
            s_FontSize = 14;
            s_Pressing = false;
            s_Released = false;
            s_LegendSubject = null;
            s_LegendKeys = string.Empty;
            s_LegendLine = string.Empty;
        }
    }
}
