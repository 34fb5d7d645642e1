namespace Orvix.Pack;

/// <summary>What a run did to one output file.</summary>
public enum PackOutcome
{
    Written,
    Unchanged,
    Removed,
}

/// <summary>One output file (relative to the output directory) and what this run did to it.</summary>
public sealed record PackOutput(string RelativePath, PackOutcome Outcome);
