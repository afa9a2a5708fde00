using System;
using System.Collections.Generic;
using System.Numerics;

namespace BRG
{
    /// <summary>
    /// Strokes a polyline into a triangle list: one quad per piece of each segment (segments longer than the step
    /// distance are cut into equal pieces), chopped ends, and at each join a bevel triangle or a round fan on the
    /// outer side. A fan's steps keep the chord within the maximum deviation and the turn per step within the
    /// maximum tangent angle. Every vertex lies exactly half the thickness from the path (or on it).
    /// </summary>
    internal static class StripStroker
    {
        internal readonly struct Options
        {
            public Options(float halfThickness, bool roundJoins, float stepDistance, float maxCordDeviation, float maxTanAngleDeviationDeg, float samplingStepSize)
            {
                HalfThickness = halfThickness;
                RoundJoins = roundJoins;
                StepDistance = stepDistance;
                MaxCordDeviation = maxCordDeviation;
                MaxTanAngleDeviationDeg = maxTanAngleDeviationDeg;
                SamplingStepSize = samplingStepSize;
            }

            public float HalfThickness { get; }

            public bool RoundJoins { get; }

            public float StepDistance { get; }

            public float MaxCordDeviation { get; }

            public float MaxTanAngleDeviationDeg { get; }

            /// <summary>Pieces shorter than this are not cut further.</summary>
            public float SamplingStepSize { get; }
        }

        /// <summary>Strokes the path; <paramref name="closed"/> joins the last point to the first.</summary>
        internal static void Stroke(IReadOnlyList<Vector2> path, bool closed, in Options options, List<Vector2> vertices, List<int> indices)
        {
            vertices.Clear();
            indices.Clear();
            int n = path.Count;
            if (n < 2) return;
            int segments = closed && n > 2 ? n : n - 1;
            float hw = options.HalfThickness;
            for (int k = 0; k < segments; k++)
            {
                Vector2 a = path[k], b = path[(k + 1) % n];
                Vector2 d = b - a;
                float length = d.Length();
                if (length <= 1e-6f) continue;
                Vector2 normal = new Vector2(-d.Y, d.X) / length * hw;
                int pieces = Math.Max(1, (int)MathF.Ceiling(length / options.StepDistance));
                if (length / pieces < options.SamplingStepSize) pieces = Math.Max(1, (int)(length / options.SamplingStepSize));
                int start = vertices.Count;
                for (int p = 0; p <= pieces; p++)
                {
                    Vector2 c = Vector2.Lerp(a, b, p / (float)pieces);
                    vertices.Add(c + normal);
                    vertices.Add(c - normal);
                }
                for (int p = 0; p < pieces; p++)
                {
                    int i = start + 2 * p;
                    indices.Add(i);
                    indices.Add(i + 2);
                    indices.Add(i + 1);
                    indices.Add(i + 1);
                    indices.Add(i + 2);
                    indices.Add(i + 3);
                }
            }
            int firstJoin = closed && n > 2 ? 0 : 1;
            int lastJoin = closed && n > 2 ? n - 1 : n - 2;
            for (int j = firstJoin; j <= lastJoin; j++) Join(path[(j - 1 + n) % n], path[j], path[(j + 1) % n], options, vertices, indices);
        }

        private static void Join(Vector2 previous, Vector2 point, Vector2 next, in Options options, List<Vector2> vertices, List<int> indices)
        {
            Vector2 d0 = point - previous, d1 = next - point;
            float l0 = d0.Length(), l1 = d1.Length();
            if (l0 <= 1e-6f || l1 <= 1e-6f) return;
            d0 /= l0;
            d1 /= l1;
            float cross = d0.X * d1.Y - d0.Y * d1.X;
            if (MathF.Abs(cross) < 1e-6f && Vector2.Dot(d0, d1) > 0f) return;
            // The outer side is to the right of a left turn and to the left of a right turn.
            float side = cross > 0f ? -1f : 1f;
            float hw = options.HalfThickness;
            Vector2 n0 = new Vector2(-d0.Y, d0.X) * side;
            Vector2 n1 = new Vector2(-d1.Y, d1.X) * side;
            int centre = vertices.Count;
            vertices.Add(point);
            if (!options.RoundJoins)
            {
                vertices.Add(point + n0 * hw);
                vertices.Add(point + n1 * hw);
                indices.Add(centre);
                indices.Add(centre + 1);
                indices.Add(centre + 2);
                return;
            }
            float a0 = MathF.Atan2(n0.Y, n0.X);
            float sweep = MathF.Atan2(n0.X * n1.Y - n0.Y * n1.X, Vector2.Dot(n0, n1));
            float byChord = hw > options.MaxCordDeviation ? 2f * MathF.Acos(1f - options.MaxCordDeviation / hw) : MathF.PI;
            float byTangent = options.MaxTanAngleDeviationDeg * MathF.PI / 180f;
            float step = MathF.Max(MathF.Min(byChord, byTangent), 1e-3f);
            int steps = Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) / step), 1, 256);
            for (int s = 0; s <= steps; s++)
            {
                float angle = a0 + sweep * s / steps;
                vertices.Add(point + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * hw);
            }
            for (int s = 0; s < steps; s++)
            {
                indices.Add(centre);
                indices.Add(centre + 1 + s);
                indices.Add(centre + 2 + s);
            }
        }
    }
}
