/*
 * Keeps the registered canvases and runs layout, drawing and hit tests over them. Layout first
 * rebuilds the sorted list of top canvases, then hands rectangles down from parent to child. Visit
 * walks the same trees in one fixed order, either drawing each graphic or recording it as hit, so
 * what is drawn last is also what wins the hit. Render lays out on each call, whereas HitTest does
 * so only when no layout has run in the current frame.
 */
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// Lays out and draws the enabled canvases: by sorting order, each canvas's active objects depth-first in
    /// sibling order, so later siblings draw (and catch the mouse) on top. Layout and hit tests work headless;
    /// drawing needs the window. Main thread only.
    /// </summary>
    public static class UiSystem
    {
        private static readonly List<UiCanvas> s_Canvases = new List<UiCanvas>();
        /// <summary>
        /// Rebuilt by Sort during Layout; drawing and hit tests reuse the order until the next one.
        /// </summary>
        private static readonly List<UiCanvas> s_Sorted = new List<UiCanvas>();
        private static int s_Serial;
        private static int s_LayoutFrame = -1;
        /// <summary>
        /// Visit passes its result back through this field and reads the point from the one below;
        /// both have meaning only during a HitTest.
        /// </summary>
        private static UiGraphic? s_Hit;
        private static Vector2 s_HitPoint;

        /// <summary>Lays every canvas out for the current screen (done before drawing and before routing clicks; once per frame is enough).</summary>
        public static void Layout()
        {
            s_LayoutFrame = FrameTime.FrameCount;
            Sort();
            var screen = new Rect(0f, 0f, Screen.Width, Screen.Height);
            foreach (UiCanvas canvas in s_Sorted)
            {
                UiScaler? scaler = canvas.GetComponent<UiScaler>();
                // With no scaler, or a disabled one, a canvas unit is one pixel.
                float scale = scaler != null && scaler.Enabled ? scaler.ScaleFactor(Screen.Width, Screen.Height) : 1f;
                LayoutObject(canvas.SceneObject, screen, scale, true);
            }
        }

        /// <summary>The topmost raycast-target element under <paramref name="point"/> (window pixels) after the last layout, or null.</summary>
        public static UiGraphic? HitTest(Vector2 point)
        {
            // A rectangle changed after this frame's layout is therefore tested at its old place
            // until Layout runs again.
            if (s_LayoutFrame != FrameTime.FrameCount) Layout();
            s_Hit = null;
            s_HitPoint = point;
            foreach (UiCanvas canvas in s_Sorted) Visit(canvas.SceneObject, hit: true);
            UiGraphic? hit = s_Hit;
            // Cleared so that the static field does not keep the graphic alive after the call.
            s_Hit = null;
            return hit;
        }

        internal static void Render()
        {
            // Comes before the context check so that rectangles are updated even without a window.
            Layout();
            if (!WindowRunner.HasContext) return;
            foreach (UiCanvas canvas in s_Sorted) Visit(canvas.SceneObject, hit: false);
        }

        internal static void Register(UiCanvas canvas)
        {
            // A fresh serial is given on each call, so a canvas registered again moves above
            // others of equal sorting order.
            canvas.m_EnableSerial = ++s_Serial;
            if (!s_Canvases.Contains(canvas)) s_Canvases.Add(canvas);
        }

        internal static void Unregister(UiCanvas canvas) => s_Canvases.Remove(canvas);

        /// <summary>Top canvases (none above them) by sorting order, ties by enable order; insertion sort, no allocation.</summary>
        private static void Sort()
        {
            s_Sorted.Clear();
            foreach (UiCanvas canvas in s_Canvases)
            {
                if (!canvas.IsActiveAndEnabled || HasCanvasAbove(canvas)) continue;
                // Larger entries shift right until the canvas fits. With orders 0 and 5 in the
                // list, adding 3 moves 5 to index 2 and puts 3 at index 1.
                int i = s_Sorted.Count;
                s_Sorted.Add(canvas);
                while (i > 0 && Before(canvas, s_Sorted[i - 1]))
                {
                    s_Sorted[i] = s_Sorted[i - 1];
                    i--;
                }
                s_Sorted[i] = canvas;
            }
        }

        private static bool Before(UiCanvas a, UiCanvas b) => a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.m_EnableSerial < b.m_EnableSerial);

        /// <summary>
        /// A canvas beneath an active one is reached by that canvas's own walk, so listing it as
        /// well would draw it twice. Its sorting order and scaler then have no effect. A disabled
        /// canvas above does not count.
        /// </summary>
        private static bool HasCanvasAbove(UiCanvas canvas)
        {
            for (Transform? t = canvas.Transform.Parent; t != null; t = t.Parent)
            {
                UiCanvas? above = t.SceneObject?.GetComponent<UiCanvas>();
                if (above != null && above.IsActiveAndEnabled) return true;
            }
            return false;
        }

        /// <summary>
        /// The canvas object takes the whole screen whatever its UiRect says. Other objects use
        /// their first UiRect that is not destroyed, or else the parent's rectangle.
        /// </summary>
        private static void LayoutObject(SceneObject sceneObject, Rect parent, float scale, bool isCanvas)
        {
            if (!sceneObject.IsActive) return;
            Rect rect = parent;
            List<Component> components = sceneObject.ComponentList;
            if (!isCanvas)
            {
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is UiRect uiRect && !uiRect.m_Destroyed)
                    {
                        rect = uiRect.Compute(parent, scale);
                        break;
                    }
                }
            }
            // A second pass, because a graphic may stand before the UiRect in the component list
            // and still needs the final rectangle.
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case UiRect uiRect: uiRect.SetLayout(rect, scale); break;
                    case UiGraphic graphic when graphic.IsActiveAndEnabled: graphic.SetLayout(rect, scale); break;
                    case UiSelectable selectable: selectable.SetLayout(rect); break;
                }
            }
            List<Transform> children = sceneObject.Transform.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].SceneObject is { } child) LayoutObject(child, rect, scale, false);
            }
        }

        /// <summary>
        /// Parents come before children and later siblings after earlier ones. Each hit overwrites
        /// the last, so the one left at the end is the topmost.
        /// </summary>
        private static void Visit(SceneObject sceneObject, bool hit)
        {
            if (!sceneObject.IsActive) return;
            List<Component> components = sceneObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not UiGraphic graphic || !graphic.IsActiveAndEnabled) continue;
                if (!hit)
                {
                    graphic.Draw();
                }
                else if (graphic.RaycastTarget && Contains(graphic.ScreenRect, s_HitPoint))
                {
                    s_Hit = graphic;
                }
            }
            List<Transform> children = sceneObject.Transform.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].SceneObject is { } child) Visit(child, hit);
            }
        }

        /// <summary>
        /// The right and bottom edges are excluded, so a point on the border of two touching
        /// rectangles belongs to one only, and an empty rectangle contains nothing.
        /// </summary>
        internal static bool Contains(Rect rect, Vector2 point) => point.X >= rect.X && point.Y >= rect.Y && point.X < rect.X + rect.Width && point.Y < rect.Y + rect.Height;

        internal static void ResetForTests()
        {
            s_Canvases.Clear();
            s_Sorted.Clear();
            s_Serial = 0;
            s_LayoutFrame = -1;
            s_Hit = null;
        }
    }
}
