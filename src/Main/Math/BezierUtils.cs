using System;
using System.Numerics;
using Nimbo.Engine;

namespace HotFix.Game
{
    /// <summary>
    /// Points on linear, quadratic and cubic Bézier curves, and lists sampling them. The lists hold segmentNum
    /// points at t = 1/n, 2/n … 1: the start point is left out and the last entry is the end point.
    /// </summary>
    public static class BezierUtils
    {
        public static Vector3 CalculateLineBezierPoint(float t, Vector3 p0, Vector3 p1) => (1f - t) * p0 + t * p1;

        /// <summary>The quadratic curve (1 − t)²·p0 + 2(1 − t)t·p1 + t²·p2, whatever the name says.</summary>
        public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
        {
            float u = 1f - t;
            return u * u * p0 + 2f * u * t * p1 + t * t * p2;
        }

        /// <summary>The quadratic curve on the plane.</summary>
        public static Vector2 CalculateCubicBezierPoint(float t, ref Vector2 p0, ref Vector2 p1, ref Vector2 p2)
        {
            float u = 1f - t;
            return u * u * p0 + 2f * u * t * p1 + t * t * p2;
        }

        /// <summary>The cubic curve (1 − t)³·p0 + 3(1 − t)²t·p1 + 3(1 − t)t²·p2 + t³·p3.</summary>
        public static Vector3 CalculateThreePowerBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        {
            float u = 1f - t;
            return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
        }

        public static Vector3[] GetLineBeizerList(Vector3 startPoint, Vector3 endPoint, int segmentNum)
        {
            Vector3[] path = Create(segmentNum);
            for (int i = 0; i < path.Length; i++)
            {
                path[i] = CalculateLineBezierPoint((i + 1) / (float)segmentNum, startPoint, endPoint);
            }

            return path;
        }

        public static Vector3[] GetCubicBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
        {
            Vector3[] path = Create(segmentNum);
            for (int i = 0; i < path.Length; i++)
            {
                path[i] = CalculateCubicBezierPoint((i + 1) / (float)segmentNum, startPoint, controlPoint, endPoint);
            }

            return path;
        }

        /// <summary>Each point is also written to the engine's log.</summary>
        public static Vector3[] GetThreePowerBeizerList(Vector3 startPoint, Vector3 controlPoint1, Vector3 controlPoint2, Vector3 endPoint, int segmentNum)
        {
            Vector3[] path = Create(segmentNum);
            for (int i = 0; i < path.Length; i++)
            {
                path[i] = CalculateThreePowerBezierPoint((i + 1) / (float)segmentNum, startPoint, controlPoint1, controlPoint2, endPoint);
                EngineLog.Info(path[i].ToString());
            }

            return path;
        }

        private static Vector3[] Create(int segmentNum)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(segmentNum);
            return segmentNum == 0 ? Array.Empty<Vector3>() : new Vector3[segmentNum];
        }
    }
}
