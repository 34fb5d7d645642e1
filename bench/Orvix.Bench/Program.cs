using BenchmarkDotNet.Running;

namespace Orvix.Bench;

public static class BenchProgram
{
    // Run one class with --filter *Name*; every class reports ratios against its own baseline. --allocations lists
    // what a table case's frames allocate, with stacks (see AllocationFinder).
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--allocations")
        {
            return Allocations.AllocationFinder.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
