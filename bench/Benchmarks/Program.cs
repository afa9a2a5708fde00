using BenchmarkDotNet.Running;

namespace Benchmarks;

public static class Program
{
    // Suites are picked with --filter; nothing here is run by CI.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
