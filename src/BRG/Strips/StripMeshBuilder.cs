/*
 * Builds a strip mesh from a polyline asset in one pass driven by BuildStripMesh. The points are
 * scaled and simplified, StripStroker turns them into positions and triangles, and each vertex is
 * then matched back to a path segment, because the stroker reports none. That segment gives the
 * vertex its UV, from which the optional colours follow. Positions and UVs are parallel lists that
 * must grow together, so the seam split, which appends to both, runs after the UVs exist and
 * before the arrays are copied into the mesh. The tuning fields are static and shared by all
 * builds.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// Turns a <see cref="PolylineStripData"/> into a flat strip mesh in the x-y plane: the polyline in world units,
    /// simplified, stroked into triangles, with u running along the whole length (0..1) and v across (0..1 edge to
    /// edge), the seam of closed loops split so the texture never runs backwards, and optional vertex colours. Bad
    /// input gives a warning and null, never an exception.
    /// </summary>
    public static class StripMeshBuilder
    {
        public const string NotEnoughPointsMessage = "StripMeshBuilder: not enough points";
        public const string EmptyGeometryMessage = "StripMeshBuilder: tessellation returned empty geometry";

        /// <summary>
        /// The lengths among these settings are in world units, after the division by pixels per
        /// unit, and are read anew on each build. With the defaults the half width 0.2 is below the
        /// chord deviation 2, so the 5 degree tangent limit alone sets the steps of a round join:
        /// about 18 for a right-angle turn.
        /// </summary>
        public static float VG_StepDistance = 20f;
        public static float VG_MaxCordDeviation = 2f;
        public static float VG_MaxTanAngleDeviation = 5f;
        public static float VG_SamplingStepSize = 0.5f;

        /// <summary>Join style of the builder's own tessellation settings (the asset's <see cref="PolylineStripData.vgCornerRound"/> decides the joins).</summary>
        public static bool VG_Corners = true;

        /// <summary>
        /// Stands in for the half width when the asset's line width is zero or negative.
        /// </summary>
        public static float VG_DefaultHalfThickness = 0.2f;
        public static float VG_SimplifyAngleDeg = 3f;
        /// <summary>
        /// At 0 the length test drops nothing; if the angle is also 0 or less, simplification is
        /// skipped altogether.
        /// </summary>
        public static float VG_MinSegmentLen;

        public static Mesh? BuildStripMesh(PolylineStripData? data)
        {
            if (data == null || data.points == null || data.points.Count < 2)
            {
                EngineLog.Warning(NotEnoughPointsMessage);
                return null;
            }
            // The floor of 1 prevents division by zero and mirrored strips, and also means that
            // values below 1 act as 1. At 100 pixels per unit, a point at 250 px lands at 2.5.
            float ppu = MathF.Max(data.pixelsPerUnit, 1f);
            var p = new List<Vector2>(data.points.Count);
            foreach (StripPoint point in data.points) p.Add(point.positionPx / ppu);
            // From here on the path is p, not data.points: segment indices, lengths and UVs all
            // refer to the simplified list. The result cannot be null, since only a null source
            // gives null.
            if (VG_SimplifyAngleDeg > 0f || VG_MinSegmentLen > 0f) p = SimplifyPolyline(p, data.closedLoop, VG_SimplifyAngleDeg, VG_MinSegmentLen)!;
            int n = p.Count;
            // A closed path has one extra segment from the last point back to the first: 4 points
            // give 3 segments open and 4 closed.
            int segCount = n + (data.closedLoop ? 1 : 0) - 1;
            // The line width is already in world units and is not divided by ppu, so 0.4 gives a
            // half width of 0.2.
            float halfWidth = data.lineWidth > 0f ? data.lineWidth / 2f : VG_DefaultHalfThickness;

            // The lower limits keep the stroker's divisions by step distance, sampling step and
            // half thickness away from zero.
            var options = new StripStroker.Options(MathF.Max(halfWidth, 0.00001f), data.vgCornerRound, MathF.Max(VG_StepDistance, 0.0001f),
                MathF.Max(VG_MaxCordDeviation, 0.00001f), MathF.Max(VG_MaxTanAngleDeviation, 0.0001f), MathF.Max(VG_SamplingStepSize, 0.0001f));
            var tessVertices = new List<Vector2>();
            var tessIndices = new List<int>();
            StripStroker.Stroke(p, data.closedLoop && n > 2, options, tessVertices, tessIndices);
            // Happens when all segments are too short to stroke, or when a closed path has
            // simplified to a single point.
            if (tessIndices.Count == 0 || tessVertices.Count == 0)
            {
                EngineLog.Warning(EmptyGeometryMessage);
                return null;
            }

            var verts = new List<Vector3>(tessVertices.Count);
            foreach (Vector2 v in tessVertices) verts.Add(new Vector3(v.X, v.Y, 0f));
            var triangles = new List<int>(tessIndices);

            // Arc lengths of the segments.
            var len = new float[Math.Max(segCount, 0)];
            // Entry k holds the length before segment k, hence one entry more than there are
            // segments: lengths 3 and 4 give 0, 3, 7.
            var cum = new float[Math.Max(segCount, 0) + 1];
            float total = 0f;
            for (int k = 0; k < segCount; k++)
            {
                len[k] = Vector2.Distance(p[k], p[(k + 1) % n]);
                cum[k + 1] = cum[k] + len[k];
                total += len[k];
            }

            int[] vote = VoteSegments(verts, triangles, p, segCount);
            var uvs = new List<Vector2>(verts.Count);
            for (int i = 0; i < verts.Count; i++) uvs.Add(ComputeUv(verts[i], vote[i], p, segCount, len, cum, total, halfWidth, data.closedLoop));

            // Must come before the index, normal and vertex arrays are made, because it appends
            // vertices and rewrites the triangles. An open strip has no seam to split.
            if (total > 0.000001f && data.closedLoop) SplitSeamByTriangle(verts, triangles, uvs);
            // Past 65,536 vertices the mesh draws with 32-bit indices.
            int[] indices = triangles.ToArray();
            var normals = new Vector3[verts.Count];
            // The strip is flat, so one normal towards negative z serves all vertices, split ones
            // included.
            Array.Fill(normals, new Vector3(0f, 0f, -1f));
            var mesh = new Mesh(data.texture != null ? "Strip_" + data.texture.Name : "StripMesh", verts.ToArray(), normals, indices) { UV = uvs.ToArray() };
            if (data.vertexColorMode != VertexColorMode.None)
            {
                int[] assignments = RecalculateSegmentAssignments(verts, triangles, p, segCount);
                // Uses the vertex list after the seam split, so that colours match the final
                // vertex count.
                Color[]? colors = GenerateVertexColors(data, uvs, assignments, segCount, p);
                if (colors != null && colors.Length == verts.Count) mesh.Colors = colors;
            }
            mesh.RecalculateBounds();
            return mesh;
        }

        /// <summary>Per vertex, the segment whose nearest triangles cover the most area around it (-1 for none).</summary>
        private static int[] VoteSegments(List<Vector3> verts, List<int> triangles, List<Vector2> path, int segCount)
        {
            // Entries stay null until a triangle touches the vertex. Voting by triangle centroid
            // settles vertices at a join, which can be equally near two segments, while the
            // centroid usually leans to one of them.
            var weights = new Dictionary<int, float>[verts.Count];
            var firstOrder = new List<int>[verts.Count];
            for (int t = 0; t + 2 < triangles.Count; t += 3)
            {
                Vector3 a = verts[triangles[t]], b = verts[triangles[t + 1]], c = verts[triangles[t + 2]];
                var centroid = new Vector2((a.X + b.X + c.X) / 3f, (a.Y + b.Y + c.Y) / 3f);
                int seg = NearestSegment(centroid, path, segCount);
                if (seg < 0) continue;
                // Half the cross product of two edges; the small floor lets a degenerate triangle
                // still vote, so its corners get a segment.
                float area = MathF.Max(MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f, 0.000001f);
                for (int corner = 0; corner < 3; corner++)
                {
                    int v = triangles[t + corner];
                    weights[v] ??= new Dictionary<int, float>();
                    firstOrder[v] ??= new List<int>();
                    // A failed lookup leaves w at 0, so the first vote simply stores the area. The
                    // separate list records the order of first votes, which makes ties independent
                    // of dictionary order.
                    if (!weights[v].TryGetValue(seg, out float w)) firstOrder[v].Add(seg);
                    weights[v][seg] = w + area;
                }
            }
            var result = new int[verts.Count];
            for (int v = 0; v < verts.Count; v++)
            {
                result[v] = -1;
                // A vertex used by no counted triangle keeps -1, and ComputeUv then searches for
                // its nearest segment directly.
                if (firstOrder[v] == null) continue;
                float best = float.NegativeInfinity;
                foreach (int seg in firstOrder[v])
                {
                    float w = weights[v][seg];
                    // The strict comparison lets the segment seen first win a tie.
                    if (w > best)
                    {
                        best = w;
                        result[v] = seg;
                    }
                }
            }
            return result;
        }

        /// <summary>
        /// Linear search over all segments; on equal distance the lower index wins, and -1 means
        /// that each segment was too short to use.
        /// </summary>
        private static int NearestSegment(Vector2 point, List<Vector2> path, int segCount)
        {
            int n = path.Count;
            int best = -1;
            float bestDistance = float.PositiveInfinity;
            for (int k = 0; k < segCount; k++)
            {
                Vector2 a = path[k], b = path[(k + 1) % n];
                // Segments shorter than 1e-6 have no usable direction for ComputeUv, so they must
                // not win here.
                if ((b - a).LengthSquared() < 1e-12f) continue;
                float d = DistancePointToSegmentSqrSigned(point, a, b, out _, out _);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = k;
                }
            }
            return best;
        }

        /// <summary>
        /// Projects the vertex onto its segment: the arc position gives u, the offset along the
        /// left normal gives v. With a segment from (0,0) to (4,0), total length 8 and half width
        /// 0.2, the vertex (1, 0.2) has t = 0.25, u = 1/8 = 0.125 and v = 0.4/0.4 = 1; the right
        /// edge has v = 0.
        /// </summary>
        private static Vector2 ComputeUv(Vector3 vertex, int seg, List<Vector2> path, int segCount, float[] len, float[] cum, float total, float halfWidth, bool closed)
        {
            var v = new Vector2(vertex.X, vertex.Y);
            if (seg < 0) seg = NearestSegment(v, path, segCount);
            int n = path.Count;
            if (seg < 0) return Vector2.Zero;
            Vector2 a = path[seg], b = path[(seg + 1) % n];
            Vector2 d = b - a;
            float d2 = d.LengthSquared();
            if (d2 <= 1e-12f) return Vector2.Zero;
            // Clamping holds vertices beyond a segment's end, as on the outside of a join, at the
            // u of that end.
            float t = Math.Clamp(Vector2.Dot(v - a, d) / d2, 0f, 1f);
            Vector2 q = a + d * t;
            Vector2 normal = Normal(d);
            bool hasNext = closed ? segCount > 1 : seg < segCount - 1;
            bool hasPrevious = closed ? segCount > 1 : seg > 0;
            // Near a join the normal is averaged with the neighbour's, so v changes smoothly
            // across the corner. On a closed path the last segment's neighbour is segment 0. If
            // the path turns straight back, the normals cancel to zero and v becomes 0.5.
            if (t > 0.85f && hasNext)
            {
                int k = (seg + 1) % segCount;
                normal = SafeNormalize(normal + Normal(path[(k + 1) % n] - path[k]));
            }
            // Adding segCount before the modulo keeps the index non-negative: segment 0 wraps to
            // the last one.
            if (t < 0.15f && hasPrevious)
            {
                int k = (seg - 1 + segCount) % segCount;
                normal = SafeNormalize(normal + Normal(path[(k + 1) % n] - path[k]));
            }
            float u = (cum[seg] + t * len[seg]) / MathF.Max(total, 0.000001f);
            float across = halfWidth == 0f ? 0f : Math.Clamp((halfWidth + Vector2.Dot(v - q, normal)) / (2f * halfWidth), 0f, 1f);
            return new Vector2(u, across);
        }

        /// <summary>
        /// Unit normal to the left of d; zero for a tiny d, so such a neighbour adds nothing to the
        /// blend.
        /// </summary>
        private static Vector2 Normal(Vector2 d)
        {
            float l = d.Length();
            return l <= 0.00001f ? Vector2.Zero : new Vector2(-d.Y, d.X) / l;
        }

        private static Vector2 SafeNormalize(Vector2 v)
        {
            float l = v.Length();
            return l <= 0.00001f ? Vector2.Zero : v / l;
        }

        /// <summary>
        /// Drops inner points that turn by less than <paramref name="angleDeg"/> or lie closer than
        /// <paramref name="minSegLen"/> to the last kept point; for a closed path also a last point repeating the first.
        /// </summary>
        public static List<Vector2>? SimplifyPolyline(List<Vector2>? src, bool closed, float angleDeg, float minSegLen)
        {
            if (src == null) return null;
            // Returns the caller's own list here, but a new list for longer input.
            if (src.Count <= 2) return src;
            // Compares cosines instead of angles: a dot product above the limit means a smaller
            // turn. For 3 degrees the limit is about 0.9986.
            float cosLimit = angleDeg > 0f ? MathF.Cos(angleDeg * MathF.PI / 180f) : -1f;
            if (minSegLen < 0f) minSegLen = 0f;
            var kept = new List<Vector2>(src.Count) { src[0] };
            for (int i = 1; i <= src.Count - 2; i++)
            {
                // Measured from the last kept point, so small turns add up instead of all being
                // dropped. With equal pieces turning 2.5 degrees each, the first inner point is
                // dropped; at the second, the chord lies at 1.25 and the next piece at 5 degrees,
                // and the 3.75 between them exceeds a limit of 3.
                Vector2 d1 = src[i] - kept[^1];
                Vector2 d2 = src[i + 1] - src[i];
                if (d1.Length() < minSegLen) continue;
                if (angleDeg > 0f && Vector2.Dot(Direction(d1), Direction(d2)) > cosLimit) continue;
                kept.Add(src[i]);
            }
            // The end point is kept whatever its distance or angle, so an open strip keeps its
            // full extent.
            kept.Add(src[^1]);
            if (closed)
            {
                // The closing segment comes from index wrap-around, so a repeated first point
                // would only add a zero-length segment.
                if (kept.Count > 1 && (kept[^1] - kept[0]).LengthSquared() < 1e-10f) kept.RemoveAt(kept.Count - 1);
                if (kept.Count > 2 && (kept[1] - kept[0]).Length() < minSegLen) kept.RemoveAt(1);
            }
            return kept;
        }

        private static Vector2 Direction(Vector2 d)
        {
            float l = d.Length();
            return l < 0.00001f ? Vector2.Zero : d / l;
        }

        /// <summary>Triangles whose u spans more than 0.5 get new corners at u + 1 for their corners below 0.5.</summary>
        public static void SplitSeamByTriangle(List<Vector3> verts, List<int> triangles, List<Vector2> uvs)
        {
            ArgumentNullException.ThrowIfNull(verts);
            ArgumentNullException.ThrowIfNull(triangles);
            ArgumentNullException.ThrowIfNull(uvs);
            // Collected separately and copied back at the end, so the caller's list object stays
            // the same; an incomplete last triple is dropped.
            var result = new List<int>(triangles.Count);
            for (int t = 0; t + 2 < triangles.Count; t += 3)
            {
                float min = float.PositiveInfinity, max = float.NegativeInfinity;
                for (int c = 0; c < 3; c++)
                {
                    float u = uvs[triangles[t + c]].X;
                    min = MathF.Min(min, u);
                    max = MathF.Max(max, u);
                }
                for (int c = 0; c < 3; c++)
                {
                    int index = triangles[t + c];
                    // A triangle with u of 0.98, 0.99 and 0.02 gets a copy of the last corner at
                    // 1.02 and so interpolates forwards. The original vertex stays for triangles
                    // on the other side, and each split triangle gets its own copies.
                    if (max - min > 0.5f && uvs[index].X < 0.5f)
                    {
                        verts.Add(verts[index]);
                        uvs.Add(new Vector2(uvs[index].X + 1f, uvs[index].Y));
                        index = verts.Count - 1;
                    }
                    result.Add(index);
                }
            }
            triangles.Clear();
            triangles.AddRange(result);
        }

        /// <summary>The nearest segment of each vertex (0 when none qualifies); empty for missing input.</summary>
        public static int[] RecalculateSegmentAssignments(List<Vector3>? vertices, List<int>? triangles, List<Vector2>? path, int segCount)
        {
            if (vertices == null || path == null || vertices.Count == 0 || path.Count < 2) return Array.Empty<int>();
            var result = new int[vertices.Count];
            // Matches each vertex by its own distance, without the area vote used for UVs, and
            // turns -1 into 0 so that the results can serve as indices.
            for (int i = 0; i < vertices.Count; i++) result[i] = Math.Max(NearestSegment(new Vector2(vertices[i].X, vertices[i].Y), path, segCount), 0);
            return result;
        }

        /// <summary>One colour per UV by the asset's mode; null without data or UVs.</summary>
        public static Color[]? GenerateVertexColors(PolylineStripData? data, List<Vector2>? uvs, int[]? segmentAssignments, int segCount, List<Vector2>? path)
        {
            if (data == null || uvs == null || uvs.Count == 0) return null;
            var colors = new Color[uvs.Count];
            for (int i = 0; i < uvs.Count; i++)
            {
                float u = uvs[i].X, v = uvs[i].Y;
                // GradientV uses fixed colours, from (0.2, 0.5, 1) at v = 0 to (1, 0.3, 0.2) at v
                // = 1, and ignores the asset's gradient. Modes without a case give white.
                colors[i] = data.vertexColorMode switch
                {
                    VertexColorMode.RainbowU => Color.HSVToRGB(u, data.rainbowSaturation, data.rainbowBrightness, true),
                    VertexColorMode.GradientV => new Color(0.2f + 0.8f * v, 0.5f - 0.2f * v, 1f - 0.8f * v, 1f),
                    VertexColorMode.CustomGradientU => Color.Lerp(data.gradientColorA, data.gradientColorB, u),
                    VertexColorMode.CustomGradientV => Color.Lerp(data.gradientColorA, data.gradientColorB, v),
                    VertexColorMode.StripedU => Striped(data, u),
                    _ => Color.White,
                };
            }
            return colors;
        }

        /// <summary>
        /// Even stripes fade from A to B and odd ones from B to A, so colours meet without a jump
        /// at stripe borders. With 8 stripes, u = 0.15625 gives x = 1.25: stripe 1, a quarter of
        /// the way from B to A. Counts below 2 act as 1.
        /// </summary>
        private static Color Striped(PolylineStripData data, float u)
        {
            float x = u * (data.stripeCount >= 2 ? data.stripeCount : 1);
            float k = MathF.Floor(x);
            float f = x - k;
            return ((long)k & 1) == 0 ? Color.Lerp(data.gradientColorA, data.gradientColorB, f) : Color.Lerp(data.gradientColorB, data.gradientColorA, f);
        }

        /// <summary>
        /// Squared distance from <paramref name="p"/> to the segment ab; <paramref name="t"/> is the clamped projection
        /// parameter and <paramref name="signedDist"/> the distance along the left normal (0 for |ab| ≤ 0.00001).
        /// A segment shorter than 1e-6 gives t = 0 and the distance to a.
        /// </summary>
        public static float DistancePointToSegmentSqrSigned(Vector2 p, Vector2 a, Vector2 b, out float t, out float signedDist)
        {
            Vector2 ab = b - a;
            float l2 = ab.LengthSquared();
            if (l2 < 1e-12f)
            {
                t = 0f;
                signedDist = (p - a).Length();
                return (p - a).LengthSquared();
            }
            t = Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
            Vector2 q = a + ab * t;
            float l = MathF.Sqrt(l2);
            // Measured from the infinite line, unlike the returned value, which is measured from
            // the clamped point. For a = (0,0), b = (4,0), p = (5,1), the signed distance is 1 but
            // the squared distance is 2.
            signedDist = l <= 0.00001f ? 0f : Vector2.Dot(p - a, new Vector2(-ab.Y, ab.X) / l);
            return (p - q).LengthSquared();
        }
    }
}
