using System;
using System.Globalization;
using System.IO;
using System.Linq;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Benchmarks.Reporting
{
    /// <summary>
    /// Figures a benchmark measures itself (CPU time, a part of the frame), beside the time BenchmarkDotNet measures.
    /// The benchmark runs in a child process: it writes each figure to a file here, keyed by type and method, and the
    /// summary's <see cref="MetricColumn"/> reads it back in the host.
    /// </summary>
    public static class Metrics
    {
        private static string Folder => Path.Combine(Path.GetTempPath(), "nimbo-bench-metrics");

        private static string PathFor(Type type, string method, string metric) => Path.Combine(Folder, $"{type.FullName}.{method}.{metric}.txt");

        /// <summary>Stores <paramref name="value"/> for the summary; the last write of a run wins.</summary>
        public static void Write(Type type, string method, string metric, double value)
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllText(PathFor(type, method, metric), value.ToString("R", CultureInfo.InvariantCulture));
        }

        internal static double? Read(Type type, string method, string metric)
        {
            string path = PathFor(type, method, metric);
            if (!File.Exists(path)) return null;
            return double.TryParse(File.ReadAllText(path), NumberStyles.Float, CultureInfo.InvariantCulture, out double value) ? value : null;
        }
    }

    /// <summary>
    /// A column with a figure stored through <see cref="Metrics"/>, in microseconds, or its ratio to the baseline
    /// method's figure (ratio columns).
    /// </summary>
    public sealed class MetricColumn : IColumn
    {
        private readonly string m_Metric;
        private readonly bool m_Ratio;

        public MetricColumn(string metric, string header, bool ratio)
        {
            m_Metric = metric;
            m_Ratio = ratio;
            ColumnName = header;
            Id = nameof(MetricColumn) + "." + metric + (ratio ? ".ratio" : "");
        }

        public string Id { get; }

        public string ColumnName { get; }

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => m_Ratio ? 1 : 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => m_Ratio ? $"{m_Metric} against the baseline method's" : $"{m_Metric} per operation, in microseconds, measured by the benchmark itself";

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            Type type = benchmarkCase.Descriptor.Type;
            double? value = Metrics.Read(type, benchmarkCase.Descriptor.WorkloadMethod.Name, m_Metric);
            if (value == null) return "?";
            if (!m_Ratio) return (value.Value / 1000.0).ToString("N1", CultureInfo.InvariantCulture);
            BenchmarkCase? baseline = summary.BenchmarksCases.FirstOrDefault(c => c.Descriptor.Type == type && c.Descriptor.Baseline && SameCategories(c, benchmarkCase));
            if (baseline == null) return "?";
            double? reference = Metrics.Read(type, baseline.Descriptor.WorkloadMethod.Name, m_Metric);
            return reference is > 0 ? (value.Value / reference.Value).ToString("N2", CultureInfo.InvariantCulture) : "?";
        }

        private static bool SameCategories(BenchmarkCase a, BenchmarkCase b) => a.Descriptor.Categories.SequenceEqual(b.Descriptor.Categories);

        public override string ToString() => ColumnName;
    }

    /// <summary>The process's CPU time so far (every thread, user and kernel), without allocating.</summary>
    public static unsafe class ProcessCpu
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
        private static extern int GetRusage(int who, RUsage* usage);

        private struct TimeVal
        {
            public long Seconds;
            public long Microseconds;
        }

        private struct RUsage
        {
            public TimeVal User;
            public TimeVal System;
            public fixed long Rest[14];
        }

        /// <summary>Nanoseconds of CPU used by the whole process.</summary>
        public static long Nanoseconds()
        {
            RUsage usage;
            if (GetRusage(0, &usage) != 0) return 0;
            return (usage.User.Seconds + usage.System.Seconds) * 1_000_000_000L + (usage.User.Microseconds + usage.System.Microseconds) * 1000L;
        }
    }
}
