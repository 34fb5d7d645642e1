// The engine, its time and the shell's singletons are process-wide: tests in different collections must not step
// them at the same time, so the whole assembly runs its collections one after another.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
