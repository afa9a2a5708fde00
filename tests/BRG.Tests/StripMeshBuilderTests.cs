/*
 * Checks how StripMeshBuilder turns a polyline into a flat, textured strip mesh. Data and Zigzag
 * make the input, and BuildStripMesh takes it through the whole build, where vertices, UVs,
 * indices, bounds and names are examined. Other tests call single steps directly: simplifying the
 * path, splitting triangles at the seam of a closed loop, colouring vertices, assigning them to
 * segments and measuring distance to a segment. Tests of bad input also read the warnings
 * collected by the base class.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG.Tests
{
    public sealed class StripMeshBuilderTests : BrgTest
    {
        /// <summary>
        /// One pixel per unit keeps the numbers in the tests equal to the mesh coordinates.
        /// </summary>
        private static PolylineStripData Data(bool closed, params (float X, float Y)[] points)
        {
            var data = new PolylineStripData { closedLoop = closed, pixelsPerUnit = 1f };
            foreach ((float x, float y) in points) data.points.Add(new StripPoint(new Vector2(x, y)));
            return data;
        }

        /// <summary>
        /// Smallest distance from p to any segment of the path. A closed path has one segment more,
        /// and the modulo joins its last point to the first. The builder's function gives squared
        /// distances, hence the root; a path without segments yields infinity.
        /// </summary>
        private static float DistanceToPath(Vector2 p, IReadOnlyList<Vector2> path, bool closed)
        {
            float best = float.PositiveInfinity;
            int segments = closed ? path.Count : path.Count - 1;
            for (int k = 0; k < segments; k++)
            {
                float d2 = StripMeshBuilder.DistancePointToSegmentSqrSigned(p, path[k], path[(k + 1) % path.Count], out _, out _);
                best = MathF.Min(best, MathF.Sqrt(d2));
            }
            return best;
        }

        /// <summary>
        /// Each row holds closed, round and points, in the order of the test's parameters.
        /// </summary>
        public static IEnumerable<object[]> Shapes()
        {
            yield return new object[] { false, false, new[] { (0f, 0f), (10f, 0f) } };
            yield return new object[] { false, true, new[] { (0f, 0f), (4f, 0f), (4f, 3f), (9f, 5f) } };
            yield return new object[] { false, false, new[] { (0f, 0f), (4f, 0f), (0f, 1f), (6f, 2f) } };   // sharp turns
            yield return new object[] { true, true, new[] { (0f, 0f), (5f, 0f), (5f, 5f), (0f, 5f) } };
            yield return new object[] { true, false, new[] { (0f, 0f), (6f, 1f), (3f, 6f) } };
        }

        [Theory]
        [MemberData(nameof(Shapes))]
        public void Tessellation_stays_within_half_width_keeps_uv_in_range_and_never_runs_backwards_across_the_seam(bool closed, bool round, (float, float)[] points)
        {
            PolylineStripData data = Data(closed, points);
            data.vgCornerRound = round;
            // Half of this width is the 0.3 allowed below, and the extra 1e-4 absorbs rounding.
            data.lineWidth = 0.6f;
            Mesh mesh = StripMeshBuilder.BuildStripMesh(data)!;
            var path = points.Select(p => new Vector2(p.Item1, p.Item2)).ToList();

            Assert.NotEmpty(mesh.Indices);
            foreach (Vector3 v in mesh.Positions)
            {
                Assert.Equal(0f, v.Z);
                Assert.True(DistanceToPath(new Vector2(v.X, v.Y), path, closed) <= 0.3f + 1e-4f);
            }
            foreach (Vector2 uv in mesh.UV!)
            {
                // On a closed loop, corners copied at the seam carry u + 1, so u may pass 1 there;
                // on an open strip it may not.
                Assert.InRange(uv.X, 0f, closed ? 2f : 1f);
                Assert.InRange(uv.Y, 0f, 1f);
            }
            Assert.InRange(mesh.UV!.Min(uv => uv.X), 0f, 0.01f);
            if (!closed) Assert.InRange(mesh.UV!.Max(uv => uv.X), 0.99f, 1f);
            // A triangle crossing the seam with u of 0.95, 0.02 and 0.9 would span 0.93 and run
            // the texture backwards. Raising 0.02 to 1.02 leaves a span of 0.12, so a span above
            // 0.5 means a triangle was not split. Open strips have no seam and skip the loop.
            for (int t = 0; closed && t < mesh.Indices.Length; t += 3)
            {
                float[] u = { mesh.UV[mesh.Indices[t]].X, mesh.UV[mesh.Indices[t + 1]].X, mesh.UV[mesh.Indices[t + 2]].X };
                Assert.True(u.Max() - u.Min() <= 0.5f);
            }
            mesh.Destroy();
        }

        [Fact]
        public void A_closed_square_has_four_segments_and_duplicates_the_corners_straddling_the_start()
        {
            PolylineStripData data = Data(true, (0f, 0f), (5f, 0f), (5f, 5f), (0f, 5f));
            // The third argument is the smallest turn kept, in degrees, and the fourth the
            // smallest point distance. Each corner turns by 90°, so all four stay.
            var simplified = StripMeshBuilder.SimplifyPolyline(data.points.Select(p => p.positionPx).ToList(), true, 3f, 0f)!;
            Assert.Equal(4, simplified.Count);
            Mesh mesh = StripMeshBuilder.BuildStripMesh(data)!;
            Assert.InRange(mesh.UV!.Max(uv => uv.X), 0.99f, 1.01f);
            mesh.Destroy();

            // A triangle straddling the start: its corners below 0.5 are copied at u + 1; others stay as they are.
            var verts = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(2, 2, 0) };
            var triangles = new List<int> { 0, 1, 2, 1, 2, 3 };
            var uvs = new List<Vector2> { new(0.95f, 0f), new(0.02f, 1f), new(0.9f, 0f), new(0.1f, 0.5f) };
            StripMeshBuilder.SplitSeamByTriangle(verts, triangles, uvs);
            // In the first triangle vertex 1 (u 0.02) becomes copy 4. In the second, vertices 1
            // and 3 become copies 5 and 6, while vertex 2 (u 0.9) stays. Copies are not shared
            // between triangles, which is why vertex 1 is copied twice. The lists are changed in
            // place, with copies added at the end so that older indices stay valid.
            Assert.Equal(new[] { 0, 4, 2, 5, 2, 6 }, triangles);
            Assert.Equal(new Vector2(1.02f, 1f), uvs[4]);
            Assert.Equal(new Vector2(1.1f, 0.5f), uvs[6]);
            Assert.Equal(verts[1], verts[4]);
        }

        /// <summary>
        /// Points are passed as flat x, y pairs because attributes cannot hold vectors. The limit
        /// is 3°: a middle point 0.1 off the line turns the path by 2 × atan(0.1 / 5), below the
        /// limit, while one 1 unit off turns it by 2 × atan(1 / 5), well above it.
        /// </summary>
        [Theory]
        [InlineData(false, new[] { 0f, 0f, 5f, 0f, 10f, 0f }, 2)]                // collinear middle dropped
        [InlineData(false, new[] { 0f, 0f, 5f, 0.1f, 10f, 0f }, 2)]              // turn of about 2.3°
        [InlineData(false, new[] { 0f, 0f, 5f, 1f, 10f, 0f }, 3)]                // turn of about 22°
        [InlineData(true, new[] { 0f, 0f, 5f, 0f, 5f, 5f, 0f, 0f }, 3)]          // closing repeat removed
        [InlineData(false, new[] { 0f, 0f, 9f, 9f }, 2)]
        public void Simplify_drops_small_turns_and_a_closing_repeat(bool closed, float[] xy, int count)
        {
            var points = new List<Vector2>();
            for (int i = 0; i < xy.Length; i += 2) points.Add(new Vector2(xy[i], xy[i + 1]));
            Assert.Equal(count, StripMeshBuilder.SimplifyPolyline(points, closed, 3f, 0f)!.Count);
        }

        [Fact]
        public void Simplify_returns_short_inputs_themselves_and_drops_points_nearer_than_the_minimum()
        {
            var two = new List<Vector2> { Vector2.Zero, Vector2.One };
            // The very list passed in comes back, not a copy, so a caller that changes the result
            // changes its own input as well.
            Assert.Same(two, StripMeshBuilder.SimplifyPolyline(two, false, 3f, 0f));
            Assert.Null(StripMeshBuilder.SimplifyPolyline(null, false, 3f, 0f));
            // The second point is about 0.14 from the first, under the minimum of 0.5, and is
            // dropped. With an angle limit of 0 the remaining bend is kept.
            var close = new List<Vector2> { new(0, 0), new(0.1f, 0.1f), new(3, 0), new(6, 2) };
            Assert.Equal(3, StripMeshBuilder.SimplifyPolyline(close, false, 0f, 0.5f)!.Count);
        }

        [Fact]
        public void Two_points_make_one_segment_with_u_along_it_and_width_zero_uses_the_default_half_width()
        {
            PolylineStripData data = Data(false, (0f, 0f), (10f, 0f));
            data.lineWidth = 0f;
            data.pixelsPerUnit = 0.5f;   // counts as 1
            Mesh mesh = StripMeshBuilder.BuildStripMesh(data)!;

            Assert.Equal("StripMesh", mesh.Name);
            // A centre at x = 5 shows that ten pixels became ten units, so the scale of 0.5 was
            // raised to 1. The extent of 0.2 below is the half width used when the line width is
            // zero.
            Assert.Equal(new Vector3(5f, 0f, 0f), mesh.Bounds.Center);
            Assert.Equal(0.2f, mesh.Bounds.Extents.Y, 5);
            for (int i = 0; i < mesh.Positions.Length; i++)
            {
                // The path runs along +X from 0 to 10, so u is x / 10. The side towards +Y has v =
                // 1 and the other side v = 0.
                Assert.Equal(mesh.Positions[i].X / 10f, mesh.UV![i].X, 5);
                Assert.Equal(mesh.Positions[i].Y > 0f ? 1f : 0f, mesh.UV[i].Y, 5);
            }
            mesh.Destroy();
        }

        [Fact]
        public void Bad_input_warns_and_gives_null()
        {
            // Null and a single point fail the point count. Two equal points pass it but span no
            // length, so they fail later with the empty-geometry message. The expected list also
            // fixes the order of the warnings and that there is one per call.
            Assert.Null(StripMeshBuilder.BuildStripMesh(null));
            Assert.Null(StripMeshBuilder.BuildStripMesh(Data(false, (1f, 1f))));
            Assert.Null(StripMeshBuilder.BuildStripMesh(Data(false, (1f, 1f), (1f, 1f))));
            Assert.Equal(new[] { StripMeshBuilder.NotEnoughPointsMessage, StripMeshBuilder.NotEnoughPointsMessage, StripMeshBuilder.EmptyGeometryMessage }, Warnings);
        }

        /// <summary>
        /// The custom gradients run from red to blue: at 0.25 red is 1 - 0.25 = 0.75 and blue 0.25.
        /// The other coordinate is 0.9, so reading the wrong one would give 0.1 and 0.9. For the
        /// rainbow, the lowest channel is 2 × (1 - 0.8) = 0.4, and a u of one third lands on green.
        /// </summary>
        [Theory]
        [InlineData(VertexColorMode.None, 0.3f, 0.5f, 1f, 1f, 1f, 1f)]
        [InlineData(VertexColorMode.GradientV, 0.3f, 0.5f, 0.6f, 0.4f, 0.6f, 1f)]
        [InlineData(VertexColorMode.CustomGradientU, 0.25f, 0.9f, 0.75f, 0f, 0.25f, 1f)]
        [InlineData(VertexColorMode.CustomGradientV, 0.9f, 0.25f, 0.75f, 0f, 0.25f, 1f)]
        [InlineData(VertexColorMode.RainbowU, 0f, 0f, 2f, 0.4f, 0.4f, 1f)]         // value 2, saturation 0.8: not clamped
        [InlineData(VertexColorMode.RainbowU, 1f / 3f, 0f, 0.4f, 2f, 0.4f, 1f)]
        public void Colour_modes(VertexColorMode mode, float u, float v, float r, float g, float b, float a)
        {
            var data = new PolylineStripData { vertexColorMode = mode, rainbowBrightness = 2f };
            Color c = StripMeshBuilder.GenerateVertexColors(data, new List<Vector2> { new(u, v) }, null, 1, null)![0];
            Assert.Equal(r, c.R, 4);
            Assert.Equal(g, c.G, 4);
            Assert.Equal(b, c.B, 4);
            Assert.Equal(a, c.A, 4);
        }

        /// <summary>
        /// Eight stripes are 0.125 wide. The half-way cases give 0.5 in either direction, so it is
        /// the last row that proves the reversal: 0.15625 is 1.25 stripes, a quarter into the
        /// second one, and 1 - 0.25 = 0.75. The blue channel serves as the measure of progress
        /// towards B.
        /// </summary>
        [Theory]
        [InlineData(1, 0.5f, 0.5f)]      // one stripe from A to B
        [InlineData(8, 0.0625f, 0.5f)]   // half-way through the first stripe (A→B)
        [InlineData(8, 0.1875f, 0.5f)]   // half-way through the second stripe (B→A)
        [InlineData(8, 0.125f + 0.03125f, 0.75f)]   // a quarter into the second stripe: B→A
        public void Striped_u_alternates_direction(int stripes, float u, float towardsB)
        {
            var data = new PolylineStripData { vertexColorMode = VertexColorMode.StripedU, stripeCount = stripes };
            Color c = StripMeshBuilder.GenerateVertexColors(data, new List<Vector2> { new(u, 0f) }, null, 1, null)![0];
            Assert.Equal(towardsB, c.B, 4);
        }

        [Fact]
        public void Colours_need_uvs_and_assignments_need_a_path()
        {
            Assert.Null(StripMeshBuilder.GenerateVertexColors(new PolylineStripData(), new List<Vector2>(), null, 0, null));
            Assert.Null(StripMeshBuilder.GenerateVertexColors(null, new List<Vector2> { Vector2.Zero }, null, 0, null));
            // A path of one point has no segments, so the result is empty rather than one entry
            // per vertex.
            Assert.Empty(StripMeshBuilder.RecalculateSegmentAssignments(new List<Vector3> { Vector3.Zero }, null, new List<Vector2> { Vector2.Zero }, 0));
            // Each vertex gets the index of its nearest segment: (10, 1) is 1 away from segment 1,
            // and (1, -1) is 1 away from segment 0.
            Assert.Equal(new[] { 1, 0 }, StripMeshBuilder.RecalculateSegmentAssignments(new List<Vector3> { new(10, 1, 0), new(1, -1, 0) }, null, new List<Vector2> { new(0, 0), new(5, 0), new(10, 0) }, 2));
        }

        [Fact]
        public void A_rainbow_strip_gets_one_colour_per_vertex_and_is_named_after_its_texture()
        {
            PolylineStripData data = Data(false, (0f, 0f), (3f, 2f), (6f, 0f));
            data.vertexColorMode = VertexColorMode.RainbowU;
            data.texture = new Texture2D("Wave", 1, 1, new byte[4]);
            Mesh mesh = StripMeshBuilder.BuildStripMesh(data)!;
            Assert.Equal("Strip_Wave", mesh.Name);
            Assert.Equal(mesh.Positions.Length, mesh.Colors!.Length);
            mesh.Destroy();
            // The test made the texture, so it destroys it itself, after the mesh.
            data.texture.Destroy();
        }

        /// <summary>
        /// The signed value is positive to the left of the direction from A to B and negative to
        /// the right. In the third row it is 0, since the point lies on the line through A and B,
        /// although the squared distance to the clamped end is 4; one cannot be derived from the
        /// other. With a zero-length segment t is 0 and the signed value is the plain distance,
        /// √13.
        /// </summary>
        [Theory]
        [InlineData(1f, 1f, 0f, 0f, 10f, 0f, 1f, 0.1f, 1f)]     // above the middle: left normal side
        [InlineData(1f, -2f, 0f, 0f, 10f, 0f, 4f, 0.1f, -2f)]
        [InlineData(12f, 0f, 0f, 0f, 10f, 0f, 4f, 1f, 0f)]      // past the end: clamped
        [InlineData(3f, 4f, 1f, 1f, 1f, 1f, 13f, 0f, 3.6055512f)]  // a zero-length segment
        public void Distance_to_segment(float px, float py, float ax, float ay, float bx, float by, float d2, float t, float signed)
        {
            float result = StripMeshBuilder.DistancePointToSegmentSqrSigned(new Vector2(px, py), new Vector2(ax, ay), new Vector2(bx, by), out float tt, out float s);
            Assert.Equal(d2, result, 4);
            Assert.Equal(t, tt, 4);
            Assert.Equal(signed, s, 4);
        }

        /// <summary>A zigzag of <paramref name="teeth"/> round turns over x 0 to 24 (units), too bent to simplify away: about 41 vertices a tooth.</summary>
        internal static PolylineStripData Zigzag(int teeth)
        {
            var data = new PolylineStripData { pixelsPerUnit = 1f, lineWidth = 0.02f, vgCornerRound = true };
            // Gives teeth + 1 points, alternating between y 0 and 0.5. teeth must be above zero,
            // or the division 0 / 0 makes x NaN.
            for (int i = 0; i <= teeth; i++) data.points.Add(new StripPoint(new Vector2(24f * i / teeth, i % 2 == 0 ? 0f : 0.5f)));
            return data;
        }

        [Fact]
        [Trait("Category", "Slow")]
        public void A_strip_of_more_than_65536_vertices_is_built_with_indices_past_the_16_bit_range()
        {
            // At about 41 vertices a tooth, 1800 teeth give some 73,800 vertices, comfortably past
            // 65,536.
            Mesh mesh = StripMeshBuilder.BuildStripMesh(Zigzag(1800))!;
            Assert.NotNull(mesh);
            Assert.True(mesh.Positions.Length > Mesh.MaxVertices16, mesh.Positions.Length.ToString());
            Assert.True(mesh.Uses32BitIndices);
            // A large vertex count alone would not show that the indices survived: values cut to
            // 16 bits would wrap to small numbers, still pass the range check below, and fail
            // here.
            Assert.Contains(mesh.Indices, i => i >= Mesh.MaxVertices16);
            Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Positions.Length - 1));
            Assert.Empty(Warnings);
        }
    }
}
