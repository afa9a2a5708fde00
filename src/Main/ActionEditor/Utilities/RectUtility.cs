using System;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace Qor.ActionEditor
{
    /// <summary>Rectangle helpers of the authoring tool's timeline and preview views (pixels, origin top-left).</summary>
    public static class RectUtility
    {
        /// <summary>The smallest rectangle holding every given rectangle; empty at the origin for none.</summary>
        public static Rect GetBoundRect(params Rect[] rects)
        {
            if (rects.Length == 0) return default;
            float xMin = float.PositiveInfinity, yMin = float.PositiveInfinity;
            float xMax = float.NegativeInfinity, yMax = float.NegativeInfinity;
            foreach (Rect r in rects)
            {
                xMin = MathF.Min(xMin, r.X);
                yMin = MathF.Min(yMin, r.Y);
                xMax = MathF.Max(xMax, r.X + r.Width);
                yMax = MathF.Max(yMax, r.Y + r.Height);
            }
            return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
        }

        /// <summary>The smallest rectangle holding every given point; empty at the origin for none.</summary>
        public static Rect GetBoundRect(params Vector2[] points)
        {
            if (points.Length == 0) return default;
            float xMin = float.PositiveInfinity, yMin = float.PositiveInfinity;
            float xMax = float.NegativeInfinity, yMax = float.NegativeInfinity;
            foreach (Vector2 p in points)
            {
                xMin = MathF.Min(xMin, p.X);
                yMin = MathF.Min(yMin, p.Y);
                xMax = MathF.Max(xMax, p.X);
                yMax = MathF.Max(yMax, p.Y);
            }
            return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
        }

        /// <summary>Whether <paramref name="inner"/> lies wholly inside <paramref name="outer"/> (edges included).</summary>
        public static bool Encapsulates(this Rect outer, Rect inner) =>
            inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

        /// <summary>The rectangle grown by <paramref name="margin"/> on every side.</summary>
        public static Rect ExpandBy(this Rect rect, float margin) => rect.ExpandBy(margin, margin);

        /// <summary>The rectangle grown by <paramref name="x"/> left and right and by <paramref name="y"/> above and below.</summary>
        public static Rect ExpandBy(this Rect rect, float x, float y) => new Rect(rect.X - x, rect.Y - y, rect.Width + 2f * x, rect.Height + 2f * y);

        /// <summary>The rectangle at the same relative place and size in <paramref name="newContainer"/> as it has in <paramref name="oldContainer"/>.</summary>
        public static Rect TransformSpace(this Rect rect, Rect oldContainer, Rect newContainer)
        {
            float sx = newContainer.Width / oldContainer.Width;
            float sy = newContainer.Height / oldContainer.Height;
            return new Rect(
                newContainer.X + (rect.X - oldContainer.X) * sx,
                newContainer.Y + (rect.Y - oldContainer.Y) * sy,
                rect.Width * sx,
                rect.Height * sy);
        }

        /// <summary>
        /// The pixel rectangle that a world-space box covers in <paramref name="viewport"/> as seen by
        /// <paramref name="camera"/>. Corners behind the camera are left out; empty when all are.
        /// </summary>
        public static Rect GetScreenRect(Camera camera, Vector3 center, Vector3 size, Rect viewport)
        {
            ArgumentNullException.ThrowIfNull(camera);
            Matrix4x4 worldToClip = camera.ViewMatrix * camera.ProjectionMatrix;
            Vector3 half = size * 0.5f;
            Span<Vector2> points = stackalloc Vector2[8];
            int count = 0;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3(
                    center.X + ((i & 1) == 0 ? -half.X : half.X),
                    center.Y + ((i & 2) == 0 ? -half.Y : half.Y),
                    center.Z + ((i & 4) == 0 ? -half.Z : half.Z));
                Vector4 clip = Vector4.Transform(new Vector4(corner, 1f), worldToClip);
                if (clip.W <= 0f) continue;
                float ndcX = clip.X / clip.W, ndcY = clip.Y / clip.W;
                points[count++] = new Vector2(
                    viewport.X + (ndcX + 1f) * 0.5f * viewport.Width,
                    viewport.Y + (1f - ndcY) * 0.5f * viewport.Height);
            }
            return count == 0 ? default : GetBoundRect(points.Slice(0, count).ToArray());
        }
    }
}
