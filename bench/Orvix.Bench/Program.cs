using BenchmarkDotNet.Running;

namespace Orvix.Bench;

public static class BenchProgram
{
    // Run one class with --filter *Name*; every class reports ratios against its own baseline.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
}
