/*
 * Checks the point and list functions of BezierUtils against results worked out by hand from four
 * shared control points. The lists sample at i / n for i from 1 to n, leaving out the start. The
 * "Cubic" functions take three points and are quadratic, while the "ThreePower" ones take four.
 */
using System;
using System.Numerics;
using HotFix.Game;
using Nimbo.Engine;

namespace Main.Tests.Math
{
    public sealed class BezierUtilsTests : MainStaticsTest
    {
        private static readonly Vector3 A = new Vector3(0f, 0f, 0f);
        private static readonly Vector3 B = new Vector3(4f, 8f, 0f);
        private static readonly Vector3 C = new Vector3(8f, 0f, 4f);
        private static readonly Vector3 D = new Vector3(12f, 4f, 8f);

        [Fact]
        public void Lists_sample_after_the_start_and_end_on_the_end_point()
        {
            // Four samples sit at t = 0.25, 0.5, 0.75 and 1.
            Assert.Equal(new[] { new Vector3(1f, 2f, 0f), new Vector3(2f, 4f, 0f), new Vector3(3f, 6f, 0f), B }, BezierUtils.GetLineBeizerList(A, B, 4));
            Assert.Empty(BezierUtils.GetLineBeizerList(A, B, 0));
            // A count of zero gives an empty array, a negative one throws.
            Assert.Throws<ArgumentOutOfRangeException>(() => BezierUtils.GetCubicBeizerList(A, B, C, -1));

            Vector3[] quadratic = BezierUtils.GetCubicBeizerList(A, B, C, 2);
            // At t = 0.5 the weights are 0.25, 0.5 and 0.25, giving (4, 4, 1).
            Assert.Equal(0.25f * A + 0.5f * B + 0.25f * C, quadratic[0]);
            Assert.Equal(C, quadratic[1]);
        }

        [Fact]
        public void The_cubic_list_logs_every_point()
        {
            Vector3[] cubic = BezierUtils.GetThreePowerBeizerList(A, B, C, D, 2);
            Assert.Equal(0.125f * A + 0.375f * B + 0.375f * C + 0.125f * D, cubic[0]);
            Assert.Equal(D, cubic[1]);
            // The base class captures the log; one line per point is expected, in sampling order.
            Assert.Equal(new[] { cubic[0].ToString(), cubic[1].ToString() }, EngineLines.Messages(LogKind.Info));
        }

        [Fact]
        public void Points_on_the_curves()
        {
            Assert.Equal(new Vector3(3f, 6f, 0f), BezierUtils.CalculateLineBezierPoint(0.75f, A, B));
            Vector2 p0 = Vector2.Zero;
            Vector2 p1 = new Vector2(2f, 4f);
            Vector2 p2 = new Vector2(4f, 0f);
            // Half of p1 plus a quarter of p2: (1, 2) + (1, 0).
            Assert.Equal(new Vector2(2f, 2f), BezierUtils.CalculateCubicBezierPoint(0.5f, ref p0, ref p1, ref p2));
            Assert.Equal(A, BezierUtils.CalculateThreePowerBezierPoint(0f, A, B, C, D));
            Assert.Equal(D, BezierUtils.CalculateThreePowerBezierPoint(1f, A, B, C, D));
        }
    }
}
