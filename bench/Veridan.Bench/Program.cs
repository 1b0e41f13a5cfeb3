using BenchmarkDotNet.Running;

namespace Veridan.Bench;

public static class BenchMain
{
    // Runs the benchmarks named on the command line, e.g. `--filter *Frame*`.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
}
