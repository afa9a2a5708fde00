/*
 * Times element-wise arithmetic over arrays that hold the same operands as FP, double and, where
 * compared, decimal. Setup fills the operand arrays once from a fixed pseudo-random sequence, and
 * each benchmark reads them and writes only to the result array of its type, so the order of
 * benchmarks does not change the inputs. Categories pair every operation with its own double
 * baseline. A reported time covers all N elements, not one operation.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ShareMain;

namespace Benchmarks.ShareMain
{
    /// <summary>
    /// FP arithmetic over 1,024 operand pairs against double and decimal doing the same work. Targets: add and mul
    /// within 3× of double and at least 5× faster than decimal, div faster than decimal, no allocation.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public class FPBenchmarks
    {
        private const int N = 1024;
        private readonly FP[] _fa = new FP[N], _fb = new FP[N], _fr = new FP[N];
        private readonly double[] _da = new double[N], _db = new double[N], _dr = new double[N];
        private readonly decimal[] _ma = new decimal[N], _mb = new decimal[N], _mr = new decimal[N];

        [GlobalSetup]
        public void Setup()
        {
            // Done here so that this preparation stays out of the measured RsqrtFP loop.
            FP.PrewarmRsqrtLut256();
            // The seed must not be zero, because the xorshift steps below turn zero into zero
            // forever.
            ulong s = 0x1234_5678_9ABC_DEF1UL;
            for (int i = 0; i < N; i++)
            {
                s ^= s << 13;
                s ^= s >> 7;
                s ^= s << 17;
                // Positive operands from about 0.01 to 1000 so every type does the same work.
                long raw = (long)(s % (1000UL << 32)) + 42949673L;
                s ^= s << 13;
                s ^= s >> 7;
                s ^= s << 17;
                // The added 42949673 is about 0.01 × 2^32, which keeps divisors and square root
                // inputs above zero. The largest operand is about 1000.01, so products stay near
                // 1,000,020 and quotients near 100,001.
                long raw2 = (long)(s % (1000UL << 32)) + 42949673L;
                _fa[i] = FP.FromRaw(raw);
                _fb[i] = FP.FromRaw(raw2);
                // Raw values stay below 2^42, which fits the 53-bit significand of a double.
                _da[i] = (double)_fa[i];
                _db[i] = (double)_fb[i];
                // The conversion from double to decimal rounds to about 15 significant digits, so
                // the decimal operands are very close to the others but not always equal.
                _ma[i] = (decimal)_da[i];
                _mb[i] = (decimal)_db[i];
            }
        }

        [Benchmark(Baseline = true), BenchmarkCategory("add")]
        public void AddDouble() { for (int i = 0; i < N; i++) _dr[i] = _da[i] + _db[i]; }

        [Benchmark, BenchmarkCategory("add")]
        public void AddFP() { for (int i = 0; i < N; i++) _fr[i] = _fa[i] + _fb[i]; }

        [Benchmark, BenchmarkCategory("add")]
        public void AddDecimal() { for (int i = 0; i < N; i++) _mr[i] = _ma[i] + _mb[i]; }

        [Benchmark(Baseline = true), BenchmarkCategory("mul")]
        public void MulDouble() { for (int i = 0; i < N; i++) _dr[i] = _da[i] * _db[i]; }

        [Benchmark, BenchmarkCategory("mul")]
        public void MulFP() { for (int i = 0; i < N; i++) _fr[i] = _fa[i] * _fb[i]; }

        [Benchmark, BenchmarkCategory("mul")]
        public void MulDecimal() { for (int i = 0; i < N; i++) _mr[i] = _ma[i] * _mb[i]; }

        [Benchmark(Baseline = true), BenchmarkCategory("div")]
        public void DivDouble() { for (int i = 0; i < N; i++) _dr[i] = _da[i] / _db[i]; }

        [Benchmark, BenchmarkCategory("div")]
        public void DivFP() { for (int i = 0; i < N; i++) _fr[i] = _fa[i] / _fb[i]; }

        [Benchmark, BenchmarkCategory("div")]
        public void DivDecimal() { for (int i = 0; i < N; i++) _mr[i] = _ma[i] / _mb[i]; }

        /// <summary>
        /// This group has no decimal entry, as Math.Sqrt has no decimal overload.
        /// </summary>
        [Benchmark(Baseline = true), BenchmarkCategory("sqrt")]
        public void SqrtDouble() { for (int i = 0; i < N; i++) _dr[i] = System.Math.Sqrt(_da[i]); }

        [Benchmark, BenchmarkCategory("sqrt")]
        public void SqrtFP() { for (int i = 0; i < N; i++) _fr[i] = FP.Sqrt(_fa[i]); }

        [Benchmark(Baseline = true), BenchmarkCategory("rsqrt")]
        public void RsqrtDouble() { for (int i = 0; i < N; i++) _dr[i] = 1.0 / System.Math.Sqrt(_da[i]); }

        [Benchmark, BenchmarkCategory("rsqrt")]
        public void RsqrtFP() { for (int i = 0; i < N; i++) _fr[i] = FP.RsqrtFastLut256(_fa[i]); }
    }
}
