/*
 * Gives the easing tests an independent reference: Evaluate picks a formula by type number and
 * computes it in double, so single-precision rounding in the tested curves shows up as a small
 * difference. The bounce cases share BounceOut, from which the other two directions are mirrored.
 * Input is not clamped, and the circular cases give NaN where their root goes negative.
 */
namespace Main.Tests.Easings
{
    /// <summary>The curve formulas written out again in double precision (constants as their single values), by type number.</summary>
    internal static class EasingOracle
    {
        /// <summary>
        /// The float literals widen to double with their single rounding kept. C4 is two thirds of
        /// Pi and C5 four ninths of it.
        /// </summary>
        private const double Pi = 3.14159274f;
        private const double C4 = 2.09439516f;
        private const double C5 = 1.39626348f;

        public static double Evaluate(int type, double t)
        {
            switch (type)
            {
                case 0: return t;
                case 1: return t * t;
                case 2: return 1 - (1 - t) * (1 - t);
                case 3: return t < 0.5 ? 2 * t * t : 1 - System.Math.Pow(2 - 2 * t, 2) * 0.5;
                case 4: return System.Math.Pow(t, 4);
                case 5: return 1 - System.Math.Pow(t - 1, 4);
                // Both halves meet at 0.5: for t = 0.5 the second branch gives -0.5 * (1 - 2) =
                // 0.5.
                case 6: return 2 * t < 1 ? 0.5 * System.Math.Pow(2 * t, 4) : -0.5 * (System.Math.Pow(2 * t - 2, 4) - 2);
                case 7: return System.Math.Pow(t, 5);
                case 8: return System.Math.Pow(t - 1, 5) + 1;
                case 9: return 2 * t < 1 ? 0.5 * System.Math.Pow(2 * t, 5) : 0.5 * (System.Math.Pow(2 * t - 2, 5) + 2);
                case 10: return t * t * t;
                case 11: return System.Math.Pow(t - 1, 3) + 1;
                case 12: return t < 0.5 ? 4 * t * t * t : 1 - System.Math.Pow(2 - 2 * t, 3) * 0.5;
                // The guard matters because 2^-10 is about 0.00098, not 0; case 14 guards its end
                // at 1 likewise.
                case 13: return t == 0 ? 0 : System.Math.Pow(2, 10 * t - 10);
                case 14: return t == 1 ? 1 : 1 - System.Math.Pow(2, -10 * t);
                // No end guards here: t = 0 gives 2^-11 and t = 1 gives 1 - 2^-11.
                case 15: return t < 0.5 ? System.Math.Pow(2, 20 * t - 10) * 0.5 : (2 - System.Math.Pow(2, 10 - 20 * t)) * 0.5;
                case 16: return 1 - System.Math.Sqrt(1 - t * t);
                case 17: return System.Math.Sqrt(1 - (t - 1) * (t - 1));
                case 18: return t < 0.5 ? (1 - System.Math.Sqrt(1 - 4 * t * t)) * 0.5 : (System.Math.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1) * 0.5;
                case 19: return 1 - System.Math.Cos(t * Pi * 0.5);
                case 20: return System.Math.Sin(t * Pi * 0.5);
                case 21: return (1 - System.Math.Cos(t * Pi)) * 0.5;
                // At t = 0 the sine is -0.5, so the result is about -0.00049 rather than 0.
                case 22: return System.Math.Sin((10 * t - 10.75) * -C4) * System.Math.Pow(2, 10 * t - 10);
                case 23: return System.Math.Sin((10 * t - 0.75) * C4) * System.Math.Pow(2, -10 * t) + 1;
                case 24:
                    {
                        double a = 20 * t, s = System.Math.Sin((a - 11.125) * C5);
                        return t < 0.5 ? s * System.Math.Pow(2, a - 10) * -0.5 : s * System.Math.Pow(2, 10 - a) * 0.5 + 1;
                    }
                // Ease-in is the out curve turned around: time runs backwards and the result is
                // taken from 1.
                case 25: return 1 - BounceOut(1 - t);
                case 26: return BounceOut(t);
                case 27: return t < 0.5 ? (1 - BounceOut(1 - 2 * t)) * 0.5 : BounceOut(2 * t - 1) * 0.5 + 0.5;
                case 28: return t * t * (2.70158 * t - 1.70158);
                case 29: return System.Math.Pow(t - 1, 2) * (2.70158 * (t - 1) + 1.70158) + 1;
                case 30:
                    {
                        // u covers 0 to 2; the second half shifts it to v, from -1 to 0. At t =
                        // 0.5, v is -1 and the result is (-1 + 2) * 0.5 = 0.5.
                        double u = 2 * t;
                        if (u < 1) return u * u * (3.5949094 * u - 2.5949094) * 0.5;
                        double v = u - 2;
                        return (v * v * (3.5949094 * v + 2.5949094) + 2) * 0.5;
                    }
                // Unknown types fall back to linear.
                default: return t;
            }
        }

        /// <summary>
        /// Four parabolas with the same steepness, which meet at 1 at each breakpoint. For t = 0.5
        /// the second applies: 7.5625 * (0.5 - 0.54545)^2 + 0.75 = 0.765625.
        /// </summary>
        private static double BounceOut(double t)
        {
            const double n = 7.5625;
            if (t < 1 / 2.75) return n * t * t;
            if (t < 2 / 2.75) return n * System.Math.Pow(t - 1.5 / 2.75, 2) + 0.75;
            if (t < 2.5 / 2.75) return n * System.Math.Pow(t - 2.25 / 2.75, 2) + 0.9375;
            return n * System.Math.Pow(t - 2.625 / 2.75, 2) + 0.984375;
        }
    }
}
