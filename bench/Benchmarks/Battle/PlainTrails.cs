using System;
using System.Numerics;

namespace Benchmarks.Battle
{
    /// <summary>The trail follow over managed arrays for the plain loops: 16 points a trail, the head first.</summary>
    internal static class PlainTrails
    {
        /// <summary>Puts each trail's first point on its head and pulls the others after it; a head that jumped resets its trail.</summary>
        internal static void Step(Vector4[] points, Vector3[] heads, float[] rates, int count, float dt)
        {
            for (int t = 0; t < count; t++)
            {
                int b = t * 16;
                Vector3 head = heads[t];
                Vector4 old = points[b];
                points[b] = new Vector4(head, 1f);
                Vector3 moved = Vector3.Abs(head - new Vector3(old.X, old.Y, old.Z));
                if (moved.X > 50f || moved.Y > 50f || moved.Z > 50f)
                {
                    for (int i = 1; i < 16; i++) points[b + i] = new Vector4(head, 1f);
                    continue;
                }
                float k = Math.Clamp(dt * rates[t], 0.01f, 0.99f);
                for (int i = 1; i < 16; i++)
                {
                    Vector4 p = points[b + i];
                    p += k * (points[b + i - 1] - p);
                    p.W = 1f;
                    points[b + i] = p;
                }
            }
        }
    }
}

