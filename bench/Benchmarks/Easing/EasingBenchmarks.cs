/*
 * Compares the cost of two ways to evaluate easing curves on identical input. Setup fills two
 * arrays, one of curve types and one of times, and both benchmarks walk them by the same index,
 * one through PlainEvaluate and the other through EasingBurst. Each returns the sum of its
 * results, so the JIT cannot drop the calls as unused work.
 */
using BenchmarkDotNet.Attributes;
using HotFix.Game;
using Plain = HotFix.Game.Easing;

namespace Benchmarks.Easing
{
    /// <summary>
    /// The job form of the easing curves against the plain class's single-precision curves on the same mix of all
    /// 31 types. Target: within 1.5× of the plain curves, no allocation.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class EasingBenchmarks
    {
        private const int N = 1024;
        /// <summary>
        /// Read in step with _ts: entry i of both arrays makes one evaluation.
        /// </summary>
        private readonly EaseType[] _types = new EaseType[N];
        private readonly float[] _ts = new float[N];

        [GlobalSetup]
        public void Setup()
        {
            // A fixed seed for the xorshift steps below, so every run sees the same times. It must
            // not be zero, because shifts and xors of zero stay zero.
            uint s = 0x9E3779B9u;
            for (int i = 0; i < N; i++)
            {
                s ^= s << 13;
                s ^= s >> 17;
                s ^= s << 5;
                // Cycles through the values 0 to 30. As 1024 is 33 × 31 + 1, value 0 occurs 34
                // times and the others 33 times.
                _types[i] = (EaseType)(i % 31);
                // The low 16 bits give a time from 0 up to 65535/65536, so exactly 1 is not
                // tested. For example, 0x8000 gives 0.5.
                _ts[i] = (s & 0xFFFF) / 65536f;
            }
        }

        [Benchmark(Baseline = true)]
        public float PlainCurves()
        {
            float sum = 0f;
            for (int i = 0; i < N; i++) sum += PlainEvaluate(_types[i], _ts[i]);
            return sum;
        }

        [Benchmark]
        public float BurstEvaluate()
        {
            float sum = 0f;
            for (int i = 0; i < N; i++) sum += EasingBurst.Evaluate(_types[i], _ts[i]);
            return sum;
        }

        // The plain class selects through a fresh callable; this selects its curves the way the job form does, so
        // only the curve arithmetic is compared.
        private static float PlainEvaluate(EaseType type, float t)
        {
            // Each case must name the same curve that EasingBurst picks for that type; a wrong
            // pairing would still compile but would compare different arithmetic. The alias Plain
            // is needed because, inside this namespace, the bare name Easing means the namespace
            // itself.
            switch (type)
            {
                case EaseType.easeInQuad: return Plain.QuadraticIn(t);
                case EaseType.easeOutQuad: return Plain.QuadraticOut(t);
                case EaseType.easeInOutQuad: return Plain.QuadraticInOut(t);
                case EaseType.easeInQuart: return Plain.QuarticIn(t);
                case EaseType.easeOutQuart: return Plain.QuarticOut(t);
                case EaseType.easeInOutQuart: return Plain.QuarticInOut(t);
                case EaseType.easeInQuint: return Plain.QuinticIn(t);
                case EaseType.easeOutQuint: return Plain.QuinticOut(t);
                case EaseType.easeInOutQuint: return Plain.QuinticInOut(t);
                case EaseType.easeInCubic: return Plain.CubicIn(t);
                case EaseType.easeOutCubic: return Plain.CubicOut(t);
                case EaseType.easeInOutCubic: return Plain.CubicInOut(t);
                case EaseType.easeInExpo: return Plain.ExponentialIn(t);
                case EaseType.easeOutExpo: return Plain.ExponentialOut(t);
                case EaseType.easeInOutExpo: return Plain.ExponentialInOut(t);
                case EaseType.easeInCirc: return Plain.CircularIn(t);
                case EaseType.easeOutCirc: return Plain.CircularOut(t);
                case EaseType.easeInOutCirc: return Plain.CircularInOut(t);
                case EaseType.easeInSine: return Plain.SinusoidalIn(t);
                case EaseType.easeOutSine: return Plain.SinusoidalOut(t);
                case EaseType.easeInOutSine: return Plain.SinusoidalInOut(t);
                case EaseType.easeInElastic: return Plain.ElasticIn(t);
                case EaseType.easeOutElastic: return Plain.ElasticOut(t);
                case EaseType.easeInOutElastic: return Plain.ElasticInOut(t);
                case EaseType.easeInBounce: return Plain.BounceIn(t);
                case EaseType.easeOutBounce: return Plain.BounceOut(t);
                case EaseType.easeInOutBounce: return Plain.BounceInOut(t);
                case EaseType.easeInBack: return Plain.BackIn(t);
                case EaseType.easeOutBack: return Plain.BackOut(t);
                case EaseType.easeInOuBackt: return Plain.BackInOut(t);
                // A type without a case of its own is linear: the time comes back unchanged, so
                // 0.5 gives 0.5.
                default: return t;
            }
        }
    }
}
