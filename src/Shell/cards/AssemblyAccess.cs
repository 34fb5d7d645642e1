using System.Runtime.CompilerServices;

// The card rules' literal operations are internal; their tests and benchmarks call them directly.
[assembly: InternalsVisibleTo("Shell.Tests")]
[assembly: InternalsVisibleTo("Orvix.Bench")]
